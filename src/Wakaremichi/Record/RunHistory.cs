using System.Globalization;
using System.Text;

namespace Wakaremichi.Record;

/// <summary>One finished run, as the history keeps it.</summary>
public sealed record RunRecord
{
    /// <summary>When the run ended, by the machine's local clock, to the minute.</summary>
    public required DateTime Ended { get; init; }

    /// <summary>The difficulty the run was played at; <see cref="RunHistory.NormalDifficulty"/> (ふつう) until there are others.</summary>
    public int Difficulty { get; init; } = RunHistory.NormalDifficulty;

    /// <summary>The time gauge's pace in per cent of the usual one (100).</summary>
    public int Gauge { get; init; } = RunHistory.NormalGauge;

    /// <summary>The date of the dungeon of the day this run was, or null for an ordinary run.</summary>
    public DateOnly? Day { get; init; }

    public int Depth { get; init; }
    public int Level { get; init; }
    public int Kills { get; init; }
    public int Gold { get; init; }
    public int Chests { get; init; }

    /// <summary>Logic frames played (60 a second).</summary>
    public long PlayFrames { get; init; }

    /// <summary>The ending reached, 1 to 5, or 0 when the run was lost.</summary>
    public int Ending { get; init; }

    /// <summary>What ended the run: the enemy's or trap's name, or the ending's title.</summary>
    public string Cause { get; init; } = "";

    /// <summary>The seed the run's dice began from, where it is known (a seeded run, a day's run, a run begun on fresh dice); null otherwise.</summary>
    public ulong? Seed { get; init; }

    /// <summary>A run the player started from a seed of his choosing: unranked, and marked as such.</summary>
    public bool Seeded { get; init; }

    /// <summary>A day's run that is not the day's result: a later attempt on that day, or a past day played again.</summary>
    public bool Practice { get; init; }
}

/// <summary>The run being played: the lifetime counters it started from, its play time so far.</summary>
public sealed record CurrentRun
{
    public int KillsBefore { get; init; }
    public int GoldBefore { get; init; }
    public int ChestsBefore { get; init; }
    public long PlayFrames { get; init; }
    public DateOnly? Day { get; init; }

    /// <summary>Draws made so far from the day's dice, so a restart resumes them.</summary>
    public long DayDraws { get; init; }

    /// <summary>The slowest pace of the time gauge the run has been played at, in per cent (100 the usual).</summary>
    public int Gauge { get; init; } = RunHistory.NormalGauge;

    /// <summary>The seed of the run's own dice, where it has them (a seeded run); null for one on the launch's dice or a day's run.</summary>
    public ulong? Seed { get; init; }

    /// <summary>A run started from a seed of the player's choosing (unranked).</summary>
    public bool Seeded { get; init; }

    /// <summary>A day's run that is practice: not the first attempt of its day, or a past day.</summary>
    public bool Practice { get; init; }
}

/// <summary>A damaged history file, with the line that shows it.</summary>
public sealed class RunHistoryFormatException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// What is remembered between runs beside the lifetime records: the last runs, the endings seen,
/// the notebook of moves met, the run in progress. Written as text, one entry a line (history.txt).
/// </summary>
public sealed class RunHistory
{
    public const int Capacity = 100;
    public const int EndingCount = 5;
    public const int NormalDifficulty = 1;
    public const int NormalGauge = 100;
    public const string Header = "# wakaremichi history 1";

    private readonly List<RunRecord> runs = new();
    private readonly bool[] endings = new bool[EndingCount + 1];
    private readonly Dictionary<string, MoveNote> moves = new(StringComparer.Ordinal);
    private readonly List<string> moveOrder = new();

    /// <summary>Oldest first, at most <see cref="Capacity"/>.</summary>
    public IReadOnlyList<RunRecord> Runs => runs;

    public CurrentRun? Current { get; set; }

