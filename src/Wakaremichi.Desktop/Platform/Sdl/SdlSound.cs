using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>
/// Sound on SDL's audio streams: one logical playback device, one stream per voice bound to it,
/// SDL mixing and converting each WAV's own format to the device's. Linux: the terminal stays
/// quiet with any sound stack. ALSA's library prints its failed probes to the terminal itself, so
/// AlsaQuiet counts them instead before the device opens; PipeWire's prints its missing
/// configuration wherever it is tried without a server, so where no PipeWire server answers SDL
/// is offered its other drivers only (<see cref="SDL_HINT_AUDIO_DRIVER"/>, in SDL's own order).
/// A player's own SDL_AUDIO_DRIVER is left to decide.
/// </summary>
public sealed unsafe class SdlSound : ISoundDevice
{
    private readonly List<SdlVoice> voices = new();
    private SDL_AudioDeviceID device;

    public bool Open(out string? why)
    {
        AlsaQuiet.Install();
        SdlSystem.Start();
        string offered = OfferDrivers();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            why = $"no driver could start: {SDL_GetError()}; {offered}";
            return false;
        }
        device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            why = $"driver {Driver}: {SDL_GetError()}";
            int quietened = AlsaQuiet.Messages;
            if (quietened > 0)
            {
                why += $"; {quietened} messages of ALSA kept off the terminal";
            }
            why += "; " + offered;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        why = null;
        return true;
    }

    /// <summary>Tells SDL which of its drivers to try, before its audio starts; says how, for the log.</summary>
    private static string OfferDrivers()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return "SDL's own choice of driver";
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER")))
        {
            return "the drivers SDL_AUDIO_DRIVER names";
        }
        string? socket = SoundServers.PipeWireSocket(Environment.GetEnvironmentVariable);
        if (socket is not null && SoundServers.Answers(socket))
        {
            // SDL's own order then: it takes PipeWire where PipeWire carries the sound, else PulseAudio.
            return $"SDL's own order of drivers, with PipeWire answering at {socket}";
        }
        // SDL's order without PipeWire and without the two it never picks by itself (a file, silence).
        var drivers = new List<string>();
        for (int i = 0; i < SDL_GetNumAudioDrivers(); i++)
        {
            if (SDL_GetAudioDriver(i) is { } name && name is not ("pipewire" or "disk" or "dummy"))
            {
                drivers.Add(name);
            }
        }
        string where = socket is null ? "(XDG_RUNTIME_DIR is not set)" : $"at {socket}";
        if (drivers.Count == 0)
        {
            return $"SDL's own order of drivers; no PipeWire server answers {where}";
        }
        string list = string.Join(",", drivers);
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, list);
        return $"offered {list}, since no PipeWire server answers {where}";
    }

    /// <summary>The device's driver (pipewire, pulseaudio, alsa, wasapi, coreaudio).</summary>
    public string Driver => SDL_GetCurrentAudioDriver() ?? "none";

    public SoundClip? Load(string file, out string? why)
    {
        SDL_AudioSpec format;
        byte* buffer;
        uint length;
        if (!SDL_LoadWAV(file, &format, &buffer, &length))
        {
            why = SDL_GetError();
            return null;
        }
        // The samples are copied so SDL's buffer can be freed at once; a clip then holds only
        // managed memory and needs no disposal.
        var data = new byte[length];
        Marshal.Copy((nint)buffer, data, 0, (int)length);
        SDL_free(buffer);
        why = null;
        return new Clip(format, data);
    }

    public IVoice NewVoice()
    {
        var v = new SdlVoice(this);
        voices.Add(v);
        return v;
    }

    public float MasterGain
    {
        set
        {
            if (device != 0)
            {
                SDL_SetAudioDeviceGain(device, value);
            }
        }
    }

    public void Dispose()
    {
        // Walks a copy, because each voice removes itself from the list as it is disposed, and
        // changing a list inside its own foreach throws.
        foreach (var v in voices.ToList())
        {
            v.Dispose();
        }
        if (device != 0)
        {
            SDL_CloseAudioDevice(device);
            // Zeroed so a second Dispose does not quit the subsystem twice.
            device = 0;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private sealed class Clip : SoundClip
    {
        public Clip(SDL_AudioSpec format, byte[] data)
        {
            Format = format;
            Data = data;
            // One frame is a sample for every channel: 16-bit stereo gives 2 * 2 = 4 bytes, so
            // 44100 Hz makes 176400 bytes per second.
            int frame = Math.Max(1, (int)SDL_AUDIO_BYTESIZE(format.format) * format.channels);
            BytesPerSecond = frame * format.freq;
        }

        public SDL_AudioSpec Format { get; }
        public byte[] Data { get; }
        public int BytesPerSecond { get; }

        public override double Seconds => BytesPerSecond > 0 ? Data.Length / (double)BytesPerSecond : 0;
    }

    private sealed class SdlVoice : IVoice
    {
        private readonly SdlSound owner;
        private SDL_AudioStream* stream;
        private SDL_AudioSpec format;
        private Clip? looping;
        /// <summary>
        /// Remembered here so a gain set before the first Play reaches the stream once that exists.
        /// </summary>
        private float gain = 1;

        public SdlVoice(SdlSound owner) => this.owner = owner;

        public void Play(SoundClip clip, bool repeat)
        {
            // Only clips made by Load fit; any other SoundClip fails this cast.
            var c = (Clip)clip;
            if (stream == null)
            {
                var s = c.Format;
                // The stream is made on the first Play, in that clip's format. The output side is
                // left null, as binding sets it to the device's.
                stream = SDL_CreateAudioStream(&s, null);
                if (stream == null || !SDL_BindAudioStream(owner.device, stream))
                {
                    return;
                }
                format = s;
                SDL_SetAudioStreamGain(stream, gain);
            }
            // Drops what is still queued, so the new clip replaces the old one instead of
            // following it.
            SDL_ClearAudioStream(stream);
            if (c.Format.format != format.format || c.Format.channels != format.channels || c.Format.freq != format.freq)
            {
                var s = c.Format;
                SDL_SetAudioStreamFormat(stream, &s, null);
                format = s;
            }
            looping = repeat ? c : null;
            Put(c);
        }

        private void Put(Clip c)
        {
            fixed (byte* p = c.Data)
            {
                SDL_PutAudioStreamData(stream, (nint)p, c.Data.Length);
            }
        }

        public void Silence()
        {
            // Must be forgotten too, or the next Update would fill the emptied stream again.
            looping = null;
            if (stream != null)
            {
                SDL_ClearAudioStream(stream);
            }
        }

        public bool Playing => stream != null && SDL_GetAudioStreamQueued(stream) > 0;

        public float Gain
        {
            set
            {
                gain = value;
                if (stream != null)
                {
                    SDL_SetAudioStreamGain(stream, value);
                }
            }
        }

        public void Update()
        {
            // A loop is fed a whole round again while a second of it is still queued: no gap.
            if (looping is { } c && stream != null && SDL_GetAudioStreamQueued(stream) < c.BytesPerSecond)
            {
                // At 176400 bytes per second, a two-second clip (352800 bytes) is queued again
                // once less than 176400 remain. A call adds one round at most, so a very short
                // clip needs several calls to build up a second.
                Put(c);
            }
        }

        public void Dispose()
        {
            if (stream != null)
            {
                SDL_DestroyAudioStream(stream);
                stream = null;
            }
            owner.voices.Remove(this);
        }
    }
}
