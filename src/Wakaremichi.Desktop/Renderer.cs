using System.Numerics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// Draws whatever objects the world holds, in its order: for each shown object its picture,
/// bar, button panel and then its label. It reads the objects and never changes the game.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>How long the black veil takes to lift after a change of screen, in logic steps.</summary>
    public const int FadeSteps = 15;

    private readonly string assetsDir;
    private readonly IDebugLog log;
    private readonly TextRenderer text;
    private readonly VeiledGraphics g;
    private readonly Shapes shapes;
    private readonly Dictionary<string, GpuTexture?> textures = new(StringComparer.Ordinal);
    private World? seenWorld;
    private int seenScreenVersion = -1;
    private long fadeStartFrame;

    public Renderer(IGraphics graphics, string assetsDir, GlyphCache glyphs, IDebugLog log)
    {
        // Everything the renderer draws passes under the veil; it is down only while a new screen fades in.
        g = new VeiledGraphics(graphics);
        shapes = new Shapes(g);
        this.assetsDir = Path.GetFullPath(assetsDir);
        this.log = log;
        text = new TextRenderer(g, glyphs);
    }

    public TextRenderer Text => text;

    /// <summary>Rasterises the glyphs of every label <see cref="Draw"/> or <see cref="DrawOver"/> would show, before anything is drawn.</summary>
    /// <returns>False when nothing was prepared: under a veil at full opacity no label shows.</returns>
    public bool PrepareText(World world, CanvasView view, bool underVeil = false)
    {
        if (underVeil && VeilOpacity(world) == 255)
        {
            return false;
        }
        foreach (var o in world.Objects)
        {
            if (o.Active && o.Get<Label>() is { } label)
            {
                text.Prepare(label, view.Scale);
            }
        }
        return true;
    }

    public void Draw(World world, CanvasView view)
    {
        text.Glyphs.BeginFrame();
        byte veil = VeilOpacity(world);
        bool shown = veil < 255;
        var backdrop = shown ? Backdrop(world, view) : null;
        // The black veil over a new screen darkens what is drawn under it rather than being
        // blended over it: the same picture, and under a full veil only the canvas, black.
        ClearCanvas(view, VeiledGraphics.Under(backdrop is null ? Colors.Canvas : Colors.From(backdrop.Get<Picture>()!.Color), veil));
        var canvas = view.Canvas;

        // Nothing spills into the bars, whatever its size.
        g.Clip(canvas);
        if (shown)
        {
            g.Veil = veil;
            try
            {
                foreach (var o in world.Objects)
                {
                    if (o.Active && o != backdrop)
                    {
                        DrawObject(o, view);
                    }
                }
            }
            finally
            {
                g.Veil = 0;
            }
        }
        g.Clip(null);
    }

    /// <summary>Another world's objects over the picture (the window's own layer), and the keyboard's focus ring.</summary>
    public void DrawOver(World layer, GameObject? focused, CanvasView view)
    {
        g.Clip(view.Canvas);
        foreach (var o in layer.Objects)
        {
            if (o.Active)
            {
                DrawObject(o, view);
            }
        }
        if (focused is not null)
        {
            // Two rings, light on dark, so it shows on any face.
            var r = view.Rect(focused);
            float pad = 5 * view.Scale;
            var outer = new PixelRect(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
            shapes.RoundedRing(outer, 0.3f, 8, MathF.Max(2, 4 * view.Scale), Colors.From(Colors.FocusRing));
            var inner = new PixelRect(r.X - (pad / 3), r.Y - (pad / 3), r.Width + (pad * 2 / 3), r.Height + (pad * 2 / 3));
            shapes.RoundedRing(inner, 0.3f, 8, MathF.Max(1, 1.5f * view.Scale), new Color32(0, 0, 0, 255));
        }
        g.Clip(null);
    }

    /// <summary>
    /// The screen's first object when it is nothing but one opaque colour over the whole canvas
    /// (every screen's background): the canvas is cleared in that colour instead of filled with
    /// it, the same picture, and a software renderer blends one canvas of pixels less a frame.
    /// </summary>
    private static GameObject? Backdrop(World world, CanvasView view)
    {
        foreach (var o in world.Objects)
        {
            if (!o.Active)
            {
                continue;
            }
            if (o.Get<Picture>() is not { Path: null, Fill: true } p || Colors.From(p.Color).A != 255
                || p.Border is { A: > 0 } || o.Get<Label>() is not null || o.Get<Bar>() is not null || o.Get<Button>() is not null)
            {
                return null;
            }
            var r = view.Rect(o);
            var c = view.Canvas;
            return r.X <= c.X && r.Y <= c.Y && r.Right >= c.Right && r.Bottom >= c.Bottom ? o : null;
        }
        return null;
    }

    private void DrawObject(GameObject o, CanvasView view)
    {
        var rect = view.Rect(o);
        var button = o.Get<Button>();
        if (button is { Pressed: true, Hovered: true })
        {
            // A held button sinks a little, caption and all.
            rect = rect with { Y = rect.Y + (2 * view.Scale) };
        }
        if (o.Get<Picture>() is { } picture)
        {
            DrawPicture(picture, rect, o, view);
        }
        if (o.Get<Bar>() is { } bar)
        {
            DrawBar(bar, rect);
        }
        if (button is not null)
        {
            DrawButton(button, rect, view);
        }
        if (o.Get<Label>() is { } label)
        {
            var box = new Vector2(MathF.Abs(o.Size.X) * view.Scale, MathF.Abs(o.Size.Y) * view.Scale);
            text.Draw(label, rect.Center, box, new Vector2(o.Scale.X, o.Scale.Y), view.Scale);
        }
    }

    private void DrawPicture(Picture p, PixelRect rect, GameObject o, CanvasView view)
    {
        if (p.Path is { } path)
        {
            if (Texture(path) is { } tex && p.Color.A > 0)
            {
                // A picture keeps its shape inside the object's box; with no box it shows at its own size.
                float w = rect.Width;
                float h = rect.Height;
                if (w <= 0 || h <= 0)
                {
                    w = tex.Width * view.Scale * MathF.Abs(o.Scale.X);
                    h = tex.Height * view.Scale * MathF.Abs(o.Scale.Y);
                }
                // The shape is kept for the box at scale 1; a tween's scale then stretches it,
                // so a squash flattens the picture instead of shrinking it.
                float sx = MathF.Abs(o.Scale.X);
                float sy = MathF.Abs(o.Scale.Y);
                float fit = sx > 0 && sy > 0 ? MathF.Min(w / sx / tex.Width, h / sy / tex.Height) : 0;
                float dw = tex.Width * fit * sx;
                float dh = tex.Height * fit * sy;
                var c = rect.Center;
                var dst = new PixelRect(c.X - (dw / 2), c.Y - (dh / 2), dw, dh);
                g.DrawTexture(tex, new PixelRect(0, 0, tex.Width, tex.Height), dst, Colors.From(p.Color));
            }
        }
        else if (p.Fill && p.Color.A > 0)
        {
            Fill(rect, Colors.From(p.Color));
        }
        if (p.Border is { } border && border.A > 0)
        {
            shapes.Ring(rect, MathF.Max(1, 2 * view.Scale), Colors.From(border));
        }
    }

    private void DrawBar(Bar bar, PixelRect rect)
    {
        Fill(rect, Colors.From(bar.BackColor));
        float f = bar.Fraction;
        if (f <= 0)
        {
            return;
        }
        var fill = bar.FillColor;
        if (bar.LowColor is { } low && bar.LowFraction > 0 && f < bar.LowFraction)
        {
            fill = Colors.Lerp(fill, low, 1 - (f / bar.LowFraction));
        }
        g.FillRect(rect.X, rect.Y, rect.Width * f, rect.Height, Colors.From(fill));
    }

    private void DrawButton(Button b, PixelRect rect, CanvasView view)
    {
        var face = b.Color;
        if (b.Pressed && b.Hovered)
        {
            face = Colors.Shade(face, -0.25f);
        }
        else if (b.Hovered)
        {
            face = Colors.Shade(face, 0.18f);
        }
        const float roundness = 0.3f;
        shapes.Rounded(rect, roundness, 8, Colors.From(face));
        shapes.RoundedRing(rect, roundness, 8, MathF.Max(1, 2 * view.Scale), Colors.From(b.Hovered ? Colors.Shade(b.BorderColor, 0.3f) : b.BorderColor));
    }

    /// <summary>
    /// Notes a change of screen; the host calls it after every step, so the veil counts from the
    /// step the screen changed in, and a replay's screenshot shows the same veil on every machine.
    /// </summary>
    public void Observe(World world)
    {
        if (world.ScreenVersion != seenScreenVersion || world != seenWorld)
        {
            seenWorld = world;
            seenScreenVersion = world.ScreenVersion;
            fadeStartFrame = world.Frame;
        }
    }

    /// <summary>How dark the veil over a new screen is right now: 1 at the change, 0 once lifted.</summary>
    public float VeilAlpha(World world)
    {
        Observe(world);
        long since = world.Frame - fadeStartFrame;
        return since >= FadeSteps ? 0 : 1 - (since / (float)FadeSteps);
    }

    /// <summary>The veil's opacity as a colour's alpha: 255 at the change of screen, 0 once lifted.</summary>
    private byte VeilOpacity(World world) => (byte)(VeilAlpha(world) * 255);

    private GpuTexture? Texture(string path)
    {
        if (textures.TryGetValue(path, out var cached))
        {
            return cached;
        }
        GpuTexture? tex = null;
        string file = Path.GetFullPath(Path.Combine(assetsDir, path + ".png"));
        if (!file.StartsWith(assetsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            log.Log($"picture: {path} lies outside the assets folder; not drawn");
        }
        else if (!File.Exists(file))
        {
            log.Log($"picture: {file} is missing; not drawn");
        }
        else
        {
            // Pixel art: every texel stays a sharp square at any scale.
            tex = g.LoadPicture(file, out string? why);
            if (tex is null)
            {
                log.Log($"picture: {file} could not be loaded ({why}); not drawn");
            }
        }
        textures[path] = tex;
        return tex;
    }

    private void Fill(PixelRect r, Color32 color) => g.FillRect(r.X, r.Y, r.Width, r.Height, color);

    /// <summary>A bordered panel in window pixels (the save notice), drawn as the game's own panels are.</summary>
    public void Panel(PixelRect rect, Color32 fill, float border, Color32 borderColor)
    {
        Fill(rect, fill);
        shapes.Ring(rect, border, borderColor);
    }

    /// <summary>The whole window in the bars' colour with the empty canvas on it.</summary>
    public void Blank(CanvasView view)
    {
        text.Glyphs.BeginFrame();
        ClearCanvas(view);
    }

    /// <summary>
    /// The window in the canvas's colour, the bars beside it in theirs: the one big area goes
    /// by a clear, which costs a software renderer far less than a window-sized fill.
    /// </summary>
    private void ClearCanvas(CanvasView view) => ClearCanvas(view, Colors.Canvas);

    private void ClearCanvas(CanvasView view, Color32 canvasColour)
    {
        g.Clear(canvasColour);
        var c = view.Canvas;
        float barX = view.OffsetX;
        float barY = view.OffsetY;
        Fill(new PixelRect(0, 0, barX, c.Bottom + barY), Colors.Bars);
        Fill(new PixelRect(c.Right, 0, barX, c.Bottom + barY), Colors.Bars);
        Fill(new PixelRect(c.X, 0, c.Width, barY), Colors.Bars);
        Fill(new PixelRect(c.X, c.Bottom, c.Width, barY), Colors.Bars);
    }

    /// <summary>The graphics device lost its textures: pictures and glyphs are loaded again as they are next drawn.</summary>
    public void Lost()
    {
        Dispose();
        text.Glyphs.Lost();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } tex)
            {
                g.Destroy(tex);
            }
        }
        textures.Clear();
    }
}
