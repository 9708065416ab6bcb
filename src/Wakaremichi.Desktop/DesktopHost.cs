using System.Globalization;
using Raylib_cs;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// The window: input, a fixed 60 Hz logic step fed from real time, and one drawing per display
/// frame. It knows nothing of the game; it steps the world and draws the world's objects. It is
/// also what a replayed script drives.
/// </summary>
public sealed partial class DesktopHost : IScriptTarget, IDisposable
{
    /// <summary>After a stall (a dragged window, a slow disk) at most this many steps catch up; the rest is let go.</summary>
    public const int MaxCatchUpSteps = 4;

    private readonly HostOptions options;
    private readonly IDebugLog log;
    private readonly DesktopDevice device;
    private readonly DesktopAudio audio;
    private readonly KeyPresses keys = new();
    private readonly InputRouter input;
    private readonly GlyphCache glyphs;
    private readonly Renderer renderer;
    private readonly HostOverlay overlay;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly RedrawGate redraw;
    private World? world;
    private ScriptPlayer? replay;
    private double accumulator;
    private bool quit;

    private DesktopHost(HostOptions options, FontFace font, IDebugLog log, DesktopDevice device, DesktopAudio audio)
    {
        this.options = options;
        this.log = log;
        this.device = device;
        this.audio = audio;
        input = new InputRouter(device, keys);
        glyphs = new GlyphCache(font, log);
        renderer = new Renderer(options.AssetsDir, glyphs, log);
        redraw = new RedrawGate(log, options.Verbose);
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        pauseWhenUnfocused = options.PauseWhenUnfocused;
        adsMode = options.AdsMode;
        overlay = new HostOverlay(log, device, audio);
        overlay.Changed += Invalidate;
        input.Changed += Invalidate;
        input.BackOverride = ClosePanel;
        device.Notice += Notify;
        device.HelpRequested += () => helpWanted = true;
    }

    /// <summary>
    /// The picture has changed and must be drawn again: the one way to ask the window for a new
    /// frame. Everything the window puts over the game (notices, the veil, panels, hovers, the
    /// focus ring) calls this when its look changes; the world's own objects need not, their
    /// changes are counted by the world (<see cref="World.LookVersion"/>).
    /// </summary>
    public void Invalidate() => redraw.RequestRedraw();

    /// <summary>Whether something asked for a new picture since the last one was drawn.</summary>
    public bool RedrawRequested => redraw.Requested;

    /// <summary>Shows a short notice over the game; safe from any thread (a save that failed, a link that did not open).</summary>
    public void Notify(string message, float seconds = 0) => overlay.Notify(message, seconds);

    /// <summary>The window's own layer: notices, the veil and the panels.</summary>
    public HostOverlay Overlay => overlay;

    public World World => world ?? throw new InvalidOperationException("no world yet");

    public DesktopDevice Device => device;

    public DesktopAudio Audio => audio;

    public IInputSink? Recorder
    {
        get => input.Sink;
        set => input.Sink = value;
    }

    /// <summary>Builds the world again on the same store, as a new process would; null where that cannot be done.</summary>
    public Func<World>? Restarter { get; set; }

    /// <summary>Raised after every logic step.</summary>
    public event Action<World>? Stepped;

    /// <summary>Why the replay stopped early, or null.</summary>
    public string? ReplayError { get; private set; }

    public ScriptedAdsClient? ScriptedAds => World.Ads as ScriptedAdsClient;

    /// <summary>Runs until the window is closed or the game quits.</summary>
    public void Run(World w)
    {
        world = w;
        bool first = true;
        while (!quit)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Log("window: closed");
                break;
            }
            redraw.BeginFrame();
            audio.Update();
            keys.Poll();
            HostKeys();
            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (replay is null)
            {
                RouteInput(view);
            }
            var pause = PauseNow();
            NotePause(pause);
            if (pause == PauseReason.None)
            {
                StepFromClock();
            }
            else
            {
                // Nothing of the world moves; only an answer to its open dialog is taken, so it can close.
                accumulator = 0;
                if (World.Dialog.IsOpen)
                {
                    World.Dialog.Update();
                }
            }
            overlay.Update(clock.Elapsed.TotalSeconds, PauseNow(), audio.Muted);
            if (first)
            {
                StartupTimings.Mark("frame: first steps done");
            }
            if (keys.Pressed(KeyboardKey.F12))
            {
                Invalidate();
            }
            if (redraw.ShouldDraw(World, overlay.Layer, renderer.VeilAlpha(World)))
            {
                Draw(World, view);
            }
            else
            {
                redraw.Rest(World);
            }
            if (first)
            {
                first = false;
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                log.Log(string.Create(CultureInfo.InvariantCulture, $"window: first frame {since.TotalMilliseconds:0} ms after start"));
                StartupTimings.Mark("window: first frame drawn");
                audio.Start();
                StartupTimings.Mark("audio: device started");
                StartupTimings.WriteTo(log);
            }
            if (World.QuitRequested || device.QuitRequested)
            {
                log.Log("window: the game asked to quit");
                quit = true;
            }
            if (options.ExitAfterFrames is long limit && World.Frame >= limit)
            {
                log.Log(string.Create(CultureInfo.InvariantCulture, $"window: {limit} frames done; closing"));
                quit = true;
            }
        }
        SaveWindowState();
    }

    private void Draw(World w, CanvasView view)
    {
        Raylib.BeginDrawing();
        DrawAll(w, view);
        Raylib.EndDrawing();
        bool f12 = keys.Pressed(KeyboardKey.F12);
        if (f12)
        {
            string path = NextF12Path();
            if (SaveScreenshot(path))
            {
                Notify("画面を保存しました：" + Path.GetFileName(path));
            }
            else
            {
                Notify("画面を保存できませんでした");
            }
        }
        RemoveRaylibCaptures(f12);
    }

    /// <summary>The game, then the window's layer over it, then the focus ring.</summary>
    private void DrawAll(World w, CanvasView view)
    {
        renderer.Draw(w, view);
        DrawSaveNotice(view);
        var top = overlay.PanelOpen ? overlay.Layer : w;
        renderer.DrawOver(overlay.Layer, input.Focused(top), view);
    }

    public void Dispose()
    {
        renderer.Dispose();
        glyphs.Dispose();
        audio.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
