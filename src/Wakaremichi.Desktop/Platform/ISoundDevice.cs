namespace Wakaremichi.Desktop.Platform;

/// <summary>A sound loaded into memory.</summary>
public abstract class SoundClip
{
    public abstract double Seconds { get; }
}

/// <summary>One voice of the mixer: plays one clip at a time, once or looping, at its own gain.</summary>
public interface IVoice : IDisposable
{
    void Play(SoundClip clip, bool repeat);

    void Silence();

    bool Playing { get; }

    float Gain { set; }

    /// <summary>Keeps a looping clip fed; once per frame.</summary>
    void Update();
}

/// <summary>
/// The sound output. Every system: SDL audio streams bound to the default playback device,
/// mixed by SDL (WASAPI on Windows, CoreAudio on macOS, PipeWire, PulseAudio or ALSA on Linux).
/// Without a device nothing fails; the game plays silently.
/// </summary>
public interface ISoundDevice : IDisposable
{
    /// <summary>The system's sound driver in use, once open.</summary>
    string Driver { get; }

    /// <summary>Opens the device; false, with the reason, when there is none.</summary>
    bool Open(out string? why);

    /// <summary>A WAV file as it is; null, with the reason, when it cannot be read.</summary>
    SoundClip? Load(string file, out string? why);

    IVoice NewVoice();

    /// <summary>The gain of everything (0 mutes).</summary>
    float MasterGain { set; }
}
