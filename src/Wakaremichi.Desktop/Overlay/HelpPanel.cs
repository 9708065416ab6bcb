/*
 * Draws one help page at a time, chosen by a page index that the panel itself keeps, so the index
 * outlives the overlay objects, which are destroyed and made again on each rebuild. Build lays the
 * sheet, hands the body to the method for the current page, then adds the buttons shared by all
 * pages. A page button changes the index and calls the rebuild callback, which has to lead to
 * Build again, as HostOverlay.Rebuild does. The number of pages follows from the notebook's
 * length, so the page order in Build, the page count and the line limits must change together.
 */
using System.Globalization;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Overlay;

/// <summary>Where the game keeps its files, as the help lists them.</summary>
public sealed record HelpFolders(string Save, string Settings, string Log, string Screenshots);

/// <summary>
/// The help on F1 (and the title's ?), in pages: the keys and the time gauge; a battle and the
/// notebook of the moves met so far (as many pages as it needs); where the game keeps its files.
/// 前へ / 次へ turn the pages, with the mouse or as any button is reached from the keyboard.
/// </summary>
public sealed class HelpPanel : IOverlayPanel
{
    public const string SettingsButton = "helpSettingsButton";
    public const string CloseButton = "helpCloseButton";
    public const string PreviousButton = "helpPreviousButton";
    public const string NextButton = "helpNextButton";

    /// <summary>Notebook lines on the battle page, and on each page after it.</summary>
    public const int NotebookFirstPageLines = 12;
    /// <summary>
    /// Tied to the layout: 17 lines, 32 apart from y 320, end at -192, clear of the page buttons,
    /// whose top edge is at -270.
    /// </summary>
    public const int NotebookPageLines = 17;

    private static readonly Rgba Gold = HostOverlay.Accent;
    private static readonly Rgba Grey = Rgba.FromHex(0xa8a4b8);

    private readonly HelpFolders folders;
    private readonly IReadOnlyList<string> notebook;
    private readonly Action openSettings;
    private readonly Action rebuild;
    private readonly Action close;

    /// <summary>
    /// The notebook list is kept, not copied, and its Count is read again at each build.
    /// </summary>
    public HelpPanel(HelpFolders folders, IReadOnlyList<string> notebook, Action openSettings, Action rebuild, Action close)
    {
        this.folders = folders;
        this.notebook = notebook;
        this.openSettings = openSettings;
        this.rebuild = rebuild;
        this.close = close;
    }

    public string Name => "help";

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>Keys, the battle page, the notebook's further pages, the folders.</summary>
    public int PageCount => 3 + NotebookExtraPages;

    /// <summary>
    /// Rounds up, so a partly filled page still counts: 13 to 29 entries give one extra page, 30
    /// give two.
    /// </summary>
    private int NotebookExtraPages => notebook.Count <= NotebookFirstPageLines ? 0 : ((notebook.Count - NotebookFirstPageLines + NotebookPageLines - 1) / NotebookPageLines);

    public void Build(HostOverlay.PanelBuilder ui)
    {
        ui.Sheet("help", "遊びかた");
        if (Page == 0)
        {
            Keys(ui);
        }
        else if (Page == 1)
        {
            Battle(ui);
        }
        else if (Page < PageCount - 1)
        {
            // Skips the 12 lines of the battle page and those of earlier extra pages: page index 2
            // starts at entry 12, index 3 at entry 29.
            int from = NotebookFirstPageLines + ((Page - 2) * NotebookPageLines);
            ui.Text("helpNotebookCaption", "魔物の動きの手帳（続き）", 0, 370, 460, 34, 22, colour: Gold);
            NotebookLines(ui, from, NotebookPageLines, 320);
        }
        else
        {
            Folders(ui);
        }

        ui.Button(PreviousButton, "前へ", -170, -300, 130, 60, () => Turn(-1), size: 22);
        ui.Text("helpPage", string.Create(CultureInfo.InvariantCulture, $"{Page + 1} / {PageCount}"), 0, -300, 160, 60, 22, TextAlign.Center, Grey);
        ui.Button(NextButton, "次へ", 170, -300, 130, 60, () => Turn(1), size: 22);
        ui.Button(SettingsButton, "設定（F2）", -120, -385, 210, 68, openSettings, size: 26);
        ui.Button(CloseButton, "閉じる（Esc）", 120, -385, 210, 68, close, KeyRole.Confirm, 26);
    }

    private void Turn(int by)
    {
        // Wraps at both ends. PageCount is added first because % keeps the sign in C#: back from
        // page 0 of 3 gives (0 - 1 + 3) % 3 = 2.
        Page = (Page + by + PageCount) % PageCount;
        rebuild();
    }

