/*
 * Drives the desktop host through simulated mouse and key events and checks which buttons report a
 * tap. A HostRig holds the host, its world, a log and the record of taps; a test runs it forward
 * so that a screen settles, finds a button by name or by the key it answers to, clicks it, then
 * reads the record. The house card tests start from AtTheCard, which replays the recorded tour up
 * to the card and hands the running rig to the test.
 */
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// Clicks of every length on every button of the screens and the panels: a press and a release
/// in one frame, and presses held over several frames (120 ms, 300 ms), are each one tap.
/// </summary>
public sealed class ClickTests
{
    /// <summary>
    /// At a 60 Hz refresh, 120 ms is about 7 frames and 300 ms is 18, while 0 puts press and
    /// release at the same moment.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(300)]
    public void Every_button_of_the_help_and_the_settings_takes_a_click_of_any_length(double heldMs)
    {
        using var rig = new HostRig();
        rig.Run(0.3);

        foreach (var (open, panel) in new (Action Open, string Panel)[] { (rig.Host.Panels.OpenHelp, "help"), (rig.Host.Panels.OpenSettings, "settings") })
        {
            open();
            rig.Run(0.05);
            // Names are kept, not objects: a click may close the panel, so the button is looked up
            // again by name just before its own click.
            var names = HostRig.Buttons(rig.Host.Overlay.Layer).Select(o => o.Name).ToList();
            // A minimum count keeps the loop below from passing on an empty or half-built panel.
            Assert.True(names.Count >= (panel == "help" ? 2 : 12), $"{panel}: {string.Join(", ", names)}");
            foreach (string name in names)
            {
                // The previous click may have closed this panel or opened another, so it is opened
                // again before the next name.
                if (rig.Host.Overlay.Panel?.Name != panel)
                {
                    open();
                    rig.Run(0.05);
                }
                int before = rig.Taps.Taps.Count;
                rig.Click(rig.Find(rig.Host.Overlay.Layer, name), heldMs);
                // Exactly one more tap, with this name last: a lost click, a doubled one and a
                // neighbour's tap all fail.
                Assert.True(rig.Taps.Taps.Count == before + 1 && rig.Taps.Taps[^1] == name, $"{panel}: {name} held {heldMs} ms was not taken ({string.Join(", ", rig.Taps.Taps.Skip(before))})");
            }
        }
        // What the buttons did shows: the settings' close button closed the panel, the window went back to its size.
        Assert.Contains(rig.Log.Lines, l => l.Contains("window: settings closed", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines, l => l.Contains("window: 270×480", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(300)]
    public void The_screens_and_the_quit_dialog_take_a_click_of_any_length(double heldMs)
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        Assert.Equal(ScreenNames.StartUp, rig.World.CurrentScreen);

        // The consent, then the title's start: each the screen's own confirm button.
        rig.Click(rig.World.ButtonForKey(InputKey.Confirm)!, heldMs);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title after the consent");
        rig.Run(0.3);
        rig.Click(rig.World.ButtonForKey(InputKey.Confirm)!, heldMs);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Game, "the game after the title");
        rig.Run(0.5);

        // Esc asks; No keeps playing; Yes ends.
        rig.Key(Platform.Key.Escape);
        Assert.True(rig.World.Dialog.IsOpen);
        rig.Click(rig.Find(rig.World, OverlayDialog.NoButton), heldMs);
        Assert.False(rig.World.Dialog.IsOpen);
        Assert.False(rig.Host.Quitting);
        rig.Key(Platform.Key.Escape);
        rig.Click(rig.Find(rig.World, OverlayDialog.YesButton), heldMs);
        // Only the last two taps are compared, since the consent and start clicks are in the
        // record before them.
        Assert.Equal([OverlayDialog.NoButton, OverlayDialog.YesButton], rig.Taps.Taps.TakeLast(2));
        Assert.True(rig.Host.Quitting);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    [InlineData(300)]
    public void The_house_card_takes_a_click_of_any_length(double heldMs)
    {
        using var rig = AtTheCard();

        var close = rig.World.ButtonForKey(InputKey.Cancel)!;
        rig.Click(close, heldMs);

        Assert.Equal(close.Name, rig.Taps.Taps.Last());
        rig.Run(0.5);
        Assert.Null(rig.World.ModalLayer);
    }

    /// <summary>
    /// Esc on the card must leave the close button's name in the record and must not open the quit
    /// dialog, which is what it does on the game screen.
    /// </summary>
    [Fact]
    public void Esc_closes_the_house_card_by_its_own_button_as_a_phones_back_key_would()
    {
        using var rig = AtTheCard();
        var close = rig.World.ButtonForKey(InputKey.Cancel)!;
        rig.Key(Platform.Key.Escape);
        rig.Run(0.5);
        Assert.Equal(close.Name, rig.Taps.Taps.Last());
        Assert.Null(rig.World.ModalLayer);
        Assert.False(rig.World.Dialog.IsOpen);
    }

    [Fact]
    public void A_press_on_one_button_and_a_release_on_another_or_in_the_bars_taps_nothing()
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        var confirm = rig.World.ButtonForKey(InputKey.Confirm)!;
        var at = rig.View.Rect(confirm).Center;
        // The press lies 1 ms ahead of the clock and the release 0.1 s after it, so the 0.3 s run
        // covers both.
        double t = rig.Now + 0.001;
        rig.Screen.Queue(Platform.InputEvent.Press(at, t));
        rig.Screen.Queue(Platform.InputEvent.Release(at + new System.Numerics.Vector2(0, 300), t + 0.1));
        rig.Run(0.3);
        Assert.Empty(rig.Taps.Taps);
        Assert.Equal(ScreenNames.StartUp, rig.World.CurrentScreen);
    }

    /// <summary>The screenshot tour as far as the rewarded card on the priest's screen.</summary>
    private static HostRig AtTheCard()
    {
        var tour = File.ReadAllLines(Path.Combine(RepoRoot(), "tools", "tour", "tour.txt"));
        int upTo = Array.FindIndex(tour, l => l.StartsWith("screenshot rewarded-ad", StringComparison.Ordinal));
        // Earlier screenshot lines are dropped, so the replay only plays the steps that lead to
        // the card.
        var script = Script.Parse(string.Join('\n', tour.Take(upTo).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal))));
        var rig = new HostRig(script: script);
        rig.RunUntil(() => rig.Log.Lines.Any(l => l.StartsWith("replay: done", StringComparison.Ordinal)), "the end of the script");
        rig.Run(0.5);
        // Checked here so that a changed tour fails at the setup, not in the click under test. The
        // caller owns the rig and disposes it.
        Assert.NotNull(rig.World.ModalLayer);
        Assert.NotNull(rig.World.ButtonForKey(InputKey.Cancel));
        return rig;
    }

    internal static string RepoRoot()
    {
        // Climbs from the test's output folder to the nearest one holding the solution; Parent is
        // null at the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
