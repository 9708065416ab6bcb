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

    /// <summary>What the run summary says about a finished run, line by line.</summary>
    public static IReadOnlyList<string> SummaryLines(RunRecord r)
    {
        var lines = new List<string>
        {
            r.Ending > 0 ? "― 冒険の終わり ―" : "― 冒険の記録 ―",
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
        if (r.Day is { } d)
        {
            lines.Insert(1, "今日の迷宮 " + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        return lines;
    }

    /// <summary>One run of the history as the records screen lists it: the numbers, then what ended it, indented.</summary>
    public static string HistoryLine(RunRecord r)
    {
        string when = r.Ended.ToString("MM/dd HH:mm", CultureInfo.InvariantCulture);
        string day = r.Day is { } d ? d.ToString(" '今日の迷宮' M/d", CultureInfo.InvariantCulture) : "";
        return string.Create(CultureInfo.InvariantCulture, $"{when}  {r.Depth}0m  Lv{r.Level}  {r.Kills}体  {r.Gold}G  {PlayTime(r.PlayFrames)}\r\n    {r.Cause}{day}{PlayMark(r)}");
    }

    /// <summary>" むずかしい ゲージ150%": how a run not played on ふつう at the usual gauge is marked; null for one that was.</summary>
    public static string? PlayMark(RunRecord r)
    {
        string difficulty = r.Difficulty == Difficulty.Normal ? "" : " " + Difficulty.Caption(r.Difficulty);
        string gauge = r.Gauge == RunHistory.NormalGauge ? "" : string.Create(CultureInfo.InvariantCulture, $" ゲージ{r.Gauge}%");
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
