using System.Globalization;

namespace Wakaremichi.Record;

/// <summary>
/// The history of runs for one launch: loaded once from its store, shared by the title, the
/// records screen and the game screen, and written whole whenever it changes.
/// </summary>
public sealed class RunBook
{
    public RunBook(IRunHistoryStore store)
    {
        Store = store;
        History = store.Load();
    }

    public IRunHistoryStore Store { get; }

    public RunHistory History { get; }

    /// <summary>The day whose dungeon the next game screen starts, set by the title's 今日の迷宮.</summary>
    public DateOnly? RequestedDay { get; set; }

    public DateOnly Today => DateOnly.FromDateTime(Store.LocalNow());

    public void Save() => Store.Save(History);

    /// <summary>The five endings' titles, by ending number 1 to 5.</summary>
    public static readonly string[] EndingTitles = ["", "ED① 約束の平和", "ED② 魔物のいない世界", "ED③ 王のもとへ", "ED④ ふたたび旅へ", "ED⑤ 魔物たちの王"];

    /// <summary>The ending that a hidden score gives, 1 to 5, or 0 for a score that gives none.</summary>
    public static int EndingOf(int karma) => karma switch { 4 => 1, 2 => 2, 0 => 3, -2 => 4, -4 => 5, _ => 0 };

