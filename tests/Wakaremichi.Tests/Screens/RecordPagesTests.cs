using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Screens;

/// <summary>The records screen's further pages and the title's dungeon of the day.</summary>
public class RecordPagesTests
{
    private static HeadlessGame AtTitle(MemoryRunHistoryStore history, MemoryPreferenceStore? store = null)
    {
        var h = new HeadlessGame(new ScriptedRandom(), store ?? new MemoryPreferenceStore(), TestCatalogue.Make(), history: history);
        h.Step();
        h.Tap("agreeButton");
        h.Step();
        return h;
    }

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

    [Fact]
    public void The_page_button_walks_from_the_records_to_the_difficulties_the_endings_the_runs_newest_first_and_back()
    {
        var h = AtTitle(WithRuns(20, 2, 5));
        h.Tap("recordButton");
        h.Step();
        Assert.True(h.Shown("highProgressText"));
        Assert.False(h.Shown("recordPageText"));

        h.Tap("pageButton");
        Assert.Equal("難易度ごとの記録", h.Text("recordTitle"));
        Assert.False(h.Shown("highProgressText"));
        Assert.StartsWith("やさしい\r\n", h.Text("recordPageText"), StringComparison.Ordinal);

        h.Tap("pageButton");
        Assert.Equal("エンディング", h.Text("recordTitle"));
        Assert.False(h.Shown("highProgressText"));
        Assert.Equal(["ED① ？？？", "ED② 魔物のいない世界", "ED③ ？？？", "ED④ ？？？", "ED⑤ 魔物たちの王", "", "見たエンディング 2 / 5"], h.Text("recordPageText").Split("\r\n"));

        h.Tap("pageButton");
        Assert.Equal("冒険の履歴", h.Text("recordTitle"));
        string[] first = h.Text("recordPageText").Split("\r\n");
        Assert.Equal(["12/20 10:20  200m  Lv1  0体  0G  0分00秒", "    スライム"], first[..2]);
        Assert.Equal(2 * RecordControl.RunsPerPage, first.TakeWhile(l => l.Length > 0).Count());
        Assert.Equal("1 / 3", first[^1]);

        h.Tap("pageButton");
        string[] second = h.Text("recordPageText").Split("\r\n");
        Assert.StartsWith("12/20 10:13  130m", second[0]);
        Assert.StartsWith("12/20 10:07  70m", second[12]);

        h.Tap("pageButton");
        string[] third = h.Text("recordPageText").Split("\r\n");
        Assert.Equal(["12/20 10:01  10m  Lv1  0体  0G  0分00秒", "    ED② 魔物のいない世界"], third[10..12]);

        h.Tap("pageButton");
        Assert.Equal("記録", h.Text("recordTitle"));
        Assert.True(h.Shown("highProgressText"));
        // The only Confirm button is still the one that starts the game.
        Assert.Equal("startButton", h.World.ButtonForKey(InputKey.Confirm)!.Name);
    }

    [Fact]
    public void The_title_keeps_its_start_button_and_offers_the_day_saying_whether_it_was_played()
    {
        var history = WithRuns(0);
        var h = AtTitle(history);
        Assert.Equal("startButton", h.World.ButtonForKey(InputKey.Confirm)!.Name);
        Assert.Equal("12月25日の迷宮：まだ挑戦していない", h.Text("dayText"));

        var book = new RunBook(history);
        book.History.Add(new RunRecord { Ended = new DateTime(2026, 12, 25, 19, 0, 0), Day = new DateOnly(2026, 12, 25), Depth = 42, Level = 3, Cause = "オーク" });
        Assert.Equal("12月25日の迷宮：結果 420m", TitleControl.DayLine(book, new DateOnly(2026, 12, 25)));
        Assert.Equal("12月26日の迷宮：まだ挑戦していない", TitleControl.DayLine(book, new DateOnly(2026, 12, 26)));
    }

    [Fact]
    public void A_hero_on_the_way_keeps_the_run_and_is_told_when_the_day_can_be_played()
    {
        var store = new MemoryPreferenceStore();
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
        Assert.Equal(new DateOnly(2026, 12, 25), history.Load().Current!.Day);
    }
}
