/*
 * Builds finished runs in memory and checks what RunStatistics and RunBook make of them: figures
 * per difficulty, the new best mark, the text lines of a run and the hints to unseen endings. Run
 * makes the records and the tests pass them on as lists, whose order matters to new bests and to
 * ties between causes. One static minute counter is shared by the tests and gives each run built a
 * later end time.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Record;

/// <summary>What the history adds up to: each difficulty's figures, new bests, the lines of a run, the hints to the endings.</summary>
public class RunStatisticsTests
{
    /// <summary>
    /// Never reset between tests, so a run's clock time depends on how many were built before it.
    /// From 10:00 there is room for 840 runs before the date changes; expected texts can rest on
    /// the date but not on the time.
    /// </summary>
    private static int minute;

    /// <summary>
    /// An ending above 0 replaces the cause with that ending's title, so the cause argument matters
    /// only while ending is 0. One step of depth is ten metres: 45 is printed as 450m.
    /// </summary>
    private static RunRecord Run(int depth, int difficulty = Difficulty.Normal, string cause = "スライム", int ending = 0, bool seeded = false,
        bool practice = false, DateOnly? day = null, long frames = 600, ulong? seed = null) => new()
        {
            Ended = new DateTime(2026, 12, 20, 10, 0, 0).AddMinutes(minute++),
            Difficulty = difficulty,
            Depth = depth,
            Level = 1,
            Cause = ending > 0 ? RunBook.EndingTitles[ending] : cause,
            Ending = ending,
            Seeded = seeded,
            Practice = practice,
            Day = day,
            Seed = seed,
            PlayFrames = frames,
        };

    /// <summary>
    /// ふつう: ranked runs lost twice to トロール and once each to three others, a clear, a day's
    /// first attempt, a day's practice and a seeded run that went deepest of all; むずかしい: one.
    /// </summary>
    private static List<RunRecord> Mixed() =>
    [
        Run(10, cause: "トロール", frames: 60),
        Run(30, cause: "スライム", frames: 60),
        Run(20, cause: "トロール", frames: 60),
        Run(1001, ending: 2, frames: 6000),
        Run(45, cause: "オーク", day: new DateOnly(2026, 12, 20), frames: 60),
        Run(900, cause: "オーク", day: new DateOnly(2026, 12, 20), practice: true, frames: 60),
        Run(1001, ending: 1, seeded: true, seed: 7, frames: 60),
        Run(7, difficulty: Difficulty.Hard, cause: "炎の罠", frames: 120),
        Run(12, cause: "炎の罠", frames: 60),
    ];

    /// <summary>
    /// The ranked depths of ふつう are 10, 30, 20, 1001, 45 and 12, together 1118: 11180 / 6 gives
    /// 1863 with the fraction dropped, where dividing before the step to metres would give 1860.
    /// One clear in six is cut to 16 percent the same way. The practice and the seeded run add to
    /// the unranked count alone, so their frames are not in 6300. No runs at all must give zeros
    /// and a null cause.
    /// </summary>
    [Theory]
    // difficulty, runs, clears, percent, best, average m, cause, its count, frames, day runs, unranked
    [InlineData(Difficulty.Normal, 6, 1, 16, 1001, 1863, "トロール", 2, 6300, 1, 2)]
    [InlineData(Difficulty.Hard, 1, 0, 0, 7, 70, "炎の罠", 1, 120, 0, 0)]
    [InlineData(Difficulty.Easy, 0, 0, 0, 0, 0, null, 0, 0, 0, 0)]
    public void Each_difficulty_counts_its_ranked_runs_and_keeps_seeded_runs_and_practice_apart(int difficulty, int runs, int clears, int percent,
        int best, int average, string? cause, int causeCount, long frames, int dayRuns, int unranked)
    {
        var s = RunStatistics.Of(Mixed(), difficulty);
        Assert.Equal(
            (runs, clears, percent, best, average, cause, causeCount, frames, dayRuns, unranked),
            (s.Runs, s.Clears, s.ClearPercent, s.BestDepth, s.AverageMetres, s.CommonCause, s.CommonCauseCount, s.PlayFrames, s.DayRuns, s.Unranked));
    }

    [Fact]
    public void Between_causes_met_as_often_the_one_met_last_is_the_commonest()
    {
        // Both causes stand at two; オーク wins by coming last in the list.
        var runs = new List<RunRecord> { Run(1, cause: "オーク"), Run(2, cause: "スライム"), Run(3, cause: "スライム"), Run(4, cause: "オーク") };
        Assert.Equal("オーク", RunStatistics.Of(runs, Difficulty.Normal).CommonCause);
        // This cause makes the run a clear although its Ending is 0. The スライム after it then breaks
        // the tie, three to two.
        runs.Add(Run(5, cause: RunBook.DragonDefeated));
        runs.Add(Run(6, cause: "スライム"));
        var s = RunStatistics.Of(runs, Difficulty.Normal);
        Assert.Equal(("スライム", 3, 1), (s.CommonCause, s.CommonCauseCount, s.Clears));
    }

    public static TheoryData<string, RunRecord[], int, bool> BestCases()
    {
        var before = new[] { Run(30), Run(50) };
        // Built before the runs beside it in its case, so its end time is earlier than theirs. It
        // must still beat Run(30), which shows that "earlier" goes by place in the list, not by
        // Ended.
        var middle = Run(40);
        // The number is the index of the run under test, -1 meaning the last. A difficulty's first
        // run is no new best, as there is nothing to beat.
        return new()
        {
            { "deeper than all before", [.. before, Run(51)], -1, true },
            { "as deep as the best", [.. before, Run(50)], -1, false },
            { "the first of its difficulty", [Run(50, difficulty: Difficulty.Hard)], -1, false },
            { "deeper, but seeded", [.. before, Run(99, seeded: true)], -1, false },
            { "deeper, but practice", [.. before, Run(99, practice: true)], -1, false },
            { "a deeper seeded run before does not count", [Run(30), Run(90, seeded: true), Run(40)], -1, true },
            { "another difficulty's deeper runs do not count", [Run(30), Run(90, difficulty: Difficulty.Easy), Run(40)], -1, true },
            { "runs after it do not count", [Run(30), middle, Run(90)], 1, true },
            { "a day's first attempt counts", [.. before, Run(60, day: new DateOnly(2026, 12, 20))], -1, true },
        };
    }

    [Theory]
    [MemberData(nameof(BestCases))]
    public void A_new_best_is_a_ranked_run_deeper_than_every_earlier_ranked_run_of_its_difficulty(string why, RunRecord[] runs, int at, bool best)
    {
        var run = at < 0 ? runs[^1] : runs[at];
        Assert.True(best == RunStatistics.IsNewBest(runs, run), why);
        Assert.Equal(best, RunBook.SummaryLines(run, runs)[0].EndsWith(RunBook.NewBestMark, StringComparison.Ordinal));
    }

    /// <summary>
    /// The texts are the summary's second line, the history's last line and the copied line. A day
    /// goes before a seed: the practice has seed 99 but shows its date. The largest ulong would
    /// print as -1 if the seed were ever turned into a signed number.
    /// </summary>
    public static TheoryData<string, RunRecord, string, string, string> LineCases() => new()
    {
        {
            "a day's practice",
            Run(45, cause: "オーク", day: new DateOnly(2027, 1, 4), practice: true, seed: 99),
            "今日の迷宮 1月4日 練習", "    今日の迷宮 1月4日 練習", "分かれ道 1月4日の迷宮（練習） ふつう 450m 倒れた：オーク"
        },
        {
            "a seeded run on むずかしい",
            Run(1001, difficulty: Difficulty.Hard, ending: 5, seeded: true, seed: 18446744073709551615),
            "シード 18446744073709551615", "    シード 18446744073709551615 記録外", "分かれ道 シード18446744073709551615（記録外） むずかしい 10010m ED⑤ 魔物たちの王"
        },
        {
            "a run on fresh dice",
            Run(12, seed: 123),
            "シード 123", "    シード 123", "分かれ道 シード123 ふつう 120m 倒れた：スライム"
        },
        {
            "a clear without an ending",
            Run(1001, cause: RunBook.DragonDefeated, day: new DateOnly(2026, 12, 31)),
            "今日の迷宮 12月31日", "    今日の迷宮 12月31日", "分かれ道 12月31日の迷宮 ふつう 10010m ドラゴンを倒した"
        },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void The_summary_the_history_and_the_copied_line_name_the_day_or_the_seed(string why, RunRecord run, string summary, string history, string share)
    {
        Assert.True(summary == RunBook.SummaryLines(run)[1], why);
        // A seeded run says 記録外 in the summary's heading, beside nothing else.
        Assert.Equal(run.Seeded, RunBook.SummaryLines(run)[0].EndsWith("  " + RunBook.UnrankedMark, StringComparison.Ordinal));
        Assert.Equal(history, RunBook.HistoryLine(run).Split("\r\n")[^1]);
        Assert.Equal(share, RunBook.ShareLine(run));
        Assert.DoesNotContain("/", RunBook.HistoryLine(run).Split("\r\n")[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_ordinary_run_has_no_dice_line_and_its_marks_stay_on_the_cause()
    {
        var run = Run(31, difficulty: Difficulty.Hard) with { Gauge = 150 };
        // The first line is cut to its date, because the time after it varies with the minute
        // counter. The second starts with spaces, so its first split part is empty and it is
        // compared whole.
        Assert.Equal(["12/20", "    スライム むずかしい ゲージ150%"], RunBook.HistoryLine(run).Split("\r\n").Select(l => l.Split(' ')[0] == "" ? l : l[..5]));
        Assert.Equal(["― 冒険の記録 ―", "むずかしい ゲージ150%", "倒れた原因：スライム"], RunBook.SummaryLines(run).Take(3));
        Assert.Equal("分かれ道 むずかしい ゲージ150% 310m 倒れた：スライム", RunBook.ShareLine(run));
    }

    /// <summary>
    /// Reaching 200 opens the hint to ending 5, 400 that to 4, 600 that to 3, and 800 those to both
    /// 1 and 2.
    /// </summary>
    private static readonly int[] BossDepths = [200, 400, 600, 800];

    [Theory]
    // deepest depth reached, endings seen, the endings that show a hint
    [InlineData(199, new int[0], new int[0])]
    [InlineData(200, new int[0], new[] { 5 })]
    [InlineData(450, new int[0], new[] { 4, 5 })]
    [InlineData(600, new int[0], new[] { 3, 4, 5 })]
    [InlineData(1001, new[] { 1, 4 }, new[] { 2, 3, 5 })]
    [InlineData(800, new int[0], new[] { 1, 2, 3, 4, 5 })]
    [InlineData(1001, new[] { 1, 2, 3, 4, 5 }, new int[0])]
    public void An_unseen_ending_gets_its_hint_once_the_mid_boss_it_turns_on_was_met(int deepest, int[] seen, int[] hinted)
    {
        var h = new RunHistory();
        h.Add(Run(deepest / 2));
        h.Add(Run(deepest));
        foreach (int e in seen)
        {
            h.Add(Run(1001, ending: e));
        }
        var hints = RunStatistics.EndingHints(h, BossDepths);
        Assert.Equal(hinted, Enumerable.Range(1, RunHistory.EndingCount).Where(e => hints[e] is not null));

        string page = RecordControl.EndingsPage(h, BossDepths);
        foreach (int e in hinted)
        {
            Assert.Contains("ヒント：" + hints[e], page, StringComparison.Ordinal);
        }
        // A hint says which way the answers lean, never which answer to give.
        Assert.All(hints.OfType<string>(), hint => Assert.DoesNotContain("正義", hint, StringComparison.Ordinal));
        // The closing line stays while an unseen ending still lacks its hint: at 450 there are two
        // hints for five endings, so it stands; at 800 all five are hinted and it goes.
        Assert.Equal(seen.Length < RunHistory.EndingCount && hinted.Length + seen.Length < RunHistory.EndingCount, page.EndsWith("ヒントが出る", StringComparison.Ordinal));
    }
}
