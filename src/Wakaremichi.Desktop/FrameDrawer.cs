using System.Numerics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>Draws a whole frame: the game, the save notice, the window's layer and the focus ring.</summary>
public sealed class FrameDrawer : IDisposable
{
    private readonly GlyphCache glyphs;

    public FrameDrawer(IGraphics graphics, string assetsDir, FontFace font, IDebugLog log)
        : this(graphics, assetsDir, GlyphFont.Prepare(font), log)
    {
    }

    public FrameDrawer(IGraphics graphics, string assetsDir, GlyphFont font, IDebugLog log)
    {
        glyphs = new GlyphCache(graphics, font, log);
        Renderer = new Renderer(graphics, assetsDir, glyphs, log);
    }

    public Renderer Renderer { get; }

    public float VeilAlpha(World world) => Renderer.VeilAlpha(world);

    public void Observe(World world) => Renderer.Observe(world);

    /// <summary>The graphics device lost every texture; they are made again as they are drawn.</summary>
    public void Lost() => Renderer.Lost();

    public void Draw(World world, World layer, (Label Label, float Height, bool Failing, float Y)? saveNotice, GameObject? focused, CanvasView view)
    {
        // Every new glyph of the frame goes up before the first draw (see TextRenderer.Prepare).
        Renderer.Text.Glyphs.BeginFrame();
        if (Renderer.PrepareText(world, view, underVeil: true))
        {
            // The first screen has taken what was made ahead for it; the rest would never be asked for.
            Renderer.Text.Glyphs.ForgetAhead();
        }
        if (saveNotice is { } shown)
        {
            Renderer.Text.Prepare(shown.Label, view.Scale);
        }
        Renderer.PrepareText(layer, view);
        Renderer.Draw(world, view);
        if (saveNotice is { } notice)
        {
            DrawPanel(view, notice.Label, notice.Y, notice.Height, notice.Failing ? new Color32(70, 24, 18, 235) : new Color32(18, 52, 26, 235));
        }
        Renderer.DrawOver(layer, focused, view);
    }

    /// <summary>A bordered panel across the canvas, centred at <paramref name="y"/> (canvas units, y up), over the game's own panels, holding one label.</summary>
    private void DrawPanel(CanvasView view, Label label, float y, float height, Color32 fill)
    {
        const float Width = Overlay.HostOverlay.SaveNoticeWidth;
        var canvas = view.Canvas;
        float s = view.Scale;
        var rect = new PixelRect(canvas.X + ((CanvasView.Width - Width) / 2 * s), canvas.Y + (((CanvasView.Height / 2) - y - (height / 2)) * s), Width * s, height * s);
        Renderer.Panel(rect, fill, MathF.Max(1, 2 * s), Colors.From(label.Color));
        var box = new Vector2(rect.Width - (20 * s), rect.Height - (8 * s));
        Renderer.Text.Draw(label, rect.Center, box, Vector2.One, s);
    }

    /// <summary>A message alone on the canvas, for a start that cannot go on.</summary>
    public void DrawMessage(Label label, CanvasView view)
    {
        Renderer.Blank(view);
        var canvas = view.Canvas;
        float s = view.Scale;
        Renderer.Text.Draw(label, canvas.Center, new Vector2(480 * s, 400 * s), Vector2.One, s);
    }

    /// <summary>Makes the folder a picture goes into; false (logged) when it cannot be made.</summary>
    public static bool MakeFolderFor(string path, IDebugLog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: cannot create the folder for {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        glyphs.Dispose();
    }
}
