using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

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
    public bool ExitAfterReplay { get; init; }
    public bool Verbose { get; init; }
}

/// <summary>
/// The window: input, a fixed 60 Hz logic step fed from real time, and one drawing per display
/// frame. It knows nothing of the game; it steps the world and draws the world's objects. It is
/// also what a replayed script drives.
/// </summary>
public sealed class DesktopHost : IScriptTarget, IDisposable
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
    private bool fullscreen;
    private int windowedWidth;
    private int windowedHeight;
    private int raylibCaptureWatch;
    private DateTime raylibCaptureSince;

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

    /// <summary>Opens the window and the sound device; the world comes after, so its first sounds can play.</summary>
    public static DesktopHost Open(HostOptions options, Task<FontFace> fontLookup, float effectsVolume, float musicVolume, bool muted, IDebugLog log)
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

        FontFace font;
        try
        {
            font = fontLookup.GetAwaiter().GetResult();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }

        var device = new DesktopDevice(log);
        var audio = new DesktopAudio(Path.Combine(options.AssetsDir, "Sounds"), effectsVolume, musicVolume, muted, log);
        var host = new DesktopHost(options, font, log, device, audio);
        if (options.Fullscreen)
        {
            host.ToggleFullscreen();
        }
        return host;
    }

    /// <summary>Plays a script in the window; the player's own input waits until it is done.</summary>
    public void StartReplay(IReadOnlyList<ScriptCommand> commands) => replay = new ScriptPlayer(commands, this);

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
            Draw(World, view);
            if (first)
            {
                first = false;
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                log.Log(string.Create(CultureInfo.InvariantCulture, $"window: first frame {since.TotalMilliseconds:0} ms after start"));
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

    private void StepFromClock()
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
            if (!ReplayWantsStep())
            {
                break;
            }
            var w = World;
            device.BeginStep();
            w.Step();
            device.EndStep();
            replay?.AfterStep();
            renderer.Observe(w);
            Stepped?.Invoke(w);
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

    /// <summary>Runs the script's commands that take no time; false when the window should stop for now.</summary>
    private bool ReplayWantsStep()
    {
        if (replay is null)
        {
            return true;
        }
        try
        {
            if (replay.BeforeStep())
            {
                return true;
            }
        }
        catch (ScriptException e)
        {
            ReplayError = e.Message;
            log.Log("replay: " + e.Message);
            quit = true;
            replay = null;
            return false;
        }
        log.Log(string.Create(CultureInfo.InvariantCulture, $"replay: done at frame {World.Frame}"));
        replay = null;
        if (options.ExitAfterReplay)
        {
            quit = true;
            return false;
        }
        return true;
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

    private void HostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (keys.Pressed(KeyboardKey.F11) || (alt && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter))))
        {
            ToggleFullscreen();
        }
        if (keys.Pressed(KeyboardKey.M))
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

    /// <summary>
    /// Draws the world as it is right now into an off-screen picture of the window's size and
    /// saves it, so a script's screenshot shows exactly the moment it was asked for.
    /// </summary>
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
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        renderer.Draw(World, CanvasView.Fit(w, h));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures come out upside down, and blending leaves their alpha meaningless.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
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

    /// <summary>
    /// raylib saves its own copy on F12 in the working folder (the state folder) when it notices
    /// the key itself, which it does not always; ours is the one kept. So for a moment after each
    /// F12, any fresh file of raylib's naming there is removed.
    /// </summary>
    private void RemoveRaylibCaptures(bool f12)
    {
        if (f12)
        {
            raylibCaptureWatch = 30;
            raylibCaptureSince = DateTime.UtcNow.AddSeconds(-2);
        }
        if (raylibCaptureWatch <= 0)
        {
            return;
        }
        raylibCaptureWatch--;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Environment.CurrentDirectory, "screenshot???.png"))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (name.Skip("screenshot".Length).All(char.IsAsciiDigit) && File.GetLastWriteTimeUtc(file) >= raylibCaptureSince)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: could not tidy raylib's copy: {e.Message}");
            raylibCaptureWatch = 0;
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

    private ForcedRandom? dice;

    /// <summary>The seeded dice of a launch, with room in front for draws a script forces.</summary>
    public IRandom NewDice(ulong seed)
    {
        dice = new ForcedRandom(new SplitMix64Random(seed));
        return dice;
    }

    public bool ForceDraws(IReadOnlyList<int> values)
    {
        if (dice is null)
        {
            return false;
        }
        dice.Force(values);
        return true;
    }

    // What a script asks of the window.
    public void PressBack() => device.PressBack();

    public bool Restart()
    {
        if (Restarter is null)
        {
            return false;
        }
        world = Restarter();
        return true;
    }

    public void Screenshot(string name)
    {
        if (options.ScreenshotDir is { } dir)
        {
            SaveScreenshot(Path.Combine(dir, name + ".png"));
        }
        else
        {
            log.Log($"screenshot: '{name}' skipped (no --screenshot-dir)");
        }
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

    /// <summary>A first start on a small screen keeps the portrait shape but fits the desktop.</summary>
    internal static Vector2 WindowSizeFor(int width, int height, int monitorHeight)
    {
        if (monitorHeight > 0 && height > monitorHeight * 0.9f)
        {
            float k = monitorHeight * 0.9f / height;
            return new Vector2(MathF.Round(width * k), MathF.Round(height * k));
        }
        return new Vector2(width, height);
    }
}
