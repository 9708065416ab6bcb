namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// The player's input and the window's changes, as one queue of events. Every system: SDL's
/// event queue (keyboard, mouse, gamepads through SDL's gamepad API and its mapping database,
/// window events), never a polled state, so nothing between two frames is lost.
/// </summary>
public interface IInputEvents
{
    /// <summary>Moves every event that has arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    void Poll(List<InputEvent> into);
}
