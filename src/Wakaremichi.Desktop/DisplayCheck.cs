using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The window cannot be opened or kept on this machine; the message is for the player.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message)
    {
    }

    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Makes sure there is a screen to open the window on before raylib tries, and that losing it
/// later ends the game with a message instead of a crash. On Linux the window library ends the
/// process outright when the X display is lost: Xlib's own handler for a broken connection
/// exits with 1, and when the display goes away (or turns the game away because it has too
/// many clients) between this check and the window's opening, raylib carries on without a GL
/// context and crashes at its first drawing call. Both are caught here and end with the
/// "cannot run here" code; so is the narrower case of DisplayCheck.Opening.cs.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    // What raylib says, as a warning, when its window library could not start or could not make
    // the window; it then goes on as if it had one, so the process must end before it returns.
    private static readonly string[] WindowFailures = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    private static IDebugLog? log;
    private static int xErrors;
    private static nint held;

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
            return "There is no screen to open the game's window on (DISPLAY is not set). Start the game from a desktop session.";
        }
        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0)
            {
                return $"The game's window cannot be opened: the display {display} does not answer.";
            }
            held = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The game's window needs the X11 library; on Debian or Ubuntu:  sudo apt-get install libx11-6";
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
    /// From here on a lost X connection ends the game with a message and the "cannot run here"
    /// code. The window library shares this process's one copy of Xlib, so the handlers set here
    /// are the ones its connection reports to. Call after <see cref="Problem"/> found a display.
    /// </summary>
    public static void Guard(IDebugLog gameLog)
    {
        log = gameLog;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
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

    /// <summary>Hears every raylib warning while the window opens: the ones that mean there is no window end the game.</summary>
    public static void Heard(string message)
    {
        foreach (var failure in WindowFailures)
        {
            if (message.StartsWith(failure, StringComparison.Ordinal))
            {
                End($"The game's window cannot be opened: the display {DisplayName} went away or turned the game away while the window was opening ({message}).");
            }
        }
    }

    private static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") ?? "(none)";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        // Xlib ends the process if this returns; end it here, the way the game ends on any other
        // machine problem. The game saves at every step, so nothing beyond the current step is lost.
        End($"The connection to the display {DisplayName} was lost, so the game's window has closed. "
            + "The game was saved at its last step; start it again to go on.");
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

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
