/*
 * Plays short headless games and checks what is kept beside the panel: the run summary, the stored
 * history, the notebook of moves and the notice of a gauge that ran out. Most tests build a
 * scripted game, queue the random values it will draw, then tap and step frames, so a value has to
 * be queued before the tap or step that uses it. The results are read twice, from the screen text
 * and from the history loaded back from its store. The tests of a day's dungeon work with
 * HeadlessGame and DayRandom directly, because there the date has to decide the draws.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.CombatAndChests;
using static Wakaremichi.Tests.Support.ExpeditionEvents;

namespace Wakaremichi.Tests.Expedition;

/// <summary>What a run leaves beside the rules: its summary, the history, the endings, the notebook of moves.</summary>
public class RunLogTests
{
    private static MemoryRunHistoryStore HistoryOf(Game g) => (MemoryRunHistoryStore)g.Headless.History;

    private static string SummaryText(Game g) => g.C.runSummaryText!.Text;

    [Fact]
    public void A_lost_run_is_summed_up_beside_the_panel_until_the_next_go_and_kept_in_the_history()
    {
        var g = Facing(left: true, 2);
        // What this run did on top of what earlier runs had already done.
        g.D.killedEnemy += 3;
        // Kills, gold and chests are running totals, so the amounts added here are what the
        // summary must show: 3, 40 and 1, whatever the totals were before.
        g.D.totalGold += 40;
        g.D.openedChest += 1;
        g.D.RaiseTo(3);
        int depth = g.D.progress;
        g.Step(120);
        // Counted after the wait and just before the trap, so the later check of one more draw
        // covers only the hit and the summary.
        int draws = g.Random.Draws.Count;

        // A tenth of the full health is low enough for the trap's hit to kill.
        g.C.hp = g.D.hpMax / 10;
        g.Draws(8);
        g.Left();
        g.Step();

        Assert.EndsWith("のダメージを受けた\r\n死んでしまった", g.Panel);
        Assert.Equal(draws + 1, g.Random.Draws.Count); // the trap's draw only: the summary draws nothing
        Assert.True(g.Headless.Shown("runSummaryPanel"));
        Assert.True(g.Headless.Shown("runSummaryText"));
        Assert.Contains("倒れた原因：炎の罠", SummaryText(g));
        // Depth is shown in metres by writing a zero after the progress: a progress of 1001 reads
        // 10010m.
        Assert.Contains($"到達した深さ {depth}0m    レベル 3", SummaryText(g));
        Assert.Contains("倒した魔物 3体    開けた宝箱 1個", SummaryText(g));
        Assert.Contains("手に入れた金 40Gold", SummaryText(g));
        Assert.Contains("プレイ時間 0分02秒", SummaryText(g)); // the 120 frames waited and the few before

        // Single also proves that the death was written to the history once, not again on a later
        // frame.
        var run = Assert.Single(g.Headless.History.Load().Runs);
        // Ending 0 marks a run that reached none of the five endings; the cause then says what
        // finished it.
        Assert.Equal((0, "炎の罠", depth, 3, 3, 40, 1), (run.Ending, run.Cause, run.Depth, run.Level, run.Kills, run.Gold, run.Chests));
        Assert.Equal((RunHistory.NormalDifficulty, RunHistory.NormalGauge, (DateOnly?)null), (run.Difficulty, run.Gauge, run.Day));
        Assert.Equal(1, g.C.runsEnded);

        // The summary has no button: the Go that was always next goes on as before and hides it.
        Assert.False(g.World.Tap("runSummaryPanel"));
        g.Step();
        g.Draws(6);
        g.Go();
        Assert.Equal("入り口に戻った", g.Panel);
        Assert.False(g.Headless.Shown("runSummaryPanel"));
        Assert.False(g.Headless.Shown("runSummaryText"));

        // The next run counts from here.
        g.D.killedEnemy += 2;
        // The new run stores the total at its start. If that total was T, two more kills make it T
        // + 2 while KillsBefore stays T, so the earlier run's kills are not counted again.
        Assert.Equal(g.D.killedEnemy - 2, g.Headless.History.Load().Current!.KillsBefore);
    }

    [Fact]
    public void A_death_in_battle_names_the_enemy()
    {
        // An attack of 500 makes a single unguarded hit fatal, so one exchange is enough to end
        // the run.
        var g = Battle(Always(10), foe: e => e.attack = 500);
        g.Go();
        Answer(g, 0, 100); // attacked while it was on guard
        g.Step();
        Assert.EndsWith("死んでしまった", g.Panel);
        Assert.Contains("倒れた原因：スライム", SummaryText(g));
        Assert.Equal("スライム", g.Headless.History.Load().Runs[^1].Cause);
    }

    /// <summary>
    /// Karma picks the ending. The last row, karma 1, gives ending 0: the run is recorded like a
    /// death, with the dragon's defeat as its cause, and no ending is marked as seen.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "ED① 約束の平和")]
    [InlineData(0, 3, "ED③ 王のもとへ")]
    [InlineData(-4, 5, "ED⑤ 魔物たちの王")]
    [InlineData(1, 0, "ドラゴンを倒した")]
    public void An_ending_is_summed_up_after_the_last_go_and_counted_among_the_endings_seen(int karma, int ending, string cause)
    {
        var g = Game.AtFirstCrossroads();
        g.C.karma = karma;
        g.ArriveAt(1001);
        g.Step();
        g.Go();
        g.Go();
        // Two Gos into the ending the summary must still be hidden; it comes with the third, which
        // returns to the entrance.
        Assert.False(g.Headless.Shown("runSummaryPanel"));
        g.Draws(9);
        g.Go();
        Assert.Equal("入り口に戻った", g.Panel);
        Assert.True(g.Headless.Shown("runSummaryPanel"));
        Assert.Contains((ending > 0 ? "結末：" : "倒れた原因：") + cause, SummaryText(g));
        Assert.Contains("到達した深さ 10010m", SummaryText(g));
        var h = g.Headless.History.Load();
        Assert.Equal((ending, cause), (h.Runs[^1].Ending, h.Runs[^1].Cause));
        // Compares five flags, one for each ending. Ending 3 expects false, false, true, false,
        // false; ending 0 expects five times false.
        Assert.Equal(Enumerable.Range(1, 5).Select(e => e == ending), Enumerable.Range(1, 5).Select(h.EndingSeen));

        g.Go();
        Assert.Equal("王様の話を聞くか？", g.Panel);
        Assert.False(g.Headless.Shown("runSummaryPanel"));
    }

    /// <summary>
    /// An answer of 0 attacks and 1 defends. The last column is what the notebook holds after that
    /// answer, which need not be the answer given.
    /// </summary>
    [Theory]
    [InlineData(10, 1, "構えている", MoveAnswer.Defend)] // defended: it works
    [InlineData(10, 0, "構えている", MoveAnswer.Defend)] // attacked and hit: defending is what works
    [InlineData(0, 0, "ひるんでいる", MoveAnswer.Attack)]
    [InlineData(19, 0, "", MoveAnswer.Defend)]           // the silent move, learnt only by answering it
    [InlineData(31, 0, "", MoveAnswer.Unknown)]          // announced the same way, and nothing ever happens
    [InlineData(30, 1, "火を吐こうとしている", MoveAnswer.Defend)]
    public void The_notebook_meets_each_announcement_and_learns_from_an_answer_in_time(int code, int answer, string said, MoveAnswer works)
    {
        var g = Battle(Always(code));
        g.Go();
        var met = Assert.Single(g.Headless.History.Load().Moves);
        // The announcement alone creates the note, with its answer still unknown.
        Assert.Equal(new MoveNote(said, MoveAnswer.Unknown), met);
        Answer(g, answer, 100);
        // Still a single note: the answer fills in the one already there instead of adding a
        // second.
        Assert.Equal(new MoveNote(said, works), Assert.Single(g.Headless.History.Load().Moves));
        // What the help lists comes from the live history of the world, already up to date.
        string line = Assert.Single(RunBook.NotebookLines(Wakaremichi.Hosting.GameSetup.RunBookOf(g.World)!.History));
        // The stored copy must give the same line as the live one, so what was learnt is already
        // saved at this point.
        Assert.Equal(line, Assert.Single(RunBook.NotebookLines(g.Headless.History.Load())));
        Assert.StartsWith(said.Length == 0 ? "「…は」（何も言わない）" : $"「…は{said}」", line);
        Assert.EndsWith(works switch { MoveAnswer.Attack => "攻撃する", MoveAnswer.Defend => "防御する", _ => "？？？" }, line);
    }

    [Theory]
    [InlineData(1, "時間切れ：「攻撃する」が選ばれた")]
    [InlineData(2, "時間切れ：「防御する」が選ばれた")]
    public void A_late_answer_teaches_nothing_and_the_gauge_says_which_answer_it_chose(int side, string notice)
    {
        var g = Battle(Always(10));
        g.Go();
        TimeOut(g, side);
        // The gauge did choose an answer and the exchange was played, yet the note stays unknown.
        Assert.Equal(MoveAnswer.Unknown, Assert.Single(g.Headless.History.Load().Moves).Works);
        Assert.Equal((1, notice), (g.C.autoChoices, g.C.autoChoiceLine));
        Assert.True(g.Headless.Shown("autoChoiceNotice"));
        // The wait after an exchange has to pass before Go starts the next one and clears the
        // notice.
        g.Step(WaitFrames);
        g.Go();
        Assert.False(g.Headless.Shown("autoChoiceNotice"));
    }

    [Theory]
    [InlineData(1, "時間切れ：左の道が選ばれた", "左に進んだ\r\n")]
    [InlineData(2, "時間切れ：右の道が選ばれた", "右に進んだ\r\n")]
    public void At_a_crossroads_the_notice_names_the_side_the_gauge_chose(int side, string notice, string panelStart)
    {
        var g = Game.AtFirstCrossroads(left: 1, right: 2);
        string? raised = null;
        g.C.AutoChoice += line => raised = line;
        // With one frame left, the next step runs the gauge out. The first queued value then picks
        // the side: 1 is left, 2 is right.
        g.C.time = 1;
        g.Draws(side, 1);
        g.Step();
        Assert.Equal(notice, raised);
        Assert.Equal(notice, g.C.autoChoiceText!.Text);
        Assert.StartsWith(panelStart, g.Panel); // the panel's own lines as they always were
    }

    [Fact]
    public void The_dungeon_of_a_day_plays_the_same_for_the_same_taps_and_is_marked_in_the_history()
    {
        var day = new DateOnly(2026, 12, 25);
        // Starts the day from the title screen, plays a fixed list of taps and returns the panel
        // texts joined together, so two plays can be compared as one string.
        string Play(MemoryRunHistoryStore history)
        {
            var h = new Wakaremichi.Hosting.HeadlessGame(new SplitMix64Random(99), history: history);
            h.Step();
            h.Tap("agreeButton");
            h.Step();
            Assert.True(h.World.FindComponent<TitleControl>()!.StartDay(day));
            h.Step();
            // The day is in the stored history as soon as the run starts, before any move.
            Assert.Equal(day, history.Load().Current!.Day);
            var trail = new List<string> { h.Text("dialogText") };
            string[] taps = ["rightButton", "goButton", "leftButton", "goButton", "rightButton", "goButton", "leftButton", "goButton", "leftButton", "goButton"];
            foreach (var t in taps)
            {
                h.Tap(t);
                h.Step(30);
                trail.Add(h.Text("dialogText"));
            }
            // The two branches are added because the next crossroads could differ while the panel
            // texts still agree.
            return string.Join("|", trail) + "|" + h.Control!.leftBranch + h.Control.rightBranch;
        }
        // Two players with different seeds of their own and histories of their own.
        string first = Play(new MemoryRunHistoryStore());
        string second = Play(new MemoryRunHistoryStore(new DateTime(2026, 12, 25, 23, 0, 0)));
        Assert.Equal(first, second);
        Assert.StartsWith("王様の話を聞くか？|", first);

        var other = new Wakaremichi.Hosting.HeadlessGame(new SplitMix64Random(99)).OpenGameScreen();
        // Neighbouring days need different seeds; a seed that ignored the date would pass the
        // comparison above as well.
        Assert.NotEqual(DayRandom.SeedOf(day), DayRandom.SeedOf(day.AddDays(1)));
        Assert.Equal("王様の話を聞くか？", other.Text("dialogText"));
    }

    [Fact]
    public void A_day_run_resumed_after_a_restart_draws_as_if_it_had_not_stopped()
    {
        var r = new DayRandom(new DateOnly(2026, 3, 1), 0);
        int[] straight = Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray();
        var first = new DayRandom(new DateOnly(2026, 3, 1), 0);
        int[] before = Enumerable.Range(0, 7).Select(_ => first.Range(0, 1000)).ToArray();
        Assert.Equal(0, first.Range(0, 0)); // no draw at all: not counted
        // The second argument is how many draws were already made. Here it is 7; had the empty
        // range been counted it would be 8, and the resumed run would skip a value.
        var resumed = new DayRandom(new DateOnly(2026, 3, 1), first.Draws);
        int[] after = Enumerable.Range(0, 13).Select(_ => resumed.Range(0, 1000)).ToArray();
        // 7 values before the stop and 13 after it must equal the 20 drawn in one go.
        Assert.Equal(straight, before.Concat(after));
    }
}
