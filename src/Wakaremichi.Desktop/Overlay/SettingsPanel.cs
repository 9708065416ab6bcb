using System.Globalization;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Overlay;

/// <summary>What the settings screen reads and changes; the host keeps each value and saves it.</summary>
public interface ISettingsTarget
{
    float EffectsVolume { get; }
    float MusicVolume { get; }

    /// <summary>The volumes the launch began with (settings.json's), which the steps of － and ＋ always pass through.</summary>
    float EffectsVolumeAtStart => EffectsVolume;

    float MusicVolumeAtStart => MusicVolume;
    bool Muted { get; }
    bool Fullscreen { get; }
    bool PauseWhenUnfocused { get; }
    string AdsMode { get; }

    /// <summary>
    /// The windowed size as a fraction of the canvas's height (0.5, 0.75, 1), or null when it is none
    /// of them; in full screen the size the window returns to.
    /// </summary>
    float? WindowScale { get; }

    /// <summary>The time gauge's length in per cent (100, 150, 200, 300, 400).</summary>
    int GaugePercent { get; }

    /// <summary>Whether full-screen flashes are softened.</summary>
    bool SoftFlashes { get; }

    void SetEffectsVolume(float v);
    void SetMusicVolume(float v);
    void SetMuted(bool muted);
    void ToggleFullscreen();
    void SetWindowScale(float scale);
    void SetPauseWhenUnfocused(bool enabled);
    void SetAdsMode(string mode);

    /// <summary>The next of the gauge's lengths (100 → 150 → 200 → 100).</summary>
    void NextGaugePercent();

    void SetSoftFlashes(bool soft);
}

/// <summary>
/// The settings on F2 (and from the help). Every change applies at once and is saved: the window's
/// size and full screen to window.json in the state folder, the rest to settings.json.
/// </summary>
public sealed class SettingsPanel : IOverlayPanel
{
    public const string CloseButton = "settingsCloseButton";
    public static readonly float[] Scales = [0.5f, 0.75f, 1f];

    private static readonly Rgba Gold = HostOverlay.Accent;
    private const float Step = 0.1f;

    /// <summary>From one row to the next; nine rows, the notes and the close button fit the canvas.</summary>
    private const float Pitch = 70;
    private const float RowHeight = 56;

    private readonly ISettingsTarget target;
    private readonly Action rebuild;
    private readonly Action close;

    public SettingsPanel(ISettingsTarget target, Action rebuild, Action close)
    {
        this.target = target;
        this.rebuild = rebuild;
        this.close = close;
    }

    public string Name => "settings";

