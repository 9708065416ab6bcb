using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>What a replay may do to the running window, before a logic step.</summary>
public interface IHostControl
{
    World World { get; }

    /// <summary>Taps a button by object name, as a click would; false if there is none to tap.</summary>
    bool Tap(string objectName);

    void Press(InputKey key);

    void Back();

    /// <summary>Saves the frame drawn after this step as NAME.png in the screenshot folder.</summary>
    void Screenshot(string name);

    void Quit();
}

/// <summary>Drives the window from a script: called before every logic step.</summary>
public interface IReplayDriver
{
    void BeforeStep(IHostControl host);
}

public sealed class HostOptions
{
    public required string Title { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public bool Fullscreen { get; init; }
    public required string StateDir { get; init; }
    public required string AssetsDir { get; init; }
    public string? ScreenshotDir { get; init; }
    public long? ExitAfterFrames { get; init; }
    public bool Verbose { get; init; }
}

/// <summary>
/// The window: input, a fixed 60 Hz logic step fed from real time, and one drawing per display
/// frame. It knows nothing of the game; it steps the world and draws the world's objects.
/// </summary>
public sealed class DesktopHost : IHostControl, IDisposable
{
    /// <summary>After a stall (a dragged window, a slow disk) at most this many steps catch up; the rest is let go.</summary>
    public const int MaxCatchUpSteps = 4;

    private readonly HostOptions options;
    private readonly IDebugLog log;
    private readonly DesktopDevice device;
    private readonly DesktopAudio audio;
    private readonly InputRouter input;
    private readonly GlyphCache glyphs;
    private readonly Renderer renderer;
    private readonly List<string> screenshotRequests = new();
    private World? world;
    private double accumulator;
    private bool quit;
    private bool fullscreen;
    private int windowedWidth;
    private int windowedHeight;
    private int f12Count;

    private DesktopHost(HostOptions options, FontFace font, IDebugLog log, DesktopDevice device, DesktopAudio audio)
    {
        this.options = options;
        this.log = log;
        this.device = device;
        this.audio = audio;
        input = new InputRouter(device);
        glyphs = new GlyphCache(font, log);
        renderer = new Renderer(options.AssetsDir, glyphs, log);
        windowedWidth = options.Width;
        windowedHeight = options.Height;
    }

    public World World => world ?? throw new InvalidOperationException("no world yet");

    public IReplayDriver? Replay { get; set; }

    public IInputSink? Recorder
    {
        get => input.Sink;
        set => input.Sink = value;
    }

    public DesktopDevice Device => device;

    public DesktopAudio Audio => audio;

    /// <summary>Opens the window and the sound device; the world comes after, so its first sounds can play.</summary>
    public static DesktopHost Open(HostOptions options, FontFace font, float effectsVolume, float musicVolume, bool muted, IDebugLog log)
    {
        RaylibLog.Attach(log, options.Verbose);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        // Esc is the game's back key, not raylib's way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        var fitted = WindowSizeFor(options.Width, options.Height, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
        if ((int)fitted.Y != options.Height)
        {
            Raylib.SetWindowSize((int)fitted.X, (int)fitted.Y);
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        SetIcon(options.AssetsDir, log);

        var device = new DesktopDevice(log);
        var audio = new DesktopAudio(Path.Combine(options.AssetsDir, "Sounds"), effectsVolume, musicVolume, muted, log);
        var host = new DesktopHost(options, font, log, device, audio);
        if (options.Fullscreen)
        {
            host.ToggleFullscreen();
        }
        return host;
    }

    /// <summary>Runs until the window is closed or the game quits.</summary>
    public void Run(World w)
    {
        world = w;
        while (!quit)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Log("window: closed");
                break;
            }
            audio.Update();
            HostKeys();
            var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Frame(w, view);
            StepFromClock(w);
            Draw(w, view);
            if (w.QuitRequested || device.QuitRequested)
            {
                log.Log("window: the game asked to quit");
                quit = true;
            }
            if (options.ExitAfterFrames is long limit && w.Frame >= limit)
            {
                log.Log(string.Create(CultureInfo.InvariantCulture, $"window: {limit} frames done; closing"));
                quit = true;
            }
        }
        SaveWindowState();
    }

