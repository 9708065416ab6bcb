/*
 * Sends window events through InputRouter into a headless game and reads the screen's texts and
 * the device's copied texts to see what they did. The records tests start from a history saved
 * before the game is built, so titles and dates are known in advance. The clipboard tests then
 * take DesktopDevice alone, with a fake clipboard, with none, and with the system's own, and check
 * the result, the notice and the log.
 */
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.WindowTests;

/// <summary>The records' pages and the copied result by the window's keys, pad and mouse.</summary>
public sealed class RecordKeysTests
{
    /// <summary>
    /// Shared by the router and Click, so a point worked out from an object's rectangle maps back
    /// to that same object.
    /// </summary>
    private static readonly CanvasView View = CanvasView.Fit(540, 960);

    /// <summary>
    /// Opens the records screen with the given number of runs. Run i ends at 10:0i with depth i +
    /// 1, so its minute and depth identify it; i serves as the minute, so runs must not exceed 60.
    /// A Step follows each tap so the next button is there to be found.
    /// </summary>
    private static HeadlessGame AtRecords(int runs)
    {
        var store = new MemoryRunHistoryStore();
        var h = new RunHistory();
        for (int i = 0; i < runs; i++)
        {
            h.Add(new RunRecord { Ended = new DateTime(2027, 1, 4, 10, i, 0), Depth = i + 1, Level = 1, Cause = "スライム" });
        }
        store.Save(h);
        var g = new HeadlessGame(new SplitMix64Random(1), history: store);
        g.Step();
        g.Tap("agreeButton");
        g.Step();
        g.Tap("recordButton");
        g.Step();
        return g;
    }

    private static InputRouter Router() => new(new DesktopDevice(new MemoryLog()));

    /// <summary>
    /// Each case starts afresh on the page the screen opens with: one turn forward gives 記録：やさしい,
    /// one turn back 冒険の履歴.
    /// </summary>
    public static TheoryData<string, InputEvent, string> PageEvents() => new()
    {
        { "PageDown", InputEvent.KeyPress(Key.PageDown, 0), "記録：やさしい" },
        { "PageUp", InputEvent.KeyPress(Key.PageUp, 0), "冒険の履歴" },
        { "→", InputEvent.KeyPress(Key.Right, 0), "記録：やさしい" },
        { "←", InputEvent.KeyPress(Key.Left, 0), "冒険の履歴" },
        { "D", InputEvent.KeyPress(Key.D, 0), "記録：やさしい" },
        { "pad right shoulder", InputEvent.PadPress(PadButton.RightShoulder, 0), "記録：やさしい" },
        { "pad left shoulder", InputEvent.PadPress(PadButton.LeftShoulder, 0), "冒険の履歴" },
        { "pad d-pad left", InputEvent.PadPress(PadButton.Left, 0), "冒険の履歴" },
    };

    [Theory]
    [MemberData(nameof(PageEvents))]
    public void Keys_and_the_pad_turn_the_records_pages_both_ways(string what, InputEvent e, string title)
    {
        var g = AtRecords(3);
        Router().Handle(g.World, View, e);
        Assert.True(title == g.Text("recordTitle"), $"{what}: {g.Text("recordTitle")}");
    }

    [Fact]
    public void A_run_opens_by_the_arrows_and_Enter_or_a_click_and_C_copies_its_line()
    {
        var g = AtRecords(3);
        var router = Router();
        router.Handle(g.World, View, InputEvent.KeyPress(Key.PageUp, 0)); // the runs, newest first
        router.Handle(g.World, View, InputEvent.KeyPress(Key.Down, 0));
        router.Handle(g.World, View, InputEvent.KeyPress(Key.Down, 0));
        // Newest first, runRow1 is the second newest of three: i = 1, ended 10:01 with depth 2,
        // which the copied line gives as 20m.
        Assert.Equal("runRow1", router.Focused(g.World)?.Name);
        router.Handle(g.World, View, InputEvent.KeyPress(Key.Enter, 0));
        Assert.Equal("冒険の記録", g.Text("recordTitle"));
        Assert.StartsWith("2027年1月4日 10:01", g.Text("runDetailText"), StringComparison.Ordinal);

        router.Handle(g.World, View, InputEvent.KeyPress(Key.C, 0));
        Assert.Equal(["分かれ道 ふつう 20m 倒れた：スライム"], g.Device.CopiedTexts);

        // Back to the list by a click on 履歴へ戻る, then the newest run by a click on its row.
        Click(router, g.World, "runBackButton");
        Assert.Equal("冒険の履歴", g.Text("recordTitle"));
        Click(router, g.World, "runRow0");
        Assert.StartsWith("2027年1月4日 10:02", g.Text("runDetailText"), StringComparison.Ordinal);

        // C where no result stands copies nothing.
        Click(router, g.World, "runBackButton");
        router.Handle(g.World, View, InputEvent.KeyPress(Key.C, 0));
        // Still the single line copied earlier, so C on the list added nothing.
        Assert.Single(g.Device.CopiedTexts);
    }

