using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;

namespace CrashTest;

public enum Verdict
{
    Whole,
    Lost,
    Unreadable,
    Mixed,
    Backwards,
}

public sealed class CrashFigures
{
    public int Kills { get; set; }
    public int RandomKills { get; set; }
    public int StepKills { get; set; }
    public int[] KillsAtStep { get; } = new int[8];
    public int Lost { get; set; }
    public int Unreadable { get; set; }
    public int Mixed { get; set; }
    public int Backwards { get; set; }
    public int SavesWitnessed { get; set; }
    public int FinishedInterrupted { get; set; }
    public int NewHeroes { get; set; }
    public List<string> Failures { get; } = new();

    public bool Clean => Lost + Unreadable + Mixed + Backwards == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"kills {Kills} (random {RandomKills}, at a save step {StepKills}: {string.Join(" ", Enumerable.Range(1, 7).Select(s => $"{s}:{KillsAtStep[s]}"))}); " +
        $"saves written and journalled {SavesWitnessed}; interrupted saves put in place at load {FinishedInterrupted}; walks that reached the ending and began a new hero {NewHeroes}; " +
        $"lost {Lost}, unreadable {Unreadable}, mixed {Mixed}, backwards {Backwards}");
}

/// <summary>
/// Plays a long walk in real runner processes on one save folder and kills them with SIGKILL,
/// at random moments and at each step of a save; after every kill the folder is loaded as the
/// next start of the game would load it and judged against the save journal kept under the store.
/// The runner is this program's own "play" child, which puts the journal and the crash point under
/// the store through its file-system seam; with background saves (the window's way) the saves are
/// written by the background writer, otherwise before each step goes on (the plain runner's way).
/// </summary>
public static class CrashHarness
{
    public static string RunnerPath => Path.Combine(AppContext.BaseDirectory, "wakaremichi-headless.dll");

    public static string PlayerPath => Path.Combine(AppContext.BaseDirectory, "CrashTest.dll");

