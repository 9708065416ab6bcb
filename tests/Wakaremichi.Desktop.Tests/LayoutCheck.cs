using System.Globalization;
using System.Numerics;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// Lays out what a screen shows at a window size as the window draws it (the canvas fitted by
/// <see cref="CanvasView.Fit"/>, texts broken and measured by the window's own text renderer on the
/// game's font) and says where two things meet: two buttons, a button and a text not its own, two
/// texts, a text and the edge of its box or of the canvas, a notice and a control.
/// </summary>
internal sealed class LayoutCheck
{
    private const float Slack = 1; // a pixel of rounding either way is no fault

    private readonly TextRenderer text;

    public LayoutCheck()
    {
        var log = new MemoryLog();
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var face = FontLocator.Find(null, assets, Path.Combine(assets, "settings.json"), log);
        var graphics = new CallGraphics();
        text = new TextRenderer(graphics, new GlyphCache(graphics, face, log));
    }

    public static readonly (int Width, int Height)[] Sizes = [(270, 480), (405, 720), (540, 960), (1920, 1080)];

    /// <summary>
    /// The faults of one screen at one window size. <paramref name="front"/> is what takes the player's
    /// clicks (a world, or the overlay with a panel open; under an open dialog only what stands on its layer),
    /// <paramref name="extra"/> what the window draws beside it (the pause word), <paramref name="notices"/>
    /// the notices over it.
    /// </summary>
    public List<string> Faults(string screen, World front, int width, int height, IEnumerable<GameObject>? extra = null, IEnumerable<(string Name, NoticeRect Rect)>? notices = null)
    {
        var view = CanvasView.Fit(width, height);
        string where = string.Create(CultureInfo.InvariantCulture, $"{screen} at {width}×{height}");
        var shown = front.Objects.Where(o => o.Active && !(front.ModalLayer is int modal && o.Layer < modal) && o.Name != "toast")
            .Concat(extra ?? []).ToList();
        var buttons = shown.Where(o => o.Get<Button>() is not null).Select(o => (o.Name, Rect: view.Rect(o))).ToList();
        var faults = new List<string>();
        var texts = new List<(GameObject Owner, PixelRect Rect)>();
        foreach (var o in shown)
        {
            if (o.Get<Label>() is not { } label || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0)
            {
                continue;
            }
            var (ink, fits, measured) = Ink(label, o, view);
            string quote = Quote(label.Text);
            if (!fits)
            {
                faults.Add($"{where}: the text of {o.Name} {quote} leaves its box ({measured} px in {Px(view.Rect(o))})");
            }
            if (!Inside(ink, view.Canvas))
            {
                faults.Add($"{where}: the text of {o.Name} {quote} leaves the canvas");
            }
            texts.Add((o, ink));
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                if (Meet(buttons[i].Rect, buttons[j].Rect))
                {
                    faults.Add($"{where}: the buttons {buttons[i].Name} and {buttons[j].Name} meet");
                }
            }
            if (!Inside(buttons[i].Rect, view.Canvas))
            {
                faults.Add($"{where}: the button {buttons[i].Name} leaves the canvas");
            }
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var (owner, ink) = texts[i];
            foreach (var (name, rect) in buttons)
            {
                if (name != owner.Name && Meet(ink, rect))
                {
                    faults.Add($"{where}: the text of {owner.Name} {Quote(owner.Get<Label>()!.Text)} meets the button {name}");
                }
            }
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (other, otherInk) = texts[j];
                bool eitherButton = owner.Get<Button>() is not null || other.Get<Button>() is not null;
                if (!eitherButton && Meet(ink, otherInk))
                {
                    faults.Add($"{where}: the texts of {owner.Name} {Quote(owner.Get<Label>()!.Text)} and {other.Name} {Quote(other.Get<Label>()!.Text)} meet");
                }
            }
        }
        foreach (var (name, rect) in notices ?? [])
        {
            var px = PixelsOf(rect, view);
            foreach (var (button, r) in buttons)
            {
                if (Meet(px, r))
                {
                    faults.Add($"{where}: {name} covers the button {button}");
                }
            }
            if (!Inside(px, view.Canvas))
            {
                faults.Add($"{where}: {name} leaves the canvas");
            }
        }
        return faults;
    }

    /// <summary>Where a label's lines are drawn, in window pixels, as <see cref="TextRenderer.Draw"/> places them; and whether they fit the box.</summary>
    private (PixelRect Ink, bool Fits, string Measured) Ink(Label label, GameObject o, CanvasView view)
    {
        var box = view.Rect(o);
        int size = GlyphCache.ClampSize(label.FontSize * view.Scale);
        int wrap = label.Wrap && o.Size.X > 0 ? (int)MathF.Round(o.Size.X) : 0;
        var lines = text.Layout(label.Text, GlyphCache.ClampSize(label.FontSize), wrap);
        float width = lines.Count == 0 ? 0 : lines.Max(l => text.Measure(l, size));
        float lineAdvance = size * (1 + label.LineSpacing);
        float height = size + ((lines.Count - 1) * lineAdvance);
        float left = label.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - width,
            _ => box.Center.X - (width / 2),
        };
        float top = label.VAlign == VerticalAlign.Top ? box.Y : box.Center.Y - (height / 2);
        bool fits = width <= box.Width + Slack && height <= box.Height + Slack;
        return (new PixelRect(left, top, width, height), fits, string.Create(CultureInfo.InvariantCulture, $"{width:0}×{height:0}"));
    }

    private static PixelRect PixelsOf(NoticeRect r, CanvasView view)
    {
        var topLeft = view.ToWindow(new Vector2(r.X - (r.Width / 2), r.Y + (r.Height / 2)));
        return new PixelRect(topLeft.X, topLeft.Y, r.Width * view.Scale, r.Height * view.Scale);
    }

    private static bool Meet(PixelRect a, PixelRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Slack;

    private static bool Inside(PixelRect a, PixelRect canvas) =>
        a.X >= canvas.X - Slack && a.Y >= canvas.Y - Slack && a.Right <= canvas.Right + Slack && a.Bottom <= canvas.Bottom + Slack;

    private static string Px(PixelRect r) => string.Create(CultureInfo.InvariantCulture, $"{r.Width:0}×{r.Height:0}");

    private static string Quote(string s)
    {
        string line = s.Split('\r', '\n')[0];
        return "「" + (line.Length > 14 ? line[..14] + "…" : line) + "」";
    }
}
