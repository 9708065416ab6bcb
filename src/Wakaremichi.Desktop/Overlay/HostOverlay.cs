using System.Collections.Concurrent;
using System.Numerics;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Overlay;

/// <summary>Why the world stands still, if it does.</summary>
public enum PauseReason { None, Dialog, Panel, Unfocused, Hidden }

/// <summary>
/// What the window shows over the game: short notices that fade ("toasts"), the still-screen
/// veil, the muted speaker, and the help and settings panels. It lives in a small world of its
/// own so the game's screens never see its objects, and it is drawn with the same renderer.
/// Every change of its look raises <see cref="Changed"/>, so the host knows to draw again.
/// </summary>
public sealed class HostOverlay
{
    public const float ToastSeconds = 2.6f;
    private const float FadeSeconds = 0.5f;
    private const int VeilLayer = 100;
    private const int PanelLayer = 200;
    private const int IconLayer = 850;
    private const int ToastLayer = 900;

    // Where 一時停止 stands: on the veil, and above the quit dialog's box (which spans y -110 to 150).
    private const float VeilWordY = 170;
    private const float DialogWordY = 250;

    /// <summary>At most this many notices stand at once; a new one sends the oldest away.</summary>
    public const int MaxToasts = 2;

    /// <summary>The space kept between a notice and a control, another notice or the canvas's edge.</summary>
    public const float NoticeGap = 8;

    private readonly ConcurrentQueue<(string Text, float Seconds)> incoming = new();

    // Each notice with the screen it was shown on (the world and its screen's version): it ends with it.
    private readonly List<(GameObject Box, double Until, World? World, int Screen)> toasts = new();
    private readonly List<NoticeRect> obstacles = new();
    private readonly GameObject veil;
    private readonly GameObject veilText;
    private readonly GameObject muteIcon;
    private readonly List<GameObject> panelParts = new();
    private IOverlayPanel? panel;

