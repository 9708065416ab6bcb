using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>
/// Sound on SDL's audio streams: one logical playback device, one stream per voice bound to it,
/// SDL mixing and converting each WAV's own format to the device's. Linux: ALSA's library prints
/// its failed probes to the terminal itself, so AlsaQuiet counts them instead before the device opens.
/// </summary>
public sealed unsafe class SdlSound : ISoundDevice
{
    private readonly List<SdlVoice> voices = new();
    private SDL_AudioDeviceID device;

    public bool Open(out string? why)
    {
        AlsaQuiet.Install();
        SdlSystem.Start();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            why = SDL_GetError();
            return false;
        }
        device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            why = SDL_GetError();
            int quietened = AlsaQuiet.Messages;
            if (quietened > 0)
            {
                why += $" ({quietened} messages of ALSA kept off the terminal)";
            }
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        why = null;
        return true;
    }

    /// <summary>The device's driver (pipewire, pulseaudio, alsa, wasapi, coreaudio).</summary>
    public string Driver => SDL_GetCurrentAudioDriver() ?? "none";

    public SoundClip? Load(string file, out string? why)
    {
        SDL_AudioSpec spec;
        byte* buffer;
        uint length;
        if (!SDL_LoadWAV(file, &spec, &buffer, &length))
        {
            why = SDL_GetError();
            return null;
        }
        var data = new byte[length];
        Marshal.Copy((nint)buffer, data, 0, (int)length);
        SDL_free(buffer);
        why = null;
        return new Clip(spec, data);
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
        foreach (var v in voices.ToList())
        {
            v.Dispose();
        }
        if (device != 0)
        {
            SDL_CloseAudioDevice(device);
            device = 0;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private sealed class Clip : SoundClip
    {
        public Clip(SDL_AudioSpec spec, byte[] data)
        {
            Spec = spec;
            Data = data;
            int frame = Math.Max(1, (int)SDL_AUDIO_BYTESIZE(spec.format) * spec.channels);
            BytesPerSecond = frame * spec.freq;
        }

        public SDL_AudioSpec Spec { get; }
        public byte[] Data { get; }
        public int BytesPerSecond { get; }

        public override double Seconds => BytesPerSecond > 0 ? Data.Length / (double)BytesPerSecond : 0;
    }

    private sealed class SdlVoice : IVoice
    {
        private readonly SdlSound owner;
        private SDL_AudioStream* stream;
        private SDL_AudioSpec spec;
        private Clip? looping;
        private float gain = 1;

        public SdlVoice(SdlSound owner) => this.owner = owner;

        public void Play(SoundClip clip, bool repeat)
        {
            var c = (Clip)clip;
            if (stream == null)
            {
                var s = c.Spec;
                stream = SDL_CreateAudioStream(&s, null);
                if (stream == null || !SDL_BindAudioStream(owner.device, stream))
                {
                    return;
                }
                spec = s;
                SDL_SetAudioStreamGain(stream, gain);
            }
            SDL_ClearAudioStream(stream);
            if (c.Spec.format != spec.format || c.Spec.channels != spec.channels || c.Spec.freq != spec.freq)
            {
                var s = c.Spec;
                SDL_SetAudioStreamFormat(stream, &s, null);
                spec = s;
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
