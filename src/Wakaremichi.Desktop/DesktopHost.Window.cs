/*
 * Opens the raylib window and builds the host on it, then handles full screen, the icon and the
 * saved window state. Open runs in a fixed order: log and flags, window, readiness check, size and
 * frame rate, icon, font, and only then the devices and the host. Full screen comes last because
 * ToggleFullscreen needs a finished host to show its notice.
 */
using System.Numerics;
using Raylib_cs;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    private bool fullscreen;
    private int windowedWidth;
    private int windowedHeight;

    /// <summary>Opens the window; the sound device starts after the first frame (music asked for before waits for it).</summary>
    public static DesktopHost Open(HostOptions options, Task<FontFace> fontLookup, float effectsVolume, float musicVolume, bool muted, IDebugLog log)
    {
        RaylibLog.Attach(log, options.Verbose);
        // raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        using (DisplayCheck.GuardOpening())
        {
            Raylib.InitWindow(Math.Max(options.Width, Settings.MinWindowWidth), Math.Max(options.Height, Settings.MinWindowHeight), options.Title);
        }
        StartupTimings.Mark("window: opened");
        // InitWindow returns nothing, so a failed opening shows only here; the calls below need a
        // working window.
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException($"The game's window cannot be opened on the display {Environment.GetEnvironmentVariable("DISPLAY")}.");
        }
        // Esc is the game's back key, not raylib's way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Settings.MinWindowWidth, Settings.MinWindowHeight);
        Input.GlfwEvents.Attach(log);
        // The monitor can be asked only once the window exists, so the window opens at the
        // requested size and shrinks afterwards if needed.
        var fitted = WindowSizeFor(options.Width, options.Height, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
        if ((int)fitted.Y != options.Height)
        {
            Raylib.SetWindowSize((int)fitted.X, (int)fitted.Y);
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // A refresh rate of zero or less means it is unknown, and 60 is used.
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        SetIcon(options.AssetsDir, log);
        StartupTimings.Mark("window: icon set");

        FontFace font;
        try
        {
            // Blocks until the lookup ends and rethrows its own exception, not an
            // AggregateException.
            font = fontLookup.GetAwaiter().GetResult();
            StartupTimings.Mark("font: face ready");
        }
        catch
        {
            // No host exists yet to close the window, so it is closed here before the error goes
            // on.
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

    public void ToggleFullscreen()
    {
        // Borderless on the desktop's own mode: no display mode switch, quick to leave again.
        Raylib.ToggleBorderlessWindowed();
        // The flag is flipped, not read back from raylib, so it stays right only while mode
        // changes come through this method.
        fullscreen = !fullscreen;
        log.Log(fullscreen ? "window: full screen" : "window: windowed");
        Notify(fullscreen ? "全画面にしました（F11 で戻ります）" : "窓に戻しました");
        Invalidate();
    }

    private void SaveWindowState() => new WindowState(windowedWidth, windowedHeight, fullscreen).Save(options.StateDir, log);

    private static void SetIcon(string assetsDir, IDebugLog log)
    {
        string icon = Path.Combine(assetsDir, Screens.Pictures.WindowIcon + ".png");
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
        // raylib takes a window icon only as 32-bit RGBA, whatever format the PNG had.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A first start on a small screen keeps the portrait shape but fits the desktop.</summary>
    internal static Vector2 WindowSizeFor(int width, int height, int monitorHeight)
    {
        // Height alone decides, and a monitor height of 0 leaves the size as it is. For 540×800 on
        // a 768-high monitor the limit is 691.2, so k is 0.864 and the result 467×691.
        if (monitorHeight > 0 && height > monitorHeight * 0.9f)
        {
            float k = monitorHeight * 0.9f / height;
            return new Vector2(MathF.Round(width * k), MathF.Round(height * k));
        }
        return new Vector2(width, height);
    }
}
