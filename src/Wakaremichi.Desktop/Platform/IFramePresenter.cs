namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Puts pictures on the screen. Every system: SDL's 2D renderer (Direct3D 11 on Windows, Metal
/// on macOS, OpenGL on Linux); a frame is drawn in window pixels and presented at once.
/// </summary>
public interface IFramePresenter
{
    /// <summary>Draws one frame with <paramref name="draw"/> and shows it.</summary>
    void Present(Action<CanvasView> draw);

    /// <summary>
    /// Draws one frame and shows it as <see cref="Present"/> does, keeping its pixels as they are shown
    /// (F12): nothing is drawn twice, and the PNG is written later, on any thread. The picture is
    /// null when the pixels could not be read; the frame is shown all the same.
    /// </summary>
    IPicture? PresentAndKeep(Action<CanvasView> draw);

    /// <summary>
    /// Draws a picture of the window's size off screen and keeps its pixels, to be written later and
    /// on any thread (<see cref="IPicture.Save"/>); null when it could not be drawn.
    /// </summary>
    IPicture? TakePicture(Action<CanvasView> draw);

    /// <summary>Draws a picture of the window's size off screen and saves it as a PNG here and now; false when it could not be written.</summary>
    bool SavePicture(string path, Action<CanvasView> draw)
    {
        using var picture = TakePicture(draw);
        return picture?.Save(path) ?? false;
    }
}

/// <summary>The pixels of one picture taken off screen; saving it needs neither the window nor its thread.</summary>
public interface IPicture : IDisposable
{
    /// <summary>Writes it as a PNG; false when it could not be written.</summary>
    bool Save(string path);
}

/// <summary>Everything the desktop loop asks of a machine; a real window or a test's fake provides it.</summary>
public interface IHostDevice : IClock, IInputEvents, IWindow, IFramePresenter
{
}
