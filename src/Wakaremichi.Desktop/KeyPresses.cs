using Raylib_cs;

namespace Wakaremichi.Desktop;

/// <summary>
/// The keys that went down during the last display frame. raylib's IsKeyPressed compares the
/// key's state between two polls, so a key pressed and released within one frame (a quick tap,
/// a key sent by a tool) would be missed; its queue of presses keeps every one. The two can see
/// one press in two frames running, so a press counts once.
/// </summary>
public sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> queued = new();
    private readonly Dictionary<KeyboardKey, long> lastSeen = new();
    private readonly Dictionary<KeyboardKey, (long Frame, bool Pressed)> answers = new();
    private long frame;

    /// <summary>Once per frame, before anything asks.</summary>
    public void Poll()
    {
        frame++;
        queued.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)key);
        }
    }

    public bool Pressed(KeyboardKey key)
    {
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
