using System.Globalization;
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

    /// <summary>The page shown: 0 the records, 1 the records by difficulty, 2 the endings, 3 and on the runs, newest first.</summary>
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

    public int PageCount => runBook is null ? 1 : FirstRunsPage + Math.Max(1, (runBook.History.Runs.Count + RunsPerPage - 1) / RunsPerPage);

    private const int DifficultyPage = 1;
    private const int EndingsPageNumber = 2;
    private const int FirstRunsPage = 3;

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
            recordTitle.Text = page switch { 0 => "記録", DifficultyPage => "難易度ごとの記録", EndingsPageNumber => "エンディング", _ => "冒険の履歴" };
        }
        pageText.Text = page switch
        {
            DifficultyPage => DifficultiesPage(database),
            EndingsPageNumber => EndingsPage(book.History),
            >= FirstRunsPage => RunsPage(book.History, page - FirstRunsPage),
            _ => "",
        };
    }

    /// <summary>The deepest depth and the clears on each difficulty.</summary>
    public static string DifficultiesPage(Database d)
    {
        var b = new StringBuilder();
        for (int i = 0; i < Difficulty.Count; i++)
        {
            b.Append(Difficulty.Captions[i]).Append("\r\n");
            b.Append(CultureInfo.InvariantCulture, $"    最も深く潜った距離  {d.highProgressOf[i]}0m\r\n");
            b.Append(CultureInfo.InvariantCulture, $"    クリアした回数  {d.clearCountOf[i]}回\r\n");
            if (i < Difficulty.Count - 1)
            {
                b.Append("\r\n");
            }
        }
        return b.ToString().TrimEnd('\r', '\n');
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
