using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace CrashTest;

public sealed class HistoryFigures
{
    public int Kills { get; set; }
    public int RandomKills { get; set; }
    public int[] KillsAtStep { get; } = new int[6];
    public int OldKept { get; set; }
    public int NewKept { get; set; }
    public int Damaged { get; set; }
    public int Neither { get; set; }
    public List<string> Failures { get; } = new();

    public bool Clean => Damaged + Neither == 0 && Failures.Count == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"history kills {Kills} (random {RandomKills}, at a write step {string.Join(" ", Enumerable.Range(1, 5).Select(s => $"{s}:{KillsAtStep[s]}"))}); " +
        $"the old file stood {OldKept}, the new one {NewKept}; damaged {Damaged}, neither old nor new {Neither}");
}

/// <summary>
/// Runners that lose runs one after another (each run's end writes history.txt whole), killed with
/// SIGKILL while the history is being written: held just before each step of a write and killed
/// there, and at random moments. After each kill the file must read whole and be the old or the new one.
/// </summary>
public static class HistoryCrash
{
    /// <summary>
    /// The child: PAUSE (WRITE:STEP or -), then the runner's own options. Plays the script as the
    /// runner does, with the history's file system held at that step.
    /// </summary>
    public static int Play(string[] args)
    {
        IStoreFileSystem fs = args[0] == "-" ? RealStoreFileSystem.Instance : HistoryPauseFileSystem.Parse(args[0], RealStoreFileSystem.Instance) ?? throw new ArgumentException($"not WRITE:STEP: {args[0]}");
        string? Option(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        return Wakaremichi.Headless.Runner.Run(new Wakaremichi.Headless.RunnerOptions
        {
            Seed = ulong.Parse(Option("--seed")!, CultureInfo.InvariantCulture),
            DataDir = Option("--data-dir")!,
            ScriptPath = Option("--script")!,
            TracePath = Option("--trace"),
            HistoryFileSystem = fs,
        });
    }

    public static HistoryFigures Run(int kills, int seed, TextWriter? progress = null)
    {
        var figures = new HistoryFigures();
        string dir = Directory.CreateTempSubdirectory("wk-history-").FullName;
        try
        {
            // No healing: the hero dies every few dozen steps, and every death writes the history.
            string script = Path.Combine(dir, "walk.txt");
            File.WriteAllLines(script, ["right", "go", .. Enumerable.Repeat("left\nframes 1\ngo\nframes 1\ngo\nframes 1", 20000)]);
            string data = Path.Combine(dir, "data");
            var rng = new Random(seed);
            for (int k = 0; k < kills; k++)
            {
                int step = k % 6;   // 0 a random moment, 1 to 5 a step of a write
                int write = 1 + rng.Next(6);
                KillOnce(data, script, rng, step, write, figures);
                if (progress is not null && (k + 1) % 10 == 0)
                {
                    progress.WriteLine(figures);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        return figures;
    }

    private static void KillOnce(string data, string script, Random rng, int step, int write, HistoryFigures figures)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                CrashHarness.PlayerPath, "play-history", step > 0 ? $"{write}:{step}" : "-",
                "--seed", rng.Next().ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--script", script, "--trace", Path.Combine(data, "..", "trace.jsonl"),
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        string? old = null, next = null;
        if (step == 0)
        {
            _ = p.StandardError.ReadToEndAsync();
            Thread.Sleep(300 + rng.Next(2500));
        }
        else
        {
            // The runner says where it stopped and what the file was and will be; then it is killed there.
            var wait = Task.Run(() =>
            {
                while (p.StandardError.ReadLine() is { } line)
                {
                    if (line.StartsWith("history-pause ", StringComparison.Ordinal))
                    {
                        return line;
                    }
                }
                return null;
            });
            if (!wait.Wait(TimeSpan.FromSeconds(90)) || wait.Result is not { } said)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                figures.Failures.Add($"write {write} step {step}: the runner never reached the write");
                return;
            }
            var fields = said.Split(' ').Skip(2).Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
            old = fields["old"];
            next = fields["new"];
        }
        p.Kill(entireProcessTree: true);   // SIGKILL: nothing flushed, nothing cleaned up
        p.WaitForExit();
        figures.Kills++;
        if (step == 0)
        {
            figures.RandomKills++;
        }
        else
        {
            figures.KillsAtStep[step]++;
        }
        Judge(data, old, next, $"write {write} step {step}", figures);
    }

    private static void Judge(string data, string? old, string? next, string where, HistoryFigures figures)
    {
        string file = Path.Combine(data, FileRunHistoryStore.FileName);
        string now = File.Exists(file) ? FileRunHistoryStore.Fingerprint(File.ReadAllBytes(file)) : "none";
        var store = new FileRunHistoryStore(data, new MemoryLog());
        if (store.Notice is not null)
        {
            figures.Damaged++;
            figures.Failures.Add($"{where}: the history could not be read: {store.Notice}");
            File.Delete(store.MovedAsideTo ?? file);
            return;
        }
        if (old is null)
        {
            // A random moment: whole is all that can be asked.
            return;
        }
        if (now == next)
        {
            figures.NewKept++;
        }
        else if (now == old)
        {
            figures.OldKept++;
        }
        else
        {
            figures.Neither++;
            figures.Failures.Add($"{where}: the file ({now}) is neither the old ({old}) nor the new ({next})");
        }
    }
}
