using System.Diagnostics;

namespace Wakaremichi.Replays;

/// <summary>What a replay played to: its trace, or why it could not be played.</summary>
public sealed record Played(IReadOnlyList<TracedLine> Trace, string? Problem);

/// <summary>A replay played and held against its committed digest: Failure says how it went wrong, null when it did not.</summary>
public sealed record Outcome(Replay Replay, Played Played, string? Failure);

/// <summary>The committed replays of a checkout (tests/replays), played by the runner built beside this program.</summary>
public sealed class ReplaySet
{
    public const string FolderInRepo = "tests/replays";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public ReplaySet(string root)
    {
        Root = Path.GetFullPath(root);
        Folder = Path.Combine(Root, FolderInRepo);
        Replays = Manifest.Load(Folder);
    }

    /// <summary>The checkout: the folder that holds Wakaremichi.sln.</summary>
    public string Root { get; }

    public string Folder { get; }

    public IReadOnlyList<Replay> Replays { get; }

    /// <summary>The checkout above this folder or above this program, whichever is found first.</summary>
    public static string? FindRoot(params string[] starts)
    {
        foreach (string start in starts)
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")) && Directory.Exists(Path.Combine(d.FullName, FolderInRepo)))
                {
                    return d.FullName;
                }
            }
        }
        return null;
    }

    public Replay? Named(string name) => Replays.FirstOrDefault(r => r.Name == name);

    /// <summary>A script's path as the checkout names it (tools/tour/tour.txt).</summary>
    public string Shown(string script) => Path.GetRelativePath(Root, Path.Combine(Folder, script)).Replace('\\', '/');

    /// <summary>The committed digest, null when there is none yet.</summary>
    public Digest? DigestOf(Replay replay)
    {
        string path = replay.DigestFile(Folder);
        return File.Exists(path) ? Digest.Parse(File.ReadAllText(path), Path.GetRelativePath(Root, path)) : null;
    }

    /// <summary>Plays the replay and compares its trace with the committed digest.</summary>
    public Outcome Check(Replay replay, string scratch)
    {
        var played = Play(replay, scratch);
        if (played.Problem is { } problem)
        {
            return new Outcome(replay, played, $"replay '{replay.Name}': {problem}");
        }
        Digest? committed;
        try
        {
            committed = DigestOf(replay);
        }
        catch (FormatException e)
        {
            return new Outcome(replay, played, $"replay '{replay.Name}': {e.Message}");
        }
        if (committed is null)
        {
            return new Outcome(replay, played, $"replay '{replay.Name}': no digest {FolderInRepo}/{replay.Name}.digest yet (dotnet run --project tools/Replays -- regenerate)");
        }
        return new Outcome(replay, played, committed.Compare(played.Trace)?.Describe(replay.Name));
    }

    /// <summary>
    /// Plays the replay's scripts one after another, each by a new runner process, on one new data folder
    /// in <paramref name="scratch"/>, a folder of this replay's own that is removed afterwards.
    /// </summary>
    public Played Play(Replay replay, string scratch)
    {
        string data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(scratch);
        try
        {
            var trace = new List<TracedLine>();
            for (int part = 0; part < replay.Scripts.Count; part++)
            {
                string script = Path.Combine(Folder, replay.Scripts[part]);
                string tracePath = Path.Combine(scratch, $"trace-{part + 1}.jsonl");
                if (RunRunner(replay.Arguments, data, script, tracePath) is { } problem)
                {
                    return new Played(trace, $"{Shown(replay.Scripts[part])}: {problem}");
                }
                trace.AddRange(File.ReadAllLines(tracePath).Select(l => new TracedLine(Shown(replay.Scripts[part]), l)));
            }
            return new Played(trace, MachineDependent(trace, data));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>A trace must not hold this machine's data folder: the line and field that does.</summary>
    private static string? MachineDependent(List<TracedLine> trace, string data)
    {
        string full = Path.GetFullPath(data);
        string[] forms = [full, full.Replace("\\", "\\\\", StringComparison.Ordinal)];
        for (int i = 0; i < trace.Count; i++)
        {
            if (forms.Any(f => trace[i].Text.Contains(f, StringComparison.Ordinal)))
            {
                string field = Digest.Fields(trace[i].Text).Select(f => f.Key)
                    .FirstOrDefault(k => forms.Any(f => Digest.RawOf(trace[i].Text, k).Contains(f, StringComparison.Ordinal))) ?? "?";
                return $"trace line {i + 1} ({trace[i].Script}), field {field}, holds the data folder's path {full}: a value that differs from machine to machine";
            }
        }
        return null;
    }

    private static string? RunRunner(IReadOnlyList<string> arguments, string data, string script, string tracePath)
    {
        string runner = Path.Combine(AppContext.BaseDirectory, "wakaremichi-headless.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(runner);
        foreach (string a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (string a in new[] { "--data-dir", data, "--script", script, "--trace", tracePath })
        {
            psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            return $"the runner did not finish in {Limit.TotalMinutes} minutes";
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            return $"the runner ended with exit code {process.ExitCode}: {errors.Result.Trim()}{output.Result.Trim()}";
        }
        return null;
    }
}