    [Fact]
    public void C_copies_the_run_summary_while_it_stands()
    {
        var g = new HeadlessGame(new SplitMix64Random(1), history: new MemoryRunHistoryStore()).OpenGameScreen();
        var router = Router();
        router.Handle(g.World, View, InputEvent.KeyPress(Key.C, 0));
        Assert.Empty(g.Device.CopiedTexts);
        // Ends the run by emptying hp; the steps let the game notice it and put up the summary
        // that C copies. Before this, the same key copied nothing.
        g.Control!.hp = 0;
        g.Step(2);
        router.Handle(g.World, View, InputEvent.KeyPress(Key.C, 0));
        Assert.StartsWith("分かれ道 ふつう 0m 倒れた：", Assert.Single(g.Device.CopiedTexts), StringComparison.Ordinal);
    }

    /// <summary>
    /// Presses and releases at the centre of the named object, found anew at each call because
    /// pages change what is on screen. A name that is not there fails the test with an exception.
    /// </summary>
    private static void Click(InputRouter router, World world, string name)
    {
        var at = View.Rect(world.Find(name)!).Center;
        router.Handle(world, View, InputEvent.Press(at, 0));
        router.Handle(world, View, InputEvent.Release(at, 0));
    }
}

/// <summary>The desktop's clipboard: the device's copy goes through it and says how it went.</summary>
[Collection(SdlCollection.Name)]
public sealed class ClipboardTests(SdlFixture sdl)
{
    private sealed class FakeClipboard(bool works) : IClipboard
    {
        public List<string> Texts { get; } = new();

        public bool SetText(string text, out string? why)
        {
            // The text is kept even when the copy is set to fail, so the test can tell a refused
            // copy from one never tried.
            Texts.Add(text);
            why = works ? null : "the owner of the selection went away";
            return works;
        }
    }

    [Theory]
    [InlineData(true, "クリップボードにコピーしました", null)]
    [InlineData(false, "コピーできませんでした", "could not copy to the clipboard: the owner of the selection went away")]
    public void The_device_copies_through_the_clipboard_and_says_how_it_went(bool works, string notice, string? logged)
    {
        var log = new MemoryLog();
        var clipboard = new FakeClipboard(works);
        var device = new DesktopDevice(log, clipboard: clipboard);
        var notices = new List<string>();
        device.Notice += (text, _) => notices.Add(text);
        Assert.Equal(works, ((IDevice)device).CopyText("分かれ道 ふつう 120m 倒れた：スライム"));
        Assert.Equal(["分かれ道 ふつう 120m 倒れた：スライム"], clipboard.Texts);
        Assert.Equal([notice], notices);
        // Only log lines that mention the clipboard are compared: none after success, and exactly
        // one with the reason after failure.
        Assert.Equal(logged is null ? [] : [logged], log.Lines.Where(l => l.Contains("clipboard", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_device_without_a_clipboard_refuses_and_says_so()
    {
        var log = new MemoryLog();
        var device = new DesktopDevice(log);
        // With no clipboard given, the copy returns false and logs a reason instead of throwing.
        Assert.False(((IDevice)device).CopyText("x"));
        Assert.Contains("could not copy to the clipboard: no clipboard", log.Lines);
    }

    [WindowFact]
    public void The_system_clipboard_takes_a_japanese_line()
    {
        // SDL's clipboard belongs to its video subsystem, so that has to be up before SetText is
        // called.
        Assert.NotNull(sdl.Video);
        Assert.True(new Wakaremichi.Desktop.Platform.Sdl.SdlClipboard().SetText("分かれ道 1月4日の迷宮 ふつう 1230m", out string? why), why);
    }
}
