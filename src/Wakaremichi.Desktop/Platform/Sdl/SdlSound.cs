/*
 * Loads WAV files into managed memory and plays them through voices that each own an SDL audio
 * stream. Open has to succeed before a voice can be heard, because Play binds its stream to the
 * device opened there. Load turns a file into a Clip, Play queues that clip's bytes on the voice's
 * stream, and Update has to be called regularly so a repeating voice is refilled before its queue
 * runs dry. Dispose takes down the voices first, then the device they are bound to.
 */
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
        // Zero is SDL's invalid device id. The field then stays 0, which makes MasterGain and
        // Dispose leave the device alone.
        if (device == 0)
        {
            why = SDL_GetError();
            int quietened = AlsaQuiet.Messages;
            if (quietened > 0)
            {
                why += $" ({quietened} messages of ALSA kept off the terminal)";
            }
            // Balances the init above here, since Dispose quits the audio subsystem only when a
            // device was opened.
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
