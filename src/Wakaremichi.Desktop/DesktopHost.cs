using System.Globalization;
using Raylib_cs;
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
        windowedWidth = options.Width;
        windowedHeight = options.Height;
    }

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
            audio.Update();
            keys.Poll();
            HostKeys();
            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (replay is null)
            {
                input.Frame(World, view);
            }
            StepFromClock();
            if (first)
            {
                StartupTimings.Mark("frame: first steps done");
            }
            Draw(World, view);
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
        renderer.Draw(w, view);
        Raylib.EndDrawing();
        bool f12 = keys.Pressed(KeyboardKey.F12);
        if (f12)
        {
            SaveScreenshot(NextF12Path());
        }
        RemoveRaylibCaptures(f12);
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
