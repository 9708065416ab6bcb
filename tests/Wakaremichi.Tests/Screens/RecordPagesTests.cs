/*
 * Drives a headless game through its title and records screens with taps and key presses, then
 * reads back the texts and which controls are shown. WithRuns fills a history store whose clock
 * stands at 25 December 2026, and AtTitle starts a game on the stores and gets past the agreement.
 * The stores are filled before AtTitle, so the game starts with those runs or that hero in place.
 * The last tests cover the day's dungeon, which is refused while another run is under way.
 */
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Screens;

/// <summary>The records screen's further pages and the title's dungeon of the day.</summary>
public class RecordPagesTests
{
    /// <summary>
    /// The first step brings up the agreement and the second, after the tap, leads on to the title.
    /// </summary>
    private static HeadlessGame AtTitle(MemoryRunHistoryStore history, MemoryPreferenceStore? store = null)
    {
        var h = new HeadlessGame(new ScriptedRandom(), store ?? new MemoryPreferenceStore(), TestCatalogue.Make(), history: history);
        h.Step();
        h.Tap("agreeButton");
        h.Step();
        return h;
    }

    /// <summary>
    /// Run i ends at 10:i at depth i, so a row's time and metres tell which run it shows: run 8
    /// reads 10:08 and 80m. The endings go to the oldest runs in turn, and the rest fall to スライム.
    /// As i is used as the minute, count can be 59 at most.
    /// </summary>
    private static MemoryRunHistoryStore WithRuns(int count, params int[] endings)
    {
        var store = new MemoryRunHistoryStore(new DateTime(2026, 12, 25, 20, 0, 0));
        var h = new RunHistory();
        for (int i = 1; i <= count; i++)
        {
            int ending = i <= endings.Length ? endings[i - 1] : 0;
            h.Add(new RunRecord { Ended = new DateTime(2026, 12, 20, 10, i, 0), Depth = i, Level = 1, Ending = ending, Cause = ending > 0 ? RunBook.EndingTitles[ending] : "スライム" });
        }
        store.Save(h);
        return store;
    }

    private static string[] PageLines(HeadlessGame h) => h.Text("recordPageText").Split("\r\n");

    [Fact]
    public void The_page_buttons_walk_the_records_the_difficulties_the_endings_and_the_runs_both_ways()
    {
        // Fourteen runs at six a page make three pages, the last with two rows.
        var h = AtTitle(WithRuns(14, 2, 5));
        h.Tap("recordButton");
        h.Step();
        Assert.True(h.Shown("highProgressText"));
        Assert.False(h.Shown("recordPageText"));

        // The opening page 記録 is already on show, so the first tap leads to やさしい and the eighth
        // comes round to 記録 again.
        string[] titles = ["記録：やさしい", "記録：ふつう", "記録：むずかしい", "エンディング", "冒険の履歴", "冒険の履歴", "冒険の履歴", "記録"];
        var seen = new List<string>();
        foreach (string _ in titles)
        {
            h.Tap("pageButton");
            seen.Add(h.Text("recordTitle"));
            Assert.Equal(h.Text("recordTitle") == "記録", h.Shown("highProgressText"));
        }
        Assert.Equal(titles, seen);

        // 前のページ from the first page is the last page of runs; ← and → press the page buttons.
        h.Tap("prevPageButton");
        Assert.Equal("冒険の履歴", h.Text("recordTitle"));
        Assert.Equal("3 / 3", h.Text("runPageText"));
        // Runs are listed newest first, so this page holds run 2 and then run 1.
        Assert.Equal(["runRow0", "runRow1"], Enumerable.Range(0, RecordControl.RunsPerPage).Select(i => "runRow" + i).Where(h.Shown));
        Assert.Equal(" 12/20 10:01  10m  Lv1  0体  0G  0分00秒\r\n     ED② 魔物のいない世界", h.Text("runRow1"));
        h.World.Press(InputKey.Left);
        Assert.Equal("2 / 3", h.Text("runPageText"));
        Assert.StartsWith(" 12/20 10:08  80m", h.Text("runRow0"), StringComparison.Ordinal);
        h.World.Press(InputKey.Left);
        Assert.Equal("1 / 3", h.Text("runPageText"));
        Assert.Equal(RecordControl.RunsPerPage, Enumerable.Range(0, RecordControl.RunsPerPage).Count(i => h.Shown("runRow" + i)));
        Assert.Equal(" 12/20 10:14  140m  Lv1  0体  0G  0分00秒\r\n     スライム", h.Text("runRow0"));
        Assert.False(h.Shown("recordPageText"));
        h.World.Press(InputKey.Right);
        Assert.Equal("2 / 3", h.Text("runPageText"));

        // The only Confirm button is still the one that starts the game.
        Assert.Equal("startButton", h.World.ButtonForKey(InputKey.Confirm)!.Name);
    }

