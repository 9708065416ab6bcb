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
/// Turns the mouse, keyboard and gamepad of one display frame into taps on the world's buttons,
/// between logic steps. Also keeps each button's hover and press look up to date.
/// </summary>
public sealed class InputRouter
{
    private readonly DesktopDevice device;
    private readonly KeyPresses keys;
    private GameObject? held;

    public InputRouter(DesktopDevice device, KeyPresses keys)
    {
        this.device = device;
        this.keys = keys;
    }

    public IInputSink? Sink { get; set; }

    public void Frame(World world, CanvasView view)
    {
        var hit = view.HitButton(world, Raylib.GetMousePosition());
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
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        foreach (var o in world.Objects)
        {
            if (o.Get<Button>() is { } b)
            {
                b.Hovered = o == hit;
                b.Pressed = down && o == held;
            }
        }
        Keys(world);
        Gamepad(world);
    }

    private void Keys(World world)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = !alt && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter));
        if (world.Dialog.IsOpen)
        {
            if (enter || keys.Pressed(KeyboardKey.Y))
            {
                Answer(world, true);
            }
            else if (keys.Pressed(KeyboardKey.N) || keys.Pressed(KeyboardKey.Escape))
            {
                Answer(world, false);
            }
            else if (keys.Pressed(KeyboardKey.Space))
            {
                Press(world, InputKey.Confirm);
            }
            return;
        }
        if (keys.Pressed(KeyboardKey.Escape))
        {
            Back(world);
        }
        if (enter || keys.Pressed(KeyboardKey.Space))
        {
            Press(world, InputKey.Confirm);
        }
        if (keys.Pressed(KeyboardKey.Left) || keys.Pressed(KeyboardKey.A))
        {
            Press(world, InputKey.Left);
        }
        if (keys.Pressed(KeyboardKey.Right) || keys.Pressed(KeyboardKey.D))
        {
            Press(world, InputKey.Right);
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
            if (a)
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
            Press(world, InputKey.Confirm);
        }
        if (b)
        {
            Back(world);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft))
        {
            Press(world, InputKey.Left);
        }
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight))
        {
            Press(world, InputKey.Right);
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
        }
    }

    public void Back(World world)
    {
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
    }
}
