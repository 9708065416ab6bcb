/*
 * Works the help and settings panels of a running HostRig with keys and clicks, then checks what
 * follows: captions on the overlay's layer, the live PlayChoices, and the files written to disk.
 * Most tests start from AtTitle, which passes the start-up screen with Enter; the last one replays
 * a script into the game instead. Caption and Saved read the state afresh at each call, so they
 * can be used right after an action. F1 and F2 open or close a panel, and Escape closes an open
 * one or, with none open, brings up the quit dialog.
 */
using System.Text.Json.Nodes;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>The help and the settings as the player reaches them in the running loop: by mouse and by keyboard.</summary>
public sealed class PanelTests
{
    /// <summary>
    /// A given window state plays the part of what an earlier run saved, which is how a restart is
    /// tested. The caller disposes the rig.
    /// </summary>
    private static HostRig AtTitle(WindowState? window = null)
    {
        var rig = new HostRig(window: window);
        rig.Run(0.3);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.3);
        return rig;
    }

    private static string Caption(HostRig rig, string name) => rig.Find(rig.Host.Overlay.Layer, name).Get<Label>()!.Text;

    /// <summary>Tab until the ring stands on the named button (at most once round the panel), then Enter.</summary>
    private static void TabTo(HostRig rig, string name)
    {
        // Focus that already stands on the button needs no Tab, so calling this again for the same
        // button presses it again. The bound of 40 ends the search when the name is not in the
        // ring, and the assertion then fails with the name that was reached.
        for (int i = 0; i < 40 && rig.Host.Input.Focused(rig.Host.Overlay.Layer)?.Name != name; i++)
        {
            rig.Key(Key.Tab);
        }
        Assert.Equal(name, rig.Host.Input.Focused(rig.Host.Overlay.Layer)?.Name);
        rig.Key(Key.Enter);
    }

    /// <summary>
    /// Parses the file on disk each time, so it proves that a choice was written and not just held
    /// in memory. A key missing from the file gives null.
    /// </summary>
    private static JsonNode? Saved(HostRig rig, string key) =>
        JsonNode.Parse(File.ReadAllText(rig.Launch.Paths.UserSettingsPath))![key];

    [Fact]
    public void The_gauge_and_flash_rows_change_the_choices_by_click_and_by_keyboard_and_write_settings_json()
    {
        using var rig = AtTitle();
        rig.Key(Key.F2);
        var choices = rig.Launch.Choices;
        Assert.Equal("100%", Caption(rig, "gaugeButton"));
        Assert.Equal("オフ", Caption(rig, "softFlashesButton"));

        // The choice, the caption and the file are checked together, as each is updated on its own
        // and could fall behind.
        rig.Click(rig.Find(rig.Host.Overlay.Layer, "gaugeButton"), 80);
        Assert.Equal(150, choices.GaugePercent);
        Assert.Equal("150%", Caption(rig, "gaugeButton"));
        Assert.Equal(150, Saved(rig, "gaugePercent")!.GetValue<int>());

        TabTo(rig, "gaugeButton");
        Assert.Equal(200, choices.GaugePercent);
        // Two presses take the gauge from 200% to 400%; the step between is not checked.
        TabTo(rig, "gaugeButton");
        TabTo(rig, "gaugeButton");
        Assert.Equal("400%", Caption(rig, "gaugeButton"));
        TabTo(rig, "gaugeButton");
        Assert.Equal(("制限なし", PlayChoices.NoTimeLimit), (Caption(rig, "gaugeButton"), choices.GaugePercent));
        // No time limit is stored as the word "off", whereas the percentages are stored as
        // numbers, hence the different type read here.
        Assert.Equal("off", Saved(rig, "gaugePercent")!.GetValue<string>());
        // One press past no limit comes round to 100%, and the file goes back from a word to a
        // number.
        TabTo(rig, "gaugeButton");
        Assert.Equal(100, choices.GaugePercent);
        Assert.Equal(100, Saved(rig, "gaugePercent")!.GetValue<int>());

        TabTo(rig, "softFlashesButton");
        Assert.True(choices.SoftFlashes);
        Assert.Equal("オン", Caption(rig, "softFlashesButton"));
        Assert.True(Saved(rig, "softFlashes")!.GetValue<bool>());
        rig.Click(rig.Find(rig.Host.Overlay.Layer, "softFlashesButton"), 0);
        Assert.False(choices.SoftFlashes);
        Assert.False(Saved(rig, "softFlashes")!.GetValue<bool>());
        // None of the clicks and Enter presses meant for the panel may have reached the title's
        // own buttons underneath.
        Assert.Equal(ScreenNames.Title, rig.World.CurrentScreen);
    }

    [Fact]
    public void A_choice_that_cannot_be_written_says_why_on_the_screen_and_still_applies()
    {
        using var rig = AtTitle();
        // A folder where the settings file should be: no write can succeed.
        string path = rig.Launch.Paths.UserSettingsPath;
        // The file has to go first, since a folder cannot be created where a file of that name
        // stands. Deleting a file that is not there is no error.
        File.Delete(path);
        Directory.CreateDirectory(path);
        rig.Key(Key.F2);
        rig.Click(rig.Find(rig.Host.Overlay.Layer, "softFlashesButton"), 0);
        rig.Run(0.1);

        // The choice holds in memory even though the write failed; LastProblem keeps the reason,
        // and the notice must quote it in full.
        Assert.True(rig.Launch.Choices.SoftFlashes);
        string problem = rig.Launch.Choices.LastProblem!;
        Assert.NotNull(problem);
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t == "設定を保存できませんでした：" + problem);
    }

    [Theory]
    [InlineData(270, 480, 0)]
    [InlineData(405, 720, 1)]
    [InlineData(540, 960, 2)]
    public void The_size_preset_is_marked_in_a_window_in_full_screen_and_after_a_restart_from_window_json(int w, int h, int preset)
    {
        string[] names = ["小", "中", "大"];
        WindowState saved;
        using (var rig = AtTitle())
        {
            rig.Key(Key.F2);
            rig.Click(rig.Find(rig.Host.Overlay.Layer, "scale" + preset), 0);
            rig.Run(0.1);
            // The window itself must have taken the size, and the dot must have moved to the
            // preset that was clicked.
            Assert.Equal((w, h), (rig.Screen.Status.Width, rig.Screen.Status.Height));
            Assert.Equal("●" + names[preset], Caption(rig, "scale" + preset));

            rig.Key(Key.F11);
            // Pressed twice to close the panel and open it again, so the captions read below
            // belong to a panel opened in full screen.
            rig.Key(Key.F2);
            rig.Key(Key.F2);
            Assert.True(rig.Host.Settings.Fullscreen);
            Assert.Equal("オン", Caption(rig, "fullscreenButton"));
            Assert.Equal("●" + names[preset], Caption(rig, "scale" + preset));
            // Exactly one preset bears the dot; the check above alone would also pass if all three
            // did.
            Assert.Equal(1, Enumerable.Range(0, 3).Count(i => Caption(rig, "scale" + i).StartsWith('●')));
            // Written and loaded while the first rig is still up, so the state can be carried over
            // to a second one.
            rig.Host.Window.SaveState();
            saved = WindowState.Load(rig.StateDir, rig.Log)!;
        }
        // The size kept is that of the window before full screen, for example 270×480 with the
        // flag set, and not the display's 1920 across.
        Assert.Equal(new WindowState(w, h, true), saved);

        // The next start opens in full screen at the display's size: the mark comes from window.json's size.
        using var again = AtTitle(saved);
        again.Key(Key.F2);
        Assert.True(again.Host.Settings.Fullscreen);
        // No preset is 1920 wide, so a mark derived from the current size would be missing here.
        Assert.Equal(1920, again.Screen.Status.Width);
        Assert.Equal("●" + names[preset], Caption(again, "scale" + preset));
    }

    [Fact]
    public void The_settings_panel_fits_the_canvas_and_says_where_each_setting_is_kept()
    {
        using var rig = AtTitle();
        rig.Key(Key.F2);
        var layer = rig.Host.Overlay.Layer;
        var sheet = rig.Find(layer, "settingsPanel");
        // Every visible part that bears a label, apart from the title.
        var parts = layer.Objects.Where(o => o.Active && o.Get<Label>() is not null && o.Name != "settingsTitle").ToList();
        foreach (var o in parts)
        {
            // The sheet need not be centred on the canvas, so the part is held to the sheet's
            // nearer edge. A sheet 800 high at y 20 would span -380 to 420 and give a bound of
            // 380, with one unit allowed for rounding.
            Assert.True(MathF.Abs(o.Position.Y) + (o.Size.Y / 2) <= (sheet.Size.Y / 2) - MathF.Abs(sheet.Position.Y) + 1, o.Name + " stands outside the sheet");
            Assert.True(MathF.Abs(o.Position.X) + (o.Size.X / 2) <= sheet.Size.X / 2, o.Name + " is wider than the sheet");
        }
        // No two of the panel's parts cover each other.
        var boxes = parts.Where(o => o.Name is not ("settingsPanel" or "panelDim")).ToList();
        foreach (var a in boxes)
        {
            foreach (var b in boxes.Where(b => b != a))
            {
                // Two boxes overlap when their centres are closer than half the sum of their sizes
                // on both axes. The half unit lets edges touch: rows 60 high and 60 apart give 60
                // < 59.5, which is false.
                bool overlap = MathF.Abs(a.Position.X - b.Position.X) < (a.Size.X + b.Size.X) / 2 - 0.5f
                    && MathF.Abs(a.Position.Y - b.Position.Y) < (a.Size.Y + b.Size.Y) / 2 - 0.5f;
                Assert.False(overlap, $"{a.Name} covers {b.Name}");
            }
        }
        string note = Caption(rig, "settingsNote");
        Assert.Contains("window.json", note, StringComparison.Ordinal);
        Assert.Contains("settings.json", note, StringComparison.Ordinal);
        Assert.True(note.IndexOf("窓の大きさ", StringComparison.Ordinal) < note.IndexOf("window.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_quit_dialog_shows_the_pause_word_above_its_box_and_it_goes_with_the_dialog()
    {
        using var rig = AtTitle();
        // The object exists from the start and is switched on and off, so one reference serves for
        // the whole test.
        var word = rig.Host.Overlay.Layer.Find("pauseText")!;
        Assert.False(word.Active);
        rig.Key(Key.Escape);
        rig.Run(0.05);
        Assert.True(rig.World.Dialog.IsOpen);
        Assert.True(word.Active);
        Assert.Equal("一時停止", word.Get<Label>()!.Text);
        Assert.False(rig.Host.Overlay.Layer.Find("pauseVeil")!.Active);
        var box = rig.World.Objects.First(o => o.Active && o.Name == "dialogPanel");
        // The word's lower edge against the box's upper one, y up. The two objects live in
        // different worlds, the overlay's layer and the game's, but both use canvas units, so
        // their positions can be compared.
        Assert.True(word.Position.Y - (word.Size.Y / 2) >= box.Position.Y + (box.Size.Y / 2), "the word covers the dialog's box");

        rig.Key(Key.N);
        rig.Run(0.05);
        Assert.False(word.Active);
    }

    [Fact]
    public void The_helps_battle_page_lists_the_notebook_of_the_live_history_and_it_grows()
    {
        using var rig = AtTitle();
        // The book the game itself writes to. Moves noted in it below must turn up in the help
        // without a restart.
        var book = GameSetup.RunBookOf(rig.World)!;
        var layer = rig.Host.Overlay.Layer;
        // Collects the visible notebook lines in the order of the layer. The trailing digit picks
        // out the numbered lines from other objects whose names begin the same way.
        List<string> Shown() => layer.Objects.Where(o => o.Active && o.Name.StartsWith("helpNotebook", StringComparison.Ordinal) && char.IsDigit(o.Name[^1]))
            .Select(o => o.Get<Label>()!.Text).ToList();

        rig.Key(Key.F1);
        var help = Assert.IsType<HelpPanel>(rig.Host.Overlay.Panel);
        rig.Click(rig.Find(layer, HelpPanel.NextButton), 0);
        Assert.Equal(1, help.Page);
        Assert.Equal(["まだ魔物の動きを見ていない"], Shown());
        // The help is closed before the history changes and opened again afterwards, so each check
        // reads a newly opened panel.
        rig.Key(Key.Escape);

        // Met as the game meets them: one answered, one only seen so far, more than one page's worth after.
        book.History.NoteMove("かまえている", MoveAnswer.Defend);
        // A move without words and without an answer yet: it is listed as saying nothing, with
        // question marks in place of the answer.
        book.History.NoteMove("", null);
        rig.Key(Key.F1);
        TabTo(rig, HelpPanel.NextButton);
        Assert.Equal(RunBook.NotebookLines(book.History), Shown());
        // The line above holds the panel to RunBook's own text; this one pins that text down, so a
        // change in both at once would still be seen.
        Assert.Equal(["「…はかまえている」 → 防御する", "「…は」（何も言わない） → ？？？"], Shown());
        rig.Key(Key.Escape);

        // With the two moves above this makes NotebookFirstPageLines + 5 lines, which spill over
        // onto a second notebook page.
        for (int i = 0; i < HelpPanel.NotebookFirstPageLines + 3; i++)
        {
            book.History.NoteMove("動き" + i, MoveAnswer.Attack);
        }
        var all = RunBook.NotebookLines(book.History);
        rig.Key(Key.F1);
        help = Assert.IsType<HelpPanel>(rig.Host.Overlay.Panel);
        // The opening page, two pages of notebook and the folders. The panel is fetched anew
        // because it was closed and opened since.
        Assert.Equal(4, help.PageCount);
        var seen = new List<string>();
        // Next is pressed before each reading, so the loop covers pages 1 and 2 and stops short of
        // the folders. Joined together they must give the whole list in order, with no line lost
        // or repeated at the page break.
        for (int page = 1; page < help.PageCount - 1; page++)
        {
            TabTo(rig, HelpPanel.NextButton);
            seen.AddRange(Shown());
        }
        Assert.Equal(all, seen);

        // The last page: the four folders, as the host keeps them.
        TabTo(rig, HelpPanel.NextButton);
        var folders = rig.Host.Pictures.Folders;
        Assert.Equal(folders.Save, Caption(rig, "helpFolderSave"));
        Assert.Equal(Path.GetDirectoryName(rig.Launch.Paths.UserSettingsPath), Caption(rig, "helpFolderSettings"));
        Assert.Equal(rig.StateDir, Caption(rig, "helpFolderLog"));
        Assert.Equal(rig.StateDir, Caption(rig, "helpFolderScreenshots"));
        Assert.Equal(ScreenNames.Title, rig.World.CurrentScreen);
    }

    [Fact]
    public void The_games_time_out_notice_shows_in_the_window_clear_of_the_windows_own_notices()
    {
        // Into the first crossroads, then nothing: the gauge runs out and the side is chosen.
        var script = Script.Parse(string.Join('\n', "seed 7", "ads off", "frames 40", "left", "frames 20", "go", "frames 5", "left", "frames 10", "draws 1 2 2 4", "go", "frames 45", "frames 400"));
        using var rig = new HostRig(script: script);
        // Waits for the replay's closing log line, as the script plays within the running loop and
        // the notice is due at its end.
        rig.RunUntil(() => rig.Log.Lines.Any(l => l.StartsWith("replay: done", StringComparison.Ordinal)), "the end of the script");
        var notice = rig.World.Objects.First(o => o.Name == "autoChoiceNotice");
        Assert.True(notice.Active);
        Assert.StartsWith("時間切れ：", notice.Get<Label>()!.Text, StringComparison.Ordinal);

        // As many of the window's notices as ever stand at once, each of two lines (the tallest).
        for (int i = 0; i <= HostOverlay.MaxToasts; i++)
        {
            rig.Host.Notify("画面を保存しました：screenshot-1.png\r\n/home/someone/.local/state/wakaremichi");
        }
        rig.Run(0.1);
        var toasts = rig.Host.Overlay.Layer.Objects.Where(o => o.Active && o.Name == "toast").ToList();
        Assert.Equal(HostOverlay.MaxToasts, toasts.Count);
        Assert.True(notice.Active);
        foreach (var t in toasts)
        {
            // The top edge of the window's notice must lie strictly below the bottom edge of the
            // game's, whatever their widths.
            Assert.True(t.Position.Y + (t.Size.Y / 2) < notice.Position.Y - (notice.Size.Y / 2), "a notice of the window covers the game's time-out notice");
        }
    }
}