    [Fact]
    public void A_run_opened_from_the_list_shows_whole_copies_its_line_and_goes_back_to_its_page()
    {
        var store = WithRuns(8);
        var book = new RunBook(store);
        book.History.Add(new RunRecord
        {
            Ended = new DateTime(2027, 1, 4, 21, 5, 0),
            Day = new DateOnly(2027, 1, 4),
            Gauge = 150,
            Depth = 123,
            Level = 30,
            Kills = 88,
            Gold = 900,
            Chests = 12,
            PlayFrames = 60 * 754,
            Ending = 3,
            Cause = RunBook.EndingTitles[3],
        });
        // Puts the ninth run into the store that the game started below reads; without it the list
        // would begin with run 8.
        book.Save();
        var h = AtTitle(store);
        h.Tap("recordButton");
        h.Step();
        var control = h.World.Find("RecordControl")!.Get<RecordControl>()!;
        // Nine runs make two pages of runs at the end of the records, so the last but one is the
        // first of them.
        control.ShowPage(control.PageCount - 2); // the first page of runs

        h.Tap("runRow0");
        Assert.Equal("冒険の記録", h.Text("recordTitle"));
        Assert.True(h.Shown("runDetailText"));
        Assert.All(new[] { "runRow0", "pageButton", "prevPageButton", "recordPageText", "runPageText" }, n => Assert.False(h.Shown(n), n));
        // Depth 123 prints as 1230m and is a new best, the eight runs before it reaching 8 at
        // most. At 60 frames a second, 60 * 754 frames are 754 seconds, or 12分34秒.
        Assert.Equal(
            [
                "2027年1月4日 21:05", "難易度 ふつう    ゲージ 150%", "", "― 冒険の終わり ―  自己ベスト更新！", "今日の迷宮 1月4日",
                "結末：ED③ 王のもとへ", "到達した深さ 1230m    レベル 30", "倒した魔物 88体    開けた宝箱 12個", "手に入れた金 900Gold", "プレイ時間 12分34秒",
            ],
            h.Text("runDetailText").Split("\r\n"));

        // While a run is open the page keys and the other rows do nothing.
        h.World.Press(InputKey.Right);
        // This row held another run before the detail opened; if the tap still reached it, the
        // date checked below would change.
        h.Tap("runRow3");
        Assert.Equal("冒険の記録", h.Text("recordTitle"));
        Assert.StartsWith("2027年1月4日", h.Text("runDetailText"), StringComparison.Ordinal);

        h.Tap("runCopyButton");
        Assert.Equal(["分かれ道 1月4日の迷宮 ふつう ゲージ150% 1230m ED③ 王のもとへ"], h.Device.CopiedTexts);
        Assert.Equal("コピーしました", h.Text("runCopyButton"));

        h.Tap("runBackButton");
        Assert.Equal("冒険の履歴", h.Text("recordTitle"));
        Assert.Equal("1 / 2", h.Text("runPageText"));
        Assert.True(h.Shown("runRow5"));
        Assert.False(h.Shown("runDetailText"));
        Assert.False(h.Shown("runCopyButton"));

        // The last row of the second page stands empty: tapping it opens nothing.
        h.Tap("pageButton");
        Assert.Equal("2 / 2", h.Text("runPageText"));
        Assert.False(h.Shown("runRow3"));
        h.Tap("runRow3");
        Assert.Equal("冒険の履歴", h.Text("recordTitle"));
        // Six of the nine runs are on the first page, so rows 0 to 2 hold the other three, and row
        // 2 is the oldest.
        h.Tap("runRow2");
        Assert.StartsWith("2026年12月20日 10:01", h.Text("runDetailText"), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_runs_the_runs_page_says_so_and_has_no_rows()
    {
        // An empty history still has one page of runs, so going back from the opening page lands
        // on it. A message stands there in place of the rows and the page number.
        var h = AtTitle(WithRuns(0));
        h.Tap("recordButton");
        h.Step();
        h.Tap("prevPageButton");
        Assert.Equal("冒険の履歴", h.Text("recordTitle"));
        Assert.Equal("まだ冒険を終えていない", h.Text("recordPageText"));
        Assert.False(h.Shown("runRow0"));
        Assert.False(h.Shown("runPageText"));
        h.Tap("runRow0");
        Assert.False(h.Shown("runDetailText"));
    }

    [Fact]
    public void The_title_keeps_its_start_button_and_offers_the_day_saying_whether_it_was_played()
    {
        var history = WithRuns(0);
        var h = AtTitle(history);
        Assert.Equal("startButton", h.World.ButtonForKey(InputKey.Confirm)!.Name);
        Assert.Equal("12月25日の迷宮：まだ挑戦していない", h.Text("dayText"));

        var book = new RunBook(history);
        // Added to this book without Save, so DayLine is asked directly and the title already on
        // show is not read again.
        book.History.Add(new RunRecord { Ended = new DateTime(2026, 12, 25, 19, 0, 0), Day = new DateOnly(2026, 12, 25), Depth = 42, Level = 3, Cause = "オーク" });
        Assert.Equal("12月25日の迷宮：結果 420m", TitleControl.DayLine(book, new DateOnly(2026, 12, 25)));
        Assert.Equal("12月26日の迷宮：まだ挑戦していない", TitleControl.DayLine(book, new DateOnly(2026, 12, 26)));
    }

    [Fact]
    public void A_hero_on_the_way_keeps_the_run_and_is_told_when_the_day_can_be_played()
    {
        var store = new MemoryPreferenceStore();
        // These stored values put a hero on the way. The day button must leave the screen and the
        // 12 as they are, and the start button then offers to resume.
        store.SetInt(Database.KEY_PROGRESS, 12);
        store.SetInt(Wakaremichi.Record.RunKeys.KEY_BRANCH, 30);
        var h = AtTitle(WithRuns(0), store);
        h.Tap("dayButton");
        h.Step();
        Assert.Equal("Title", h.World.CurrentScreen);
        Assert.Equal("いまの冒険を終えると挑戦できます", h.Text("dayText"));
        Assert.Equal(12, store.GetInt(Database.KEY_PROGRESS, 0));

        h.Tap("startButton");
        h.Step();
        Assert.Equal("再開する\r\n", h.Text("dialogText"));
    }

    [Fact]
    public void The_day_button_starts_todays_dungeon_at_the_king()
    {
        var history = WithRuns(0);
        var h = AtTitle(history);
        h.Tap("dayButton");
        h.Step();
        Assert.Equal("Game", h.World.CurrentScreen);
        Assert.Equal("王様の話を聞くか？", h.Text("dialogText"));
        // Load goes to the store, so this holds only if the run and its day were saved at the
        // start. The date comes from the store's clock.
        Assert.Equal(new DateOnly(2026, 12, 25), history.Load().Current!.Day);
    }
}