    public HostOverlay(IDebugLog log, IDevice device, IAudio audio)
    {
        Log = log;
        Layer = new World(new Services
        {
            Random = new SplitMix64Random(0),
            Prefs = new MemoryPreferenceStore(),
            Log = log,
            Device = device,
            Audio = audio,
        });
        veil = Create("pauseVeil", 0, 0, 540, 960, VeilLayer);
        veil.Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.55f) });
        veilText = Create("pauseText", 0, VeilWordY, 300, 96, VeilLayer);
        veilText.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x1a1c2a, 0.96f), Border = Accent });
        veilText.Add(new Label { Text = "一時停止", FontSize = 44, Color = Rgba.FromHex(0xe8e4f0) });
        veil.SetActive(false);
        veilText.SetActive(false);
        muteIcon = Create("mutedIcon", 244, -456, 32, 32, IconLayer);
        muteIcon.Add(new Picture { Path = Pictures.Muted });
        muteIcon.SetActive(false);
    }

    /// <summary>The overlay's own objects, drawn over the game's.</summary>
    public World Layer { get; }

    public IDebugLog Log { get; }

    /// <summary>Raised whenever what the overlay shows has changed.</summary>
    public event Action? Changed;

    /// <summary>The open panel (help or settings), or null.</summary>
    public IOverlayPanel? Panel => panel;

    public bool PanelOpen => panel is not null;

    /// <summary>Shows a notice for a moment (or the seconds given). Safe from any thread; it appears on the next frame.</summary>
    public void Notify(string message, float seconds = 0) => incoming.Enqueue((message, seconds > 0 ? seconds : ToastSeconds));

    /// <summary>The notices on screen now, oldest first.</summary>
    public IEnumerable<string> ToastTexts => toasts.Select(t => t.Box.Get<Label>()!.Text);

    public void Open(IOverlayPanel p)
    {
        Close();
        panel = p;
        Rebuild();
    }

    public void Close()
    {
        if (panel is null)
        {
            return;
        }
        panel = null;
        ClearPanel();
        Changed?.Invoke();
    }

    /// <summary>Builds the open panel again, after one of its values changed.</summary>
    public void Rebuild()
    {
        ClearPanel();
        if (panel is null)
        {
            return;
        }
        var dim = Create("panelDim", 0, 0, 540, 960, PanelLayer);
        dim.Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.88f) });
        panelParts.Add(dim);
        panel.Build(new PanelBuilder(this));
        Changed?.Invoke();
    }

    /// <summary>
    /// Once per display frame: new notices in, old ones faded out or gone with the screen they were
    /// shown on, every notice placed where no control of the screen in front (<paramref name="screen"/>,
    /// or the open panel) stands, the veil and the icon.
    /// </summary>
    public void Update(double now, PauseReason pause, bool muted, World? screen = null)
    {
        bool changed = false;
        int version = screen?.ScreenVersion ?? 0;
        while (incoming.TryDequeue(out var notice))
        {
            Log.Log("notice: " + notice.Text.Replace("\r\n", " ", StringComparison.Ordinal));
            AddToast(notice.Text, now + notice.Seconds, screen, version);
            changed = true;
        }
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var (box, until, world, shownOn) = toasts[i];
            double left = until - now;
            if (left <= 0 || world != screen || shownOn != version)
            {
                Layer.Destroy(box);
                toasts.RemoveAt(i);
                changed = true;
                continue;
            }
            float alpha = left < FadeSeconds ? (float)(left / FadeSeconds) : 1f;
            changed |= SetAlpha(box, alpha);
        }
        changed |= Place(screen);
        // The quiet veil only where nothing else already covers the screen; the quit dialog dims the
        // game itself, so it gets only the word, above the dialog's box.
        bool showVeil = pause is PauseReason.Unfocused or PauseReason.Hidden;
        bool showWord = showVeil || pause == PauseReason.Dialog;
        float wordY = pause == PauseReason.Dialog ? DialogWordY : VeilWordY;
        if (veil.Active != showVeil || veilText.Active != showWord || veilText.Position.Y != wordY)
        {
            veil.SetActive(showVeil);
            veilText.SetActive(showWord);
            veilText.Position = new Vector3(0, wordY, 0);
            changed = true;
        }
        if (muteIcon.Active != muted)
        {
            muteIcon.SetActive(muted);
            changed = true;
        }
        if (changed)
        {
            Changed?.Invoke();
        }
    }

    private void AddToast(string message, double until, World? screen, int version)
    {
        if (toasts.Count >= MaxToasts)
        {
            Layer.Destroy(toasts[0].Box);
            toasts.RemoveAt(0);
        }
        bool two = message.Contains("\r\n", StringComparison.Ordinal);
        var o = Create("toast", 0, DefaultToastFloor, ToastWidth, two ? 84 : 56, ToastLayer);
        o.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x101220, 0.94f), Border = Accent });
        o.Add(new Label { Text = message, FontSize = two || message.Length > 30 ? 18 : 22, Color = Rgba.FromHex(0xf0ecf8), Wrap = true });
        toasts.Add((o, until, screen, version));
    }

    public const float ToastWidth = 500;

    /// <summary>Where the lowest notice would stand on a screen with nothing at its foot, in canvas units (y up).</summary>
    public const float DefaultToastFloor = -452;

    /// <summary>The canvas's foot, where the save notice stands when nothing is in its way.</summary>
    public const float Foot = (-CanvasView.Height / 2) + 4;

    /// <summary>
    /// The height of the save notice while it shows (0: it does not); <see cref="SaveNotice"/> sets it
    /// before each frame's <see cref="Update"/>, which finds it a place first, at the foot if it can.
    /// </summary>
    public float SaveNoticeHeight
    {
        get => saveNoticeHeight;
        set
        {
            if (saveNoticeHeight != value)
            {
                saveNoticeHeight = value;
                Changed?.Invoke();
            }
        }
    }

    private float saveNoticeHeight;

    /// <summary>The save notice's centre on the canvas (y up), as last placed.</summary>
    public float SaveNoticeY { get; private set; }

    /// <summary>The save notice's width on the canvas.</summary>
    public const float SaveNoticeWidth = 510;

    /// <summary>
    /// Places the save notice and then each notice, newest first, each at the lowest place (the
    /// foot first) where it covers no control of the screen in front, nor one placed before it.
    /// True when something moved.
    /// </summary>
    private bool Place(World? screen)
    {
        if (toasts.Count == 0 && SaveNoticeHeight <= 0)
        {
            return false;
        }
        obstacles.Clear();
        Controls(panel is not null ? Layer : screen, obstacles);
        bool moved = false;
        if (SaveNoticeHeight > 0)
        {
            // It tells what the player must know, so it shows even where nothing is free: at the foot.
            float bottom = FreeBottom(obstacles, SaveNoticeWidth, SaveNoticeHeight, Foot) ?? Foot;
            float y = bottom + (SaveNoticeHeight / 2);
            moved |= SaveNoticeY != y;
            SaveNoticeY = y;
            obstacles.Add(new NoticeRect(0, y, SaveNoticeWidth, SaveNoticeHeight));
        }
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var box = toasts[i].Box;
            // One that finds no free place waits hidden (the log has it) until one frees or it ends.
            float? free = FreeBottom(obstacles, box.Size.X, box.Size.Y, DefaultToastFloor);
            if (box.Active != free.HasValue)
            {
                box.SetActive(free.HasValue);
                moved = true;
            }
            if (free is not float bottom)
            {
                continue;
            }
            var at = new Vector3(0, bottom + (box.Size.Y / 2), 0);
            moved |= box.Position != at;
            box.Position = at;
            obstacles.Add(new NoticeRect(0, at.Y, box.Size.X, box.Size.Y));
        }
        return moved;
    }

    /// <summary>The shown buttons of a world (the quit dialog's too) as rectangles on the canvas.</summary>
    public static void Controls(World? world, List<NoticeRect> into)
    {
        if (world is null)
        {
            return;
        }
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Active && o.Get<Button>() is not null)
            {
                into.Add(new NoticeRect(o.Position.X, o.Position.Y, o.Size.X, o.Size.Y));
            }
        }
    }

    /// <summary>
    /// The lowest bottom edge, from <paramref name="floor"/> up, else below it, at which a box of that
    /// size, centred across the canvas, meets none of <paramref name="taken"/>; null when there is none.
    /// </summary>
    public static float? FreeBottom(List<NoticeRect> taken, float width, float height, float floor)
    {
        float highest = (CanvasView.Height / 2) - 4 - height;
        float best = float.NaN;
        // The places worth trying: the floor, the canvas's foot, and just above each thing in the way.
        for (int i = -2; i < taken.Count; i++)
        {
            float bottom = i == -2 ? floor : i == -1 ? Foot : taken[i].Top + NoticeGap;
            if (bottom < Foot || bottom > highest || !Free(taken, width, height, bottom))
            {
                continue;
            }
            // The floor or above it, the nearer the better; below it only when nothing above is free.
            bool better = float.IsNaN(best)
                || (bottom >= floor && (best < floor || bottom < best))
                || (bottom < floor && best < floor && bottom > best);
            if (better)
            {
                best = bottom;
            }
        }
        return float.IsNaN(best) ? null : best;
    }

    private static bool Free(List<NoticeRect> taken, float width, float height, float bottom)
    {
        var box = new NoticeRect(0, bottom + (height / 2), width, height);
        for (int i = 0; i < taken.Count; i++)
        {
            if (box.Meets(taken[i], NoticeGap / 2))
            {
                return false;
            }
        }
        return true;
    }

    private static bool SetAlpha(GameObject box, float alpha)
    {
        var picture = box.Get<Picture>()!;
        var label = box.Get<Label>()!;
        if (MathF.Abs(label.Color.A - alpha) < 0.004f)
        {
            return false;
        }
        picture.Color = picture.Color with { A = 0.94f * alpha };
        picture.Border = picture.Border is { } b ? b with { A = alpha } : null;
        label.Color = label.Color with { A = alpha };
        return true;
    }

    private void ClearPanel()
    {
        foreach (var o in panelParts)
        {
            Layer.Destroy(o);
        }
        panelParts.Clear();
    }

    internal GameObject Create(string name, float x, float y, float w, float h, int layer)
    {
        var o = Layer.Create(name, layer);
        o.Position = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>The gold of every border and caption the window draws over the game.</summary>
    public static readonly Rgba Accent = Rgba.FromHex(0xc8b27a);

    /// <summary>What a panel uses to lay itself out on the overlay.</summary>
    public sealed class PanelBuilder
    {
        /// <summary>The sheet a full panel stands on (nearly the whole canvas), with its title at the top.</summary>
        public void Sheet(string name, string title)
        {
            Box(name + "Panel", 0, 10, 516, 900, Rgba.FromHex(0x1a1c2a, 0.98f), Accent);
            Text(name + "Title", title, 0, 420, 480, 50, 36, TextAlign.Center, Accent);
        }

        private readonly HostOverlay overlay;

        internal PanelBuilder(HostOverlay overlay) => this.overlay = overlay;

        public GameObject Box(string name, float x, float y, float w, float h, Rgba fill, Rgba? border = null)
        {
            var o = Part(name, x, y, w, h);
            o.Add(new Picture { Fill = true, Color = fill, Border = border });
            return o;
        }

        public Label Text(string name, string text, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Left, Rgba? colour = null, bool wrap = false)
        {
            var o = Part(name, x, y, w, h);
            return o.Add(new Label { Text = text, FontSize = size, Align = align, Color = colour ?? Rgba.FromHex(0xe8e4f0), Wrap = wrap, VAlign = VerticalAlign.Middle });
        }

        public GameObject Button(string name, string caption, float x, float y, float w, float h, Action onTap, KeyRole role = KeyRole.None, float size = 24)
        {
            var o = Part(name, x, y, w, h);
            o.Add(new Button { OnTap = onTap, Role = role, Color = Rgba.FromHex(0x34395a), BorderColor = Accent });
            o.Add(new Label { Text = caption, FontSize = size, Color = Rgba.White });
            return o;
        }

        private GameObject Part(string name, float x, float y, float w, float h)
        {
            var o = overlay.Create(name, x, y, w, h, PanelLayer);
            overlay.panelParts.Add(o);
            return o;
        }
    }
}

/// <summary>A rectangle on the canvas by its centre and size (y up), as the notices keep clear of them.</summary>
public readonly record struct NoticeRect(float X, float Y, float Width, float Height)
{
    public float Top => Y + (Height / 2);

    public float Bottom => Y - (Height / 2);

    /// <summary>Whether the two come nearer than <paramref name="gap"/> on both axes (touching edges do not meet at 0).</summary>
    public bool Meets(NoticeRect other, float gap = 0) =>
        MathF.Abs(X - other.X) < ((Width + other.Width) / 2) + gap
        && MathF.Abs(Y - other.Y) < ((Height + other.Height) / 2) + gap;
}

/// <summary>A full-screen panel of the window (help, settings); the world stands still while one is open.</summary>
public interface IOverlayPanel
{
    string Name { get; }

    void Build(HostOverlay.PanelBuilder ui);
}