    /// <summary>
    /// The child: JOURNAL CRASH(SAVE:STEP or -) background|direct, then the runner's own options.
    /// Plays the script as the runner does, on a store whose file system journals and may kill.
    /// </summary>
    public static int Play(string[] args)
    {
        using var journal = new SaveJournal(args[0], RealStoreFileSystem.Instance);
        IStoreFileSystem fs = args[1] == "-" ? journal : CrashPointFileSystem.Parse(args[1], journal) ?? throw new ArgumentException($"not SAVE:STEP: {args[1]}");
        bool background = args[2] == "background";
        string? Option(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        return Runner.Run(new RunnerOptions
        {
            Seed = ulong.Parse(Option("--seed")!, CultureInfo.InvariantCulture),
            DataDir = Option("--data-dir")!,
            ScriptPath = Option("--script")!,
            TracePath = Option("--trace"),
            FileSystem = fs,
            BackgroundSaves = background,
        });
    }

    public static CrashFigures Run(int kills, int seed, int workers, TextWriter? progress = null, bool background = true)
    {
        var figures = new CrashFigures();
        var gate = new object();
        int next = 0;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            string dir = Directory.CreateTempSubdirectory("wk-crash-").FullName;
            try
            {
                string script = Path.Combine(dir, "walk.txt");
                File.WriteAllLines(script, ["right", "go", .. Enumerable.Repeat("left\nframes 1\ngo\nframes 1\ndebug heal", 20000)]);
                string data = Path.Combine(dir, "data");
                var rng = new Random(seed * 1000 + w);
                int witnessed = 0;
                while (true)
                {
                    int k;
                    lock (gate)
                    {
                        if (next >= kills)
                        {
                            return;
                        }
                        k = next++;
                    }
                    int step = k % 3 == 0 ? 0 : 1 + (k % 7);
                    var outcome = KillOnce(data, script, rng, step, background);
                    while (outcome.Verdict == Verdict.Lost && outcome.Detail.StartsWith("ended:", StringComparison.Ordinal))
                    {
                        // The walk reached the end of the story and saves no more: a new hero, and this same
                        // kill again (handing its number back would let another worker take it at another step).
                        Directory.Delete(data, recursive: true);
                        File.Delete(Path.Combine(dir, "journal.txt"));
                        witnessed = 0;
                        lock (gate)
                        {
                            figures.NewHeroes++;
                        }
                        outcome = KillOnce(data, script, rng, step, background);
                    }
                    lock (gate)
                    {
                        figures.Kills++;
                        if (step == 0)
                        {
                            figures.RandomKills++;
                        }
                        else
                        {
                            figures.StepKills++;
                            figures.KillsAtStep[step]++;
                        }
                        figures.SavesWitnessed += outcome.Saves - witnessed;
                        witnessed = outcome.Saves;
                        figures.FinishedInterrupted += outcome.Interrupted ? 1 : 0;
                        switch (outcome.Verdict)
                        {
                            case Verdict.Lost: figures.Lost++; break;
                            case Verdict.Unreadable: figures.Unreadable++; break;
                            case Verdict.Mixed: figures.Mixed++; break;
                            case Verdict.Backwards: figures.Backwards++; break;
                        }
                        if (outcome.Verdict != Verdict.Whole)
                        {
                            figures.Failures.Add($"kill {k} (step {step}): {outcome.Verdict}: {outcome.Detail}");
                        }
                        if (figures.Kills % 25 == 0)
                        {
                            progress?.WriteLine(figures);
                        }
                    }
                }
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return figures;
    }

    private readonly record struct Outcome(Verdict Verdict, string Detail, int Saves, bool Interrupted);

    /// <summary>One runner on the folder, killed at a random moment (step 0) or by its store just before save step STEP.</summary>
    private static Outcome KillOnce(string data, string script, Random rng, int step, bool background)
    {
        string journal = Path.GetFullPath(Path.Combine(data, "..", "journal.txt"));
        string crash = step > 0 ? $"{1 + rng.Next(12)}:{step}" : "-";
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                PlayerPath, "play", journal, crash, background ? "background" : "direct",
                "--seed", rng.Next().ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--script", script, "--trace", Path.Combine(data, "..", "trace.jsonl"),
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (step == 0)
        {
            Thread.Sleep(250 + rng.Next(1200));
            p.Kill(entireProcessTree: true);
        }
        else if (!p.WaitForExit(60000))
        {
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        if (step > 0 && p.ExitCode != 137)
        {
            return new Outcome(Verdict.Lost, $"ended: the runner was meant to kill itself but ended with {p.ExitCode}: {err.Result}", 0, false);
        }
        return Judge(data, journal);
    }

    /// <summary>Loads the folder as a new start would and compares it with what the journal says was saved.</summary>
    public static (Verdict Verdict, string Detail, int Saves, bool Interrupted) JudgeFolder(string data, string journal)
    {
        var o = Judge(data, journal);
        return (o.Verdict, o.Detail, o.Saves, o.Interrupted);
    }

    private static Outcome Judge(string data, string journal)
    {
        var (moments, lastSaved) = ReadJournal(journal);
        bool interrupted = !File.Exists(Path.Combine(data, FilePreferenceStore.FileName)) && File.Exists(Path.Combine(data, FilePreferenceStore.FileName + ".tmp"));
        var store = new FilePreferenceStore(data);
        if (store.MovedAside.Count > 0 || store.FellBackToPrevious)
        {
            return new Outcome(Verdict.Unreadable, $"{store.LoadProblem}; moved aside {string.Join(", ", store.MovedAside)}", lastSaved, interrupted);
        }
        var entries = store.Keys.Select(k => new KeyValuePair<string, int>(k, store.GetInt(k, 0))).ToList();
        var v = Classify(moments, lastSaved, entries, out string detail);
        return new Outcome(v, detail, lastSaved, interrupted);
    }

    /// <summary>
    /// Whole: the store is exactly a moment the game saved, and none older than the last save
    /// reported written. Mixed: it is no moment at all (parts of two). Lost: nothing, though a
    /// save was written.
    /// </summary>
    public static Verdict Classify(IReadOnlyDictionary<int, string> moments, int lastSaved, IReadOnlyCollection<KeyValuePair<string, int>> entries, out string detail)
    {
        if (entries.Count == 0)
        {
            detail = lastSaved > 0 ? $"the store is empty, though save {lastSaved} was written" : "nothing saved yet";
            return lastSaved > 0 ? Verdict.Lost : Verdict.Whole;
        }
        string print = SaveJournal.Fingerprint(entries);
        int found = moments.Where(m => m.Value == print).Select(m => m.Key).DefaultIfEmpty(-1).Max();
        if (found < 0)
        {
            detail = $"the store ({print}) is none of the {moments.Count} moments saved";
            return Verdict.Mixed;
        }
        if (found < lastSaved)
        {
            detail = $"the store is moment {found}, older than save {lastSaved} that was written";
            return Verdict.Backwards;
        }
        detail = $"moment {found}";
        return Verdict.Whole;
    }

    public static (Dictionary<int, string> Moments, int LastSaved) ReadJournal(string journal)
    {
        var moments = new Dictionary<int, string>();
        int lastSaved = 0;
        if (!File.Exists(journal))
        {
            return (moments, 0);
        }
        foreach (var line in File.ReadAllLines(journal))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == "moment" && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int m) && parts[2].Length == 32)
            {
                moments[m] = parts[2];
            }
            else if (parts.Length == 2 && parts[0] == "saved" && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int n))
            {
                lastSaved = Math.Max(lastSaved, n);
            }
        }
        return (moments, lastSaved);
    }
}
