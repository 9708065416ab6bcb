using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

internal static class Colors
{
    /// <summary>Between the letterbox bars and the canvas, so the canvas edge can be seen.</summary>
    public static readonly Color32 Bars = new(8, 8, 12, 255);
    public static readonly Color32 Canvas = new(0, 0, 0, 255);

    /// <summary>The keyboard's focus ring.</summary>
    public static readonly Rgba FocusRing = Rgba.FromHex(0xffe27a);

    public static Color32 From(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Moves a colour toward white (positive) or black (negative), keeping its alpha.</summary>
    public static Rgba Shade(Rgba c, float amount) =>
        amount >= 0
            ? new Rgba(c.R + ((1 - c.R) * amount), c.G + ((1 - c.G) * amount), c.B + ((1 - c.B) * amount), c.A)
            : new Rgba(c.R * (1 + amount), c.G * (1 + amount), c.B * (1 + amount), c.A);

    private static byte Byte(float v) => Rgba.ToByte(v);
}
