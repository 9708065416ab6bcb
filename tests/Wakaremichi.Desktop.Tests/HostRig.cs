using System.Numerics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop.Tests;

/// <summary>Taps as a recorder hears them.</summary>
internal sealed class TapLog : IInputSink
{
    public List<string> Taps { get; } = new();

    public int Backs { get; private set; }

    public void Tapped(string objectName, long frame) => Taps.Add(objectName);

    public void BackPressed(long frame) => Backs++;
}

/// <summary>
/// The real desktop loop and the real game on a fresh save, driven through a fake screen: the
/// same DesktopHost that runs in the window, with nothing drawn.
/// </summary>
internal sealed class HostRig : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-host-").FullName;

    /// <param name="graphics">Draws the frames through the real drawer onto this device; by default nothing is drawn.</param>
    /// <param name="glyphsAhead">The first screen's glyphs are rasterised beforehand, as the window's launch does beside its opening (<see cref="Ahead"/>).</param>
    /// <param name="volumes">The volumes the launch begins with, as settings.json would give them; full by default.</param>
    /// <param name="writers">Saves, history.txt and the window's files go through the writer threads, as in the window; without, they are written at once.</param>
    public HostRig(bool pauseWhenUnfocused = true, string ads = AdsModes.Scripted, IReadOnlyList<ScriptCommand>? script = null, bool answerRaise = false, WindowState? window = null, IGraphics? graphics = null, long? exitAfterFrames = null, bool glyphsAhead = false, bool writers = false, (float Effects, float Music)? volumes = null)
    {
        var options = new LaunchOptions
        {
            DataDir = Path.Combine(dir, "data"),
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = script is null ? 7 : ScriptPlayer.SeedOf(script) ?? 7,
            BackgroundSaves = writers,
            BackgroundFiles = writers,
        };
        Launch = Launcher.Prepare(options);
        var host = new HostOptions
        {
            Title = "test",
            Width = window?.Width ?? 540,
            Height = window?.Height ?? 960,
            Fullscreen = window?.Fullscreen ?? false,
            StateDir = Launch.Paths.StateDir,
            AssetsDir = Launch.Paths.AssetsDir,
            ScreenshotDir = Path.Combine(dir, "shots"),
            UserSettingsPath = Launch.Paths.UserSettingsPath,
            SaveDir = Launch.Paths.DataDir,
            PauseWhenUnfocused = pauseWhenUnfocused,
            AnswerRaiseRequests = answerRaise,
            ExitAfterFrames = exitAfterFrames,
        };
        Screen.Status = Screen.Status with { Width = host.Width, Height = host.Height };
        var device = new DesktopDevice(Log);
        // One face for the drawer and the glyphs made ahead, as the window's launch has.
        var font = graphics is null ? null : GlyphFont.Prepare(FontLocator.Find(null, host.AssetsDir, host.UserSettingsPath, Log));
        var drawer = graphics is null ? null : new FrameDrawer(graphics, host.AssetsDir, font!, Log);
        Host = new DesktopHost(host, Screen, drawer, device, new DesktopAudio(new NoSound(), Path.Combine(host.AssetsDir, "Sounds"), volumes?.Effects ?? 1, volumes?.Music ?? 1, false, Log), Log);
        Host.Recorder = Taps;
        Host.Settings.Choices = Launch.Choices;
        Host.Files.Writer = Launch.Files;
        Launch.ChoiceWritten += Host.Settings.ChoiceWritten;
        World = Launch.CreateWorld(Host.Device, Host.Audio, AdsModes.Create(script is null ? ads : ScriptPlayer.AdsModeOf(script) ?? AdsModes.Scripted), Host.Replay.NewDice(Launch.Seed));
        if (script is not null)
        {
            GameSetup.OpenGameScreen(World);
            Host.Replay.Start(script);
        }
        if (glyphsAhead && drawer is not null)
        {
            Ahead = GlyphsAhead.For(World, CanvasView.Fit(host.Width, host.Height).Scale, font!);
            drawer.Renderer.Text.Glyphs.Adopt(Ahead);
        }
        Host.Begin(World);
    }

    /// <summary>The glyphs rasterised beforehand, when asked for; what the frames have not yet taken of them.</summary>
    public GlyphsAhead? Ahead { get; }

    public FakeScreen Screen { get; } = new();

    public MemoryLog Log { get; } = new();

    public TapLog Taps { get; } = new();

    public Launch Launch { get; }

    public DesktopHost Host { get; }

    public World World { get; }

    public string StateDir => Launch.Paths.StateDir;

    public double Now => Screen.Now;

    public CanvasView View => CanvasView.Fit(Screen.Status.Width, Screen.Status.Height);

    /// <summary>Frames as the window runs them, one every sixtieth of a second, for this long.</summary>
    public void Run(double seconds)
    {
        double end = Screen.Now + seconds;
        while (Screen.Now < end && !Host.Quitting)
        {
            Frame();
        }
    }

    /// <summary>One frame and the wait after it.</summary>
    public void Frame()
    {
        double start = Screen.Now;
        Host.Frame();
        Screen.WaitUntil(start + (1 / 60.0));
    }

    /// <summary>Runs until the condition holds, at most ten seconds of game time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        double end = Screen.Now + 10;
        while (!done())
        {
            Assert.True(Screen.Now < end && !Host.Quitting, "never: " + what);
            Frame();
        }
    }

    /// <summary>A click at an object's centre, the button held for <paramref name="heldMs"/> (0: press and release arrive together).</summary>
    public void Click(GameObject o, double heldMs) => ClickAt(View.Rect(o).Center, heldMs);

    public void ClickAt(Vector2 at, double heldMs)
    {
        double t = Screen.Now + 0.001;
        Screen.Queue(InputEvent.Move(at, t));
        Screen.Queue(InputEvent.Press(at, t));
        Screen.Queue(InputEvent.Release(at, t + (heldMs / 1000)));
        // The frames until the release is in, and one more for what it did.
        Run((heldMs / 1000) + (2 / 60.0));
    }

    public void Key(Key key, Modifiers mods = Modifiers.None)
    {
        double t = Screen.Now + 0.001;
        Screen.Queue(InputEvent.KeyPress(key, t, mods));
        Screen.Queue(InputEvent.KeyRelease(key, t + 0.05, mods));
        Run(2 / 60.0);
    }

    public void Window(WindowChange change) => Screen.Queue(InputEvent.OfWindow(change, Screen.Now + 0.001));

    /// <summary>The shown buttons of a world, top to bottom.</summary>
    public static List<GameObject> Buttons(World w) =>
        w.Objects.Where(o => o.Active && o.Get<Button>() is not null && !(w.ModalLayer is int modal && o.Layer < modal)).ToList();

    public GameObject Find(World w, string name) => w.Objects.FirstOrDefault(o => o.Name == name && o.Active) ?? throw new Xunit.Sdk.XunitException($"no {name} among {string.Join(", ", Buttons(w).Select(b => b.Name))}");

    public void Dispose()
    {
        Host.Dispose();
        Launch.Dispose();
        Directory.Delete(dir, true);
    }
}
