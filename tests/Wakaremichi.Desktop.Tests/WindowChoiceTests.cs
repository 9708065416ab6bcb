using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// The window's size as the player chose it: kept through what the system answers, written to
/// window.json soon after a change (once when a drag stops), fitted to a small screen only on a
/// first start or when the screen is smaller than the size kept.
/// </summary>
public sealed class WindowChoiceTests
{
    private static HostRig AtTitle(WindowState? window = null)
    {
        var rig = new HostRig(window: window);
        rig.Run(1.2);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.3);
        return rig;
    }

    private static string Caption(HostRig rig, string name) => rig.Find(rig.Host.Overlay.Layer, name).Get<Label>()!.Text;

    /// <summary>What the system does after the game asks for the size (a window manager that keeps a window within the screen).</summary>
    private static void SystemAnswers(HostRig rig, int width, int height)
    {
        rig.Screen.Status = rig.Screen.Status with { Width = width, Height = height };
        rig.Window(WindowChange.Resized);
        rig.Run(2 / 60.0);
    }

    private static WindowState? Kept(HostRig rig) => WindowState.Load(rig.StateDir, rig.Log);

    [Theory]
    [InlineData(0, 270, 480, 270, 480)]
    [InlineData(1, 405, 720, 405, 700)]
    [InlineData(2, 540, 960, 518, 922)]
    public void A_preset_stays_chosen_whatever_size_the_system_gives_and_comes_back_marked_at_the_next_start(int preset, int w, int h, int givenW, int givenH)
    {
        string[] names = ["小", "中", "大"];
        WindowState? kept;
        using (var rig = AtTitle(new WindowState(700, 1000, false)))
        {
            rig.Key(Key.F2);
            rig.Click(rig.Find(rig.Host.Overlay.Layer, "scale" + preset), 0);
            Assert.Equal((w, h), rig.Screen.SizeCalls.Last());
            SystemAnswers(rig, givenW, givenH);

            Assert.Equal("●" + names[preset], Caption(rig, "scale" + preset));
            Assert.Equal(1, Enumerable.Range(0, 3).Count(i => Caption(rig, "scale" + i).StartsWith('●')));
            // Written a moment after the change, while the window is still open.
            rig.Run(WindowControl.SaveDelay + 0.1);
            kept = Kept(rig);
        }
        Assert.Equal(new WindowState(w, h, false), kept);

        using var again = AtTitle(kept);
        again.Key(Key.F2);
        Assert.Equal("●" + names[preset], Caption(again, "scale" + preset));
    }

    [Fact]
    public void A_drag_is_the_new_choice_and_is_written_once_it_stops()
    {
        using var rig = AtTitle(new WindowState(700, 1000, false));
        rig.Key(Key.F2);
        rig.Click(rig.Find(rig.Host.Overlay.Layer, "scale2"), 0);
        rig.Run(WindowControl.AnswerTime + WindowControl.SaveDelay);
        Assert.Equal(new WindowState(540, 960, false), Kept(rig));

        // The player drags the border: a new size every frame, for half a second.
        for (int i = 1; i <= 30; i++)
        {
            SystemAnswers(rig, 540 + (i * 4), 960 - (i * 8));
            Assert.Equal(new WindowState(540, 960, false), Kept(rig));
        }
        rig.Run(WindowControl.SaveDelay + 0.1);

        Assert.Equal(new WindowState(660, 720, false), Kept(rig));
        Assert.Equal((660, 720), rig.Host.Window.Chosen);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Caption(rig, "scale" + i).StartsWith('●'), Caption(rig, "scale" + i)));
    }

    [Fact]
    public void Full_screen_is_written_soon_after_it_changes_with_the_size_it_returns_to()
    {
        using var rig = AtTitle(new WindowState(405, 720, false));
        rig.Key(Key.F11);
        rig.Run(WindowControl.SaveDelay + 0.1);
        Assert.Equal(new WindowState(405, 720, true), Kept(rig));

        rig.Key(Key.F11);
        // Back in a window, the system brings back a size of its own.
        SystemAnswers(rig, 400, 700);
        rig.Run(WindowControl.SaveDelay + 0.1);
        Assert.Equal(new WindowState(405, 720, false), Kept(rig));
    }

    /// <summary>The size asked for at the opening, the screen's height, whether it was kept in window.json; the size the window is given (none: as it opened) and the size chosen from then on.</summary>
    [Theory]
    [InlineData(540, 960, 1024, false, 518, 922, 518, 922)]
    [InlineData(540, 960, 1080, false, 0, 0, 540, 960)]
    [InlineData(540, 960, 1024, true, 0, 0, 540, 960)]
    [InlineData(540, 960, 960, true, 0, 0, 540, 960)]
    [InlineData(540, 960, 900, true, 456, 810, 540, 960)]
    [InlineData(720, 1280, 1024, true, 518, 922, 720, 1280)]
    public void The_opening_fits_the_screen_on_a_first_start_or_a_screen_now_smaller_than_the_size_kept(int w, int h, int screen, bool kept, int givenW, int givenH, int chosenW, int chosenH)
    {
        using var rig = new HostRig(window: new WindowState(w, h, false));
        rig.Screen.DisplayHeight = screen;

        rig.Host.Window.FitScreen(screen, kept);

        Assert.Equal(givenW == 0 ? [] : [(givenW, givenH)], rig.Screen.SizeCalls);
        Assert.Equal((chosenW, chosenH), rig.Host.Window.Chosen);
    }
}