    /// <summary>
    /// The run being played in the day's own slot (day.txt), kept apart from the main slot's
    /// <see cref="Current"/>; its line (<c>daycurrent</c>) is written only while there is one.
    /// </summary>
    public CurrentRun? DayCurrent { get; set; }

    /// <summary>The current run of the main slot, or of the day's slot.</summary>
    public CurrentRun? CurrentOf(bool daySlot) => daySlot ? DayCurrent : Current;

    public void SetCurrent(bool daySlot, CurrentRun? run)
    {
        if (daySlot)
        {
            DayCurrent = run;
        }
        else
        {
            Current = run;
        }
    }

    /// <summary>The first finished attempt of a day (its result), or null while none has ended.</summary>
    public RunRecord? DayResult(DateOnly day) => runs.FirstOrDefault(r => r.Day == day && !r.Practice);

    /// <summary>Moves in the order they were first met.</summary>
    public IEnumerable<MoveNote> Moves => moveOrder.Select(m => moves[m]);

    public bool EndingSeen(int ending) => ending is >= 1 and <= EndingCount && endings[ending];

    public void Add(RunRecord run)
    {
        runs.Add(run);
        if (runs.Count > Capacity)
        {
            runs.RemoveRange(0, runs.Count - Capacity);
        }
        if (run.Ending is >= 1 and <= EndingCount)
        {
            endings[run.Ending] = true;
        }
    }

    /// <summary>Whether the dungeon of this day has been played to its end.</summary>
    public bool DayPlayed(DateOnly day) => runs.Any(r => r.Day == day);

    /// <summary>
    /// An announcement was met; with an answer, that answer is the one that works against it.
    /// True when the notebook changed.
    /// </summary>
    public bool NoteMove(string announcement, MoveAnswer? works)
    {
        if (!moves.TryGetValue(announcement, out var note))
        {
            moves[announcement] = new MoveNote(announcement, works ?? MoveAnswer.Unknown);
            moveOrder.Add(announcement);
            return true;
        }
        if (works is { } w && note.Works != w)
        {
            moves[announcement] = note with { Works = w };
            return true;
        }
        return false;
    }

