using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Platform.Sdl;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The game's window on SDL: the host, its drawer, its sound, put together.</summary>
public static class DesktopWindow
{
    /// <summary>Opens the window; the sound device and the gamepads start after the first frame (music asked for before waits for it).</summary>
    public static DesktopHost Open(HostOptions options, Task<GlyphFont> glyphFont, Task<FirstScreen> firstScreen, IDebugLog log)
    {
        SdlSystem.Attach(log, options.Verbose);
        var (width, height) = OpeningSize(options.Width, options.Height);
        var video = SdlVideo.Open(options.Title, width, height, Settings.MinWindowWidth, Settings.MinWindowHeight);
        try
        {
            StartupTimings.Mark("window: opened");
            log.Log($"window: SDL {SdlSystem.Version}, video {SdlSystem.VideoDriver}, renderer {video.RendererName}");
            var font = glyphFont.GetAwaiter().GetResult();
            var first = firstScreen.GetAwaiter().GetResult();
            StartupTimings.Mark("font: face ready");
            var drawer = new FrameDrawer(video.Graphics, options.AssetsDir, font, log);
            drawer.Renderer.Text.Glyphs.Adopt(first.Glyphs);
            var audio = first.Audio;
            var host = new DesktopHost(options, video, drawer, first.Device, audio, log, video);
            // The size comes from window.json when it is there and usable (the launch read it): then it is the player's.
            host.Window.FitScreen(video.DisplayHeight, kept: WindowState.Load(options.StateDir, new MemoryLog()) is not null);
            // The world made beside rolls these dice; a script's forced draws go to them.
            host.Replay.UseDice(first.Dice);
            host.FirstFrame += () =>
            {
                // The icon is for the task bar and the window list, not for the first picture.
                SetIcon(video, options.AssetsDir, log);
                StartupTimings.Mark("window: icon set");
                audio.Start();
                StartupTimings.Mark("audio: device started");
                video.StartGamepads(log);
                StartupTimings.Mark("window: gamepads started");
            };
            return host;
        }
        catch
        {
            video.Dispose();
            throw;
        }
    }

    /// <summary>The size a window opens at, in pixels, for a size asked for: never below the smallest the game allows.</summary>
    public static (int Width, int Height) OpeningSize(int width, int height) =>
        (Math.Max(width, Settings.MinWindowWidth), Math.Max(height, Settings.MinWindowHeight));

    private static void SetIcon(SdlVideo video, string assetsDir, IDebugLog log)
    {
        string icon = Path.Combine(assetsDir, Screens.Pictures.WindowIcon + ".png");
        if (!File.Exists(icon))
        {
            return;
        }
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(GuardedFile.ReadBytes(icon, 16 << 20), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            video.SetIcon(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            log.Log($"window: {icon} could not be loaded ({e.Message})");
        }
    }

    /// <summary>
    /// A window with one message and nothing else, for a start that cannot go on (another copy
    /// already has the save, broken data); it stays until closed, a key or a click, the frame
    /// limit, or <see cref="DesktopHost.MessageSeconds"/>: a script or a tool that started the game without
    /// anybody at the screen still gets its exit code. With a screenshot folder its third frame is
    /// saved there as <paramref name="screenshotName"/>.
    /// </summary>
    public static void ShowMessage(HostOptions options, FontFace font, string text, string screenshotName, IDebugLog log)
    {
        SdlSystem.Attach(log, options.Verbose);
        var (width, height) = OpeningSize(options.Width, options.Height);
        using var video = SdlVideo.Open(options.Title, width, height, Settings.MinWindowWidth, Settings.MinWindowHeight);
        // A press on a pad closes the message too.
        video.StartGamepads(log);
        var fitted = WindowControl.SizeFor(options.Width, options.Height, video.DisplayHeight);
        if ((int)fitted.Y != options.Height)
        {
            video.SetSize((int)fitted.X, (int)fitted.Y);
        }
        using var drawer = new FrameDrawer(video.Graphics, options.AssetsDir, font, log);
        MessageLoop(video, drawer, options, text, screenshotName, log);
    }

    /// <summary>The message window's frames, on any device.</summary>
    public static long MessageLoop(IHostDevice screen, FrameDrawer? drawer, HostOptions options, string text, string screenshotName, IDebugLog log)
    {
        var label = new Label { Text = text, FontSize = 26, Wrap = true, Color = Rgba.FromHex(0xffe6b0) };
        var events = new List<InputEvent>();
        long frames = 0;
        double until = screen.Now + DesktopHost.MessageSeconds;
        while (screen.Now < until)
        {
            events.Clear();
            screen.Poll(events);
            if (events.Any(e => e.Kind is InputKind.KeyDown or InputKind.PointerDown or InputKind.PadDown || e.Change == WindowChange.CloseRequested))
            {
                break;
            }
            screen.Present(view => drawer?.DrawMessage(label, view));
            frames++;
            if (options.ScreenshotDir is { } dir && frames == 3 && drawer is not null)
            {
                string path = Path.Combine(dir, screenshotName);
                bool ok = FrameDrawer.MakeFolderFor(path, log) && screen.SavePicture(path, view => drawer.DrawMessage(label, view));
                log.Log(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
            }
            if (options.ExitAfterFrames is long limit && frames >= limit)
            {
                break;
            }
            screen.WaitUntil(screen.Now + (1.0 / 30));
        }
        return frames;
    }
}
