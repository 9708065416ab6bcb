namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Puts pictures on the screen. Every system: SDL's 2D renderer (Direct3D 11 on Windows, Metal
/// on macOS, OpenGL on Linux); a frame is drawn in window pixels and presented at once.
/// </summary>
public interface IFramePresenter
{
    /// <summary>Draws one frame with <paramref name="draw"/> and shows it.</summary>
    void Present(Action<CanvasView> draw);

    /// <summary>Draws a picture of the window's size off screen and saves it as a PNG; false when it could not be written.</summary>
    bool SavePicture(string path, Action<CanvasView> draw);
}

/// <summary>Everything the desktop loop asks of a machine; a real window or a test's fake provides it.</summary>
public interface IHostDevice : IClock, IInputEvents, IWindow, IFramePresenter
{
}
