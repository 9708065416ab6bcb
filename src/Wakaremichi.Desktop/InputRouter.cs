using System.Numerics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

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
/// Turns the player's events into taps on a world's buttons, between logic steps, one event at a
/// time in the order they happened: a press and a release inside one frame are one tap, and a
/// press held over many frames is one tap too, whichever world (the game or a panel of the
/// window) it was pressed on. Also keeps each button's hover and press look up to date, and the
/// keyboard's focus ring: Tab, Shift+Tab and the arrows move it over the buttons a key of its own
/// does not reach, and Enter or Space then presses the one it stands on.
/// </summary>
public sealed class InputRouter
{
    private readonly DesktopDevice device;
    private GameObject? held;
    private World? heldWorld;
    private World? focusWorld;
    private string? focusName;
    private int focusScreen = -1;
    private int? focusModal;
    private Vector2 pointer = new(float.NaN);
    private bool pointerDown;

    public InputRouter(DesktopDevice device) => this.device = device;

    public IInputSink? Sink { get; set; }

    /// <summary>Asked first when the back key goes down; true when it was used (a panel closed).</summary>
    public Func<bool>? BackOverride { get; set; }

    /// <summary>Raised when a hover, a press look or the focus ring moved: the picture must be drawn again.</summary>
    public event Action? Changed;

    /// <summary>The button the mouse button went down on and has not yet come up, if any.</summary>
    public GameObject? Held => held;

    /// <summary>The button the focus ring stands on, when the ring is shown.</summary>
    public GameObject? Focused(World world)
    {
        if (focusName is null || focusWorld != world || focusScreen != world.ScreenVersion || focusModal != world.ModalLayer)
        {
            return null;
        }
        return Focusable(world).FirstOrDefault(o => o.Name == focusName);
    }

    /// <summary>One event of the player's, for the world that takes input now.</summary>
    public void Handle(World world, CanvasView view, InputEvent e)
    {
        ForgetStaleFocus(world);
        switch (e.Kind)
        {
            case InputKind.PointerMove:
                if (!float.IsNaN(pointer.X) && e.Position != pointer)
                {
                    // The hand went back to the mouse: the ring gives way to the pointer.
                    HideFocus();
                }
                pointer = e.Position;
                break;
            case InputKind.PointerDown when e.Button == InputEvent.LeftButton:
                pointer = e.Position;
                pointerDown = true;
                held = view.HitButton(world, e.Position);
                heldWorld = held is null ? null : world;
                break;
            case InputKind.PointerUp when e.Button == InputEvent.LeftButton:
                pointer = e.Position;
                pointerDown = false;
                // A tap is a press and a release on the same button, as on a phone.
                if (held is not null && heldWorld == world && view.HitButton(world, e.Position) == held)
                {
                    Tap(world, held);
                }
                held = null;
                heldWorld = null;
                break;
            case InputKind.KeyDown when !e.Repeat:
                Key(world, e.Key, e.Mods);
                break;
            case InputKind.PadDown:
                Pad(world, e.Pad);
                break;
        }
    }

    /// <summary>Once a frame, after the events: the hover and press look of the buttons under the pointer.</summary>
    public void UpdateLooks(World world, CanvasView view)
    {
        ForgetStaleFocus(world);
        var hit = float.IsNaN(pointer.X) ? null : view.HitButton(world, pointer);
        foreach (var o in world.Objects)
        {
            if (o.Get<Button>() is { } b)
            {
                bool hovered = o == hit;
                bool pressed = pointerDown && o == held;
                if (b.Hovered != hovered || b.Pressed != pressed)
                {
                    b.Hovered = hovered;
                    b.Pressed = pressed;
                    Changed?.Invoke();
                }
            }
        }
    }

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void PointerLeft() => pointer = new Vector2(float.NaN);

