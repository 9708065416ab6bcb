using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>
/// What SDL is told before anything of it starts, on every system: its messages go to the
/// game's log, never to the player's terminal (warnings always, the rest with --verbose), and
/// on Linux with an X display the X11 driver is tried first, so the Wayland client library
/// never complains on stderr that it has no compositor (XDG_RUNTIME_DIR).
/// </summary>
public static unsafe class SdlSystem
{
    private static readonly List<(SDL_LogPriority Priority, string Line)> Early = [];
    private static IDebugLog? log;
    private static bool verbose;
    private static bool started;

    /// <summary>SDL's messages go to this log from now on, with those it gave before there was one.</summary>
    public static void Attach(IDebugLog target, bool verboseLog)
    {
        List<(SDL_LogPriority Priority, string Line)> kept;
        lock (Early)
        {
            log = target;
            verbose = verboseLog;
            kept = [.. Early];
            Early.Clear();
        }
        foreach (var (priority, line) in kept)
        {
            if (Shown(priority))
            {
                target.Log(line);
            }
        }
        Start();
    }

    private static bool Shown(SDL_LogPriority priority) => verbose || priority >= SDL_LogPriority.SDL_LOG_PRIORITY_WARN;

    /// <summary>Once per process, before the first subsystem opens.</summary>
    public static void Start()
    {
        if (started)
        {
            return;
        }
        started = true;
        SDL_SetLogOutputFunction(&OnMessage, 0);
        SDL_SetLogPriorities(SDL_LogPriority.SDL_LOG_PRIORITY_INFO);
        // The X class and the Wayland app id: the menu entry's StartupWMClass, so docks show the game's icon.
        SDL_SetHint(SDL_HINT_APP_ID, AppIdentity.Id);
        SDL_SetAppMetadata(AppIdentity.Name, BuildInfo.Version, AppIdentity.Id);
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11,wayland");
        }
        // The game is quiet in the background like any window; a screensaver may start meanwhile.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
    }

    /// <summary>The SDL library's version, as "3.x.y".</summary>
    public static string Version
    {
        get
        {
            int v = SDL_GetVersion();
            return $"{v / 1000000}.{v / 1000 % 1000}.{v % 1000}";
        }
    }

    /// <summary>The video driver in use (x11, wayland, windows, cocoa).</summary>
    public static string VideoDriver => SDL_GetCurrentVideoDriver() ?? "none";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(nint userdata, int category, SDL_LogPriority priority, byte* message)
    {
        try
        {
            string text = Marshal.PtrToStringUTF8((nint)message) ?? "";
            string tag = priority >= SDL_LogPriority.SDL_LOG_PRIORITY_ERROR ? "error" : priority == SDL_LogPriority.SDL_LOG_PRIORITY_WARN ? "warning" : "info";
            string line = $"sdl {tag}: {text}";
            IDebugLog? target;
            lock (Early)
            {
                target = log;
                if (target is null)
                {
                    // SDL started before the game's log was open: kept until it is.
                    Early.Add((priority, line));
                    return;
                }
            }
            if (Shown(priority))
            {
                target.Log(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nothing may escape into native code; the log is gone.
        }
    }
}
