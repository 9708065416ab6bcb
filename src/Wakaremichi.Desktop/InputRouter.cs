using System.Numerics;
using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>What the player did, as a recorder or a test wants to hear it.</summary>
public interface IInputSink
{
    /// <summary>A button was tapped (by click, key or pad) before logic step <paramref name="frame"/>.</summary>
    void Tapped(string objectName, long frame);

    /// <summary>The back key went down before logic step <paramref name="frame"/>.</summary>
    void BackPressed(long frame);
}

/// <summary>
/// Turns the mouse, keyboard and gamepad of one display frame into taps on a world's buttons,
/// between logic steps. Also keeps each button's hover and press look up to date, and the
/// keyboard's focus ring: Tab, Shift+Tab and the arrows move it over the buttons a key of its own
/// does not reach, and Enter or Space then presses the one it stands on.
/// </summary>
public sealed class InputRouter
{
    private const int LeftButton = 0;

    private readonly DesktopDevice device;
    private readonly KeyPresses keys;
    private GameObject? held;
    private World? focusWorld;
    private string? focusName;
    private int focusScreen = -1;
    private int? focusModal;
    private Vector2 lastMouse = new(float.NaN);
    private bool mouseDown;

    public InputRouter(DesktopDevice device, KeyPresses keys)
    {
        this.device = device;
        this.keys = keys;
    }

    public IInputSink? Sink { get; set; }

    /// <summary>Asked first when the back key goes down; true when it was used (a panel closed).</summary>
    public Func<bool>? BackOverride { get; set; }

    /// <summary>Raised when a hover, a press look or the focus ring moved: the picture must be drawn again.</summary>
    public event Action? Changed;

    /// <summary>The button the focus ring stands on, when the ring is shown.</summary>
    public GameObject? Focused(World world)
    {
        if (focusName is null || focusWorld != world || focusScreen != world.ScreenVersion || focusModal != world.ModalLayer)
        {
            return null;
        }
        return Focusable(world).FirstOrDefault(o => o.Name == focusName);
    }

    public void Frame(World world, CanvasView view)
    {
        if (focusName is not null && (focusWorld != world || focusScreen != world.ScreenVersion || focusModal != world.ModalLayer))
        {
            // A new screen, a dialog or card opened or closed: the ring starts afresh there.
            HideFocus();
        }
        var mouse = Raylib.GetMousePosition();
        var hit = view.HitButton(world, mouse);
        if (mouse != lastMouse && !float.IsNaN(lastMouse.X))
        {
            // The hand went back to the mouse: the ring gives way to the pointer.
            HideFocus();
        }
        lastMouse = mouse;
        Mouse(world, hit);
        foreach (var o in world.Objects)
        {
            if (o.Get<Button>() is { } b)
            {
                bool hovered = o == hit;
                bool pressed = mouseDown && o == held;
                if (b.Hovered != hovered || b.Pressed != pressed)
                {
                    b.Hovered = hovered;
                    b.Pressed = pressed;
                    Changed?.Invoke();
                }
            }
        }
        Keys(world);
        Gamepad(world);
    }

    /// <summary>Clears the look of every button of a world that no longer takes input (a panel covers it).</summary>
    public void Release(World world)
    {
        held = null;
        foreach (var o in world.Objects)
        {
            if (o.Get<Button>() is { } b && (b.Hovered || b.Pressed))
            {
                b.Hovered = false;
                b.Pressed = false;
                Changed?.Invoke();
            }
        }
    }

    private void Mouse(World world, GameObject? hit)
    {
        if (keys.Exact)
        {
            // Every press and release in order: a press and release inside one frame is one tap.
            foreach (var e in keys.MouseEvents)
            {
                if (e.Code != LeftButton)
                {
                    continue;
                }
                if (e.Down)
                {
                    held = hit;
                    mouseDown = true;
                }
                else
                {
                    mouseDown = false;
                    if (held is not null && held == hit)
                    {
                        Tap(world, held);
                    }
                    held = null;
                }
            }
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            held = hit;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            // A tap is a press and a release on the same button, as on a phone.
            if (held is not null && held == hit)
            {
                Tap(world, held);
            }
            held = null;
        }
        mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    private void Keys(World world)
    {
        bool enter = keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter);
        bool back = keys.Pressed(KeyboardKey.Escape) || keys.Pressed(KeyboardKey.Backspace);
        if (keys.Pressed(KeyboardKey.Tab))
        {
            MoveFocus(world, keys.PressedWithShift(KeyboardKey.Tab) ? -1 : 1);
        }
        if (keys.Pressed(KeyboardKey.Down))
        {
            MoveFocus(world, 1);
        }
        if (keys.Pressed(KeyboardKey.Up))
        {
            MoveFocus(world, -1);
        }
        if (world.Dialog.IsOpen)
        {
            // Y and N answer; Enter and Space press the button under the ring, else Yes; Esc is No.
            if (keys.Pressed(KeyboardKey.Y))
            {
                Answer(world, true);
            }
            else if (keys.Pressed(KeyboardKey.N) || back)
            {
                Answer(world, false);
            }
            else if (enter || keys.Pressed(KeyboardKey.Space))
            {
                if (Focused(world) is { } f)
                {
                    Tap(world, f);
                }
                else
                {
                    Answer(world, true);
                }
            }
            else if (keys.Pressed(KeyboardKey.Left) || keys.Pressed(KeyboardKey.Right))
            {
                MoveFocus(world, keys.Pressed(KeyboardKey.Left) ? -1 : 1);
            }
            return;
        }
        if (back)
        {
            Back(world);
        }
        if (enter || keys.Pressed(KeyboardKey.Space))
        {
            Confirm(world);
        }
        if (keys.Pressed(KeyboardKey.Left) || keys.Pressed(KeyboardKey.A))
        {
            Side(world, InputKey.Left, -1);
        }
        if (keys.Pressed(KeyboardKey.Right) || keys.Pressed(KeyboardKey.D))
        {
            Side(world, InputKey.Right, 1);
        }
    }

