using System.Numerics;

namespace Wakaremichi.Desktop.Platform;

/// <summary>A colour as the screen takes it: red, green, blue and alpha, 0 to 255, not premultiplied.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>A picture held by the graphics device.</summary>
public abstract class GpuTexture
{
    public int Width { get; protected init; }
    public int Height { get; protected init; }
}

/// <summary>
/// What the renderer draws with: filled rectangles and triangles, pictures and glyph pages, a
/// clip, all in window pixels with ordinary alpha blending. Every system: SDL's renderer.
/// </summary>
public interface IGraphics
{
    /// <summary>A picture from a PNG file; null (with the reason) when it cannot be read.</summary>
    GpuTexture? LoadPicture(string file, out string? why);

    /// <summary>An empty RGBA texture; <paramref name="smooth"/> filters it when scaled (glyphs), else every texel stays a sharp square (pixel art).</summary>
    GpuTexture CreateTexture(int width, int height, bool smooth);

    /// <summary>Replaces a rectangle of a texture with RGBA pixels (R first in memory).</summary>
    void Update(GpuTexture texture, int x, int y, int width, int height, ReadOnlySpan<uint> rgba);

    void Destroy(GpuTexture texture);

    void Clear(Color32 color);

    void FillRect(float x, float y, float width, float height, Color32 color);

    /// <summary>Fills a list of triangles, three points each.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, Color32 color);

    /// <summary>Draws the source rectangle of a texture into the destination rectangle, tinted.</summary>
    void DrawTexture(GpuTexture texture, PixelRect source, PixelRect destination, Color32 tint);

    /// <summary>Draws only inside the rectangle from here on; null draws everywhere again.</summary>
    void Clip(PixelRect? rect);
}
