using System.Runtime.InteropServices;

namespace Wakaremichi.Desktop;

/// <summary>
/// Makes sure there is a screen to open the window on before raylib tries: on Linux its window
/// library crashes the process outright when the X display cannot be opened.
/// </summary>
internal static partial class DisplayCheck
{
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

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
