using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Linux and the BSDs with X11: makes sure there is a screen to open the window on before SDL
/// tries, and that losing it later ends the game with a message instead of a crash. Xlib's own
/// handler for a broken connection ends the process with 1 on the spot; SDL's X11 driver shares
/// this process's one copy of Xlib, so the handler set here is the one its connection reports
/// to, and a display lost while the window opens or later ends the game with the "cannot run
/// here" code. A display that turns the window away (SDL_CreateWindow fails) is an ordinary
/// error of SDL's and ends the same way. Windows and macOS have no such check: their window
/// systems do not go away under a running program.
/// </summary>
internal static unsafe partial class X11Display
{
    private static IDebugLog? log;
    private static int xErrors;
    private static nint held;

    /// <summary>Said first (in Japanese) when no display is named: there is no screen, start the game from the desktop.</summary>
    public const string NoScreen = "ゲームの画面を出す場所がないため、始められません。デスクトップの中から起動してください。";

    /// <summary>Said first when the X11 library is missing.</summary>
    public const string NoLibrary = "画面を出すための X11 のライブラリがないため、始められません。入れてから起動してください。";

    /// <summary>Said first (in Japanese) when the named display does not answer.</summary>
    public static string NoAnswer(string display) => $"画面 {display} が答えないため、始められません。デスクトップの中から起動してください。";

    /// <summary>Said first when the display went away under the game.</summary>
    public const string Lost = "画面とのつながりが切れたため、ゲームを閉じました。もう一度起動してください。";

    /// <summary>
    /// Null when a display is named (DISPLAY, or WAYLAND_DISPLAY without X), else what to tell
    /// the player; it asks the display nothing (<see cref="Problem"/> does).
    /// </summary>
    public static string? Unnamed()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        // A Wayland session without X is SDL's to open; it says so itself when it cannot.
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? NoScreen + "\n" + "There is no screen to open the game's window on (DISPLAY is not set, and WAYLAND_DISPLAY neither). Start the game from a desktop session."
            : null;
    }

    /// <summary>
    /// Null when a window can be opened, else what to tell the player. The connection made to
    /// find out stays open until <see cref="Release"/>, after the window is up: an X server whose
    /// last client leaves starts itself over (Xvfb does, unless told not to), and a window opened
    /// in that moment waits for it, some 30 ms, or is refused outright.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return Unnamed();
        }
        if (held != 0)
        {
            // Asked before, and still held.
            return null;
        }
        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0)
            {
                return $"{NoAnswer(display)}\nThe game's window cannot be opened: the display {display} does not answer.";
            }
            held = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoLibrary + "\nThe game's window needs the X11 library; on Debian or Ubuntu:  sudo apt-get install libx11-6";
        }
    }

    /// <summary>Closes the connection <see cref="Problem"/> made; the window has its own by now.</summary>
    public static void Release()
    {
        if (held != 0)
        {
            _ = XCloseDisplay(held);
            held = 0;
        }
    }

    /// <summary>
    /// Takes the C library's character set from the environment (LANG, LC_ALL, LC_CTYPE), as an X
    /// program is expected to: Xlib converts the window's title for the window managers that read
    /// the older WM_NAME by it, and in the "C" locale a process starts in that title came out as
    /// Latin-1 mojibake. Numbers and the rest of the C locale stay as they are.
    /// </summary>
    public static void UseLocaleCharacters()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        // LC_CTYPE is 0 in glibc and musl, 2 in FreeBSD's libc.
        _ = setlocale(OperatingSystem.IsFreeBSD() ? 2 : 0, "");
    }

    /// <summary>
    /// From here on a lost X connection ends the game with a message and the "cannot run here"
    /// code. SDL shares this process's one copy of Xlib, so the handlers set here are the ones
    /// its connection reports to. Call before SDL's video starts; a missing Xlib is
    /// <see cref="Problem"/>'s to tell.
    /// </summary>
    public static void Guard(IDebugLog gameLog)
    {
        log = gameLog;
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
            _ = XSetErrorHandler(&OnRequestFailed);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Problem() has already told the player about a missing Xlib.
        }
    }

    private static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") ?? "(none)";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        // Xlib ends the process if this returns; end it here, the way the game ends on any other
        // machine problem. The game saves at every step: what the writers still hold is written
        // first, for a bounded time, and the message says whether it all was.
        bool? written = DisplayLost.Drain();
        End($"The connection to the display {DisplayName} was lost, so the game's window has closed. " + DisplayLost.Saved(written));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRequestFailed(nint display, XErrorEvent* error)
    {
        // One refused request (a window property, a cursor) is no reason to end the game, as
        // Xlib's own handler would; it is logged, a few times at most.
        if (Interlocked.Increment(ref xErrors) <= 10)
        {
            try
            {
                log?.Log($"window: the X server refused a request (error {error->error_code}, request {error->request_code}.{error->minor_code})");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Nothing may escape into native code.
            }
        }
        return 0;
    }

    private static void End(string message)
    {
        try
        {
            log?.Log("window: " + message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The log is gone too; the terminal still hears it.
        }
        Console.Error.WriteLine(Lost);
        Console.Error.WriteLine(message);
        Console.Error.Flush();
        Environment.Exit(ExitCodes.CannotRunHere);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint setlocale(int category, string locale);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
