using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>The records screen: the nine lifetime records, then the endings and the runs, a page at a time.</summary>
public sealed class RecordControl : Behaviour
{
    public const int RunsPerPage = 7;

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

    /// <summary>What stands on the first page only: the captions and values of the nine records.</summary>
    public readonly List<GameObject> firstPage = new();

    /// <summary>The page shown: 0 the records, 1 the endings, 2 and on the runs, newest first.</summary>
    public int page;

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

    public int PageCount => runBook is null ? 1 : 2 + Math.Max(1, (runBook.History.Runs.Count + RunsPerPage - 1) / RunsPerPage);

    /// <summary>次のページ: the next page, and from the last back to the first.</summary>
    public void TapPageButton()
    {
        database.TapSound();
        ShowPage((page + 1) % PageCount);
    }

    public void ShowPage(int p)
    {
        if (runBook is not { } book || pageText is null)
        {
            return;
        }
        page = p;
        foreach (var o in firstPage)
        {
            o.SetActive(page == 0);
        }
        pageText.gameObject.SetActive(page != 0);
        if (recordTitle is not null)
        {
            recordTitle.Text = page switch { 0 => "記録", 1 => "エンディング", _ => "冒険の履歴" };
        }
        pageText.Text = page == 1 ? EndingsPage(book.History) : page >= 2 ? RunsPage(book.History, page - 2) : "";
    }

    /// <summary>The five endings, by title once seen and as ？？？ until then.</summary>
    public static string EndingsPage(RunHistory h)
    {
        var b = new StringBuilder();
        int seen = 0;
        for (int e = 1; e <= RunHistory.EndingCount; e++)
        {
            bool s = h.EndingSeen(e);
            seen += s ? 1 : 0;
            b.Append(s ? RunBook.EndingTitles[e] : "ED" + "①②③④⑤"[e - 1] + " ？？？").Append("\r\n");
        }
        b.Append("\r\n").Append($"見たエンディング {seen} / {RunHistory.EndingCount}");
        return b.ToString();
    }

    /// <summary>One page of the runs, newest first.</summary>
    public static string RunsPage(RunHistory h, int index)
    {
        var runs = h.Runs.Reverse().Skip(index * RunsPerPage).Take(RunsPerPage).ToList();
        if (runs.Count == 0)
        {
            return "まだ冒険を終えていない";
        }
        int pages = Math.Max(1, (h.Runs.Count + RunsPerPage - 1) / RunsPerPage);
        return string.Join("\r\n", runs.Select(RunBook.HistoryLine)) + $"\r\n\r\n{index + 1} / {pages}";
    }
}
