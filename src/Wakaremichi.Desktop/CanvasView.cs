using System.Numerics;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>
/// The portrait canvas (540 × 960 units, origin at the centre, y up) fitted into the window:
/// the largest scale that shows all of it, centred, with bars on the two spare sides.
/// </summary>
public readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    public const float Width = 540;
    public const float Height = 960;

    public static CanvasView Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth);
        float h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Width, h / Height);
        return new CanvasView(scale, (w - (Width * scale)) / 2, (h - (Height * scale)) / 2);
    }

    /// <summary>The whole canvas in window pixels; outside it are the letterbox bars.</summary>
    public PixelRect Canvas => new(OffsetX, OffsetY, Width * Scale, Height * Scale);

    public Vector2 ToWindow(Vector2 canvas) =>
        new(OffsetX + ((canvas.X + (Width / 2)) * Scale), OffsetY + (((Height / 2) - canvas.Y) * Scale));

    public Vector2 ToCanvas(Vector2 window) =>
        new(((window.X - OffsetX) / Scale) - (Width / 2), (Height / 2) - ((window.Y - OffsetY) / Scale));

    /// <summary>An object's rectangle on screen: its size scaled about its centre.</summary>
    public PixelRect Rect(GameObject o)
    {
        var c = ToWindow(new Vector2(o.Position.X, o.Position.Y));
        float w = MathF.Abs(o.Size.X * o.Scale.X) * Scale;
        float h = MathF.Abs(o.Size.Y * o.Scale.Y) * Scale;
        return new PixelRect(c.X - (w / 2), c.Y - (h / 2), w, h);
    }

    /// <summary>
    /// The button a click at a window point lands on: the topmost shown object with a button whose
    /// rectangle holds the point. While a dialog is open nothing below its layer is hit.
    /// </summary>
    public GameObject? HitButton(World world, Vector2 window)
    {
        if (!Canvas.Contains(window))
        {
            return null;
        }
        var objects = world.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (world.ModalLayer is int modal && o.Layer < modal)
            {
                break;
            }
            if (o.Active && o.Get<Button>() is not null && Rect(o).Contains(window))
            {
                return o;
            }
        }
        return null;
    }
}
