/*
 * Backs the settings panel with live values: the getters read the sound's and the window's present
 * state, so nothing is kept twice. Each setter changes that state first and, except for the window
 * scale, then hands the value to Save under a dotted key. A failed write is therefore only
 * reported, and the new value stays in effect.
 */
using System.Text.Json.Nodes;
using Raylib_cs;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The settings screen's values, applied at once and written to the user's settings.json as a hand edit would be.</summary>
public sealed partial class DesktopHost : ISettingsTarget
{
    private string adsMode;

    public float EffectsVolume => audio.EffectsVolume;

    public float MusicVolume => audio.MusicVolume;

    public bool Muted => audio.Muted;

    public bool Fullscreen => fullscreen;

    public bool PauseWhenUnfocused => pauseWhenUnfocused;

    public string AdsMode => adsMode;

    public float? WindowScale
    {
        get
        {
            if (fullscreen)
            {
                return null;
            }
            float k = Raylib.GetScreenHeight() / CanvasView.Height;
            // A size dragged by hand matches no preset within 0.01 and gives null, so no scale
            // counts as chosen.
            return SettingsPanel.Scales.Any(s => MathF.Abs(s - k) < 0.01f) ? k : null;
        }
    }

    public void SetEffectsVolume(float v)
    {
        audio.SetEffectsVolume(v);
        // The sound itself is the preview.
        audio.Play("sePush");
        // Only the stored number is rounded: 0.333 plays as 0.333 but is written as 0.33.
        Save("volume.effects", JsonValue.Create(Math.Round(v, 2)));
    }

    public void SetMusicVolume(float v)
    {
        audio.SetMusicVolume(v);
        // Running music already lets the new volume be heard; the effect stands in when there is
        // none.
        if (audio.CurrentMusic is null)
        {
            audio.Play("sePush");
        }
        Save("volume.music", JsonValue.Create(Math.Round(v, 2)));
    }

    public void SetMuted(bool muted)
    {
        // The sound is switched by a toggle, so asking for the state it already has would reverse
        // it.
        if (audio.Muted != muted)
        {
            audio.ToggleMute();
        }
        Notify(muted ? "消音しました（M で戻ります）" : "音を出します");
        Save("volume.muted", JsonValue.Create(muted));
        Invalidate();
    }

    public void SetWindowScale(float scale)
    {
        if (fullscreen)
        {
            ToggleFullscreen();
        }
        int h = (int)MathF.Round(CanvasView.Height * scale);
        int w = (int)MathF.Round(CanvasView.Width * scale);
        Raylib.SetWindowSize(w, h);
        log.Log($"window: {w}×{h}");
        Invalidate();
    }

    public void SetPauseWhenUnfocused(bool enabled)
    {
        pauseWhenUnfocused = enabled;
        Save("window.pauseWhenUnfocused", JsonValue.Create(enabled));
    }

    public void SetAdsMode(string mode)
    {
        adsMode = mode;
        Save("ads.mode", JsonValue.Create(mode));
    }

    private void Save(string key, JsonNode value)
    {
        // Without a settings path the change lasts only for this run.
        if (options.UserSettingsPath is not { } path)
        {
            return;
        }
        if (SettingsWriter.Save(path, [new(key, value)]) is { } problem)
        {
            log.Log("settings: " + problem);
            Notify("設定を保存できませんでした（記録を参照）");
        }
        else
        {
            log.Log($"settings: {key} saved to {path}");
        }
    }
}
