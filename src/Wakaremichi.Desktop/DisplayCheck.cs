using System.Runtime.InteropServices;

namespace Wakaremichi.Desktop;

/// <summary>
/// Makes sure there is a screen to open the window on before raylib tries: on Linux its window
/// library crashes the process outright when the X display cannot be opened.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, else what to tell the player.</summary>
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
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The game's window needs the X11 library; on Debian or Ubuntu:  sudo apt-get install libx11-6";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