    public void Build(HostOverlay.PanelBuilder ui)
    {
        ui.Sheet("settings", "設定");
        float y = 350;
        Volume(ui, "effects", "効果音", target.EffectsVolume, target.EffectsVolumeAtStart, target.SetEffectsVolume, ref y);
        Volume(ui, "music", "音楽", target.MusicVolume, target.MusicVolumeAtStart, target.SetMusicVolume, ref y);
        Toggle(ui, "mute", "消音（M）", target.Muted, () => target.SetMuted(!target.Muted), ref y);
        Toggle(ui, "fullscreen", "全画面（F11）", target.Fullscreen, target.ToggleFullscreen, ref y);

        ui.Text("scaleCaption", "窓の大きさ", -120, y, 220, RowHeight, 24);
        string[] names = ["小", "中", "大"];
        for (int i = 0; i < Scales.Length; i++)
        {
            float s = Scales[i];
            bool on = target.WindowScale is float cur && MathF.Abs(cur - s) < 0.01f;
            ui.Button("scale" + i, on ? "●" + names[i] : names[i], 50 + (i * 70), y, 62, RowHeight, () => Then(() => target.SetWindowScale(s)), size: 22);
        }
        y -= Pitch;
        Toggle(ui, "pauseUnfocused", "窓を離れたら一時停止", target.PauseWhenUnfocused, () => target.SetPauseWhenUnfocused(!target.PauseWhenUnfocused), ref y, 21);

        ui.Text("gaugeCaption", "時間ゲージの長さ", -120, y, 220, RowHeight, 24);
        ui.Button("gaugeButton", target.GaugePercent == Wakaremichi.Record.PlayChoices.NoTimeLimit ? "制限なし" : target.GaugePercent.ToString(CultureInfo.InvariantCulture) + "%", 120, y, 200, RowHeight, () => Then(target.NextGaugePercent), size: 22);
        y -= Pitch;
        Toggle(ui, "softFlashes", "光の点滅を弱める", target.SoftFlashes, () => target.SetSoftFlashes(!target.SoftFlashes), ref y);

        ui.Text("adsCaption", "広告", -120, y, 220, RowHeight, 24);
        ui.Button("adsButton", target.AdsMode == "off" ? "表示しない" : "表示する", 120, y, 200, RowHeight,
            () => Then(() => target.SetAdsMode(target.AdsMode == "off" ? "house" : "off")), size: 22);
        ui.Text("adsNote", "広告の設定は次の起動から変わります。", 0, y - 46, 460, 28, 18, TextAlign.Center, Rgba.FromHex(0xa8a4b8));
        ui.Text("settingsNote", "変更はすぐに保存されます。窓の大きさと全画面は window.json に、ほかは settings.json に。",
            0, -306, 480, 56, 18, TextAlign.Center, Rgba.FromHex(0xa8a4b8), wrap: true);
        ui.Button(CloseButton, "閉じる（Esc）", 0, -390, 260, 68, close, KeyRole.Confirm, 26);
    }

    private void Volume(HostOverlay.PanelBuilder ui, string name, string caption, float value, float start, Action<float> set, ref float y)
    {
        ui.Text(name + "Caption", caption, -120, y, 220, RowHeight, 24);
        ui.Button(name + "Down", "－", 40, y, 60, RowHeight, () => Then(() => set(NextVolume(value, -1, start))), size: 28);
        ui.Text(name + "Value", Percent(value), 120, y, 90, RowHeight, 24, TextAlign.Center);
        ui.Button(name + "Up", "＋", 200, y, 60, RowHeight, () => Then(() => set(NextVolume(value, 1, start))), size: 28);
        y -= Pitch;
    }

    /// <summary>
    /// The volume one step down (<paramref name="direction"/> -1) or up (1) from <paramref name="value"/>.
    /// The stops are the tenths from 0 to 1 and the volume the launch began with wherever it lies (0.45,
    /// 0.33), in place of a tenth it all but equals, so a player who steps away from it can always step
    /// back to it. At either end it stays.
    /// </summary>
    public static float NextVolume(float value, int direction, float start)
    {
        const float Near = 0.004f;
        value = Math.Clamp(value, 0, 1);
        start = Math.Clamp(start, 0, 1);
        float best = value;
        for (int i = 0; i <= 10; i++)
        {
            float tenth = i / 10f;
            Consider(MathF.Abs(tenth - start) < Near ? start : tenth);
        }
        Consider(start);
        return best;

        void Consider(float stop)
        {
            // The nearest stop beyond the value in the direction asked for.
            float beyond = (stop - value) * direction;
            if (beyond > Near && (best == value || beyond < (best - value) * direction))
            {
                best = stop;
            }
        }
    }

    private void Toggle(HostOverlay.PanelBuilder ui, string name, string caption, bool on, Action flip, ref float y, float size = 24)
    {
        // A caption of ten characters takes a smaller size to stay in its box.
        ui.Text(name + "Caption", caption, -120, y, 220, RowHeight, size);
        ui.Button(name + "Button", on ? "オン" : "オフ", 120, y, 200, RowHeight, () => Then(flip), size: 22);
        y -= Pitch;
    }

    private void Then(Action change)
    {
        change();
        rebuild();
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
