using System.Numerics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Text;

/// <summary>
/// Draws labels at the window's real pixel size: a label of font size 28 in a window that shows
/// the canvas at 1.5× is rasterised at 42 px, so text is crisp at every window size. An object's
/// own scale (a tween's punch) stretches the glyph quads instead of rasterising every in-between size.
/// </summary>
public sealed class TextRenderer
{
    private const int MaxCachedLayouts = 512;

    private readonly IGraphics graphics;
    private readonly GlyphCache glyphs;
    private readonly Dictionary<(string Text, int Size, int Width), List<string>> layouts = new();

    public TextRenderer(IGraphics graphics, GlyphCache glyphs)
    {
        this.graphics = graphics;
        this.glyphs = glyphs;
    }

    public GlyphCache Glyphs => glyphs;

    /// <summary>
    /// The lines of a label: broken at the label's size on the canvas (<paramref name="size"/>
    /// pixels to an em, <paramref name="wrapWidth"/> canvas units wide, 0 for no wrapping), so a
    /// text breaks the same way in every size of window.
    /// </summary>
    public List<string> Layout(string text, int size, int wrapWidth)
    {
        var key = (text, size, wrapWidth);
        if (layouts.TryGetValue(key, out var cached))
        {
            return cached;
        }
        if (layouts.Count >= MaxCachedLayouts)
        {
            layouts.Clear();
        }
        if (wrapWidth > 0)
        {
            glyphs.PrepareLayout(text, size);
        }
        var lines = LineBreaker.Break(text, wrapWidth, c => glyphs.LayoutAdvance(c, size));
        layouts[key] = lines;
        return lines;
    }

    public float Measure(string line, int size)
    {
        float w = 0;
        foreach (var r in line.EnumerateRunes())
        {
            w += glyphs.Advance(r.Value, size);
        }
        return w;
    }

    /// <summary>
    /// Draws a label inside an object's rectangle. <paramref name="center"/> is the rectangle's
    /// centre in window pixels, <paramref name="box"/> its unscaled size in pixels, and
    /// <paramref name="scale"/> the object's own scale.
    /// </summary>
    /// <summary>
    /// Rasterises a label's glyphs ahead of drawing it. A frame prepares all its labels before it
    /// draws anything: a page changed after draws that use it were queued makes the device finish
    /// them first, which costs a frame of its time on a software renderer.
    /// </summary>
    public void Prepare(Label label, float canvasScale)
    {
        if (GlyphSize(label, canvasScale) is { } size)
        {
            glyphs.Prepare(label.Text, size);
        }
    }

    private static bool Shows(Label label) => !string.IsNullOrEmpty(label.Text) && label.Color.A > 0;

    /// <summary>The pixel size a label's glyphs are drawn at on a canvas of that scale; null for a label that shows nothing.</summary>
    internal static int? GlyphSize(Label label, float canvasScale) => Shows(label) ? GlyphCache.ClampSize(label.FontSize * canvasScale) : null;

    public void Draw(Label label, Vector2 center, Vector2 box, Vector2 scale, float canvasScale)
    {
        if (!Shows(label) || scale.X == 0 || scale.Y == 0)
        {
            return;
        }
        int size = GlyphCache.ClampSize(label.FontSize * canvasScale);
        int wrap = label.Wrap && box.X > 0 ? (int)MathF.Round(box.X / canvasScale) : 0;
        glyphs.Prepare(label.Text, size);
        var lines = Layout(label.Text, GlyphCache.ClampSize(label.FontSize), wrap);

        float lineAdvance = size * (1 + label.LineSpacing);
        float blockHeight = size + ((lines.Count - 1) * lineAdvance);
        float top = label.VAlign == VerticalAlign.Top ? -box.Y / 2 : -blockHeight / 2;
        bool unscaled = MathF.Abs(scale.X - 1) < 1e-4f && MathF.Abs(scale.Y - 1) < 1e-4f;

        var color = Colors.From(label.Color);
        var outline = new Color32(0, 0, 0, (byte)(color.A * 0.85f));
        int o = Math.Max(1, (int)MathF.Round(size / 16f));

        for (int k = 0; k < lines.Count; k++)
        {
            string line = lines[k];
            float width = Measure(line, size);
            float left = label.Align switch
            {
                TextAlign.Left => -box.X / 2,
                TextAlign.Right => (box.X / 2) - width,
                _ => -width / 2,
            };
            var origin = new Vector2(left, top + (k * lineAdvance) + glyphs.Baseline(size));
            if (label.Shadow)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx != 0 || dy != 0)
                        {
                            DrawLine(line, size, center, origin + new Vector2(dx * o, dy * o), scale, unscaled, outline);
                        }
                    }
                }
            }
            DrawLine(line, size, center, origin, scale, unscaled, color);
        }
    }

    private void DrawLine(string line, int size, Vector2 center, Vector2 origin, Vector2 scale, bool unscaled, Color32 color)
    {
        // Whole pixels for unscaled text: each texel lands on exactly one screen pixel.
        var start = unscaled ? Round(center + origin) : center + (origin * scale);
        float pen = 0;
        foreach (var r in line.EnumerateRunes())
        {
            var g = glyphs.Get(r.Value, size);
            if (g.HasPixels)
            {
                var src = new PixelRect(g.X, g.Y, g.Width, g.Height);
                var dst = unscaled
                    ? new PixelRect(start.X + pen + g.OffsetX, start.Y + g.OffsetY, g.Width, g.Height)
                    : new PixelRect(start.X + ((pen + g.OffsetX) * scale.X), start.Y + (g.OffsetY * scale.Y), g.Width * scale.X, g.Height * scale.Y);
                graphics.DrawTexture(glyphs.Page(g.Page), src, dst, color);
            }
            pen += g.Advance;
        }
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
