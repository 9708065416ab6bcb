using System.Globalization;
using System.Text;
using System.Text.Json;
using Wakaremichi.Hosting;

namespace Wakaremichi.Replays;

/// <summary>A trace line as the runner wrote it, and the script that made it.</summary>
public sealed record TracedLine(string Script, string Text);

/// <summary>
/// The committed form of a trace: for each trace line, the fields that changed since the line before.
/// A field is a top-level field of the line, one member of a top-level object (<c>hero.hpMax</c>,
/// <c>save.state</c>), or one number of a long list of numbers (<c>items[3]</c>); its value is its JSON text as the runner wrote it, or, when that is longer than
/// <see cref="ShortValue"/> characters, <c>#</c> and the first 16 hex digits of the SHA-256 of its UTF-8
/// bytes. A field that is no longer on the line is written <c>-NAME</c>. Beside them, the SHA-256 of the
/// whole trace catches what the fields cannot show (their order, spacing).
/// </summary>
public sealed class Digest
{
    public const string Heading = "wakaremichi replay digest 1";
    public const int ShortValue = 32;

    private Digest(int lineCount, string traceHash, List<List<Change>> changes)
    {
        LineCount = lineCount;
        TraceHash = traceHash;
        Changes = changes;
    }

    /// <summary>A field's new value on a line (Value null: the field went away).</summary>
    public readonly record struct Change(string Field, string? Value);

    public int LineCount { get; }

    public string TraceHash { get; }

    public IReadOnlyList<List<Change>> Changes { get; }

    /// <summary>The line's fields in the order written, each as the digest keeps it.</summary>
    public static List<KeyValuePair<string, string>> Fields(string line)
    {
        var fields = new List<KeyValuePair<string, string>>();
        using var doc = JsonDocument.Parse(line);
        foreach (var top in doc.RootElement.EnumerateObject())
        {
            if (top.Value.ValueKind == JsonValueKind.Object && top.Value.EnumerateObject().Any())
            {
                foreach (var member in top.Value.EnumerateObject())
                {
                    fields.Add(new(top.Name + "." + member.Name, Kept(member.Value.GetRawText())));
                }
            }
            else if (IsNumberList(top.Value))
            {
                int i = 0;
                foreach (var element in top.Value.EnumerateArray())
                {
                    fields.Add(new(string.Create(CultureInfo.InvariantCulture, $"{top.Name}[{i++}]"), element.GetRawText()));
                }
            }
            else
            {
                fields.Add(new(top.Name, Kept(top.Value.GetRawText())));
            }
        }
        return fields;
    }

