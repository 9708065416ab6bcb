namespace SoundGen;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

public enum Curve { Linear, Exponential }

/// <summary>A value that moves from <see cref="From"/> to <see cref="To"/> over a layer's life.</summary>
public sealed record Sweep(double From, double To, Curve Curve)
{
    public static Sweep Constant(double value) => new(value, value, Curve.Linear);

    public double At(double u)
    {
        if (From == To) return From;
        return Curve == Curve.Linear
            ? From + (To - From) * u
            : From * DMath.Exp2(u * DMath.Log2(To / From));
    }

    public Sweep Scaled(double factor) => this with { From = From * factor, To = To * factor };
}

public sealed record Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>Pitch wobble: <see cref="Depth"/> in semitones, faded in over <see cref="Delay"/> seconds.</summary>
public sealed record Vibrato(double Rate, double Depth, double Delay);

/// <summary>Volume wobble: <see cref="Depth"/> 0..1 of the level.</summary>
public sealed record Tremolo(double Rate, double Depth);

public sealed record Layer(
    Waveform Wave,
    double Duty,
    double Start,
    double Duration,
    Envelope Envelope,
    Sweep? Pitch,
    double Detune,
    Vibrato? Vibrato,
    Tremolo? Tremolo,
    Sweep? LowPass,
    Sweep? HighPass,
    double Gain,
    uint Seed);

/// <summary>One note (or chord) of a track; an empty <see cref="Midi"/> list is a rest.</summary>
public sealed record Note(double Beat, double Length, IReadOnlyList<int> Midi);

public sealed record Track(string Name, Layer Instrument, IReadOnlyList<Note> Notes, double Gain);

public sealed record MusicLoop(double Tempo, double Beats, IReadOnlyList<Track> Tracks)
{
    public double SecondsPerBeat => 60.0 / Tempo;
    public double Seconds => Beats * SecondsPerBeat;
}

/// <summary>A parsed parameter file: either effect layers or a music loop.</summary>
public sealed record SoundDef(string Name, IReadOnlyList<Layer> Layers, MusicLoop? Loop, double TargetRmsDb, double PeakDb)
{
    public bool IsLoop => Loop is not null;

    public const double EffectRmsDb = -18.0;
    public const double LoopRmsDb = -24.0;
    public const double DefaultPeakDb = -1.0;
}

/// <summary>A broken parameter file, naming the file and the field at fault.</summary>
public sealed class SoundDefException : Exception
{
    public SoundDefException(string file, string field, string problem)
        : base($"{file}: {(field.Length == 0 ? "(top level)" : field)}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public SoundDefException() : this("", "", "invalid parameter file") { }

    public SoundDefException(string message) : this("", "", message) { }

    public SoundDefException(string message, Exception innerException) : base(message, innerException)
    {
        File = "";
        Field = "";
        Problem = message;
    }

    public string File { get; } = "";
    public string Field { get; } = "";
    public string Problem { get; } = "";
}
