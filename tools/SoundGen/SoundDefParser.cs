/*
 * Turns one JSON parameter file into a checked SoundDef, or throws a SoundDefException naming the
 * field at fault. Parse wraps the document's root in an Obj, then reads either effect layers or a
 * music loop; ParseLayer serves both, since a track's instrument is a layer without timing or
 * pitch. ParseNotes expands a track's note string into timed notes covering the loop. Obj records
 * the names it is asked to read, so Done has to come after the last read of that object, and
 * nested objects need their own Done call.
 */
using System.Globalization;
using System.Text.Json;

namespace SoundGen;

/// <summary>
/// Reads a parameter file by hand rather than through a serializer, so every complaint can name the
/// exact field (<c>layers[2].envelope.release</c>) and a misspelt field is an error instead of a silent default.
/// </summary>
public static class SoundDefParser
{
    public const double MaxEffectSeconds = 10.0;
    public const double MaxLoopSeconds = 60.0;
    public const double MaxHz = 20000.0;

    public static SoundDef ParseFile(string path)
    {
        string file = Path.GetFileName(path);
        return Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path), file);
    }

    public static SoundDef Parse(string name, string json, string file)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new SoundDefException(file, "", "the file name must be letters, digits and '_' only");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw new SoundDefException(file, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }

        // The Obj instances read from memory owned by doc, so all parsing has to finish inside
        // this block. The SoundDef that leaves it holds no JsonElement.
        using (doc)
        {
            var top = new Obj(doc.RootElement, "", file);
            // The text is thrown away; reading it marks "about" as used, so Done accepts it, and
            // still rejects a value that isn't a string.
            top.Str("about", "");
            bool hasLayers = top.Has("layers"), hasLoop = top.Has("loop");
            if (hasLayers == hasLoop)
                throw top.Error("", "give either \"layers\" (an effect) or \"loop\" (music), not both or neither");

            double target = top.Num("targetRms", hasLoop ? SoundDef.LoopRmsDb : SoundDef.EffectRmsDb, -40, -6);
            SoundDef sound;
            if (hasLayers)
            {
                var layers = new List<Layer>();
                var arr = top.Array("layers", minCount: 1);
                // Seeds default to 1, 2, 3 and so on, so that two noise layers without a seed of
                // their own don't produce the same noise.
                for (int i = 0; i < arr.Count; i++)
                    layers.Add(ParseLayer(arr[i], template: false, defaultSeed: (uint)(i + 1)));
                // Start and duration are each capped at 10 s, but a start of 8 with a duration of
                // 5 ends at 13, so the sum needs its own check.
                double end = layers.Max(l => l.Start + l.Duration);
                if (end > MaxEffectSeconds)
                    throw top.Error("layers", $"the sound lasts {end:0.###} s; effects are kept under {MaxEffectSeconds} s");
                sound = new SoundDef(name, layers, null, target, SoundDef.DefaultPeakDb);
            }
            else
            {
                sound = new SoundDef(name, [], ParseLoop(top.Object("loop")!), target, SoundDef.DefaultPeakDb);
            }
            top.Done();
            return sound;
        }
    }

    private static MusicLoop ParseLoop(Obj o)
    {
        double tempo = o.Num("tempo", null, 20, 300);
        double beats = o.Num("beats", null, 0, 1024, minExclusive: true);
        double seconds = beats * 60.0 / tempo;
        if (seconds > MaxLoopSeconds)
            throw o.Error("beats", $"the loop lasts {seconds:0.##} s; loops are kept under {MaxLoopSeconds} s");
        var arr = o.Array("tracks", minCount: 1);
        var tracks = new List<Track>();
        for (int i = 0; i < arr.Count; i++)
        {
            Obj t = arr[i];
            string trackName = t.Str("name", $"track{i}");
            Layer instrument = ParseLayer(t.Object("instrument") ?? throw t.Error("instrument", "required"), template: true, defaultSeed: (uint)(i + 1));
            int transpose = t.Int("transpose", 0, -48, 48);
            double gain = t.Num("gain", 1.0, 0, 4);
            string text = t.Str("notes", null);
            var notes = ParseNotes(text, transpose, beats, t, "notes");
            t.Done();
            tracks.Add(new Track(trackName, instrument, notes, gain));
        }
        o.Done();
        return new MusicLoop(tempo, beats, tracks);
    }

    /// <summary>
    /// Notes are written as one string, e.g. <c>"A3:2 C4 E4:0.5 r:1.5 A3+C4+E4:4"</c>: a note name or a
    /// '+'-joined chord or <c>r</c> for a rest, then <c>:beats</c> (1 when left out). '|' may mark bars.
    /// A phrase shorter than the loop repeats, so it must divide the loop's length.
    /// </summary>
    private static List<Note> ParseNotes(string text, int transpose, double loopBeats, Obj owner, string field)
    {
        var phrase = new List<(double Length, int[] Midi)>();
        string[] tokens = text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw owner.Error(field, "no notes");
        for (int k = 0; k < tokens.Length; k++)
        {
            string tok = tokens[k];
            string what = $"note {k + 1} \"{tok}\"";
            string pitchPart = tok, lengthPart = "1";
            int colon = tok.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                pitchPart = tok[..colon];
                lengthPart = tok[(colon + 1)..];
            }
            // Written as !(len > 0) so that NaN, which float parsing accepts, is refused too;
            // infinity is caught by the upper limit. "C4:" fails here because its length text is
            // empty.
            if (!double.TryParse(lengthPart, NumberStyles.Float, CultureInfo.InvariantCulture, out double len) || !(len > 0) || len > 1024)
                throw owner.Error(field, $"{what}: the length after ':' must be a positive number of beats");
            int[] midi;
            if (pitchPart == "r")
            {
                midi = [];
            }
            else
            {
                string[] names = pitchPart.Split('+');
                midi = new int[names.Length];
                for (int j = 0; j < names.Length; j++)
                {
                    int? m = NoteToMidi(names[j]);
                    if (m is null)
                        throw owner.Error(field, $"{what}: \"{names[j]}\" is not a note name (C4, F#3, Bb2, ...) or r");
                    midi[j] = m.Value + transpose;
                    // With the 20000 Hz limit the highest accepted number is 135 (about 19912 Hz);
                    // 136 would be about 21096 Hz. The test comes after transposing, so a written
                    // Cb-1 (number -1) passes if the shift lifts it to 0 or more.
                    if (DMath.MidiToHz(midi[j]) > MaxHz || midi[j] < 0)
                        throw owner.Error(field, $"{what}: out of range after transposing");
                }
            }
            phrase.Add((len, midi));
        }

        double phraseBeats = phrase.Sum(p => p.Length);
        double repeats = loopBeats / phraseBeats;
        // In a 16-beat loop a 4-beat phrase repeats 4 times; a 3-beat phrase gives 5.33, too far
        // from 5, and a 32-beat phrase gives 0.5, which rounds to 0. The small tolerance absorbs
        // rounding in lengths such as 0.1, whose sums are not exact in binary.
        long whole = (long)Math.Round(repeats);
        if (whole < 1 || Math.Abs(repeats - whole) > 1e-9)
            throw owner.Error(field, $"the notes last {phraseBeats:0.###} beats, which does not divide the loop's {loopBeats:0.###}");

        var notes = new List<Note>();
        double beat = 0;
        for (long r = 0; r < whole; r++)
        {
            foreach (var (length, m) in phrase)
            {
                // A rest adds no note but still moves the beat on, so later notes keep their
                // place.
                if (m.Length > 0) notes.Add(new Note(beat, length, m));
                beat += length;
            }
        }
        return notes;
    }

    /// <summary>"A4" → 69. Letter, optional '#' or 'b', octave -1..9.</summary>
    public static int? NoteToMidi(string name)
    {
        if (name.Length < 2) return null;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        // Lower-case letters are refused, which keeps 'b' free to mean only flat.
        if (semitone < 0 || !char.IsUpper(name[0])) return null;
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return null;
        // "Bb2" gives (2 + 1) * 12 + 10 = 46. The semitone isn't wrapped into 0..11, so "Cb4" is
        // 59, the same as "B3", and "B#3" is 60, the same as "C4".
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>
    /// With template true the layer is a track's instrument: it leaves here with start 0, duration
    /// 0 and no pitch, and makes no sound until MixLoop gives it the values from a note. Otherwise
    /// it is an effect layer with timing of its own. defaultSeed applies when the file gives no
    /// seed.
    /// </summary>
    private static Layer ParseLayer(Obj o, bool template, uint defaultSeed)
    {
        string waveText = o.Str("wave", null);
        Waveform wave = waveText switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw o.Error("wave", $"\"{waveText}\" is not one of sine, square, triangle, saw, noise"),
        };
        double duty = 0.5;
        if (o.Has("duty"))
        {
            if (wave != Waveform.Square) throw o.Error("duty", "only a square wave has a duty");
            duty = o.Num("duty", null, 0.02, 0.98);
        }

        double start = 0, duration = 0;
        Sweep? pitch = null;
        if (template)
        {
            foreach (string f in new[] { "start", "duration", "pitch" })
                if (o.Has(f)) throw o.Error(f, "not used in an instrument: the notes give it");
        }
        else
        {
            start = o.Num("start", 0.0, 0, MaxEffectSeconds);
            duration = o.Num("duration", null, 0.001, MaxEffectSeconds);
            // For noise, pitch is the rate at which new random values are drawn, so it may go up
            // to the sample rate of 44100; left out, noise draws at that rate before detune and
            // vibrato.
            if (o.Has("pitch"))
                pitch = o.SweepOf("pitch", wave == Waveform.Noise ? 44100 : MaxHz);
            else if (wave != Waveform.Noise)
                throw o.Error("pitch", $"required for a {waveText} wave");
        }

        // These defaults serve twice: for a layer without an envelope, and field by field for an
        // envelope that gives only some values.
        Envelope env = new(0.002, 0.0, 1.0, 0.02);
        if (o.Object("envelope") is { } e)
        {
            env = new Envelope(
                e.Num("attack", env.Attack, 0, 30),
                e.Num("decay", env.Decay, 0, 30),
                e.Num("sustain", env.Sustain, 0, 1),
                e.Num("release", env.Release, 0, 30));
            // Instruments skip this test because their duration is still 0 here; MixLoop later
            // adds the release on top of the held note.
            if (!template && env.Release > duration)
                throw e.Error("release", $"{env.Release} s is longer than the layer's duration ({duration} s)");
            e.Done();
        }

        double detune = o.Num("detune", 0.0, -1200, 1200);

        Vibrato? vib = null;
        if (o.Object("vibrato") is { } v)
        {
            vib = new Vibrato(v.Num("rate", null, 0.01, 100), v.Num("depth", null, 0, 24), v.Num("delay", 0.0, 0, 30));
            v.Done();
        }
        Tremolo? trem = null;
        if (o.Object("tremolo") is { } tr)
        {
            trem = new Tremolo(tr.Num("rate", null, 0.01, 200), tr.Num("depth", null, 0, 1));
            tr.Done();
        }
        Sweep? lowpass = o.Has("lowpass") ? o.SweepOf("lowpass", MaxHz) : null;
        Sweep? highpass = o.Has("highpass") ? o.SweepOf("highpass", MaxHz) : null;
        double gain = o.Num("gain", 1.0, 0, 4);
        uint seed = (uint)o.Int("seed", (int)defaultSeed, 0, int.MaxValue);
        o.Done();
        return new Layer(wave, duty, start, duration, env, pitch, detune, vib, trem, lowpass, highpass, gain, seed);
    }

    /// <summary>A JSON object being read, remembering which fields were used so leftovers are reported.</summary>
    private sealed class Obj
    {
        private readonly JsonElement _el;
        private readonly string _path;
        private readonly string _file;
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);

        /// <summary>
        /// Path and file are stored first because Error, which the checks below call, builds its
        /// message from them. A JSON null is refused here as well, since it is not an object.
        /// </summary>
        public Obj(JsonElement el, string path, string file)
        {
            _path = path;
            _file = file;
            if (el.ValueKind != JsonValueKind.Object) throw Error("", "must be an object { ... }");
            // JsonDocument accepts repeated names and a lookup would quietly return one of them,
            // so duplicates are refused up front.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in el.EnumerateObject())
                if (!names.Add(p.Name)) throw Error(p.Name, "given twice");
            _el = el;
        }

        /// <summary>
        /// "release" inside "layers[2].envelope" becomes "layers[2].envelope.release"; an empty
        /// name stands for the object itself.
        /// </summary>
        private string FieldPath(string name) => name.Length == 0 ? _path : _path.Length == 0 ? name : $"{_path}.{name}";

        public SoundDefException Error(string name, string problem) => new(_file, FieldPath(name), problem);

        /// <summary>
        /// Does not mark the field as used, so a field that is only tested this way is still
        /// reported by Done. A field set to null counts as present.
        /// </summary>
        public bool Has(string name) => _el.TryGetProperty(name, out _);

        private JsonElement? Get(string name)
        {
            _used.Add(name);
            return _el.TryGetProperty(name, out var v) ? v : null;
        }

        /// <summary>
        /// A null fallback makes the field required. The fallback itself is not range-checked, so
        /// callers have to pass one that fits.
        /// </summary>
        public double Num(string name, double? fallback, double min, double max, bool minExclusive = false)
        {
            var v = Get(name);
            if (v is null) return fallback ?? throw Error(name, "required");
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // IsFinite test refuses literals such as 1e999 that overflow to infinity.
            if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Error(name, "must be a number");
            if (d < min || d > max || (minExclusive && d == min))
                throw Error(name, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range ({(minExclusive ? "above " : "")}{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
            return d;
        }

        public int Int(string name, int fallback, int min, int max)
        {
            var v = Get(name);
            if (v is null) return fallback;
            if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetInt32(out int i))
                throw Error(name, "must be a whole number");
            if (i < min || i > max) throw Error(name, $"{i} is out of range ({min} to {max})");
            return i;
        }

        public string Str(string name, string? fallback)
        {
            var v = Get(name);
            if (v is null) return fallback ?? throw Error(name, "required");
            if (v.Value.ValueKind != JsonValueKind.String) throw Error(name, "must be a string");
            return v.Value.GetString()!;
        }

        public Obj? Object(string name)
        {
            var v = Get(name);
            return v is null ? null : new Obj(v.Value, FieldPath(name), _file);
        }

        public List<Obj> Array(string name, int minCount)
        {
            var v = Get(name);
            if (v is null) throw Error(name, "required");
            if (v.Value.ValueKind != JsonValueKind.Array) throw Error(name, "must be a list [ ... ]");
            var list = new List<Obj>();
            int i = 0;
            foreach (var item in v.Value.EnumerateArray())
                list.Add(new Obj(item, $"{FieldPath(name)}[{i++}]", _file));
            if (list.Count < minCount) throw Error(name, $"needs at least {minCount} entr{(minCount == 1 ? "y" : "ies")}");
            return list;
        }

        /// <summary>A number (constant) or <c>{ "from": a, "to": b, "curve": "linear" | "exp" }</c>, in Hz.</summary>
        public Sweep SweepOf(string name, double maxHz)
        {
            // Callers must know the field exists. The lower limit of 1 Hz on both ends keeps the
            // ratio To / From positive, which Sweep.At needs for its logarithm.
            var v = Get(name)!.Value;
            if (v.ValueKind == JsonValueKind.Number)
            {
                double hz = Num(name, null, 1, maxHz);
                return Sweep.Constant(hz);
            }
            var s = Object(name) ?? throw Error(name, "required");
            double from = s.Num("from", null, 1, maxHz);
            double to = s.Num("to", null, 1, maxHz);
            // Exponential is the default: from 200 to 800 it passes 400 halfway, where linear
            // would pass 500.
            string curve = s.Str("curve", "exp");
            Curve c = curve switch
            {
                "linear" => Curve.Linear,
                "exp" => Curve.Exponential,
                _ => throw s.Error("curve", $"\"{curve}\" is not linear or exp"),
            };
            s.Done();
            return new Sweep(from, to, c);
        }

        /// <summary>
        /// Checks only this object's own fields. Call it once everything has been read, since a
        /// field not read yet would be reported as unknown.
        /// </summary>
        public void Done()
        {
            foreach (var p in _el.EnumerateObject())
                if (!_used.Contains(p.Name)) throw Error(p.Name, "unknown field");
        }
    }
}
