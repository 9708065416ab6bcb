/*
 * Plays a script with Runner.Run inside the test process, then compares the log entries in the
 * trace with the log files in the data folder. Step codes belong in the trace and must be missing
 * from the files, while the system line and the count of saves belong in the files and must be
 * missing from the trace. The script restarts once, so there are two launches and two files to
 * check.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

/// <summary>log.txt is for a player and a bug report; the steps of play go to the trace (and --verbose) only.</summary>
public sealed partial class PlayerLogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The whole line has to be a number or a result: "12" and "result:True" match, "launch: seed
    /// 5, data" does not.
    /// </summary>
    [GeneratedRegex(@"^(\d+|result:(True|False))$")]
    private static partial Regex StepCode();

    [Fact]
    public void A_walk_leaves_start_system_saves_and_repairs_in_the_file_and_every_step_code_in_the_trace()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A stored value the load repairs, so the file has a repair to show.
        File.WriteAllBytes(Path.Combine(data, FilePreferenceStore.FileName), FilePreferenceStore.Serialize([new("key_gold", -5)]));
        string script = Path.Combine(dir, "walk.txt");
        // Each of the 40 repeated elements holds four script lines, which makes 160 steps, plenty
        // for the check on more than 40 step codes below.
        File.WriteAllLines(script, ["seed 5", "right", .. Enumerable.Repeat("go\nwait\nleft\nwait", 40), "dialog back", "dialog no", "restart", "go", "wait"]);
        string trace = Path.Combine(dir, "trace.jsonl");

        int code = Runner.Run(new RunnerOptions { DataDir = data, ScriptPath = script, TracePath = trace });

        Assert.Equal(ExitCodes.Done, code);
        // Each trace line is a JSON document of its own, with the entries of that step in its
        // "log" array.
        var traced = File.ReadLines(trace).SelectMany(l => JsonDocument.Parse(l).RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)).ToList();
        Assert.Contains("result:False", traced);
        Assert.True(traced.Count(l => StepCode().IsMatch(l)) > 40, string.Join(" ", traced));
        Assert.Contains(traced, l => l.StartsWith("store: repaired: ", StringComparison.Ordinal));
        Assert.DoesNotContain(traced, l => l.StartsWith("system: ", StringComparison.Ordinal) || l.Contains("save(s) written", StringComparison.Ordinal));

        // The restart turned the first launch's file over to log.prev.txt.
        foreach (var (file, gold) in new[] { ("log.prev.txt", "repaired"), ("log.txt", "values read from") })
        {
            var lines = File.ReadAllLines(Path.Combine(data, file));
            Assert.DoesNotContain(lines, l => StepCode().IsMatch(l));
            Assert.StartsWith("wakaremichi ", lines[0], StringComparison.Ordinal);
            Assert.StartsWith("system: ", lines[1], StringComparison.Ordinal);
            Assert.Contains(lines, l => l.StartsWith("launch: seed 5, data ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(gold, StringComparison.Ordinal));
            // The count must be the last line of each file, and the pattern refuses 0, so both
            // launches have to have saved at least once.
            Assert.Matches(@"^store: [1-9]\d* save\(s\) written to .*prefs\.txt in this launch$", lines[^1]);
        }
    }
}