    public string Format()
    {
        var b = new StringBuilder();
        b.Append(Header).Append('\n');
        foreach (var r in runs)
        {
            b.Append("run");
            Field(b, "ended", r.Ended.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture));
            Field(b, "difficulty", r.Difficulty);
            Field(b, "gauge", r.Gauge);
            Field(b, "day", r.Day is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "-");
            Field(b, "depth", r.Depth);
            Field(b, "level", r.Level);
            Field(b, "kills", r.Kills);
            Field(b, "gold", r.Gold);
            Field(b, "chests", r.Chests);
            Field(b, "frames", r.PlayFrames);
            Field(b, "ending", r.Ending);
            Field(b, "cause", Clean(r.Cause));
            DiceFields(b, r.Seed, r.Seeded, r.Practice);
            b.Append('\n');
        }
        for (int e = 1; e <= EndingCount; e++)
        {
            if (endings[e])
            {
                b.Append("ending");
                Field(b, "number", e);
                b.Append('\n');
            }
        }
        foreach (var m in Moves)
        {
            b.Append("move");
            Field(b, "said", m.Announcement.Length == 0 ? "-" : Clean(m.Announcement));
            Field(b, "works", m.Works switch { MoveAnswer.Attack => "attack", MoveAnswer.Defend => "defend", _ => "-" });
            b.Append('\n');
        }
        WriteCurrent(b, "current", Current);
        WriteCurrent(b, "daycurrent", DayCurrent);
        return b.ToString();
    }

    private static void WriteCurrent(StringBuilder b, string kind, CurrentRun? run)
    {
        if (run is { } c)
        {
            b.Append(kind);
            Field(b, "killsBefore", c.KillsBefore);
            Field(b, "goldBefore", c.GoldBefore);
            Field(b, "chestsBefore", c.ChestsBefore);
            Field(b, "frames", c.PlayFrames);
            Field(b, "day", c.Day is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "-");
            Field(b, "dayDraws", c.DayDraws);
            if (c.Gauge != NormalGauge)
            {
                // Only for a run at a slower gauge, so the usual file reads as it always has.
                Field(b, "gauge", c.Gauge);
            }
            DiceFields(b, c.Seed, c.Seeded, c.Practice);
            b.Append('\n');
        }
    }

    /// <summary>The newer fields of a run's dice, only where they say something, so an older file reads as it always has.</summary>
    private static void DiceFields(StringBuilder b, ulong? seed, bool seeded, bool practice)
    {
        if (seed is { } s)
        {
            Field(b, "seed", s.ToString(CultureInfo.InvariantCulture));
        }
        if (seeded)
        {
            Field(b, "seeded", 1);
        }
        if (practice)
        {
            Field(b, "practice", 1);
        }
    }

    /// <summary>Reads what <see cref="Format"/> wrote; anything else is a <see cref="RunHistoryFormatException"/>.</summary>
    public static RunHistory Parse(string text)
    {
        var h = new RunHistory();
        string[] lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
        {
            throw new RunHistoryFormatException(1, $"the first line is not '{Header}'");
        }
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            string[] parts = line.Split('\t');
            var f = new Fields(parts, i + 1);
            switch (parts[0])
            {
                case "run":
                    h.runs.Add(new RunRecord
                    {
                        Ended = f.Time("ended"),
                        Difficulty = f.Int("difficulty", 0, 99),
                        Gauge = f.Int("gauge", 0, 1000),
                        Day = f.Day("day"),
                        Depth = f.Int("depth"),
                        Level = f.Int("level", 1),
                        Kills = f.Int("kills"),
                        Gold = f.Int("gold"),
                        Chests = f.Int("chests"),
                        PlayFrames = f.Long("frames"),
                        Ending = f.Int("ending", 0, EndingCount),
                        Cause = f.Text("cause"),
                        Seed = f.Seed("seed"),
                        Seeded = f.Flag("seeded"),
                        Practice = f.Flag("practice"),
                    });
                    if (h.runs.Count > Capacity)
                    {
                        throw new RunHistoryFormatException(i + 1, $"more than {Capacity} runs");
                    }
                    break;
                case "ending":
                    h.endings[f.Int("number", 1, EndingCount)] = true;
                    break;
                case "move":
                    string said = f.Text("said");
                    said = said == "-" ? "" : said;
                    var works = f.Text("works") switch
                    {
                        "attack" => MoveAnswer.Attack,
                        "defend" => MoveAnswer.Defend,
                        "-" => MoveAnswer.Unknown,
                        var other => throw new RunHistoryFormatException(i + 1, $"works is attack, defend or -, not '{other}'"),
                    };
                    if (h.moves.ContainsKey(said))
                    {
                        throw new RunHistoryFormatException(i + 1, $"the move '{said}' is noted twice");
                    }
                    h.NoteMove(said, works);
                    break;
                case "current" or "daycurrent":
                    var current = new CurrentRun
                    {
                        KillsBefore = f.Int("killsBefore"),
                        GoldBefore = f.Int("goldBefore"),
                        ChestsBefore = f.Int("chestsBefore"),
                        PlayFrames = f.Long("frames"),
                        Day = f.Day("day"),
                        DayDraws = f.Long("dayDraws"),
                        Gauge = f.Has("gauge") ? f.Int("gauge", 0, 1000) : NormalGauge,
                        Seed = f.Seed("seed"),
                        Seeded = f.Flag("seeded"),
                        Practice = f.Flag("practice"),
                    };
                    h.SetCurrent(parts[0] == "daycurrent", current);
                    break;
                default:
                    throw new RunHistoryFormatException(i + 1, $"'{parts[0]}' is not a kind of line the history holds");
            }
        }
        // Endings of the runs kept are seen whatever the ending lines say.
        foreach (var r in h.runs.Where(r => r.Ending > 0))
        {
            h.endings[r.Ending] = true;
        }
        return h;
    }

    private static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    private static void Field(StringBuilder b, string key, string value) => b.Append('\t').Append(key).Append('=').Append(value);

    private static void Field(StringBuilder b, string key, long value) => Field(b, key, value.ToString(CultureInfo.InvariantCulture));

    private readonly struct Fields
    {
        private readonly Dictionary<string, string> values;
        private readonly int line;

        public Fields(string[] parts, int line)
        {
            this.line = line;
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in parts.Skip(1))
            {
                int eq = p.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    throw new RunHistoryFormatException(line, $"'{p}' is not key=value");
                }
                if (!values.TryAdd(p[..eq], p[(eq + 1)..]))
                {
                    throw new RunHistoryFormatException(line, $"{p[..eq]} is given twice");
                }
            }
        }

        public bool Has(string key) => values.ContainsKey(key);

        public string Text(string key) =>
            values.TryGetValue(key, out var v) ? v : throw new RunHistoryFormatException(line, $"{key} is missing");

        public long Long(string key, long least = 0, long most = long.MaxValue)
        {
            string v = Text(key);
            if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) || n < least || n > most)
            {
                throw new RunHistoryFormatException(line, $"{key} = '{v}' is not a number from {least} to {most}");
            }
            return n;
        }

        public int Int(string key, int least = 0, int most = int.MaxValue) => (int)Long(key, least, most);

        /// <summary>An optional 0/1 field; absent is 0.</summary>
        public bool Flag(string key) => Has(key) && Int(key, 0, 1) == 1;

        /// <summary>An optional seed, 0 to 18446744073709551615; absent is none.</summary>
        public ulong? Seed(string key)
        {
            if (!Has(key))
            {
                return null;
            }
            string v = Text(key);
            return ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n)
                ? n
                : throw new RunHistoryFormatException(line, $"{key} = '{v}' is not a number from 0 to {ulong.MaxValue}");
        }

        public DateTime Time(string key)
        {
            string v = Text(key);
            return DateTime.TryParseExact(v, "yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                ? t
                : throw new RunHistoryFormatException(line, $"{key} = '{v}' is not a time like 2026-12-25T21:05");
        }

        public DateOnly? Day(string key)
        {
            string v = Text(key);
            if (v == "-")
            {
                return null;
            }
            return DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                ? d
                : throw new RunHistoryFormatException(line, $"{key} = '{v}' is not a date like 2026-12-25 or -");
        }
    }
}