    private static void Keys(HostOverlay.PanelBuilder ui)
    {
        ui.Text("helpKeysCaption", "操作（キーボード／ゲームパッド）", 0, 370, 460, 34, 22, colour: Gold);
        string[] rows =
        [
            "進む・決める", "Enter・Space／Ⓐ",
            "左・右の道を選ぶ", "← →・A D／十字キー",
            "戻る・終了・広告を閉じる", "Esc・Backspace／Ⓑ",
            "ボタンを選ぶ", "Tab・↑ ↓／十字キー",
            "ヘルプ・設定", "F1・F2",
            "消音・全画面", "M・F11 または Alt+Enter",
            "画面を保存", "F12",
        ];
        // The array is flat, label then value, so entries must stay in pairs. Seven rows run from
        // y 324 down to 96, above the gauge caption at 20.
        for (int i = 0; i < rows.Length / 2; i++)
        {
            float y = 324 - (i * 38);
            ui.Text("helpKey" + i, rows[2 * i], -105, y, 250, 34, 20);
            ui.Text("helpKeyValue" + i, rows[(2 * i) + 1], 130, y, 220, 34, 20, colour: Rgba.FromHex(0xd8d4e4));
        }

        ui.Text("helpGaugeCaption", "時間ゲージ", 0, 20, 460, 34, 22, colour: Gold);
        ui.Text("helpGauge",
            "中央の青い棒は考える時間です。なくなると道は勝手に選ばれ、戦いでは敵の攻撃を受けます。",
            0, -36, 460, 66, 20, wrap: true);
        ui.Text("helpSave", "進むたびに自動で記録されます。", 0, -110, 460, 34, 20);
        ui.Text("helpPause", "ヘルプと設定を開いている間、ゲームは止まっています。", 0, -200, 480, 34, 18, TextAlign.Center, Grey);
    }

    private void Battle(HostOverlay.PanelBuilder ui)
    {
        ui.Text("helpBattleCaption", "戦い", 0, 370, 460, 34, 22, colour: Gold);
        ui.Text("helpBattle",
            "敵は次の動きを告げます（「構えている」「ひるんでいる」など）。読んで「攻撃する」か「防御する」を選びます。正しければ勇者の一撃、違えば敵の一撃。ゲージが多く残っているほど、どちらも強く効きます。",
            0, 280, 460, 130, 20, wrap: true);
        ui.Text("helpNotebookCaption", "魔物の動きの手帳（出会った動きと効いた答え）", 0, 190, 460, 34, 20, colour: Gold);
        NotebookLines(ui, 0, NotebookFirstPageLines, 150);
        // Shown just when a further page exists; the twelfth line ends at y -217, right above this
        // hint.
        if (NotebookExtraPages > 0)
        {
            ui.Text("helpNotebookMore", "続きは次のページに", 0, -240, 460, 30, 18, TextAlign.Center, Grey);
        }
    }

    private void NotebookLines(HostOverlay.PanelBuilder ui, int from, int count, float top)
    {
        // Stops at the page's limit or the end of the list, whichever comes first, so an empty
        // notebook draws no lines. The object names carry the entry's index in the whole notebook,
        // not its row.
        for (int i = 0; i < count && from + i < notebook.Count; i++)
        {
            ui.Text("helpNotebook" + (from + i).ToString(CultureInfo.InvariantCulture), notebook[from + i], 0, top - (i * 32), 460, 30, 19);
        }
    }

    private void Folders(HostOverlay.PanelBuilder ui)
    {
        ui.Text("helpFoldersCaption", "ファイルの場所", 0, 370, 460, 34, 22, colour: Gold);
        (string Name, string Caption, string Path)[] rows =
        [
            ("Save", "記録（自動で保存）", folders.Save),
            ("Settings", "設定（settings.json）", folders.Settings),
            ("Log", "ログ（log.txt）と窓の大きさ（window.json）", folders.Log),
            ("Screenshots", "画面の保存（F12）", folders.Screenshots),
        ];
        float y = 320;
        // Each entry takes 130 units: a caption, then its path centred 46 lower in a box tall
        // enough to wrap. The fourth path ends at y -145, above the buttons.
        foreach (var (name, caption, path) in rows)
        {
            ui.Text("helpFolder" + name + "Caption", caption, 0, y, 460, 30, 20);
            ui.Text("helpFolder" + name, path, 0, y - 46, 460, 58, 16, colour: Rgba.FromHex(0xd8d4e4), wrap: true);
            y -= 130;
        }
    }
}
