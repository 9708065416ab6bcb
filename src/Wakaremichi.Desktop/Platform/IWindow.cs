namespace Wakaremichi.Desktop.Platform;

/// <summary>The window as the loop sees it between events.</summary>
public readonly record struct WindowStatus(int Width, int Height, bool Focused, bool Minimised, bool Hidden, bool Fullscreen, bool PointerIn);

/// <summary>
/// The game's one window. Every system: SDL's window; full screen is the desktop's own mode
/// (borderless, no mode switch); the minimum size is held by the system on Linux and macOS, by
/// the game itself on Windows (<see cref="WindowMinimum"/>).
/// </summary>
public interface IWindow
{
    WindowStatus Status { get; }

    /// <summary>The height of the desktop the window stands on, in pixels; 0 when unknown.</summary>
    int DisplayHeight { get; }

    /// <summary>The display's refresh rate in frames a second; 0 when unknown.</summary>
    int RefreshRate { get; }

    void SetFullscreen(bool fullscreen);

    void SetSize(int width, int height);

    /// <summary>Brings the window to the front (a second copy was refused and the player should see this one).</summary>
    void Raise();
}

/// <summary>The window could not be opened or kept on this machine; the message is for the player.</summary>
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

    /// <param name="lost">The display went away under a running game (rather than refusing the window).</param>
    public WindowUnavailableException(string message, bool lost) : base(message)
    {
        Lost = lost;
    }

    /// <summary>The display went away under a running game: what it wrote last is drained before the program ends.</summary>
    public bool Lost { get; }
}
