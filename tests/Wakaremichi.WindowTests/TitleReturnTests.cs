/*
 * Checks the quit dialog's third choice at two levels. The in-process tests build a dialog through
 * DialogWithThirdChoice, feed made-up events to the input router, step the world once and then
 * look at which callback ran. The window tests start the real program on a temporary data folder,
 * send it keys through xdotool, and follow it only by what it leaves on disk: WaitForLog holds the
 * next keys back until a log line appears, and StoredProgress reads the save. The last checks on
 * the saves come after the game has exited.
 */
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using static Wakaremichi.WindowTests.WindowBehaviourTests;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The quit dialog's タイトルへ: reached by keys, the mouse and the pad through the window's own
/// input, and in the real window back to the title and into the same run again.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class TitleReturnTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-title-window").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Each row is a way and its presses in order. The names are parsed as Key for "keys" and as
    /// PadButton for "pad", so a name outside that enum throws and fails its row; the mouse row has
    /// no presses because the test builds its own click.
    /// </summary>
    public static TheoryData<string, string[]> Ways => new()
    {
        // The ring goes Yes, No, then the third button under them.
        { "keys", ["Tab", "Tab", "Tab", "Enter"] },
        { "keys", ["Down", "Down", "Down", "Space"] },
        { "keys", ["Tab", "Down", "Up", "Right", "Right", "Enter"] },
        { "pad", ["Down", "Down", "Down", "A"] },
        { "pad", ["Right", "Right", "Left", "Down", "Down", "A"] },
        { "mouse", [] },
        // Enter is Yes until the ring moves: one ↓ must land under Yes and No, not on Yes (which quits).
        { "keys", ["Down", "Enter"] },
        { "pad", ["Down", "A"] },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_third_choice_is_reached_by_keys_pad_and_mouse_and_answers_nothing(string way, string[] presses)
    {
        var (world, input, answers, chosen) = DialogWithThirdChoice();
        var view = CanvasView.Fit(540, 960);
        // Event times only go forward: presses come at 1.1, 1.2 and so on, and the mouse click is
        // pressed at 1 and released at 1.05.
        double t = 1;
        if (way == "mouse")
        {
            // Aims at the button where the view places it, so the click follows the layout instead
            // of a fixed point.
            var at = view.Rect(world.Find(OverlayDialog.ExtraButton)!).Center;
            input.Handle(world, view, InputEvent.Move(at, t));
            input.Handle(world, view, InputEvent.Press(at, t));
            input.Handle(world, view, InputEvent.Release(at, t + 0.05));
        }
        foreach (string p in presses)
        {
            t += 0.1;
            input.Handle(world, view, way == "pad" ? InputEvent.PadPress(Enum.Parse<PadButton>(p), t) : InputEvent.KeyPress(Enum.Parse<Key>(p), t));
        }
        world.Step();
        // Exactly one call: a choice that fired twice would fail here, and a Yes or No given along
        // with it would fail on the next line.
        Assert.Equal(1, chosen());
        Assert.Empty(answers);
        Assert.False(world.Dialog.IsOpen);
        Assert.Null(world.Find(OverlayDialog.ExtraButton));
    }

    [Theory]
    [InlineData("Y", true)]
    [InlineData("N", false)]
    [InlineData("Escape", false)]
    [InlineData("Enter", true)]
    public void Yes_and_no_keep_their_keys_beside_the_third_choice(string key, bool yes)
    {
        // No press moves the ring first, so the Enter row checks that Enter alone still means Yes
        // while the third button is shown.
        var (world, input, answers, chosen) = DialogWithThirdChoice();
        input.Handle(world, CanvasView.Fit(540, 960), InputEvent.KeyPress(Enum.Parse<Key>(key), 1));
        world.Step();
        Assert.Equal([yes], answers);
        Assert.Equal(0, chosen());
    }

    [Fact]
    public void A_choice_not_offered_shows_no_third_button()
    {
        var world = NewWorld();
        var dialog = (OverlayDialog)world.Dialog;
        // Set before ShowYesNo, like in DialogWithThirdChoice; the only difference that matters is
        // Offered returning false.
        dialog.Extra = new DialogChoice { Caption = DesktopHost.TitleCaption, Chosen = () => { }, Offered = () => false };
        dialog.ShowYesNo("アプリを終了しますか？", _ => { });
        Assert.False(dialog.ExtraShown);
        Assert.Null(world.Find(OverlayDialog.ExtraButton));
        // Chosen does nothing here, so the false returned is the sign that a choice not offered
        // cannot be taken.
        Assert.False(dialog.Choose());
        Assert.NotNull(world.Find(OverlayDialog.YesButton));
    }

    /// <summary>In the window: a run under way, Esc, the ring to タイトルへ, Enter; the title, はじめる, and the same stored run.</summary>
    [WindowToolsFact("xdotool")]
    public void In_the_window_the_title_and_start_resume_the_stored_run()
    {
        string data = Path.Combine(dir, "data");
        int progressBefore;
        // The frame limit is far beyond what the test needs: the game should end by the Yes below,
        // and the limit only stops one left running.
        using (var game = DesktopProgram.Start("--data-dir", data, "--seed", "7", "--exit-after-frames", "100000"))
        {
            string window = WaitForWindow(game);
            WaitForLog(data, "window: first frame");
            // The first Return agrees and the second starts the run from the title; then come
            // three picks, right, left, left, each confirmed with Return.
            foreach (string key in new[] { "Return", "Return", "Right", "Return", "Left", "Return", "Left", "Return" })
            {
                Key(window, key);
            }
            Thread.Sleep(800);
            Key(window, "Escape");
            // StoredProgress takes the first value it can read, even an old one, so the pause and
            // the Escape have to come before it.
            progressBefore = StoredProgress(data);
            Assert.True(progressBefore >= 1, "the walk went down");
            foreach (string key in new[] { "Tab", "Tab", "Tab", "Return" })
            {
                Key(window, key);
            }
            WaitForLog(data, "window: back to the title");
            // はじめる on the title, then the quit dialog once more, and Yes.
            Key(window, "Return");
            Thread.Sleep(500);
            Key(window, "Escape");
            Key(window, "y");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        // progressBefore is at least 1 here, so the -1 of an unreadable save cannot pass as equal.
        // A run started over and saved with other progress would differ.
        Assert.Equal(progressBefore, StoredProgress(data));
        Assert.Contains("key_lv", File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)), StringComparison.Ordinal);
    }

    /// <summary>In the window: 今日の迷宮 on the title opens the day's own slot; タイトルへ leads back; prefs.txt is never written.</summary>
    [WindowToolsFact("xdotool")]
    public void In_the_window_the_day_plays_in_its_own_slot_and_the_title_leads_back()
    {
        string data = Path.Combine(dir, "data");
        using (var game = DesktopProgram.Start("--data-dir", data, "--seed", "7", "--exit-after-frames", "100000"))
        {
            string window = WaitForWindow(game);
            WaitForLog(data, "window: first frame");
            // Agree; on the title ↑ from no ring stands on the last button, 今日の迷宮.
            Key(window, "Return");
            Thread.Sleep(400);
            Key(window, "Up");
            Key(window, "Return");
            // The walk waits for this line, or its first keys could still land on the title.
            WaitForLog(data, "in its own slot");
            foreach (string key in new[] { "Right", "Return", "Left", "Return", "Left", "Return" })
            {
                Key(window, key);
            }
            Thread.Sleep(800);
            Key(window, "Escape");
            Assert.True(StoredProgress(data, FilePreferenceStore.DayFileName) >= 1, "the day's walk went down");
            foreach (string key in new[] { "Tab", "Tab", "Tab", "Return" })
            {
                Key(window, key);
            }
            WaitForLog(data, "window: back to the title");
            Key(window, "Escape");
            Key(window, "y");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        // Looked at after the exit, so a write made while the game closes is caught too.
        Assert.False(File.Exists(Path.Combine(data, FilePreferenceStore.FileName)), "prefs.txt was written");
        Assert.True(StoredProgress(data, FilePreferenceStore.DayFileName) >= 1);
    }

    /// <summary>
    /// Polls about four seconds, since the game writes in its own time: a file that is missing,
    /// does not parse or lacks key_progress is tried again. It gives -1 when time runs out, which
    /// fails the callers' "at least 1".
    /// </summary>
    private static int StoredProgress(string data, string file = FilePreferenceStore.FileName)
    {
        for (int i = 0; i < 40; i++)
        {
            string path = Path.Combine(data, file);
            if (File.Exists(path) && FilePreferenceStore.Parse(File.ReadAllText(path), out _) is { } values && values.TryGetValue("key_progress", out int p))
            {
                return p;
            }
            Thread.Sleep(100);
        }
        return -1;
    }

    private static (World World, InputRouter Input, List<bool> Answers, Func<int> Chosen) DialogWithThirdChoice()
    {
        var world = NewWorld();
        var dialog = (OverlayDialog)world.Dialog;
        int chosen = 0;
        var answers = new List<bool>();
        // Offered is left unset, and the assertion on ExtraShown below confirms that the choice is
        // then shown.
        dialog.Extra = new DialogChoice { Caption = DesktopHost.TitleCaption, Chosen = () => chosen++ };
        dialog.ShowYesNo("アプリを終了しますか？", answers.Add);
        Assert.True(dialog.ExtraShown);
        // The count goes out as a function because a plain int would be copied now and stay 0; the
        // list needs no such step, being shared by reference.
        return (world, new InputRouter(new DesktopDevice(new MemoryLog())), answers, () => chosen);
    }

    /// <summary>
    /// New services at each call, so no test case sees what another one stored, logged or played.
    /// </summary>
    private static World NewWorld() => new(new Services
    {
        Random = new ScriptedRandom(),
        Prefs = new MemoryPreferenceStore(),
        Log = new MemoryLog(),
        Device = new HeadlessDevice(new MemoryLog()),
        Audio = new RecordingAudio(),
    });

    /// <summary>
    /// Looks for the text anywhere in the log, up to 600 times with 50 ms between, so for at least
    /// 30 seconds. A line already written counts at once: a text that the log repeats cannot mark
    /// its second occurrence.
    /// </summary>
    private static void WaitForLog(string data, string start)
    {
        string path = Path.Combine(data, "log.txt");
        for (int i = 0; i < 600; i++)
        {
            if (File.Exists(path))
            {
                // Sharing for reading and writing lets the log be opened while the game still
                // holds it open to write.
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (reader.ReadToEnd().Contains(start, StringComparison.Ordinal))
                {
                    return;
                }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no '{start}' in the log");
    }
}
