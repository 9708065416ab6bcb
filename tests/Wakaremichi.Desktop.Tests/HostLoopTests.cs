/*
 * Runs the real desktop loop and the real game through HostRig's fake screen and checks what the
 * window's keys, mouse, gamepad and status changes do to them. A test builds its own rig on a
 * fresh save and begins at the start-up screen or, through AtTitle, at the title. Events are
 * queued with a time on the rig's clock and do nothing until Run, Frame or a helper such as Key
 * steps the loop past that time. The outcome is then read from the world, the host and the lists
 * the fake screen and the tap log keep. No graphics device is passed, so frames shown are counted
 * and timed, not looked at.
 */
using System.Numerics;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>The desktop loop's own behaviour: the window's keys, the focus ring, pause, redraws, catch-up, the window's limits.</summary>
public sealed class HostLoopTests
{
    /// <summary>
    /// Goes in as a player would, with Enter on the start-up screen, so the tap log already holds
    /// that press when the test begins: compare with Last() or a count taken before, not with an
    /// empty list. The caller owns the rig and disposes it.
    /// </summary>
    private static HostRig AtTitle()
    {
        var rig = new HostRig();
        rig.Run(0.3);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.3);
        return rig;
    }

    /// <summary>
    /// Alt+Enter must be taken by the window and not reach the game as a plain Enter, which would
    /// press the start-up screen's confirm button and move on to the title.
    /// </summary>
    [Fact]
    public void Ten_instant_alt_enters_toggle_full_screen_ten_times_and_press_nothing()
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        double t = rig.Now + 0.001;
        // The pairs are 10 ms apart and a frame lasts about 16.7 ms, so a loop that kept only one
        // toggle per frame would come up short of ten.
        for (int i = 0; i < 10; i++)
        {
            // Press and release together, Alt held, as a quick hand does it; some within one frame.
            rig.Screen.Queue(InputEvent.KeyPress(Key.Enter, t + (i * 0.01), Modifiers.Alt));
            rig.Screen.Queue(InputEvent.KeyRelease(Key.Enter, t + (i * 0.01), Modifiers.Alt));
        }
        rig.Run(0.5);

        Assert.Equal([true, false, true, false, true, false, true, false, true, false], rig.Screen.FullscreenCalls);
        Assert.Empty(rig.Taps.Taps);
        Assert.Equal(ScreenNames.StartUp, rig.World.CurrentScreen);

        // F11 too; and a held key's repeats toggle nothing more.
        rig.Screen.Queue(InputEvent.KeyPress(Key.F11, rig.Now + 0.001));
        // Both times count from the same Now, since nothing runs between the two lines: the repeat
        // comes 0.3 s after the press, with no release between. Ten calls so far and one for F11
        // make 11; a repeat that toggled would make 12.
        rig.Screen.Queue(InputEvent.KeyPress(Key.F11, rig.Now + 0.3, repeat: true));
        rig.Run(0.5);
        Assert.Equal(11, rig.Screen.FullscreenCalls.Count);
        Assert.Empty(rig.Taps.Taps);
    }

    /// <summary>
    /// The repeats run from 0.533 s to 1.82 s after the press, past the change to the title, so one
    /// that counted as a press would add a second tap.
    /// </summary>
    [Fact]
    public void A_held_enter_presses_once_however_long_it_repeats()
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        double t = rig.Now + 0.001;
        rig.Screen.Queue(InputEvent.KeyPress(Key.Enter, t));
        for (int i = 1; i <= 40; i++)
        {
            rig.Screen.Queue(InputEvent.KeyPress(Key.Enter, t + 0.5 + (i * 0.033), repeat: true));
        }
        rig.Screen.Queue(InputEvent.KeyRelease(Key.Enter, t + 2));
        rig.Run(2.5);

        Assert.Single(rig.Taps.Taps);
        Assert.Equal(ScreenNames.Title, rig.World.CurrentScreen);
    }

    [Fact]
    public void Tab_walks_the_ring_over_the_buttons_enter_presses_the_one_it_stands_on_and_the_mouse_hides_it()
    {
        using var rig = AtTitle();
        var buttons = HostRig.Buttons(rig.World);
        Assert.True(buttons.Count >= 3, string.Join(", ", buttons.Select(b => b.Name)));

        rig.Key(Key.Tab);
        var first = rig.Host.Input.Focused(rig.World);
        Assert.NotNull(first);
        rig.Key(Key.Tab);
        var second = rig.Host.Input.Focused(rig.World);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        // With only two stops known to differ, stepping back has to land on the first one again;
        // this shows that Shift reverses the walk.
        rig.Key(Key.Tab, Modifiers.Shift);
        Assert.Equal(first, rig.Host.Input.Focused(rig.World));

        // The pointer moving takes the ring away.
        rig.Screen.Queue(InputEvent.Move(new Vector2(10, 10), rig.Now + 0.001));
        // The two moves go to different places, so the pointer has really moved wherever it stood
        // before.
        rig.Screen.Queue(InputEvent.Move(new Vector2(20, 20), rig.Now + 0.002));
        rig.Run(0.05);
        Assert.Null(rig.Host.Input.Focused(rig.World));

        // The ring on the second button again: Enter presses that one, not the screen's confirm button.
        rig.Key(Key.Tab);
        rig.Key(Key.Tab);
        // Read before Enter, because the press may change the screen and with it what is focused.
        var target = rig.Host.Input.Focused(rig.World)!;
        rig.Key(Key.Enter);
        Assert.Equal(target.Name, rig.Taps.Taps.Last());
    }

    [Fact]
    public void The_panels_the_quit_dialog_a_lost_focus_and_a_minimised_window_stop_the_world_and_it_goes_on_after()
    {
        using var rig = AtTitle();
        long Frame() => rig.World.Frame;

        // Each End must undo its Start completely, as the cases share one rig. Escape shows why:
        // it closes an open panel, but with none open it brings up the quit dialog, so a panel
        // left over would spoil the third case. The last two cases change only the screen's status
        // and queue no window event.
        var cases = new (Action Start, Action End, PauseReason Reason)[]
        {
            (() => rig.Key(Key.F1), () => rig.Key(Key.Escape), PauseReason.Panel),
            (() => rig.Key(Key.F2), () => rig.Key(Key.F2), PauseReason.Panel),
            (() => rig.Key(Key.Escape), () => rig.Key(Key.N), PauseReason.Dialog),
            (() => rig.Screen.Status = rig.Screen.Status with { Focused = false }, () => rig.Screen.Status = rig.Screen.Status with { Focused = true }, PauseReason.Unfocused),
            (() => rig.Screen.Status = rig.Screen.Status with { Minimised = true }, () => rig.Screen.Status = rig.Screen.Status with { Minimised = false }, PauseReason.Hidden),
        };
        foreach (var (start, end, reason) in cases)
        {
            start();
            rig.Run(0.1);
            Assert.Equal(reason, rig.Host.PauseNow());
            long at = Frame();
            rig.Run(1);
            Assert.Equal(at, Frame());
            end();
            rig.Run(0.5);
            Assert.Equal(PauseReason.None, rig.Host.PauseNow());
            // At one step a frame, half a second gives about 30 steps, and two or so more where
            // End goes through Key. Fewer than 20 would mean the world had not gone on; more than
            // 40, that it was making up for the second it stood still.
            Assert.InRange(Frame() - at, 20, 40);
        }
        Assert.Equal(ScreenNames.Title, rig.World.CurrentScreen);
        Assert.False(rig.Host.Quitting);
    }

    /// <summary>
    /// The counterpart of the Unfocused case above, where the rig's default leaves the setting on.
    /// </summary>
    [Fact]
    public void Without_the_setting_a_lost_focus_does_not_pause()
    {
        using var rig = new HostRig(pauseWhenUnfocused: false);
        rig.Run(0.2);
        rig.Screen.Status = rig.Screen.Status with { Focused = false };
        rig.Run(0.2);
        Assert.Equal(PauseReason.None, rig.Host.PauseNow());
    }

    [Fact]
    public void A_still_screen_presents_nothing_until_an_event_and_a_click_is_shown_in_the_same_frame()
    {
        using var rig = AtTitle();
        // Lets whatever still moves on the title come to rest before the presents are counted.
        rig.Run(1);
        int still = rig.Screen.Presents;
        rig.Run(2);
        Assert.Equal(still, rig.Screen.Presents);

        // Uncovered by another window: drawn again at once, once.
        rig.Window(WindowChange.Exposed);
        rig.Run(0.05);
        Assert.Equal(still + 1, rig.Screen.Presents);

        // A click wakes the wait and is presented in the frame that took it, not a frame later.
        rig.Run(1);
        var help = rig.World.Objects.First(o => o.Active && o.Get<Button>() is not null && o.Get<Button>()!.Role != KeyRole.Confirm);
        var at = rig.View.Rect(help).Center;
        // Due 4 ms on, inside the first frame's wait. That wait must end at about 4 ms instead of
        // 16.7, and the second Frame call then takes the click.
        double t = rig.Now + 0.004;
        rig.Screen.Queue(InputEvent.Press(at, t));
        rig.Screen.Queue(InputEvent.Release(at, t));
        int before = rig.Screen.Presents;
        int taps = rig.Taps.Taps.Count;
        rig.Frame();
        Assert.True(rig.Now < t + 0.001, "the wait did not end for the click");
        rig.Frame();
        Assert.Equal(taps + 1, rig.Taps.Taps.Count);
        Assert.True(rig.Screen.Presents > before);
        // The count before the click is also the index of the next present. A present in the first
        // frame would lie before t and fail the lower bound; one held back a frame would be some
        // 16 ms late and fail the upper.
        Assert.InRange(rig.Screen.PresentTimes[before] - t, 0, 0.001);
    }

    [Fact]
    public void After_a_stall_at_most_four_steps_catch_up()
    {
        using var rig = AtTitle();
        long at = rig.World.Frame;
        // One frame that took two seconds (a dragged window, a slow disk).
        rig.Screen.WaitUntil(rig.Now + 2);
        // Calls the host directly, as the rig's Frame would add a wait after it. Two seconds is
        // far more than the few steps allowed, so the count must stop exactly at the limit; the
        // rest of the time is not made up in this frame.
        rig.Host.Frame();
        Assert.Equal(at + DesktopHost.MaxCatchUpSteps, rig.World.Frame);
    }

    [Fact]
    public void A_window_made_smaller_than_the_minimum_is_held_to_it_and_remembered_at_its_size()
    {
        using var rig = new HostRig();
        rig.Run(0.1);
        rig.Screen.Status = rig.Screen.Status with { Width = 200, Height = 300 };
        rig.Window(WindowChange.Resized);
        rig.Run(0.1);
        // 200×300 is under the minimum both ways, so both sides are raised.
        Assert.Equal((270, 480), rig.Screen.SizeCalls.Last());

        rig.Screen.Status = rig.Screen.Status with { Width = 700, Height = 1000 };
        rig.Window(WindowChange.Resized);
        rig.Run(0.1);
        // The state is saved by hand here and read back from the folder, which checks the file and
        // not just the value in memory.
        rig.Host.Window.SaveState();
        Assert.Equal(new WindowState(700, 1000, false), WindowState.Load(rig.StateDir, rig.Log));
    }

    [Fact]
    public void A_lost_display_ends_the_loop_with_a_reason_for_the_player()
    {
        using var rig = new HostRig();
        rig.Run(0.1);
        rig.Window(WindowChange.DisplayLost);
        // The event is only queued above, so the exception comes out of the loop when Run reaches
        // it.
        var e = Assert.Throws<WindowUnavailableException>(() => rig.Run(0.1));
        Assert.Contains("start it again", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copys_request_brings_the_window_forward_once()
    {
        using var rig = new HostRig(answerRaise: true);
        rig.Run(0.6);
        // Shows that the raise counted below comes from the request and not from the start of the
        // loop.
        Assert.Equal(0, rig.Screen.Raised);
        Assert.True(RaiseRequest.Send(rig.StateDir));
        rig.Run(1.2);
        Assert.Equal(1, rig.Screen.Raised);
        // The request must be gone from its path once answered, or it could be found and answered
        // again.
        Assert.False(File.Exists(RaiseRequest.PathIn(rig.StateDir)));
    }

    [Fact]
    public void F12_saves_the_picture_beside_the_log_names_its_folder_m_mutes_and_each_says_so_pressing_nothing()
    {
        using var rig = new HostRig();
        rig.Run(0.2);
        rig.Key(Key.F12);
        rig.Run(0.1);
        // The rig also gives the host a ScreenshotDir, "shots", but F12 saves into the state
        // folder. The number is 1 because the folder is fresh.
        Assert.Equal(Path.Combine(rig.StateDir, "screenshot-1.png"), Assert.Single(rig.Screen.Pictures));
        // The notice names the folder too, the one the help lists for screenshots.
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t == "画面を保存しました：screenshot-1.png\r\n" + rig.StateDir);
        Assert.Equal(rig.StateDir, rig.Host.Pictures.Folders.Screenshots);

        rig.Key(Key.M);
        Assert.True(rig.Host.Audio.Muted);
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t.StartsWith("消音しました", StringComparison.Ordinal));
        rig.Key(Key.M);
        Assert.False(rig.Host.Audio.Muted);
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t == "音を出します");
        Assert.Empty(rig.Taps.Taps);
        Assert.Equal(ScreenNames.StartUp, rig.World.CurrentScreen);
    }

    [Fact]
    public void Twenty_instant_clicks_on_the_titles_help_button_open_the_help_twenty_times()
    {
        using var rig = AtTitle();
        // Picks the button with the greatest Y. If the title's layout changes, this may find
        // another button, and the check for HelpPanel below will fail.
        var help = HostRig.Buttons(rig.World).OrderByDescending(o => o.Position.Y).First();
        for (int i = 0; i < 20; i++)
        {
            // Held for 0 ms: press and release carry the same time, so a loop that only looked at
            // the button's state once a frame would miss the click.
            rig.Click(help, 0);
            Assert.IsType<HelpPanel>(rig.Host.Overlay.Panel);
            rig.Key(Key.Escape);
            Assert.Null(rig.Host.Overlay.Panel);
        }
        // One log line for each opening, so a click that opened the help twice would show here
        // though the panel looked right.
        Assert.Equal(20, rig.Log.Lines.Count(l => l.EndsWith("window: help", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gamepads_a_confirms_its_b_goes_back_and_its_cross_walks_the_ring()
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        rig.Screen.Queue(InputEvent.PadPress(PadButton.A, rig.Now + 0.001));
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title after A");
        rig.Run(0.3);

        rig.Screen.Queue(InputEvent.PadPress(PadButton.Down, rig.Now + 0.001));
        rig.Run(0.05);
        Assert.NotNull(rig.Host.Input.Focused(rig.World));

        // B does what Escape does at the title: with nothing open it asks about quitting, and with
        // the dialog open it closes it without quitting.
        rig.Screen.Queue(InputEvent.PadPress(PadButton.B, rig.Now + 0.001));
        rig.Run(0.05);
        Assert.True(rig.World.Dialog.IsOpen);
        rig.Screen.Queue(InputEvent.PadPress(PadButton.B, rig.Now + 0.001));
        rig.Run(0.05);
        Assert.False(rig.World.Dialog.IsOpen);
        Assert.False(rig.Host.Quitting);
    }

    [Fact]
    public void In_the_quit_dialog_enter_presses_the_button_under_the_ring_else_yes()
    {
        using var rig = AtTitle();
        rig.Key(Key.Escape);
        Assert.True(rig.World.Dialog.IsOpen);
        rig.Key(Key.Tab);
        rig.Key(Key.Tab);
        // The ring stands on Yes after one Tab and No after two. No is the one to test, since
        // Enter without a ring presses Yes and could not be told apart from it.
        Assert.Equal(OverlayDialog.NoButton, rig.Host.Input.Focused(rig.World)?.Name);
        rig.Key(Key.Enter);
        Assert.False(rig.World.Dialog.IsOpen);
        Assert.False(rig.Host.Quitting);

        // Opened afresh with no Tab, so the ring from the first dialog must not linger on No. This
        // half comes last because the rig's Run stops as soon as the host is quitting.
        rig.Key(Key.Escape);
        rig.Key(Key.Enter);
        Assert.Equal(OverlayDialog.YesButton, rig.Taps.Taps.Last());
        Assert.True(rig.Host.Quitting);
    }
}
