namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Who keeps the window from becoming smaller than the game allows. Linux (X11): SDL sets the
/// window manager's size hints (WM_NORMAL_HINTS), and the window manager stops a drag there.
/// macOS: SDL sets the window's minimum size, and Cocoa stops the drag. Windows: the game holds it
/// itself (WindowControl.Hold sets the size back the frame after): SDL's minimum there lives only in
/// Win32's WM_GETMINMAXINFO, which clamps the size Win32 believes in, not the one a window system
/// around it may force (under Wine an X window manager shrinks the window past it, and a picture of
/// the clamped size was shown cut to the smaller window). Without the clamp the window always knows
/// its real size, so the whole canvas is scaled into it until the size is set back.
/// </summary>
public static class WindowMinimum
{
    /// <summary>Whether SDL's minimum size is handed to the system (SDL_SetWindowMinimumSize).</summary>
    public static bool HeldBySystem => !OperatingSystem.IsWindows();
}
