using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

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

    /// <summary>
    /// The level of every voice at full volume: a sound in the middle of the stereo field under
    /// a sine pan law, as the game's mix has always been heard (the title's music at about
    /// −34 dBFS); the volumes of the settings scale it.
    /// </summary>
    public const float CentreLevel = 0.6875f;

    private readonly ISoundDevice output;
    private readonly string soundsDir;
    private readonly IDebugLog log;
    private readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IVoice[]> voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private IVoice? music;
    private string? musicTrack;
    private bool started;

    public DesktopAudio(ISoundDevice output, string soundsDir, float effectsVolume, float musicVolume, bool muted, IDebugLog log)
    {
        this.output = output;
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
        Ready = output.Open(out string? why);
        if (!Ready)
        {
            log.Log($"audio: no sound device ({why}); playing silently");
            return;
        }
        log.Log($"audio: device open ({output.Driver})");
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
        foreach (var set in voices.Values)
        {
            foreach (var v in set)
            {
                v.Gain = EffectsVolume * CentreLevel;
            }
        }
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Math.Clamp(volume, 0, 1);
        if (music is not null)
        {
            music.Gain = MusicVolume * CentreLevel;
        }
    }

    public void Play(string clip)
    {
        if (!Ready || Clip(clip) is not { } sound)
        {
            return;
        }
        if (!voices.TryGetValue(clip, out var set))
        {
            set = new IVoice[Voices];
            for (int v = 0; v < Voices; v++)
            {
                set[v] = output.NewVoice();
                set[v].Gain = EffectsVolume * CentreLevel;
            }
            voices[clip] = set;
        }
        int i = nextVoice.GetValueOrDefault(clip);
        // Prefer a voice that is free; else the one that has rung longest.
        for (int k = 0; k < set.Length; k++)
        {
            int v = (i + k) % set.Length;
            if (!set[v].Playing)
            {
                i = v;
                break;
            }
        }
        set[i].Play(sound, repeat: false);
        nextVoice[clip] = (i + 1) % set.Length;
    }

    public void PlayMusic(string? track)
    {
        if (track == musicTrack)
        {
            return;
        }
        music?.Silence();
        musicTrack = track;
        if (!Ready || track is null || Clip(track) is not { } sound)
        {
            return;
        }
        if (music is null)
        {
            music = output.NewVoice();
            music.Gain = MusicVolume * CentreLevel;
        }
        music.Play(sound, repeat: true);
    }

    /// <summary>Keeps the music stream fed; once per display frame.</summary>
    public void Update() => music?.Update();

    private SoundClip? Clip(string clip)
    {
        if (clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        sound = null;
        if (FileFor(clip) is { } file)
        {
            sound = output.Load(file, out string? why);
            log.Log(sound is null
                ? $"audio: {file} could not be loaded ({why})"
                : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"audio: loaded {file} ({sound.Seconds:0.0} s)"));
        }
        clips[clip] = sound;
        return sound;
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
        try
        {
            // Only a regular file is handed to SDL: a pipe in the sounds folder would keep it waiting.
            GuardedFile.Openable(file);
        }
        catch (GuardedFileException e)
        {
            if (reported.Add(file))
            {
                log.Log($"audio: {e.Message}; skipped");
            }
            return null;
        }
        return file;
    }

    private void ApplyMute()
    {
        if (Ready)
        {
            output.MasterGain = Muted ? 0 : 1;
        }
    }

    public void Dispose()
    {
        foreach (var set in voices.Values)
        {
            foreach (var v in set)
            {
                v.Dispose();
            }
        }
        voices.Clear();
        music?.Dispose();
        music = null;
        output.Dispose();
    }
}
