namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// A message the player sees when the game cannot start. Windows and macOS: the system's own
/// box (SDL_ShowMessageBox: a Win32 task dialog, an NSAlert), which draws Japanese with the
/// system's fonts. Linux: SDL's X11 box draws with the X server's core fonts, which seldom hold
/// Japanese, so there the game draws the message in a window of its own with its own font
/// (see DesktopHost.ShowMessage); the box is kept for the one message that has no font to draw with.
/// </summary>
public interface IMessageBox
{
    /// <summary>
    /// Shows the message until Enter, Esc or its button closes it. SDL's box cannot time out:
    /// after <paramref name="seconds"/> the process ends with <paramref name="exitCode"/>, as the
    /// caller would have ended it, so a start nobody watches still ends; <paramref name="ending"/>
    /// runs before that end (what the caller would have done after the box).
    /// </summary>
    void Show(string title, string text, double seconds, int exitCode, Action? ending = null);

    /// <summary>Whether the system's box shows Japanese (Windows, macOS), so it can carry the game's own messages.</summary>
    bool DrawsJapanese { get; }
}