public enum MoveAnswer { Unknown, Attack, Defend }

/// <summary>An announcement met in battle (the text after 「は」, empty for the silent move) and the answer that works.</summary>
public sealed record MoveNote(string Announcement, MoveAnswer Works);

/// <summary>
/// Where the history is kept and the clock it is stamped by. The game asks for it once per launch
/// and hands back the whole of it at each run's end; a store that cannot write says so itself.
/// </summary>
public interface IRunHistoryStore
{
    RunHistory Load();

    void Save(RunHistory history);

    /// <summary>The machine's local time (the history's stamps and the dungeon of the day).</summary>
    DateTime LocalNow();
}

/// <summary>A history held in memory (tests, the C# API), written and read back as text like the file.</summary>
public sealed class MemoryRunHistoryStore : IRunHistoryStore
{
    public MemoryRunHistoryStore(DateTime? now = null) => Now = now ?? new DateTime(2026, 1, 1, 12, 0, 0);

    public DateTime Now { get; set; }

    /// <summary>What was last saved, as the file would hold it; null before the first save.</summary>
    public string? Text { get; set; }

    public int Saves { get; private set; }

    public RunHistory Load() => Text is null ? new RunHistory() : RunHistory.Parse(Text);

    public void Save(RunHistory history)
    {
        Text = history.Format();
        Saves++;
    }

    public DateTime LocalNow() => Now;
}
