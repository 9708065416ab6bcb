using System.Globalization;
using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>The records screen: the nine lifetime records, then the endings and the runs, a page at a time.</summary>
public sealed class RecordControl : Behaviour
{
    public const int RunsPerPage = 6;

    public Database database = null!;
    public Label highProgressText = null!;
    public Label totalProgressText = null!;
    public Label highLevelText = null!;
    public Label highGoldText = null!;
    public Label totalGoldText = null!;
    public Label openedChestText = null!;
    public Label killedEnemyText = null!;
    public Label deadCountText = null!;
    public Label clearCountText = null!;

    public RunBook? runBook;
    public Label? recordTitle;
    public Label? pageText;
    public GameObject? pageButton;
    public GameObject? prevPageButton;

    /// <summary>The runs of a page, one button each; a tap opens the run.</summary>
    public readonly List<GameObject> runRows = new();
    public Label? runPageText;

    /// <summary>One run opened from the list: its text, back to the list, its line to the clipboard.</summary>
    public Label? runDetailText;
    public GameObject? runBackButton;
    public GameObject? runCopyButton;

    /// <summary>What stands on the first page only: the captions and values of the nine records.</summary>
    public readonly List<GameObject> firstPage = new();

    /// <summary>
    /// The page shown: 0 the records, 1 to 3 the statistics of やさしい, ふつう and むずかしい, 4 the
    /// endings, 5 and on the runs, newest first.
    /// </summary>
    public int page;

    /// <summary>The run opened from the list, or null while a page is shown.</summary>
    public RunRecord? openRun;

    /// <summary>What the last copy said: true copied, false refused by the machine, null none yet.</summary>
    public bool? lastCopy;

    public const string PrevPageButtonName = "prevPageButton";
    public const string NextPageButtonName = "pageButton";
    public const string CopyButtonName = "runCopyButton";

    public override void Start()
    {
        database = World.FindDatabase()!;
        var d = database;
        highProgressText.Text = d.highProgress + "0m";
        totalProgressText.Text = d.totalProgress + "0m";
        highLevelText.Text = d.highLevel + "Level";
        highGoldText.Text = d.highGold + "Gold";
        totalGoldText.Text = d.totalGold + "Gold";
        openedChestText.Text = d.openedChest + "個";
        killedEnemyText.Text = d.killedEnemy + "体";
        deadCountText.Text = d.deadCount + "回";
        clearCountText.Text = d.clearCount + "回";
    }

    public void TapStartButton()
    {
        database.TapSound();
        World.LoadScreen(ScreenNames.Game);
    }

    private const int FirstStatisticsPage = 1;
    private const int EndingsPageNumber = FirstStatisticsPage + Difficulty.Count;
    private const int FirstRunsPage = EndingsPageNumber + 1;

    public int RunsPageCount => runBook is null ? 0 : Math.Max(1, (runBook.History.Runs.Count + RunsPerPage - 1) / RunsPerPage);

    public int PageCount => runBook is null ? 1 : FirstRunsPage + RunsPageCount;

    /// <summary>次のページ: the next page, and from the last back to the first.</summary>
    public void TapPageButton() => TurnPage(1);

    /// <summary>前のページ: the page before, and from the first to the last.</summary>
    public void TapPrevPageButton() => TurnPage(-1);

    private void TurnPage(int by)
    {
        if (openRun is not null)
        {
            // The page buttons stand hidden while a run is open; ← and → find them all the same.
            return;
        }
        database.TapSound();
        ShowPage(((page + by) % PageCount + PageCount) % PageCount);
    }

    /// <summary>The runs, newest first: the one standing at that row of the page shown, if any.</summary>
    public RunRecord? RunAtRow(int row)
    {
        if (runBook is not { } book || page < FirstRunsPage || row < 0 || row >= RunsPerPage)
        {
            return null;
        }
        int index = ((page - FirstRunsPage) * RunsPerPage) + row;
        var runs = book.History.Runs;
        return index < runs.Count ? runs[runs.Count - 1 - index] : null;
    }

    /// <summary>A row of the runs' list: that run, whole.</summary>
    public void TapRunRow(int row)
    {
        if (openRun is not null || RunAtRow(row) is not { } run)
        {
            return;
        }
        database.TapSound();
        openRun = run;
        Show();
    }

    /// <summary>一覧へ戻る: from the run back to the page it was opened from.</summary>
    public void TapRunBackButton()
    {
        if (openRun is null)
        {
            return;
        }
        database.TapSound();
        openRun = null;
        Show();
    }

    /// <summary>結果をコピー: the open run's one line to the clipboard.</summary>
    public void TapRunCopyButton()
    {
        if (openRun is not { } run)
        {
            return;
        }
        database.TapSound();
        lastCopy = World.Device.CopyText(RunBook.ShareLine(run));
        if (runCopyButton?.Get<Label>() is { } caption)
        {
            caption.Text = lastCopy == true ? "コピーしました" : "コピーできません";
        }
    }

    public void ShowPage(int p)
    {
        if (runBook is null || pageText is null)
        {
            return;
        }
        page = p;
        openRun = null;
        Show();
    }

