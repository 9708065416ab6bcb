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

    private readonly ConcurrentQueue<(string Text, float Seconds)> incoming = new();
    private readonly List<(GameObject Box, double Until)> toasts = new();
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

    /// <summary>Once per display frame: new notices in, old ones faded out, the veil and the icon.</summary>
    public void Update(double now, PauseReason pause, bool muted)
    {
        bool changed = false;
        while (incoming.TryDequeue(out var notice))
        {
            Log.Log("notice: " + notice.Text.Replace("\r\n", " ", StringComparison.Ordinal));
            AddToast(notice.Text, now + notice.Seconds);
            changed = true;
        }
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var (box, until) = toasts[i];
            double left = until - now;
            if (left <= 0)
            {
                Layer.Destroy(box);
                toasts.RemoveAt(i);
                changed = true;
                continue;
            }
            float alpha = left < FadeSeconds ? (float)(left / FadeSeconds) : 1f;
            changed |= SetAlpha(box, alpha);
        }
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

    private void AddToast(string message, double until)
    {
        if (toasts.Count >= 3)
        {
            Layer.Destroy(toasts[0].Box);
            toasts.RemoveAt(0);
        }
        bool two = message.Contains("\r\n", StringComparison.Ordinal);
        var o = Create("toast", 0, 0, 500, two ? 84 : 56, ToastLayer);
        o.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x101220, 0.94f), Border = Accent });
        o.Add(new Label { Text = message, FontSize = two || message.Length > 30 ? 18 : 22, Color = Rgba.FromHex(0xf0ecf8), Wrap = true });
        toasts.Add((o, until));
        LayoutToasts();
    }

    /// <summary>
    /// Where the lowest notice stands, in canvas units (y up). The host raises it while something of
    /// its own holds the canvas's foot (the save notice), so the two never cover each other.
    /// </summary>
    public float ToastFloor
    {
        get => toastFloor;
        set
        {
            if (toastFloor != value)
            {
                toastFloor = value;
                LayoutToasts();
                Changed?.Invoke();
            }
        }
    }

    private float toastFloor = DefaultToastFloor;

    public const float DefaultToastFloor = -452;

    private void LayoutToasts()
    {
        // The newest lowest, just above the floor; older ones stand above it.
        float bottom = toastFloor;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            var box = toasts[i].Box;
            box.Position = new Vector3(0, bottom + (box.Size.Y / 2), 0);
            bottom += box.Size.Y + 8;
        }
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

/// <summary>A full-screen panel of the window (help, settings); the world stands still while one is open.</summary>
public interface IOverlayPanel
{
    string Name { get; }

    void Build(HostOverlay.PanelBuilder ui);
}
