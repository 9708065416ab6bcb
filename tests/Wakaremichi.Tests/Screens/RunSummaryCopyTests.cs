using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Screens;

/// <summary>The run summary's new best and its コピー button, on the game screen.</summary>
public class RunSummaryCopyTests
{
    [Fact]
    public void A_run_deeper_than_the_history_says_so_and_its_line_is_copied_while_the_summary_stands()
    {
        var history = new MemoryRunHistoryStore(new DateTime(2027, 1, 4, 21, 0, 0));
        var earlier = new RunHistory();
        earlier.Add(new RunRecord { Ended = new DateTime(2027, 1, 3, 20, 0, 0), Depth = 5, Level = 1, Cause = "スライム" });
        earlier.Add(new RunRecord { Ended = new DateTime(2027, 1, 3, 21, 0, 0), Depth = 50, Level = 9, Cause = "オーク", Seeded = true, Seed = 3 });
        history.Save(earlier);
        var h = new HeadlessGame(new SplitMix64Random(5), catalogue: TestCatalogue.Make(), history: history).OpenGameScreen();
        Assert.False(h.Shown(RunSummaryCopy.ButtonName));

        h.Record!.progress = 9;
        h.Control!.hp = 0;
        h.Step(2);
        Assert.True(h.Shown("runSummaryText"));
        Assert.Equal("― 冒険の記録 ―  " + RunBook.NewBestMark, h.Text("runSummaryText").Split("\r\n")[0]);
        Assert.True(h.Shown(RunSummaryCopy.ButtonName));

        h.Tap(RunSummaryCopy.ButtonName);
        string line = Assert.Single(h.Device.CopiedTexts);
        Assert.StartsWith("分かれ道 ふつう 90m 倒れた：", line, StringComparison.Ordinal);
        Assert.Equal("済み", h.Text(RunSummaryCopy.ButtonName));

        // The next Go takes the summary and its button away; a tap then copies nothing.
        h.Tap("goButton");
        h.Step();
        Assert.False(h.Shown("runSummaryText"));
        Assert.False(h.Shown(RunSummaryCopy.ButtonName));
        h.Tap(RunSummaryCopy.ButtonName);
        Assert.Single(h.Device.CopiedTexts);

        // Not as deep as the run before: no new best, and the button is fresh again.
        h.WaitForButtons();
        h.Record.progress = 7;
        h.Control.hp = 0;
        h.Step(2);
        Assert.Equal("― 冒険の記録 ―", h.Text("runSummaryText").Split("\r\n")[0]);
        Assert.Equal(RunSummaryCopy.Caption, h.Text(RunSummaryCopy.ButtonName));
    }
}
