using System.Text.Json.Nodes;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Desktop;

/// <summary>
/// The settings screen's values, applied at once and written to the user's settings.json as a hand
/// edit would be; the window's size and full screen are the window's own (window.json, <see cref="WindowControl"/>).
/// The writes go through the window's file writer: a write that fails is told on the screen once the
/// writer has been to the file.
/// </summary>
public sealed class HostSettings : ISettingsTarget
{
    private readonly HostOptions options;
    private readonly DesktopAudio audio;
    private readonly WindowControl window;
    private readonly PauseControl pause;
    private readonly IDebugLog log;
    private readonly Action<string, float> notify;
    private readonly Action invalidate;
    private readonly WindowFiles files;

    // The choices this panel changed whose writes the launch's writer has yet to tell of, by settings.json key.
    private readonly Dictionary<string, int> choicesWriting = new(StringComparer.Ordinal);

    public HostSettings(HostOptions options, DesktopAudio audio, WindowControl window, PauseControl pause, IDebugLog log, Action<string, float> notify, Action invalidate, WindowFiles files)
    {
        this.files = files;
        this.options = options;
        this.audio = audio;
        this.window = window;
        this.pause = pause;
        this.log = log;
        this.notify = notify;
        this.invalidate = invalidate;
        AdsMode = options.AdsMode;
        EffectsVolumeAtStart = audio.EffectsVolume;
        MusicVolumeAtStart = audio.MusicVolume;
    }

    /// <summary>The volumes the launch began with (settings.json's), kept as stops of the panel's steps.</summary>
    public float EffectsVolumeAtStart { get; }

    public float MusicVolumeAtStart { get; }

    public float EffectsVolume => audio.EffectsVolume;

    public float MusicVolume => audio.MusicVolume;

    public bool Muted => audio.Muted;

    public bool Fullscreen => window.Fullscreen;

    public bool PauseWhenUnfocused => pause.WhenUnfocused;

    public string AdsMode { get; private set; }

    public float? WindowScale => window.Scale;

    /// <summary>The player's choices of the launch (gauge, flashes), which write settings.json themselves; null: those rows change nothing.</summary>
    public PlayChoices? Choices { get; set; }

    /// <summary>
    /// Stands at 100 until Game sets Choices, after the window is open. A replay's restart puts a
    /// new object there, so read it afresh each time.
    /// </summary>
    public int GaugePercent => Choices?.GaugePercent ?? 100;

    public bool SoftFlashes => Choices?.SoftFlashes ?? false;

    public void NextGaugePercent()
    {
        if (Choices is { } c)
        {
            Writing("gaugePercent");
            c.SetGaugePercent(c.NextGaugePercent);
            Saved(c);
        }
    }

    public void SetSoftFlashes(bool soft)
    {
        if (Choices is { } c)
        {
            if (c.SoftFlashes != soft)
            {
                Writing("softFlashes");
            }
            c.SetSoftFlashes(soft);
            Saved(c);
        }
    }

    /// <summary>
    /// The launch's writer has been to settings.json for a choice (<see cref="Launch.ChoiceWritten"/>):
    /// a failed write of one this panel changed is said on the screen, as a write made at once is.
    /// </summary>
    public void ChoiceWritten(string key, string? problem)
    {
        if (!choicesWriting.TryGetValue(key, out int n) || n == 0)
        {
            // The title's difficulty: its screen says nothing of the file, as before.
            return;
        }
        choicesWriting[key] = n - 1;
        if (problem is not null)
        {
            notify("設定を保存できませんでした：" + problem, 0);
        }
    }

    private void Writing(string key) => choicesWriting[key] = choicesWriting.GetValueOrDefault(key) + 1;

    // The choices log their own writing; a failure is also said on the screen. Written at once, the
    // choices know the outcome here; through the writer, it comes later (ChoiceWritten).
    private void Saved(PlayChoices c)
    {
        if (c.LastProblem is { } problem)
        {
            notify("設定を保存できませんでした：" + problem, 0);
        }
    }

    public void SetEffectsVolume(float v)
    {
        audio.SetEffectsVolume(v);
        // The sound itself is the preview.
        audio.Play("sePush");
        // Rounding cleans up the widening from float to double: 0.7f would otherwise be written as
        // 0.699999988. The audio keeps the unrounded value.
        Save("volume.effects", JsonValue.Create(Math.Round(v, 2)));
    }

    public void SetMusicVolume(float v)
    {
        audio.SetMusicVolume(v);
        // A playing track lets the new volume be heard by itself; without one, the push sound
        // answers the change.
        if (audio.CurrentMusic is null)
        {
            audio.Play("sePush");
        }
        Save("volume.music", JsonValue.Create(Math.Round(v, 2)));
    }

    public void SetMuted(bool muted)
    {
        // The audio is switched by a toggle, so without this check SetMuted(true) on muted audio
        // would turn the sound back on.
        if (audio.Muted != muted)
        {
            audio.ToggleMute();
        }
        notify(muted ? "消音しました（M で戻ります）" : "音を出します", 0);
        Save("volume.muted", JsonValue.Create(muted));
        invalidate();
    }

    public void ToggleFullscreen() => window.ToggleFullscreen();

    public void SetWindowScale(float scale) => window.SetScale(scale);

    public void SetPauseWhenUnfocused(bool enabled)
    {
        pause.WhenUnfocused = enabled;
        Save("window.pauseWhenUnfocused", JsonValue.Create(enabled));
    }

    public void SetAdsMode(string mode)
    {
        // The running world keeps its ads client, which the session made from the mode it read at
        // its start.
        AdsMode = mode;
        Save("ads.mode", JsonValue.Create(mode));
    }

    private void Save(string key, JsonNode value)
    {
        if (options.UserSettingsPath is not { } path)
        {
            return;
        }
        files.Write(SettingsFileName, () => SettingsWriter.Save(path, [new(key, value)]), problem =>
        {
            if (problem is not null)
            {
                log.Log("settings: " + problem);
                notify("設定を保存できませんでした（記録を参照）", 0);
            }
            else
            {
                log.Log($"settings: {key} saved to {path}");
            }
        });
    }

    private const string SettingsFileName = "settings.json";
}
