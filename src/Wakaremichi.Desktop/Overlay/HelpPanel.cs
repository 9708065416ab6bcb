using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Overlay;

/// <summary>The help on F1 (and the title's ?): the keys, the time gauge, a battle, and where the save lives.</summary>
public sealed class HelpPanel : IOverlayPanel
{
    public const string SettingsButton = "helpSettingsButton";
    public const string CloseButton = "helpCloseButton";

    private static readonly Rgba Gold = HostOverlay.Accent;

    private readonly string saveDir;
    private readonly Action openSettings;
    private readonly Action close;

    public HelpPanel(string saveDir, Action openSettings, Action close)
    {
        this.saveDir = saveDir;
        this.openSettings = openSettings;
        this.close = close;
    }

    public string Name => "help";

    public void Build(HostOverlay.PanelBuilder ui)
    {
        ui.Sheet("help", "遊びかた");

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
        for (int i = 0; i < rows.Length / 2; i++)
        {
            float y = 334 - (i * 34);
            ui.Text("helpKey" + i, rows[2 * i], -105, y, 250, 32, 20);
            ui.Text("helpKeyValue" + i, rows[(2 * i) + 1], 130, y, 220, 32, 20, colour: Rgba.FromHex(0xd8d4e4));
        }

        ui.Text("helpGaugeCaption", "時間ゲージ", 0, 84, 460, 34, 22, colour: Gold);
        ui.Text("helpGauge",
            "中央の青い棒は考える時間です。なくなると道は勝手に選ばれ、戦いでは敵の攻撃を受けます。",
            0, 34, 460, 66, 20, wrap: true);

        ui.Text("helpBattleCaption", "戦い", 0, -14, 460, 34, 22, colour: Gold);
        ui.Text("helpBattle",
            "敵は次の動きを告げます（「構えている」「ひるんでいる」など）。読んで「攻撃する」か「防御する」を選びます。正しければ勇者の一撃、違えば敵の一撃。ゲージが多く残っているほど、どちらも強く効きます。",
            0, -98, 460, 130, 20, wrap: true);

        ui.Text("helpSaveCaption", "記録", 0, -188, 460, 34, 22, colour: Gold);
        ui.Text("helpSave", "進むたびに自動で記録されます。場所：\r\n" + saveDir, 0, -240, 460, 64, 18, wrap: true);

        ui.Text("helpPause", "ヘルプと設定を開いている間、ゲームは止まっています。", 0, -300, 480, 34, 18, TextAlign.Center, Rgba.FromHex(0xa8a4b8));
        ui.Button(SettingsButton, "設定（F2）", -120, -380, 210, 72, openSettings, size: 26);
        ui.Button(CloseButton, "閉じる（Esc）", 120, -380, 210, 72, close, KeyRole.Confirm, 26);
    }
}