    // A long list of numbers (the item counts) is kept number by number, so a difference names the one that changed.
    private static bool IsNumberList(JsonElement value) =>
        value.ValueKind == JsonValueKind.Array && value.GetRawText().Length > ShortValue && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number);

    /// <summary>A value as the digest keeps it: itself when short, else '#' and 16 hex of its SHA-256.</summary>
    public static string Kept(string json) => json.Length <= ShortValue ? json : "#" + Hash16(json);

    public static bool IsHash(string kept) => kept.StartsWith('#');

    private static string Hash16(string text) => Convert.ToHexStringLower(Sha256.Hash(Encoding.UTF8.GetBytes(text)).AsSpan(0, 8));

    /// <summary>SHA-256 of the trace's bytes as the runner wrote them: each line and a line feed.</summary>
    public static string HashOf(IReadOnlyList<TracedLine> trace)
    {
        using var bytes = new MemoryStream();
        foreach (var line in trace)
        {
            bytes.Write(Encoding.UTF8.GetBytes(line.Text));
            bytes.WriteByte((byte)'\n');
        }
        return Convert.ToHexStringLower(Sha256.Hash(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)));
    }

    /// <summary>The digest file of a trace.</summary>
    public static string Write(Replay replay, IReadOnlyList<TracedLine> trace)
    {
        var w = new StringBuilder();
        w.Append(Heading).Append('\n');
        w.Append(CultureInfo.InvariantCulture, $"# the trace of the replay '{replay.Name}' of replays.txt; format and command: docs/headless.md").Append('\n');
        w.Append(CultureInfo.InvariantCulture, $"lines {trace.Count}").Append('\n');
        w.Append("sha256 ").Append(HashOf(trace)).Append('\n');
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in trace)
        {
            var now = Fields(line.Text);
            var entries = new List<string>();
            foreach (var (field, value) in now)
            {
                if (!before.TryGetValue(field, out string? old) || old != value)
                {
                    entries.Add(field + "=" + value);
                }
            }
            var present = now.Select(f => f.Key).ToHashSet(StringComparer.Ordinal);
            entries.AddRange(before.Keys.Where(k => !present.Contains(k)).Select(k => "-" + k));
            w.Append(string.Join('\t', entries)).Append('\n');
            before = now.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        }
        return w.ToString();
    }

    /// <summary>Reads a digest file; a damaged one is a <see cref="FormatException"/> naming the line.</summary>
    public static Digest Parse(string text, string shownAs)
    {
        string[] lines = text.Split('\n');
        int at = 0;
        string Next(string what)
        {
            while (at < lines.Length && lines[at].TrimEnd('\r').StartsWith('#'))
            {
                at++;
            }
            if (at >= lines.Length)
            {
                throw new FormatException($"{shownAs}: ends before its {what}");
            }
            return lines[at++].TrimEnd('\r');
        }
        if (Next("heading") != Heading)
        {
            throw new FormatException($"{shownAs}: line 1 is not '{Heading}'");
        }
        string count = Next("line count");
        if (!count.StartsWith("lines ", StringComparison.Ordinal)
            || !int.TryParse(count.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int lineCount))
        {
            throw new FormatException($"{shownAs}: line {at}: 'lines N' expected, not '{count}'");
        }
        string sha = Next("trace hash");
        if (!sha.StartsWith("sha256 ", StringComparison.Ordinal) || sha.Length != 7 + 64)
        {
            throw new FormatException($"{shownAs}: line {at}: 'sha256 HEX' expected, not '{sha}'");
        }
        var changes = new List<List<Change>>(lineCount);
        for (int i = 0; i < lineCount; i++)
        {
            if (at >= lines.Length || (at == lines.Length - 1 && lines[at].Length == 0))
            {
                throw new FormatException($"{shownAs}: has {i} of its {lineCount} lines");
            }
            string line = lines[at++].TrimEnd('\r');
            var change = new List<Change>();
            foreach (string entry in line.Split('\t', StringSplitOptions.RemoveEmptyEntries))
            {
                if (entry.StartsWith('-'))
                {
                    change.Add(new Change(entry[1..], null));
                    continue;
                }
                int eq = entry.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    throw new FormatException($"{shownAs}: line {at}: 'NAME=VALUE' or '-NAME' expected, not '{entry}'");
                }
                change.Add(new Change(entry[..eq], entry[(eq + 1)..]));
            }
            changes.Add(change);
        }
        if (lines.Skip(at).Any(l => l.TrimEnd('\r').Length > 0))
        {
            throw new FormatException($"{shownAs}: line {at + 1}: more lines than its {lineCount}");
        }
        return new Digest(lineCount, sha[7..], changes);
    }

    /// <summary>The first place where a trace departs from this digest, or null when it is the trace the digest was made of.</summary>
    public Difference? Compare(IReadOnlyList<TracedLine> trace)
    {
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < LineCount; i++)
        {
            foreach (var change in Changes[i])
            {
                if (change.Value is null)
                {
                    expected.Remove(change.Field);
                }
                else
                {
                    expected[change.Field] = change.Value;
                }
            }
            if (i >= trace.Count)
            {
                return new Difference(i + 1, null, Value(expected, "line"), Value(expected, "cmd"), null, null, null,
                    $"the trace ends after {trace.Count} lines; the digest has {LineCount}");
            }
            var line = trace[i];
            var actual = Fields(line.Text);
            string? scriptLine = actual.FirstOrDefault(f => f.Key == "line").Value;
            string? command = actual.FirstOrDefault(f => f.Key == "cmd").Value;
            Difference Differs(string field, string? want, string? got) =>
                new(i + 1, line.Script, scriptLine, command, field, want, got, null);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (field, value) in actual)
            {
                seen.Add(field);
                if (!expected.TryGetValue(field, out string? want))
                {
                    return Differs(field, null, RawOf(line.Text, field));
                }
                if (want != value)
                {
                    return Differs(field, want, RawOf(line.Text, field));
                }
            }
            if (expected.Keys.FirstOrDefault(k => !seen.Contains(k)) is { } missing)
            {
                return Differs(missing, expected[missing], null);
            }
        }
        if (trace.Count > LineCount)
        {
            var extra = trace[LineCount];
            var fields = Fields(extra.Text);
            return new Difference(LineCount + 1, extra.Script, fields.FirstOrDefault(f => f.Key == "line").Value, fields.FirstOrDefault(f => f.Key == "cmd").Value,
                null, null, null, $"the trace goes on past the digest's {LineCount} lines");
        }
        if (HashOf(trace) != TraceHash)
        {
            return new Difference(0, null, null, null, null, null, null,
                "every field of every line is as the digest has it, yet the trace's bytes are not (the fields' order or the spacing changed)");
        }
        return null;
    }

    private static string? Value(Dictionary<string, string> fields, string name) => fields.TryGetValue(name, out string? v) ? v : null;

    /// <summary>The field's JSON text on the line, in full (the digest may hold only its hash).</summary>
    public static string RawOf(string line, string field)
    {
        using var doc = JsonDocument.Parse(line);
        int dot = field.IndexOf('.', StringComparison.Ordinal);
        int bracket = field.IndexOf('[', StringComparison.Ordinal);
        var value = dot > 0 ? doc.RootElement.GetProperty(field[..dot]).GetProperty(field[(dot + 1)..])
            : bracket > 0 ? doc.RootElement.GetProperty(field[..bracket])[int.Parse(field.AsSpan(bracket + 1, field.Length - bracket - 2), CultureInfo.InvariantCulture)]
            : doc.RootElement.GetProperty(field);
        return value.GetRawText();
    }
}

