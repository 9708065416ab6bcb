/*
 * Renders a SoundDef to 44100 Hz samples by adding voices into one buffer of doubles. Render
 * mixes, fades an effect's edges, scales the loudness and rounds to 16 bits, in that order. Effect
 * layers and loop notes go through the same AddLayer, which runs oscillator, high-pass, low-pass
 * and envelope sample by sample; MixLoop first turns each note of a chord into a layer. Measure
 * works apart from this, on finished samples. No state outlives a call, so separate sounds can be
 * rendered in parallel.
 */
namespace SoundGen;

/// <summary>Turns a <see cref="SoundDef"/> into 16-bit samples. Pure and deterministic: same sound, same samples.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    // Shortest edges a layer may have: a zero-length attack or release is an audible click.
    public const double MinAttack = 0.001;
    public const double MinRelease = 0.003;

    // Fades over the whole effect, a last guard against a click at the file's edges.
    public const double EdgeFadeIn = 0.002;
    public const double EdgeFadeOut = 0.010;

    /// <summary>
    /// Fading comes before Normalise so that the measured loudness includes the fades. Loops are
    /// not faded, as that would put a dip at the seam.
    /// </summary>
    public static short[] Render(SoundDef sound)
    {
        double[] mix = Mix(sound);
        if (!sound.IsLoop) FadeEdges(mix);
        Normalise(mix, sound);
        return Quantise(mix);
    }

    /// <summary>The raw mix before fades and loudness matching.</summary>
    public static double[] Mix(SoundDef sound)
    {
        if (sound.Loop is { } loop) return MixLoop(loop);
        double end = sound.Layers.Max(l => l.Start + l.Duration);
        var mix = new double[Math.Max(1, (int)Math.Round(end * SampleRate))];
        foreach (var layer in sound.Layers)
            AddLayer(mix, layer, (int)Math.Round(layer.Start * SampleRate), wrap: false, seedSalt: 0);
        return mix;
    }

    private static double[] MixLoop(MusicLoop loop)
    {
        var mix = new double[(int)Math.Round(loop.Seconds * SampleRate)];
        double spb = loop.SecondsPerBeat;
        foreach (var track in loop.Tracks)
        {
            var inst = track.Instrument;
            // This must match the minimum in AddLayer, so that the release there begins just when
            // the held time ends.
            double release = Math.Max(MinRelease, inst.Envelope.Release);
            for (int n = 0; n < track.Notes.Count; n++)
            {
                var note = track.Notes[n];
                // The note is held for its length and then rings out for the release; a tail that runs
                // past the loop's end wraps onto its start, which is what makes the seam seamless.
                double held = note.Length * spb;
                for (int c = 0; c < note.Midi.Count; c++)
                {
                    var voice = inst with
                    {
                        Pitch = Sweep.Constant(DMath.MidiToHz(note.Midi[c])),
                        Duration = held + release,
                        Gain = inst.Gain * track.Gain,
                    };
                    // The salt varies with the note and its place in the chord, so repeated noise
                    // hits don't all sound identical.
                    AddLayer(mix, voice, (int)Math.Round(note.Beat * spb * SampleRate), wrap: true, seedSalt: (uint)(n * 31 + c + 1));
                }
            }
        }
        return mix;
    }

    /// <summary>
    /// Adds one voice on top of what mix already holds; samples past the end wrap round or are
    /// dropped, depending on wrap.
    /// </summary>
    private static void AddLayer(double[] mix, Layer layer, int offset, bool wrap, uint seedSalt)
    {
        int n = (int)Math.Round(layer.Duration * SampleRate);
        if (n <= 0) return;
        var env = layer.Envelope;
        double attack = Math.Max(MinAttack, env.Attack);
        double decay = env.Decay;
        // Capped at the duration, so gate is never negative.
        double release = Math.Min(layer.Duration, Math.Max(MinRelease, env.Release));
        double gate = layer.Duration - release;
        // The release starts from whatever level was reached: with a 0.1 s attack and a gate at
        // 0.05 s it falls from 0.5, without a jump to full level.
        double gateLevel = Level(gate, attack, decay, env.Sustain);

        double detune = layer.Detune == 0 ? 1.0 : DMath.Exp2(layer.Detune / 1200.0);
        var noise = new Noise(layer.Seed * 2654435761u + seedSalt * 40503u + 1u);
        double held = noise.Next();
        double phase = 0;
        double lp = 0, hpLow = 0;
        // A fixed cutoff needs its coefficient only once; for a moving one it is worked out per
        // sample and the 0 here goes unused.
        double lpCoef = layer.LowPass is { } lps && lps.From == lps.To ? Coef(lps.From) : 0;
        double hpCoef = layer.HighPass is { } hps && hps.From == hps.To ? Coef(hps.From) : 0;
        double span = Math.Max(1, n - 1);

        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double u = i / span;

            double level = t < gate ? Level(t, attack, decay, env.Sustain) : gateLevel * Shape(1.0 - (t - gate) / release);
            // Starts at full level and dips to 1 - Depth half a cycle later.
            if (layer.Tremolo is { } trem)
                level *= 1.0 - trem.Depth * (0.5 - 0.5 * DMath.CosTurns(trem.Rate * t));

            double freq = layer.Pitch?.At(u) ?? SampleRate;
            freq *= detune;
            if (layer.Vibrato is { } vib)
            {
                double fadeIn = vib.Delay <= 0 ? 1.0 : Math.Min(1.0, t / vib.Delay);
                freq *= DMath.Exp2(vib.Depth / 12.0 * fadeIn * DMath.SinTurns(vib.Rate * t));
            }
            double dt = Math.Min(freq / SampleRate, 1.0);

            double x;
            switch (layer.Wave)
            {
                case Waveform.Sine:
                    x = DMath.SinTurns(phase);
                    break;
                case Waveform.Triangle:
                    // The quarter-turn shift makes the wave start at 0 and rise: phase 0 gives 1 -
                    // 4 * 0.25 = 0.
                    double p = phase + 0.25;
                    p -= Math.Floor(p);
                    x = 1.0 - 4.0 * Math.Abs(p - 0.5);
                    break;
                case Waveform.Saw:
                    x = 2.0 * phase - 1.0 - Blep(phase, dt);
                    break;
                case Waveform.Square:
                    // Phase measured from the falling edge, so Blep can smooth that jump as it
                    // does the rising one at phase 0.
                    double down = phase - layer.Duty + 1.0;
                    down -= Math.Floor(down);
                    // Minus the wave's mean so a narrow pulse carries no DC offset.
                    x = (phase < layer.Duty ? 1.0 : -1.0) + Blep(phase, dt) - Blep(down, dt) - (2.0 * layer.Duty - 1.0);
                    break;
                default:
                    x = held;
                    break;
            }

            phase += dt;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                held = noise.Next();                    // a pitched noise is a sample-and-hold at that rate
            }

            if (layer.HighPass is { } hp)
            {
                hpLow += (hp.From == hp.To ? hpCoef : Coef(hp.At(u))) * (x - hpLow);
                x -= hpLow;
            }
            if (layer.LowPass is { } lpf)
            {
                lp += (lpf.From == lpf.To ? lpCoef : Coef(lpf.At(u))) * (x - lp);
                x = lp;
            }

            int at = offset + i;
            if (wrap) at %= mix.Length;
            else if (at >= mix.Length) break;
            mix[at] += x * level * layer.Gain;
        }
    }

    private static double Level(double t, double attack, double decay, double sustain)
    {
        // A decay of 0 never reaches the division below. With sustain 0.5, halfway through the
        // decay the level is 0.5 + 0.5 * 0.25 = 0.625.
        if (t < attack) return t / attack;
        if (t < attack + decay) return sustain + (1.0 - sustain) * Shape(1.0 - (t - attack) / decay);
        return sustain;
    }

    // Squared fall: decays and releases die away like a struck thing rather than a straight ramp.
    private static double Shape(double x) => x <= 0 ? 0 : x * x;

    /// <summary>
    /// One-pole smoothing factor between 0 and 1; 1000 Hz gives about 0.133.
    /// </summary>
    private static double Coef(double hz) => 1.0 - DMath.Exp(-2.0 * DMath.Pi * hz / SampleRate);

    // Band-limits the jumps of saw and square; without it the high notes alias into a fizz.
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        // The correction climbs from -1 to 0 in the step just after a jump, and from 0 to 1 in the
        // step just before it.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }

    private static void FadeEdges(double[] mix)
    {
        int fin = Math.Min(mix.Length, (int)Math.Round(EdgeFadeIn * SampleRate));
        int fout = Math.Min(mix.Length, (int)Math.Round(EdgeFadeOut * SampleRate));
        // The factor is 0 at the outermost sample and climbs to nearly 1 along half a cosine.
        for (int i = 0; i < fin; i++)
            mix[i] *= 0.5 - 0.5 * DMath.CosTurns(0.5 * i / fin);
        for (int i = 0; i < fout; i++)
            mix[mix.Length - 1 - i] *= 0.5 - 0.5 * DMath.CosTurns(0.5 * i / fout);
    }

    /// <summary>Scales toward the target RMS, but never lets the peak past the ceiling.</summary>
    private static void Normalise(double[] mix, SoundDef sound)
    {
        double sum = 0, peak = 0;
        foreach (double x in mix)
        {
            sum += x * x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        double rms = Math.Sqrt(sum / mix.Length);
        // The negated test also catches NaN.
        if (!(rms > 1e-9)) throw new SoundDefException(sound.Name + ".json", "", "renders as silence");
        double gain = DMath.DbToGain(sound.TargetRmsDb) / rms;
        double ceiling = DMath.DbToGain(sound.PeakDb);
        // With rms 0.1, peak 0.9 and a -18 dB target the gain would be 1.26 and the peak 1.13; it
        // is cut to 0.891 / 0.9 = 0.99, leaving the sound quieter than its target.
        if (peak * gain > ceiling) gain = ceiling / peak;
        for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
    }

    private static short[] Quantise(double[] mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(mix[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    /// <summary>Peak and RMS in dBFS of 16-bit samples.</summary>
    public static (double PeakDb, double RmsDb) Measure(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        int peak = 0;
        foreach (short s in pcm)
        {
            sum += (double)s * s;
            // Widened to int because Math.Abs throws on short.MinValue.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        // Empty input gives 0, which GainToDb reports as negative infinity.
        double rms = pcm.Length == 0 ? 0 : Math.Sqrt(sum / pcm.Length) / 32768.0;
        return (DMath.GainToDb(peak / 32768.0), DMath.GainToDb(rms));
    }

    /// <summary>xorshift32: tiny, and the same sequence everywhere.</summary>
    private struct Noise
    {
        private uint _s;

        /// <summary>
        /// A state of 0 would stay 0 forever under shifts and xors, so it is replaced.
        /// </summary>
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // Read as signed, the 32 bits map onto -1 up to but not including 1.
            return (int)_s / 2147483648.0;
        }
    }
}