    /// <summary>Play time as the screens show it: 12分05秒, or 1時間02分03秒.</summary>
    public static string PlayTime(long frames)
    {
        long seconds = frames / 60;
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}時間{m:00}分{s:00}秒")
            : string.Create(CultureInfo.InvariantCulture, $"{m}分{s:00}秒");
    }

    /// <summary>What a run that beat the dragon without an ending is remembered by.</summary>
    public const string DragonDefeated = "ドラゴンを倒した";

    /// <summary>The mark of a seeded run: it counts toward no best and no figure.</summary>
    public const string UnrankedMark = "記録外";

    /// <summary>The mark of a run that beat every earlier run of its difficulty.</summary>
    public const string NewBestMark = "自己ベスト更新！";

    /// <summary>
    /// What the run summary says about a finished run, line by line. With the history it was kept
    /// in (<paramref name="runs"/>), a ranked run deeper than every earlier one of its difficulty is
    /// marked as a new best.
    /// </summary>
    public static IReadOnlyList<string> SummaryLines(RunRecord r, IReadOnlyList<RunRecord>? runs = null)
    {
        string head = r.Ending > 0 ? "― 冒険の終わり ―" : "― 冒険の記録 ―";
        if (r.Seeded)
        {
            head += "  " + UnrankedMark;
        }
        else if (runs is not null && RunStatistics.IsNewBest(runs, r))
        {
            head += "  " + NewBestMark;
        }
        var lines = new List<string>
        {
            head,
            r.Ending > 0 ? "結末：" + r.Cause : "倒れた原因：" + r.Cause,
            string.Create(CultureInfo.InvariantCulture, $"到達した深さ {r.Depth}0m    レベル {r.Level}"),
            string.Create(CultureInfo.InvariantCulture, $"倒した魔物 {r.Kills}体    開けた宝箱 {r.Chests}個"),
            string.Create(CultureInfo.InvariantCulture, $"手に入れた金 {r.Gold}Gold"),
            "プレイ時間 " + PlayTime(r.PlayFrames),
        };
        if (PlayMark(r) is { } mark)
        {
            lines.Insert(1, mark.TrimStart());
        }
        if (DiceMark(r, unranked: false) is { } dice)
        {
            lines.Insert(1, dice);
        }
        return lines;
    }

    /// <summary>
    /// Which dice the run was played on, where it says something: 「今日の迷宮 1月4日」 (with 練習 for
    /// practice) for a day's run, 「シード 123」 (with 記録外 when the player chose it) for a run
    /// with a seed of its own (the summary says 記録外 in its heading instead); null for an ordinary run.
    /// </summary>
    public static string? DiceMark(RunRecord r, bool unranked = true)
    {
        if (r.Day is { } d)
        {
            return "今日の迷宮 " + RunStatistics.DayText(d) + (r.Practice ? " 練習" : "");
        }
        if (r.Seed is { } seed)
        {
            return "シード " + seed.ToString(CultureInfo.InvariantCulture) + (r.Seeded && unranked ? " " + UnrankedMark : "");
        }
        return r.Seeded && unranked ? "シード " + UnrankedMark : null;
    }

    /// <summary>
    /// The run in one line to paste elsewhere: the game, the day or the seed, the difficulty, the
    /// depth and how it ended (「分かれ道 1月4日の迷宮 ふつう 1230m ED③ 王のもとへ」).
    /// </summary>
    public static string ShareLine(RunRecord r)
    {
        var parts = new List<string> { "分かれ道" };
        if (r.Day is { } d)
        {
            parts.Add(RunStatistics.DayText(d) + "の迷宮" + (r.Practice ? "（練習）" : ""));
        }
        else if (r.Seed is { } seed)
        {
            parts.Add("シード" + seed.ToString(CultureInfo.InvariantCulture) + (r.Seeded ? "（記録外）" : ""));
        }
        parts.Add(Difficulty.Caption(r.Difficulty));
        if (r.Gauge != RunHistory.NormalGauge)
        {
            parts.Add(GaugeText(r.Gauge));
        }
        parts.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Depth * 10}m"));
        parts.Add(r.Ending > 0 || RunStatistics.IsClear(r) ? r.Cause : "倒れた：" + r.Cause);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// A run opened from the records, all the history holds of it: when it ended, its difficulty
    /// and gauge, then the summary it had when it ended.
    /// </summary>
    public static IReadOnlyList<string> DetailLines(RunRecord r, IReadOnlyList<RunRecord> runs)
    {
        var lines = new List<string>
        {
            r.Ended.ToString("yyyy'年'M'月'd'日' HH:mm", CultureInfo.InvariantCulture),
            $"難易度 {Difficulty.Caption(r.Difficulty)}    {(r.Gauge == PlayChoices.NoTimeLimit ? GaugeText(r.Gauge) : string.Create(CultureInfo.InvariantCulture, $"ゲージ {r.Gauge}%"))}",
            "",
        };
        var summary = SummaryLines(r, runs).ToList();
        if (PlayMark(r) is { } mark)
        {
            // Said once already, on the line above.
            summary.Remove(mark.TrimStart());
        }
        lines.AddRange(summary);
        return lines;
    }

    /// <summary>
    /// One run of the history as the records screen lists it: the numbers; what ended it, indented,
    /// with the difficulty and gauge where they were not the usual; and the day or the seed where
    /// the run had one, on a third line.
    /// </summary>
    public static string HistoryLine(RunRecord r)
    {
        string when = r.Ended.ToString("MM/dd HH:mm", CultureInfo.InvariantCulture);
        string line = string.Create(CultureInfo.InvariantCulture, $"{when}  {r.Depth}0m  Lv{r.Level}  {r.Kills}体  {r.Gold}G  {PlayTime(r.PlayFrames)}\r\n    {r.Cause}{PlayMark(r)}");
        return DiceMark(r) is { } dice ? line + "\r\n    " + dice : line;
    }

    /// <summary>"ゲージ150%", or 時間制限なし for a run played without a time limit.</summary>
    public static string GaugeText(int gauge) =>
        gauge == PlayChoices.NoTimeLimit ? "時間制限なし" : string.Create(CultureInfo.InvariantCulture, $"ゲージ{gauge}%");

    /// <summary>" むずかしい ゲージ150%": how a run not played on ふつう at the usual gauge is marked; null for one that was.</summary>
    public static string? PlayMark(RunRecord r)
    {
        string difficulty = r.Difficulty == Difficulty.Normal ? "" : " " + Difficulty.Caption(r.Difficulty);
        string gauge = r.Gauge == RunHistory.NormalGauge ? "" : " " + GaugeText(r.Gauge);
        return difficulty.Length + gauge.Length == 0 ? null : difficulty + gauge;
    }

    /// <summary>The notebook of moves met, for the help's battle page: one line a move, in the order met.</summary>
    public static IReadOnlyList<string> NotebookLines(RunHistory h)
    {
        var lines = new List<string>();
        foreach (var m in h.Moves)
        {
            string said = m.Announcement.Length == 0 ? "「…は」（何も言わない）" : "「…は" + m.Announcement + "」";
            string works = m.Works switch { MoveAnswer.Attack => "攻撃する", MoveAnswer.Defend => "防御する", _ => "？？？" };
            lines.Add(said + " → " + works);
        }
        if (lines.Count == 0)
        {
            lines.Add("まだ魔物の動きを見ていない");
        }
        return lines;
    }
}
