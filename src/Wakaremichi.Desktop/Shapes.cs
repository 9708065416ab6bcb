/*
 * Rounded and RoundedRing collect triangles in one shared point list and hand it to the graphics
 * layer in a single call, while Ring and the square-cornered cases use plain rectangles. Both
 * rounded shapes take their corner centres from Centres and their arcs from On, so a ring given
 * the same rectangle and roundness meets the panel's edge exactly. Ring draws inwards and
 * RoundedRing outwards, which matters when one stands in for the other.
 */
using System.Numerics;
using Wakaremichi.Desktop.Platform;

namespace Wakaremichi.Desktop;

/// <summary>
/// The rounded panels and rings of buttons, as triangles: each corner an arc of a few segments
/// about a centre inset by the radius (the radius a share of the shorter side), a border drawn
/// outside the shape it frames.
/// </summary>
internal sealed class Shapes
{
    private readonly IGraphics g;
    /// <summary>
    /// Reused between calls to spare allocations; each rounded shape clears it first, so two shapes
    /// cannot be built at once.
    /// </summary>
    private readonly List<Vector2> points = new();

    public Shapes(IGraphics graphics) => g = graphics;

    /// <summary>
    /// Roundness counts up to 1, where the shorter side becomes a half circle. A 100 by 40 panel at
    /// 0.3 gets 40 * 0.3 / 2 = 6.
    /// </summary>
    private static float Radius(PixelRect r, float roundness) => MathF.Min(r.Width, r.Height) * MathF.Min(roundness, 1) / 2;

    /// <summary>
    /// The order must match StartAngles, as both are read with the same index.
    /// </summary>
    private static Vector2[] Centres(PixelRect r, float radius) =>
    [
        new(r.X + radius, r.Y + radius),
        new(r.Right - radius, r.Y + radius),
        new(r.Right - radius, r.Bottom - radius),
        new(r.X + radius, r.Bottom - radius),
    ];

    // Top-left, top-right, bottom-right, bottom-left, with y pointing down.
    private static readonly float[] StartAngles = [180, 270, 0, 90];

    /// <summary>
    /// With y pointing down, 180 degrees is left and 270 is up, so the top-left arc runs from the
    /// left edge to the top edge.
    /// </summary>
    private static Vector2 On(Vector2 centre, float degrees, float radius) =>
        centre + new Vector2(MathF.Cos(degrees * MathF.PI / 180) * radius, MathF.Sin(degrees * MathF.PI / 180) * radius);

    /// <summary>A filled rectangle with rounded corners.</summary>
    public void Rounded(PixelRect r, float roundness, int segments, Color32 color)
    {
        float radius = Radius(r, roundness);
        // Without a usable radius there are no corners to build, so a plain rectangle is drawn.
        if (roundness <= 0 || r.Width < 1 || r.Height < 1 || radius <= 0)
        {
            g.FillRect(r.X, r.Y, r.Width, r.Height, color);
            return;
        }
        points.Clear();
        var centres = Centres(r, radius);
        // Each corner covers a quarter turn: 8 segments give steps of 11.25 degrees. Segments must
        // be at least 1, or the corners stay empty.
        float step = 90f / segments;
        for (int k = 0; k < 4; k++)
        {
            float a = StartAngles[k];
            for (int i = 0; i < segments; i++)
            {
                Triangle(centres[k], On(centres[k], a + step, radius), On(centres[k], a, radius));
                a += step;
            }
        }
        // The middle and the four sides between the corners.
        Quad(new Vector2(r.X + radius, r.Y), new Vector2(r.Right - radius, r.Y), centres[1], centres[0]);
        Quad(centres[1], new Vector2(r.Right, r.Y + radius), new Vector2(r.Right, r.Bottom - radius), centres[2]);
        Quad(centres[3], centres[2], new Vector2(r.Right - radius, r.Bottom), new Vector2(r.X + radius, r.Bottom));
        Quad(new Vector2(r.X, r.Y + radius), centres[0], centres[3], new Vector2(r.X, r.Bottom - radius));
        Quad(centres[0], centres[1], centres[2], centres[3]);
        // The span looks straight into the list's storage without a copy, so it holds only until
        // points is next changed.
        g.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), color);
    }

    /// <summary>A ring <paramref name="thick"/> wide around the outside of a rounded rectangle.</summary>
    public void RoundedRing(PixelRect r, float roundness, int segments, float thick, Color32 color)
    {
        thick = MathF.Max(0, thick);
        float radius = Radius(r, roundness);
        if (roundness <= 0)
        {
            // Ring draws along the inside, so the rectangle is first grown by the thickness on
            // every side to put the frame outside r.
            Ring(new PixelRect(r.X - thick, r.Y - thick, r.Width + (2 * thick), r.Height + (2 * thick)), thick, color);
            return;
        }
        // Roundness is positive here, so a radius of zero or less means the rectangle has no area
        // to frame.
        if (radius <= 0)
        {
            return;
        }
        points.Clear();
        var centres = Centres(r, radius);
        float outer = radius + thick;
        float step = 90f / segments;
        for (int k = 0; k < 4; k++)
        {
            float a = StartAngles[k];
            for (int i = 0; i < segments; i++)
            {
                // Each arc step is a four-sided piece between the inner and outer radius, sharing
                // its end points with the next piece so the band closes without gaps.
                Quad(On(centres[k], a, radius), On(centres[k], a, outer), On(centres[k], a + step, outer), On(centres[k], a + step, radius));
                a += step;
            }
        }
        // Four straight strips join the corner arcs: top, right, bottom, left.
        Quad(new Vector2(r.X + radius, r.Y - thick), new Vector2(r.Right - radius, r.Y - thick), new Vector2(r.Right - radius, r.Y), new Vector2(r.X + radius, r.Y));
        Quad(new Vector2(r.Right, r.Y + radius), new Vector2(r.Right + thick, r.Y + radius), new Vector2(r.Right + thick, r.Bottom - radius), new Vector2(r.Right, r.Bottom - radius));
        Quad(new Vector2(r.X + radius, r.Bottom), new Vector2(r.Right - radius, r.Bottom), new Vector2(r.Right - radius, r.Bottom + thick), new Vector2(r.X + radius, r.Bottom + thick));
        Quad(new Vector2(r.X - thick, r.Y + radius), new Vector2(r.X, r.Y + radius), new Vector2(r.X, r.Bottom - radius), new Vector2(r.X - thick, r.Bottom - radius));
        g.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), color);
    }

    /// <summary>A frame <paramref name="thick"/> wide along the inside of a rectangle.</summary>
    public void Ring(PixelRect r, float thick, Color32 color)
    {
        // A thickness beyond either side is cut to half the shorter one: 8 on a 10 by 6 rectangle
        // becomes 3, so the top and bottom strips meet in the middle.
        if (thick > r.Width || thick > r.Height)
        {
            thick = MathF.Min(r.Width, r.Height) / 2;
        }
        g.FillRect(r.X, r.Y, r.Width, thick, color);
        g.FillRect(r.X, r.Bottom - thick, r.Width, thick, color);
        // The side strips start below the top one and stop above the bottom one, so a translucent
        // colour is not laid twice on the corners.
        g.FillRect(r.X, r.Y + thick, thick, r.Height - (thick * 2), color);
        g.FillRect(r.Right - thick, r.Y + thick, thick, r.Height - (thick * 2), color);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        points.Add(a);
        points.Add(b);
        points.Add(c);
    }

    /// <summary>
    /// The corners must be given in order round the outline, because the split runs from a to c; a
    /// crossed order would fold the shape over itself.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