    private void Show()
    {
        if (runBook is not { } book || pageText is null)
        {
            return;
        }
        bool open = openRun is not null;
        bool runs = !open && page >= FirstRunsPage;
        foreach (var o in firstPage)
        {
            o.SetActive(!open && page == 0);
        }
        var history = book.History;
        bool anyRuns = history.Runs.Count > 0;
        pageText.gameObject.SetActive(!open && page != 0 && !(runs && anyRuns));
        for (int i = 0; i < runRows.Count; i++)
        {
            var run = runs ? RunAtRow(i) : null;
            runRows[i].SetActive(run is not null);
            if (run is not null && runRows[i].Get<Label>() is { } row)
            {
                row.Text = RowText(run);
            }
        }
        runPageText?.gameObject.SetActive(runs && anyRuns);
        if (runPageText is not null)
        {
            runPageText.Text = string.Create(CultureInfo.InvariantCulture, $"{page - FirstRunsPage + 1} / {RunsPageCount}");
        }
        prevPageButton?.SetActive(!open);
        pageButton?.SetActive(!open);
        runDetailText?.gameObject.SetActive(open);
        runBackButton?.SetActive(open);
        runCopyButton?.SetActive(open);
        if (runCopyButton?.Get<Label>() is { } copy)
        {
            copy.Text = "結果をコピー";
        }
        if (openRun is { } shown && runDetailText is not null)
        {
            runDetailText.Text = string.Join("\r\n", RunBook.DetailLines(shown, history.Runs));
        }
        if (recordTitle is not null)
        {
            recordTitle.Text = open ? "冒険の記録" : page switch
            {
                0 => "記録",
                >= FirstStatisticsPage and < EndingsPageNumber => "記録：" + Difficulty.Captions[page - FirstStatisticsPage],
                EndingsPageNumber => "エンディング",
                _ => "冒険の履歴",
            };
        }
        pageText.Text = page switch
        {
            >= FirstStatisticsPage and < EndingsPageNumber => StatisticsPage(database, history, page - FirstStatisticsPage),
            EndingsPageNumber => EndingsPage(history, BossDepths(database)),
            >= FirstRunsPage => anyRuns ? "" : "まだ冒険を終えていない",
            _ => "",
        };
    }

    /// <summary>A run's lines as its row shows them, a little in from the row's edge.</summary>
    public static string RowText(RunRecord run) => " " + RunBook.HistoryLine(run).Replace("\r\n", "\r\n ", StringComparison.Ordinal);

    private static int[] BossDepths(Database d) =>
        Enumerable.Range(0, Encounters.MidBossCount).Select(d.encounters.MidBossDepth).ToArray();

    /// <summary>
    /// One difficulty's page: the record's lifetime figures, then what the kept runs add up to.
    /// Seeded runs and a day's practice are counted apart and left out of the rest; a day's first
    /// attempt counts as a run of its difficulty.
    /// </summary>
    public static string StatisticsPage(Database d, RunHistory h, int difficulty)
    {
        var s = RunStatistics.Of(h.Runs, difficulty);
        var b = new StringBuilder();
        b.Append("これまでの記録\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    最も深く潜った距離  {d.highProgressOf[difficulty] * 10}m\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    クリアした回数  {d.clearCountOf[difficulty]}回\r\n");
        b.Append("\r\n");
        b.Append(CultureInfo.InvariantCulture, $"履歴の冒険（{RunHistory.Capacity}回まで）\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    冒険した回数  {s.Runs}回\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    クリア  {s.Clears}回（{s.ClearPercent}%）\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    最も深く  {s.BestDepth * 10}m\r\n");
        b.Append(CultureInfo.InvariantCulture, $"    平均の深さ  {s.AverageMetres}m\r\n");
        b.Append("    多かった死因\r\n        ").Append(s.CommonCause is { } c ? string.Create(CultureInfo.InvariantCulture, $"{c}（{s.CommonCauseCount}回）") : "なし").Append("\r\n");
        b.Append("    プレイ時間  ").Append(RunBook.PlayTime(s.PlayFrames)).Append("\r\n");
        if (difficulty == Difficulty.Normal)
        {
            b.Append(CultureInfo.InvariantCulture, $"    うち今日の迷宮  {s.DayRuns}回\r\n");
        }
        b.Append(CultureInfo.InvariantCulture, $"    記録外の冒険  {s.Unranked}回\r\n");
        b.Append("\r\n");
        b.Append("シードの冒険と練習は記録外です");
        if (difficulty == Difficulty.Normal)
        {
            b.Append("\r\n今日の迷宮の初回はふつうに数えます");
        }
        return b.ToString();
    }

    /// <summary>
    /// The five endings, by title once seen and as ？？？ until then; under an unseen one, its hint
    /// once the mid-boss it turns on has been met (see <see cref="RunStatistics.EndingHints"/>).
    /// </summary>
    public static string EndingsPage(RunHistory h, IReadOnlyList<int> bossDepths)
    {
        var b = new StringBuilder();
        var hints = RunStatistics.EndingHints(h, bossDepths);
        int seen = 0;
        bool waiting = false;
        for (int e = 1; e <= RunHistory.EndingCount; e++)
        {
            bool s = h.EndingSeen(e);
            seen += s ? 1 : 0;
            b.Append(s ? RunBook.EndingTitles[e] : "ED" + "①②③④⑤"[e - 1] + " ？？？").Append("\r\n");
            if (hints[e] is { } hint)
            {
                b.Append("    ヒント：").Append(hint).Append("\r\n");
            }
            waiting |= !s && hints[e] is null;
        }
        b.Append("\r\n").Append($"見たエンディング {seen} / {RunHistory.EndingCount}");
        if (waiting)
        {
            b.Append("\r\n中ボスに会うと、ヒントが出る");
        }
        return b.ToString();
    }
}