    /// <summary>Clears the look of every button of a world that no longer takes input (a panel covers it); a press held on it is let go.</summary>
    public void Release(World world)
    {
        if (heldWorld == world)
        {
            held = null;
            heldWorld = null;
        }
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

    private void ForgetStaleFocus(World world)
    {
        if (focusName is not null && (focusWorld != world || focusScreen != world.ScreenVersion || focusModal != world.ModalLayer))
        {
            // A new screen, a dialog or card opened or closed: the ring starts afresh there.
            HideFocus();
        }
    }

    private void Key(World world, Key key, Modifiers mods)
    {
        if ((mods & Modifiers.Alt) != 0)
        {
            // Alt with a key is the window's (Alt+Enter) or the system's, never the game's.
            return;
        }
        if (key is >= Platform.Key.Digit0 and <= Platform.Key.Digit9)
        {
            // Digits mean something on the title's seed panel only.
            if (world.ModalLayer == TitleControl.SeedLayer && world.FindComponent<TitleControl>() is { SeedPanelOpen: true } title)
            {
                title.TypeSeedDigit(key - Platform.Key.Digit0);
                Changed?.Invoke();
            }
            return;
        }
        bool enter = key is Platform.Key.Enter or Platform.Key.KeypadEnter;
        bool back = key is Platform.Key.Escape or Platform.Key.Backspace;
        switch (key)
        {
            case Platform.Key.Tab:
                MoveFocus(world, (mods & Modifiers.Shift) != 0 ? -1 : 1);
                return;
            case Platform.Key.Down:
                if (!DialogRow(world, down: true))
                {
                    MoveFocus(world, 1);
                }
                return;
            case Platform.Key.Up:
                if (!DialogRow(world, down: false))
                {
                    MoveFocus(world, -1);
                }
                return;
        }
        if (world.Dialog.IsOpen)
        {
            // Y and N answer; Enter and Space press the button under the ring (Tab and ↓ reach a
            // third choice under the two), else Yes; Esc is No.
            if (key == Platform.Key.Y)
            {
                Answer(world, true);
            }
            else if (key == Platform.Key.N || back)
            {
                Answer(world, false);
            }
            else if (enter || key == Platform.Key.Space)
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
            else if (key is Platform.Key.Left or Platform.Key.Right)
            {
                MoveFocus(world, key == Platform.Key.Left ? -1 : 1);
            }
            return;
        }
        if (back)
        {
            Back(world);
        }
        else if (enter || key == Platform.Key.Space)
        {
            Confirm(world);
        }
        else if (key is Platform.Key.Left or Platform.Key.A)
        {
            Side(world, InputKey.Left, -1);
        }
        else if (key is Platform.Key.Right or Platform.Key.D)
        {
            Side(world, InputKey.Right, 1);
        }
        else if (key is Platform.Key.PageUp or Platform.Key.PageDown)
        {
            PressShown(world, key == Platform.Key.PageUp ? RecordControl.PrevPageButtonName : RecordControl.NextPageButtonName);
        }
        else if (key == Platform.Key.C && (mods & Modifiers.Shift) == 0)
        {
            // C (or Ctrl+C) copies the result shown: the run summary's, or the run opened in the records.
            PressShown(world, RunSummaryCopy.ButtonName, RecordControl.CopyButtonName);
        }
    }

    /// <summary>The first of these buttons that is shown, as a tap; a key of the records and the summary.</summary>
    private void PressShown(World world, params string[] names)
    {
        foreach (string name in names)
        {
            if (world.Find(name) is { Active: true } o && !(world.ModalLayer is int modal && o.Layer < modal))
            {
                Tap(world, o);
                return;
            }
        }
    }

    private void Pad(World world, PadButton button)
    {
        if (world.Dialog.IsOpen)
        {
            if (button == PadButton.A && Focused(world) is { } f)
            {
                Tap(world, f);
            }
            else if (button == PadButton.A)
            {
                Answer(world, true);
            }
            else if (button == PadButton.B)
            {
                Answer(world, false);
            }
            else if (button is PadButton.Up or PadButton.Down && DialogRow(world, down: button == PadButton.Down))
            {
            }
            else if (button is PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right)
            {
                // The d-pad walks the ring over the dialog's buttons, the third one too.
                MoveFocus(world, button is PadButton.Up or PadButton.Left ? -1 : 1);
            }
            return;
        }
        switch (button)
        {
            case PadButton.A:
                Confirm(world);
                break;
            case PadButton.B:
                Back(world);
                break;
            case PadButton.Down:
                MoveFocus(world, 1);
                break;
            case PadButton.Up:
                MoveFocus(world, -1);
                break;
            case PadButton.Left:
                Side(world, InputKey.Left, -1);
                break;
            case PadButton.Right:
                Side(world, InputKey.Right, 1);
                break;
            case PadButton.LeftShoulder or PadButton.RightShoulder:
                PressShown(world, button == PadButton.LeftShoulder ? RecordControl.PrevPageButtonName : RecordControl.NextPageButtonName);
                break;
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

    /// <summary>
    /// ↓ and ↑ in the quit dialog go down to the choice under Yes and No and back up to Yes: Enter
    /// means Yes until the ring is moved, so the first ↓ must never leave it on Yes. False when the
    /// dialog has no third choice.
    /// </summary>
    private bool DialogRow(World world, bool down)
    {
        if (world.Dialog is not OverlayDialog { ExtraShown: true })
        {
            return false;
        }
        string name = down ? OverlayDialog.ExtraButton : OverlayDialog.YesButton;
        if (world.Find(name) is not { Active: true })
        {
            return false;
        }
        focusWorld = world;
        focusName = name;
        focusScreen = world.ScreenVersion;
        focusModal = world.ModalLayer;
        Changed?.Invoke();
        return true;
    }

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
