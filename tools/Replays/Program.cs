/*
 * Checks the command line, finds the checkout, loads the manifest and resolves the names before
 * anything is played; a refusal at that stage ends with exit code 2. After that, 'trace' plays one
 * replay and writes its lines out, while 'check' and 'regenerate' both run ReplaySet.Check on the
 * chosen replays in parallel and then go through the outcomes one by one. These later stages
 * return 1 when a replay fails or cannot be played, otherwise 0. The finally block removes the
 * scratch folder on every return.
 */
using System.Collections.Concurrent;
using Wakaremichi.Replays;

// The committed replays (tests/replays): plays each through the runner and compares its trace with the
// committed digest, or writes the digests anew after a change that alters play on purpose.
const string Usage = """
    usage: dotnet run --project tools/Replays -- COMMAND
      check [NAME…]          play the replays (all, or those named) and compare each with its digest
      regenerate [NAME…]     play them and write their digests anew; says which changed
      trace NAME FILE        play one and write its whole trace (JSON lines) to FILE
    """;

if (args.Length == 0 || args[0] is not ("check" or "regenerate" or "trace") || (args[0] == "trace" && args.Length != 3))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (ReplaySet.FindRoot(Environment.CurrentDirectory, AppContext.BaseDirectory) is not { } root)
{
    Console.Error.WriteLine($"no checkout with {ReplaySet.FolderInRepo} above {Environment.CurrentDirectory} or {AppContext.BaseDirectory}");
    return 2;
}
ReplaySet set;
try
{
    set = new ReplaySet(root);
}
catch (ManifestException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// For 'trace' only the first word after the command is a replay's name, the second being the
// output file. For the others an empty list stands for the whole manifest.
string[] names = args[0] == "trace" ? [args[1]] : args[1..];
if (names.FirstOrDefault(n => set.Named(n) is null) is { } unknown)
{
    Console.Error.WriteLine($"no replay '{unknown}' in {ReplaySet.FolderInRepo}/{Manifest.FileName}: {string.Join(", ", set.Replays)}");
    return 2;
}
var chosen = names.Length == 0 ? set.Replays : names.Select(n => set.Named(n)!).ToList();
string scratch = Path.Combine(Path.GetTempPath(), "wakaremichi-replays-" + Guid.NewGuid().ToString("N")[..12]);

try
{
    if (args[0] == "trace")
    {
        var played = set.Play(chosen[0], Path.Combine(scratch, chosen[0].Name));
        // Written before the problem is looked at, so a replay that stops at its second script
        // still leaves the first script's lines to read.
        File.WriteAllLines(args[2], played.Trace.Select(l => l.Text));
        Console.WriteLine($"{chosen[0].Name}: {played.Trace.Count} lines in {args[2]}");
        if (played.Problem is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        return 0;
    }

    // Replays finish in any order, so outcomes are kept by name and the reports below follow the
    // order of chosen.
    var outcomes = new ConcurrentDictionary<string, Outcome>();
    Parallel.ForEach(chosen, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
        r => outcomes[r.Name] = set.Check(r, Path.Combine(scratch, r.Name)));

    if (args[0] == "check")
    {
        var failed = chosen.Where(r => outcomes[r.Name].Failure is not null).ToList();
        foreach (var r in chosen)
        {
            Console.WriteLine(outcomes[r.Name].Failure ?? $"replay '{r.Name}': as committed ({outcomes[r.Name].Played.Trace.Count} lines)");
        }
        Console.WriteLine(failed.Count == 0
            ? $"all {chosen.Count} replays play as committed"
            : $"{failed.Count} of {chosen.Count} replays differ: {string.Join(", ", failed)}");
        return failed.Count == 0 ? 0 : 1;
    }

    // regenerate
    var changed = new List<string>();
    int unplayable = 0;
    foreach (var r in chosen)
    {
        var outcome = outcomes[r.Name];
        // Tests Problem, not Failure: Failure is also set when the digest is missing, malformed or
        // different, which are the cases to write anew.
        if (outcome.Played.Problem is { } problem)
        {
            Console.WriteLine($"not played  {r.Name}: {problem}; its digest is left as it was");
            unplayable++;
            continue;
        }
        string path = r.DigestFile(set.Folder);
        bool existed = File.Exists(path);
        string text = Digest.Write(r, outcome.Played.Trace);
        // Compares the whole text, so a digest whose trace still matches is rewritten if its
        // wording differs; Failure is then null and the fallback message below is shown.
        if (existed && File.ReadAllText(path) == text)
        {
            Console.WriteLine($"unchanged   {r.Name}");
            continue;
        }
        File.WriteAllText(path, text);
        changed.Add(r.Name);
        Console.WriteLine(existed
            ? $"changed     {outcome.Failure ?? $"replay '{r.Name}': the digest's text changed, its trace did not"}"
            : $"new         {r.Name} ({outcome.Played.Trace.Count} lines)");
    }
    // Orphaned digests are removed only on a run over the whole manifest; naming replays leaves
    // other files alone.
    if (names.Length == 0)
    {
        foreach (string orphan in Directory.GetFiles(set.Folder, "*.digest").Where(f => set.Named(Path.GetFileNameWithoutExtension(f)) is null))
        {
            File.Delete(orphan);
            Console.WriteLine($"removed     {Path.GetFileName(orphan)}: no such replay in {Manifest.FileName}");
        }
    }
    Console.WriteLine(changed.Count == 0
        ? $"no digest changed ({chosen.Count} replays)"
        : $"{changed.Count} of {chosen.Count} digests written anew: {string.Join(", ", changed)}; name the change in CHANGELOG.md");
    return unplayable == 0 ? 0 : 1;
}
finally
{
    // Play deletes only its own subfolder, and the parent may not exist if no play got as far as
    // creating it.
    if (Directory.Exists(scratch))
    {
        Directory.Delete(scratch, recursive: true);
    }
}