    private void Gamepad(World world)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            return;
        }
        bool a = Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
        bool b = Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
        if (world.Dialog.IsOpen)
        {
            if (a && Focused(world) is { } f)
            {
                Tap(world, f);
            }
            else if (a)
            {
                Answer(world, true);
            }
            else if (b)
            {
                Answer(world, false);
            }
            return;
        }
        if (a)
        {
            Confirm(world);
        }
        if (b)
        {
            Back(world);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown))
        {
            MoveFocus(world, 1);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp))
        {
            MoveFocus(world, -1);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft))
        {
            Side(world, InputKey.Left, -1);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight))
        {
            Side(world, InputKey.Right, 1);
        }
    }

    /// <summary>Enter, Space or A: the button under the ring, else the screen's Confirm button, else a card's close button.</summary>
    private void Confirm(World world)
    {
        if (Focused(world) is { } focused)
        {
            Tap(world, focused);
            return;
        }
        var target = world.ButtonForKey(InputKey.Confirm);
        if (target is null && world.ModalLayer is not null)
        {
            target = world.ButtonForKey(InputKey.Cancel);
        }
        if (target is not null)
        {
            Tap(world, target);
        }
    }

    /// <summary>← and →: the choice standing on that side where there is one, else the ring moves.</summary>
    private void Side(World world, InputKey key, int direction)
    {
        if (world.ButtonForKey(key) is { } target)
        {
            Tap(world, target);
        }
        else if (!Focusable(world).Any(o => o.Get<Button>()!.Role == KeyRole.SideChoice))
        {
            MoveFocus(world, direction);
        }
    }

    /// <summary>The buttons the ring can stand on: shown, reachable now, top to bottom and left to right.</summary>
    private static IEnumerable<GameObject> Focusable(World world) =>
        world.Objects
            .Where(o => o.Active && o.Get<Button>() is not null && !(world.ModalLayer is int modal && o.Layer < modal))
            .OrderByDescending(o => MathF.Round(o.Position.Y / 10))
            .ThenBy(o => o.Position.X);

    private void MoveFocus(World world, int direction)
    {
        var list = Focusable(world).ToList();
        if (list.Count == 0)
        {
            return;
        }
        int at = Focused(world) is { } current ? list.IndexOf(current) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : list.Count - 1) : (at + direction + list.Count) % list.Count;
        focusWorld = world;
        focusName = list[next].Name;
        focusScreen = world.ScreenVersion;
        focusModal = world.ModalLayer;
        Changed?.Invoke();
    }

    private void HideFocus()
    {
        if (focusName is not null)
        {
            focusName = null;
            Changed?.Invoke();
        }
    }

    /// <summary>A key press goes to the button the engine picks for it, as a tap of that button.</summary>
    public void Press(World world, InputKey key)
    {
        if (world.ButtonForKey(key) is { } target)
        {
            Tap(world, target);
        }
    }

    public void Tap(World world, GameObject o)
    {
        long frame = world.Frame;
        if (world.Tap(o))
        {
            Sink?.Tapped(o.Name, frame);
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// The back key: a panel closes; a full-screen card closes by its own button, as a phone's back
    /// key closes it (a rewarded card closed early pays nothing, as its button says); else the game hears it.
    /// </summary>
    public void Back(World world)
    {
        if (BackOverride?.Invoke() == true)
        {
            return;
        }
        if (world.ModalLayer is not null && world.ButtonForKey(InputKey.Cancel) is { } close)
        {
            Tap(world, close);
            return;
        }
        device.PressBack();
        Sink?.BackPressed(world.Frame);
    }

    /// <summary>Answers the open dialog through its own button when it has one, so a recording shows the tap.</summary>
    private void Answer(World world, bool yes)
    {
        string name = yes ? OverlayDialog.YesButton : OverlayDialog.NoButton;
        if (world.Dialog is OverlayDialog && world.Find(name) is { } button)
        {
            Tap(world, button);
        }
        else
        {
            world.Dialog.Answer(yes);
        }
        Changed?.Invoke();
    }
}