/// <summary>
/// Where a trace first departs from its digest. TraceLine counts the replay's trace lines from 1 (0: the
/// trace as a whole); ScriptLine and Command are the line's own <c>line</c> and <c>cmd</c> (JSON text);
/// Expected and Actual are JSON text, Expected possibly only a hash, null where the field is missing.
/// </summary>
public sealed record Difference(int TraceLine, string? Script, string? ScriptLine, string? Command, string? Field, string? Expected, string? Actual, string? What)
{
    private const int Shown = 300;

    public string Describe(string replay)
    {
        var w = new StringBuilder();
        w.Append(CultureInfo.InvariantCulture, $"replay '{replay}'");
        if (TraceLine > 0)
        {
            w.Append(CultureInfo.InvariantCulture, $": trace line {TraceLine}");
            if (ScriptLine is not null || Command is not null)
            {
                w.Append(CultureInfo.InvariantCulture, $" ({Script ?? "script"} line {ScriptLine ?? "?"}: {Command ?? "?"})");
            }
        }
        if (What is not null)
        {
            w.Append(": ").Append(What);
            return w.ToString();
        }
        w.Append(CultureInfo.InvariantCulture, $": field {Field}: ");
        w.Append(Expected is null ? "not in the digest" : Digest.IsHash(Expected) ? $"expected the value hashed {Expected}" : $"expected {Expected}");
        w.Append(Actual is null ? ", missing from the trace" : $", actual {Cut(Actual)}");
        return w.ToString();
    }

    private static string Cut(string text) => text.Length <= Shown ? text : string.Concat(text.AsSpan(0, Shown), "…");
}