    private void StepFromClock(World w)
    {
        // A minimised or hidden window is a phone app in the background: it gets no steps.
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            accumulator = 0;
            return;
        }
        accumulator += Math.Min(Raylib.GetFrameTime(), 0.25f);
        int steps = 0;
        while (accumulator >= World.DeltaTime && steps < MaxCatchUpSteps && !quit)
        {
            Replay?.BeforeStep(this);
            device.BeginStep();
            w.Step();
            device.EndStep();
            accumulator -= World.DeltaTime;
            steps++;
            if (w.QuitRequested || device.QuitRequested)
            {
                break;
            }
        }
        if (steps == MaxCatchUpSteps)
        {
            accumulator = Math.Min(accumulator, World.DeltaTime);
        }
    }

    private void Draw(World w, CanvasView view)
    {
        Raylib.BeginDrawing();
        renderer.Draw(w, view);
        // The back buffer still holds this frame until it is shown.
        if (screenshotRequests.Count > 0)
        {
            foreach (var name in screenshotRequests)
            {
                SaveScreenshot(Path.Combine(options.ScreenshotDir ?? options.StateDir, name + ".png"));
            }
            screenshotRequests.Clear();
        }
        bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
        if (f12)
        {
            SaveScreenshot(NextF12Path());
        }
        Raylib.EndDrawing();
        if (f12)
        {
            RemoveRaylibCapture();
        }
    }

    private void HostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            ToggleFullscreen();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            audio.ToggleMute();
        }
        if (!fullscreen && !Raylib.IsWindowMinimized())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
    }

    private void ToggleFullscreen()
    {
        // Borderless on the desktop's own mode: no display mode switch, quick to leave again.
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        log.Log(fullscreen ? "window: full screen" : "window: windowed");
    }

    private void SaveWindowState() => new WindowState(windowedWidth, windowedHeight, fullscreen).Save(options.StateDir, log);

    private void SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: cannot create the folder for {path}: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        log.Log(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
    }

    private string NextF12Path()
    {
        for (int n = 1; ; n++)
        {
            string p = Path.Combine(options.StateDir, string.Create(CultureInfo.InvariantCulture, $"screenshot-{n}.png"));
            if (!File.Exists(p))
            {
                return p;
            }
        }
    }

    /// <summary>raylib saves its own copy on F12 in the working folder (the state folder); ours is the one kept.</summary>
    private void RemoveRaylibCapture()
    {
        string theirs = Path.Combine(Environment.CurrentDirectory, string.Create(CultureInfo.InvariantCulture, $"screenshot{f12Count:000}.png"));
        f12Count++;
        try
        {
            if (File.Exists(theirs) && File.GetLastWriteTimeUtc(theirs) > DateTime.UtcNow.AddSeconds(-10))
            {
                File.Delete(theirs);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: could not remove {theirs}: {e.Message}");
        }
    }

    private static void SetIcon(string assetsDir, IDebugLog log)
    {
        string icon = Path.Combine(assetsDir, "Sprites", "UI", "icon.png");
        if (!File.Exists(icon))
        {
            return;
        }
        var image = Raylib.LoadImage(icon);
        if (!Raylib.IsImageValid(image))
        {
            log.Log($"window: {icon} could not be loaded");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // IHostControl, for replays.
    bool IHostControl.Tap(string objectName)
    {
        var w = World;
        if (w.Find(objectName) is not { } o || o.Get<Button>() is null)
        {
            return false;
        }
        input.Tap(w, o);
        return true;
    }

    void IHostControl.Press(InputKey key) => input.Press(World, key);

    void IHostControl.Back() => input.Back(World);

    void IHostControl.Screenshot(string name) => screenshotRequests.Add(name);

    void IHostControl.Quit() => quit = true;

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

    internal static Vector2 WindowSizeFor(int width, int height, int monitorHeight)
    {
        // A first start on a small screen: keep the portrait shape but fit the desktop.
        if (monitorHeight > 0 && height > monitorHeight * 0.9f)
        {
            float k = monitorHeight * 0.9f / height;
            return new Vector2(MathF.Round(width * k), MathF.Round(height * k));
        }
        return new Vector2(width, height);
    }
}
