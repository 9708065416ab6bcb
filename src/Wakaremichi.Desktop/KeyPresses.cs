using Raylib_cs;
using Wakaremichi.Desktop.Input;

namespace Wakaremichi.Desktop;

/// <summary>
/// The keys and mouse buttons that went down (and up) during the last display frame, each press
/// with the modifiers held at that moment, so Alt+Enter is never read as Enter. With the event
/// callbacks in place every press counts, however short; without them raylib's queue of key
/// presses is used, and its polled state for the mouse.
/// </summary>
public sealed class KeyPresses
{
    private readonly List<InputEvent> events = new();
    private readonly Dictionary<KeyboardKey, int> presses = new();
    private readonly HashSet<KeyboardKey> queued = new();
    private readonly Dictionary<KeyboardKey, long> lastSeen = new();
    private readonly Dictionary<KeyboardKey, (long Frame, bool Pressed)> answers = new();
    private long frame;

    /// <summary>This frame's mouse presses and releases in order; empty when raylib's polled state is all there is.</summary>
    public List<InputEvent> MouseEvents { get; } = new();

    /// <summary>Whether every event is seen (the callbacks are in place).</summary>
    public bool Exact => GlfwEvents.Attached;

    /// <summary>Once per frame, before anything asks.</summary>
    public void Poll()
    {
        frame++;
        queued.Clear();
        presses.Clear();
        MouseEvents.Clear();
        if (Exact)
        {
            GlfwEvents.Drain(events);
            foreach (var e in events)
            {
                if (e.Kind == InputEventKind.Mouse)
                {
                    MouseEvents.Add(e);
                }
                else if (e.Down)
                {
                    presses[(KeyboardKey)e.Code] = presses.GetValueOrDefault((KeyboardKey)e.Code) | e.Mods | 0x100;
                }
            }
            // raylib's queue holds the same presses; it is emptied so it never grows.
            while (Raylib.GetKeyPressed() != 0)
            {
            }
            return;
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)key);
        }
    }

    /// <summary>The key went down this frame with neither Alt held (Alt+Enter is the window's, not the game's).</summary>
    public bool Pressed(KeyboardKey key) => Went(key) && !WithMod(key, InputEvent.Alt);

    /// <summary>The key went down this frame while Alt was held.</summary>
    public bool PressedWithAlt(KeyboardKey key) => Went(key) && WithMod(key, InputEvent.Alt);

    /// <summary>The key went down this frame while Shift was held.</summary>
    public bool PressedWithShift(KeyboardKey key) => Went(key) && WithMod(key, InputEvent.Shift);

    private bool WithMod(KeyboardKey key, int mod)
    {
        if (Exact)
        {
            return (presses.GetValueOrDefault(key) & mod) != 0;
        }
        return mod == InputEvent.Alt
            ? Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) || queued.Contains(KeyboardKey.LeftAlt) || queued.Contains(KeyboardKey.RightAlt)
            : Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    }

    private bool Went(KeyboardKey key)
    {
        if (Exact)
        {
            return presses.ContainsKey(key);
        }
        // raylib's IsKeyPressed and its queue can see one press in two frames running, so a press counts once.
        if (answers.TryGetValue(key, out var a) && a.Frame == frame)
        {
            return a.Pressed;
        }
        bool seen = queued.Contains(key) || Raylib.IsKeyPressed(key);
        bool pressed = seen && !(lastSeen.TryGetValue(key, out long last) && last == frame - 1);
        if (seen)
        {
            lastSeen[key] = frame;
        }
        answers[key] = (frame, pressed);
        return pressed;
    }
}
