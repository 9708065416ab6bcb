using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// Sound effects and looping music from assets/Sounds. Without a sound device (a server, a
/// virtual screen) everything is silent and nothing fails. Each clip has a few voices, so a
/// clip can be heard again while it is still ringing. The sound device is started only once the
/// first frame is up (<see cref="Start"/>): a sound server can take a while to answer, and the
/// window should not wait for it. Music asked for before then starts with the device.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    private const int Voices = 4;

    private readonly string soundsDir;
    private readonly IDebugLog log;
    private readonly Dictionary<string, Sound[]?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Music music;
    private bool musicLoaded;
    private string? musicTrack;
    private bool started;

    public DesktopAudio(string soundsDir, float effectsVolume, float musicVolume, bool muted, IDebugLog log)
    {
        this.soundsDir = Path.GetFullPath(soundsDir);
        this.log = log;
        EffectsVolume = effectsVolume;
        MusicVolume = musicVolume;
        Muted = muted;
    }

    /// <summary>Opens the sound device; once, after the first frame.</summary>
    public void Start()
    {
        if (started)
        {
            return;
        }
        started = true;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            int quietened = AlsaQuiet.Messages;
            log.Log(quietened > 0 ? $"audio: no sound device ({quietened} messages of ALSA kept off the terminal); playing silently" : "audio: no sound device; playing silently");
            return;
        }
        ApplyMute();
        if (musicTrack is { } waiting)
        {
            musicTrack = null;
            PlayMusic(waiting);
        }
    }

    public bool Ready { get; private set; }
    public float EffectsVolume { get; private set; }
    public float MusicVolume { get; private set; }
    public bool Muted { get; private set; }

    public string? CurrentMusic => musicTrack;

    public void ToggleMute()
    {
        Muted = !Muted;
        ApplyMute();
        log.Log(Muted ? "audio: muted" : "audio: unmuted");
    }

    public void SetEffectsVolume(float volume)
    {
        EffectsVolume = Math.Clamp(volume, 0, 1);
        foreach (var voices in clips.Values)
        {
            foreach (var s in voices ?? [])
            {
                Raylib.SetSoundVolume(s, EffectsVolume);
            }
        }
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Math.Clamp(volume, 0, 1);
        if (musicLoaded)
        {
            Raylib.SetMusicVolume(music, MusicVolume);
        }
    }

    public void Play(string clip)
    {
        if (!Ready || Voice(clip) is not { } voices)
        {
            return;
        }
        int i = nextVoice.GetValueOrDefault(clip);
        // Prefer a voice that is free; else the one that has rung longest.
        for (int k = 0; k < voices.Length; k++)
        {
            int v = (i + k) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[v]))
            {
                i = v;
                break;
            }
        }
        Raylib.StopSound(voices[i]);
        Raylib.PlaySound(voices[i]);
        nextVoice[clip] = (i + 1) % voices.Length;
    }

    public void PlayMusic(string? track)
    {
        if (track == musicTrack)
        {
            return;
        }
        StopMusic();
        musicTrack = track;
        if (!Ready || track is null || FileFor(track) is not { } file)
        {
            return;
        }
        music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music))
        {
            log.Log($"audio: {file} could not be loaded");
            return;
        }
        musicLoaded = true;
        music.Looping = true;
        Raylib.SetMusicVolume(music, MusicVolume);
        Raylib.PlayMusicStream(music);
    }

    /// <summary>Keeps the music stream fed; once per display frame.</summary>
    public void Update()
    {
        if (musicLoaded)
        {
            Raylib.UpdateMusicStream(music);
        }
    }

    private Sound[]? Voice(string clip)
    {
        if (clips.TryGetValue(clip, out var voices))
        {
            return voices;
        }
        voices = null;
        if (FileFor(clip) is { } file)
        {
            var first = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(first))
            {
                voices = new Sound[Voices];
                voices[0] = first;
                for (int v = 1; v < Voices; v++)
                {
                    voices[v] = Raylib.LoadSoundAlias(first);
                }
                foreach (var s in voices)
                {
                    Raylib.SetSoundVolume(s, EffectsVolume);
                }
            }
            else
            {
                log.Log($"audio: {file} could not be loaded");
            }
        }
        clips[clip] = voices;
        return voices;
    }

    /// <summary>The clip's file, or null (logged once per clip) when it is missing.</summary>
    private string? FileFor(string clip)
    {
        string file = Path.GetFullPath(Path.Combine(soundsDir, clip + ".wav"));
        if (!file.StartsWith(soundsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            log.Log($"audio: {clip} lies outside the sounds folder; skipped");
            return null;
        }
        if (!File.Exists(file))
        {
            if (reported.Add(file))
            {
                log.Log($"audio: {file} is missing; skipped");
            }
            return null;
        }
        return file;
    }

    private void ApplyMute()
    {
        if (Ready)
        {
            Raylib.SetMasterVolume(Muted ? 0 : 1);
        }
    }

    private void StopMusic()
    {
        if (musicLoaded)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            musicLoaded = false;
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in clips.Values)
        {
            if (voices is null)
            {
                continue;
            }
            for (int v = voices.Length - 1; v >= 1; v--)
            {
                Raylib.UnloadSoundAlias(voices[v]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        if (Ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
