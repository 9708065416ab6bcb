using System.Numerics;
using Wakaremichi.Desktop.Platform;

namespace Wakaremichi.Desktop;

/// <summary>
/// Draws through another device with every colour darkened as a black veil of the given opacity,
/// laid over the finished picture, would darken it. Blending is linear in the colours, so a
/// screen drawn darkened is the screen drawn and then veiled, to the rounding of a level, and a
/// software renderer is spared blending one canvas of pixels in every frame of a fade.
/// </summary>
public sealed class VeiledGraphics : IGraphics
{
    private readonly IGraphics inner;

    public VeiledGraphics(IGraphics inner) => this.inner = inner;

    /// <summary>The veil's opacity, 0 (none: colours go through as they are) to 255 (black).</summary>
    public byte Veil { get; set; }

    /// <summary>A colour under a black veil of the given opacity; its own alpha is kept.</summary>
    public static Color32 Under(Color32 c, byte veil)
    {
        if (veil == 0)
        {
            return c;
        }
        int keep = 255 - veil;
        return new Color32(Scale(c.R, keep), Scale(c.G, keep), Scale(c.B, keep), c.A);
    }

    private static byte Scale(byte channel, int keep) => (byte)(((channel * keep) + 127) / 255);

    public GpuTexture? LoadPicture(string file, out string? why) => inner.LoadPicture(file, out why);

    public GpuTexture CreateTexture(int width, int height, bool smooth) => inner.CreateTexture(width, height, smooth);

    public void Update(GpuTexture texture, int x, int y, int width, int height, ReadOnlySpan<uint> rgba) => inner.Update(texture, x, y, width, height, rgba);

    public void Destroy(GpuTexture texture) => inner.Destroy(texture);

    public void Clear(Color32 color) => inner.Clear(Under(color, Veil));

    public void FillRect(float x, float y, float width, float height, Color32 color) => inner.FillRect(x, y, width, height, Under(color, Veil));

    public void FillTriangles(ReadOnlySpan<Vector2> points, Color32 color) => inner.FillTriangles(points, Under(color, Veil));

    public void DrawTexture(GpuTexture texture, PixelRect source, PixelRect destination, Color32 tint) => inner.DrawTexture(texture, source, destination, Under(tint, Veil));

    public void Clip(PixelRect? rect) => inner.Clip(rect);
}
