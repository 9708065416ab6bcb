using System.Numerics;

namespace Wakaremichi.Desktop.Platform;

/// <summary>What happened: a key, a mouse button, a gamepad button, the pointer, or the window.</summary>
public enum InputKind
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
    PointerMove,
    PadDown,
    PadUp,
    Window,
}

/// <summary>The keys the game and the window listen to; every other key is <see cref="Other"/>.</summary>
public enum Key
{
    Other,
    Enter,
    KeypadEnter,
    Escape,
    Backspace,
    Tab,
    Space,
    Up,
    Down,
    Left,
    Right,
    A,
    D,
    M,
    N,
    Y,
    F1,
    F2,
    F11,
    F12,
    C,
    PageUp,
    PageDown,

    // The digits, of the row above the letters or the keypad alike (a seed is typed with them).
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}

/// <summary>The gamepad buttons the game listens to, by place (A is the bottom face button).</summary>
public enum PadButton
{
    Other,
    A,
    B,
    Up,
    Down,
    Left,
    Right,
    LeftShoulder,
    RightShoulder,
}

/// <summary>The modifier keys held at the moment of an event.</summary>
[Flags]
public enum Modifiers
{
    None = 0,
    Shift = 1,
    Ctrl = 2,
    Alt = 4,
}

/// <summary>What changed about the window.</summary>
public enum WindowChange
{
    None,
    Shown,
    Hidden,
    Minimised,
    Restored,
    FocusGained,
    FocusLost,
    Exposed,
    Resized,
    PointerEntered,
    PointerLeft,
    CloseRequested,
    DisplayLost,

    /// <summary>The graphics device was reset and every texture with it (Direct3D on Windows after a driver update or a lost device).</summary>
    TexturesLost,
}

/// <summary>
/// One event from the system's queue, in the order it happened: each press and each release
/// with its own place (window pixels), modifiers and time, so a press and a release that come
/// within one frame are still two events.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, double Time)
{
    public Key Key { get; init; }
    public bool Repeat { get; init; }
    public Modifiers Mods { get; init; }

    /// <summary>The mouse button (1 left, 2 middle, 3 right).</summary>
    public int Button { get; init; }

    public Vector2 Position { get; init; }
    public PadButton Pad { get; init; }
    public WindowChange Change { get; init; }

    public const int LeftButton = 1;

    public static InputEvent KeyPress(Key key, double time, Modifiers mods = Modifiers.None, bool repeat = false) =>
        new(InputKind.KeyDown, time) { Key = key, Mods = mods, Repeat = repeat };

    public static InputEvent KeyRelease(Key key, double time, Modifiers mods = Modifiers.None) =>
        new(InputKind.KeyUp, time) { Key = key, Mods = mods };

    public static InputEvent Press(Vector2 at, double time, int button = LeftButton, Modifiers mods = Modifiers.None) =>
        new(InputKind.PointerDown, time) { Position = at, Button = button, Mods = mods };

    public static InputEvent Release(Vector2 at, double time, int button = LeftButton, Modifiers mods = Modifiers.None) =>
        new(InputKind.PointerUp, time) { Position = at, Button = button, Mods = mods };

    public static InputEvent Move(Vector2 at, double time) => new(InputKind.PointerMove, time) { Position = at };

    public static InputEvent PadPress(PadButton b, double time) => new(InputKind.PadDown, time) { Pad = b };

    public static InputEvent OfWindow(WindowChange change, double time) => new(InputKind.Window, time) { Change = change };
}
