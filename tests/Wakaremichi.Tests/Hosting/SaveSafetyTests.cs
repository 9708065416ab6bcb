/*
 * Tests saving from outside, with whole runner processes and with the crash and fuzz harnesses.
 * The harness tests ask for a clean result and also for minimum counts, so that a run which hardly
 * tried anything cannot pass. The other process tests write a command script, start a runner on a
 * data folder under the test's own directory, and judge it by exit code, error text and JSON
 * trace. One small test checks the harness's own judgement, on which the kill tests depend.
 */
using System.Diagnostics;
using System.Text.Json;
using CrashTest;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

/// <summary>Real runner processes on real folders: kills, two copies at once, and a save that cannot be written.</summary>
public sealed class SaveSafetyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-safety-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Both ways of saving: through the window's background writer, and written in the step as the plain runner does.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Runners_killed_at_random_and_at_every_save_step_leave_the_whole_last_save(bool background)
    {
        var figures = CrashHarness.Run(kills: 36, seed: 11, workers: 3, background: background);
        Assert.True(figures.Clean, figures + "\n" + string.Join("\n", figures.Failures));
        // Seven steps with three kills each take 21 of the 36, which leaves room for kills at
        // random moments.
        Assert.All(Enumerable.Range(1, 7), step => Assert.True(figures.KillsAtStep[step] >= 3, figures.ToString()));
        Assert.True(figures.SavesWitnessed > 36, figures.ToString());
    }

    /// <summary>The harness must see a torn save for what it is: a state made of two moments.</summary>
    [Fact]
    public void A_store_that_is_half_one_moment_and_half_the_next_is_judged_mixed()
    {
        KeyValuePair<string, int>[] first = [new("key_gold", 1), new("key_hp", 50)];
        KeyValuePair<string, int>[] second = [new("key_gold", 2), new("key_hp", 40)];
        // Moment 1 is gold 1 with hp 50, moment 2 is gold 2 with hp 40. The number given to
        // Classify acts as the oldest acceptable moment: given 1, finding moment 2 is whole, but
        // given 2, finding moment 1 is backwards. Gold 2 with hp 50 fits neither moment and is
        // mixed; an empty store is lost.
        var moments = new Dictionary<int, string> { [1] = SaveJournal.Fingerprint(first), [2] = SaveJournal.Fingerprint(second) };
        Assert.Equal(Verdict.Whole, CrashHarness.Classify(moments, 1, second, out _));
        Assert.Equal(Verdict.Mixed, CrashHarness.Classify(moments, 1, [new("key_gold", 2), new("key_hp", 50)], out _));
        Assert.Equal(Verdict.Backwards, CrashHarness.Classify(moments, 2, first, out _));
        Assert.Equal(Verdict.Lost, CrashHarness.Classify(moments, 2, [], out _));
    }

    [Fact]
    public void A_thousand_damaged_saves_are_all_caught_kept_and_survived()
    {
        var figures = SaveFuzzer.Run(cases: 1000, seed: 3);
        Assert.True(figures.Clean, figures + "\n" + string.Join("\n", figures.Failures.Take(10)));
        // The minimum counts show that the fixed seed really produced repairable and special cases
        // among the thousand.
        Assert.True(figures.Repaired > 50 && figures.ByKind["special"] >= 20, figures.ToString());
    }

    [Fact]
    public void A_second_runner_on_the_same_save_exits_3_and_the_first_plays_on()
    {
        string data = Path.Combine(dir, "data");
        // Long enough to outlast the test: it is killed at the end.
        string slow = Script("slow.txt", ["right", "go", .. Enumerable.Repeat("left\nframes 1\ngo\nframes 600\ndebug heal", 50000)]);
        string quick = Script("quick.txt", ["right", "go"]);
        using var first = Runner(data, slow, Path.Combine(dir, "first.jsonl"));
        // The read is started and left running, so that the pipe is drained while the first runner
        // plays and cannot fill up and stall it.
        first.StandardError.ReadToEndAsync();
        // The first one holds the lock once its trace begins.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(dir, "first.jsonl")) || new FileInfo(Path.Combine(dir, "first.jsonl")).Length == 0)
        {
            // Stops the wait with a clear message if the runner dies early or thirty seconds pass,
            // instead of looping forever.
            Assert.True(DateTime.UtcNow < deadline && !first.HasExited, "the first runner never got going");
            Thread.Sleep(50);
        }
        using var second = Runner(data, quick, Path.Combine(dir, "second.jsonl"));
        string err = second.StandardError.ReadToEnd();
        second.WaitForExit();
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("すでに起動しています", err, StringComparison.Ordinal);
        Assert.Contains("already running", err, StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so the player must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        // A missing or an empty trace will do: either way the second runner played no command.
        Assert.False(File.Exists(Path.Combine(dir, "second.jsonl")) && new FileInfo(Path.Combine(dir, "second.jsonl")).Length > 0);

        // Gives the first runner a moment to fall over, had the second one disturbed it.
        Thread.Sleep(300);
        Assert.False(first.HasExited, "the first runner plays on");
        first.Kill(entireProcessTree: true);
        // The process must be gone before its folder is opened here and by the third runner.
        first.WaitForExit();
        var store = new FilePreferenceStore(data);
        // Nothing moved aside means that the store read the killed runner's file without finding
        // damage.
        Assert.Empty(store.MovedAside);
        Assert.True(store.GetInt("key_progress", 0) > 0, "the first runner saved");

        // The lock died with the first process, killed as it was: a third one runs.
        using var third = Runner(data, quick, Path.Combine(dir, "third.jsonl"));
        third.StandardError.ReadToEnd();
        third.WaitForExit();
        Assert.Equal(0, third.ExitCode);
        var last = JsonDocument.Parse(File.ReadLines(Path.Combine(dir, "third.jsonl")).Last()).RootElement;
        Assert.Equal("ok", last.GetProperty("save").GetProperty("state").GetString());
    }

    [Fact]
    public void A_runner_whose_saves_fail_plays_to_the_end_reports_and_exits_4()
    {
        string data = Path.Combine(dir, "data");
        // A folder where the temporary file belongs makes each write fail on any system, without
        // touching permissions.
        Directory.CreateDirectory(Path.Combine(data, "prefs.txt.tmp"));
        string script = Script("walk.txt", ["right", "go", "left", "frames 1", "go", "restart", "go"]);
        using var p = Runner(data, script, Path.Combine(dir, "trace.jsonl"));
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(4, p.ExitCode);
        Assert.Contains("could not be saved", err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        var lines = File.ReadAllLines(Path.Combine(dir, "trace.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One trace line for each of the seven commands shows that the failing saves, and the
        // restart after them, did not cut the script short.
        Assert.Equal(7, lines.Count);
        // Index 1 is the first go, so the failure must be reported at once and not only at exit.
        var save = lines[1].GetProperty("save");
        Assert.Equal("failing", save.GetProperty("state").GetString());
        Assert.EndsWith("prefs.txt.tmp", save.GetProperty("where").GetString(), StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(data, "prefs.txt.tmp")));
    }

    private string Script(string name, IEnumerable<string> lines)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Starts the runner with a fixed seed and both outputs redirected. The caller disposes the
    /// process and should read its error output before waiting for exit. Two calls with the same
    /// data folder compete for the same save.
    /// </summary>
    private static Process Runner(string data, string script, string trace) => Process.Start(new ProcessStartInfo("dotnet")
    {
        ArgumentList = { CrashHarness.RunnerPath, "--seed", "5", "--data-dir", data, "--script", script, "--trace", trace },
        RedirectStandardError = true,
        RedirectStandardOutput = true,
    })!;
}
