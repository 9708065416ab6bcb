/*
 * Starts the headless runner as a child process and checks its exit code and what it prints; one
 * test instead calls the crash reporter directly, with a log and a string writer. The tests that
 * start the runner all go through one helper, which joins standard output and standard error into
 * a single string. xUnit builds a new instance for each test case, so each gets its own temporary
 * folder, deleted when the case ends. Within a test, runs that share a data folder build on each
 * other, so their order matters.
 */
using System.Diagnostics;
using Wakaremichi.Hosting;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Hosting;

/// <summary>The script runner, started as outside tools start it: each way out ends with its documented code and no stack trace.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-exit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The first column is both the label in failure messages and the key the test switches on. A
    /// name with no branch there runs with the plain arguments. An empty message is contained in
    /// any output, so that row rests on its exit code and the checks for no stack trace.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "played to the end", ExitCodes.Done, "" },
        { "a broken catalogue", ExitCodes.BadData, "data/enemies.json: enemy 0 (\"ゴブリン\"): \"hp\" must be a whole number from 1 to" },
        { "settings.json a folder", ExitCodes.BadData, "settings.json: is a folder, not a file" },
        { "an unknown option", ExitCodes.Usage, "Unrecognized command or argument '--speed'" },
        { "no --script", ExitCodes.Usage, "Option '--script' is required" },
        { "a bad script line", ExitCodes.Usage, "script.txt: line 2: unknown command 'jump'" },
        { "a trace that cannot be written", ExitCodes.Usage, "--trace " },
        { "a data folder that is a file", ExitCodes.Usage, "afile: is a file, not a folder" },
        { "a bad --difficulty", ExitCodes.Usage, "--difficulty takes one of easy, normal, hard, not 'brutal'" },
        { "a bad --gauge", ExitCodes.Usage, "--gauge takes one of 100, 150, 200, 300, 400, off, not '120'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_way_out_has_its_code(string what, int expected, string message)
    {
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, what == "a bad script line" ? "seed 1\njump\n" : "seed 1\nright\nwait\n");
        // The order counts, because cases below edit by position: index 1 is the data folder, and
        // indexes 2 and 3 are --script and its path.
        var args = new List<string> { "--data-dir", data, "--script", script };
        switch (what)
        {
            case "a broken catalogue":
                string assets = Path.Combine(dir, "assets");
                BadDataLaunchTests.CopyShippedData(assets);
                string enemies = Path.Combine(assets, "data/enemies.json");
                string text = File.ReadAllText(enemies);
                // Zero lies just under the allowed range, which starts at 1. Replace changes every
                // occurrence of the matched text, but the expected message names enemy 0.
                File.WriteAllText(enemies, text.Replace(CatalogueText.FirstField(text, "hp"), "\"hp\": 0,", StringComparison.Ordinal));
                args.AddRange(["--assets-dir", assets]);
                break;
            case "settings.json a folder":
                // This also creates the data folder itself, as the parent.
                Directory.CreateDirectory(Path.Combine(data, "settings.json"));
                break;
            case "a bad --difficulty":
                args.AddRange(["--difficulty", "brutal"]);
                break;
            case "a bad --gauge":
                args.AddRange(["--gauge", "120"]);
                break;
            case "an unknown option":
                args.Add("--speed");
                break;
            case "no --script":
                args.RemoveRange(2, 2);
                break;
            case "a trace that cannot be written":
                args.AddRange(["--trace", Path.Combine(dir, "no", "such", "folder", "t.jsonl")]);
                break;
            case "a data folder that is a file":
                File.WriteAllText(Path.Combine(dir, "afile"), "");
                args[1] = Path.Combine(dir, "afile");
                break;
        }
        var (code, err) = RunRunner([.. args]);
        // Assert.True is used instead of Assert.Equal so that a failure shows the case and the
        // runner's whole output.
        Assert.True(expected == code, $"{what}: exit {code}, expected {expected}; stderr:\n{err}");
        Assert.Contains(message, err, StringComparison.Ordinal);
        // .NET begins each stack frame line with this indented "at", so its absence means no trace
        // was printed.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_exit_code()
    {
        var (code, output) = RunRunner("--help");
        Assert.Equal(0, code);
        foreach (var line in new[] { "Exit codes:", "  0  done", "  1  bad data", "  2  usage", "  3  cannot run here", "  4  the script was played", "  5  an unexpected error" })
        {
            Assert.Contains(line, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_unexpected_error_puts_its_trace_in_the_log_and_one_line_before_the_player()
    {
        string state = Path.Combine(dir, "state");
        using var log = new FileLog(state, echoToStderr: false);
        var console = new StringWriter();
        Exception thrown;
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the last assertion looks for one in the log. Its message has two lines, to test that
        // the player still sees just one.
        try
        {
            throw new InvalidOperationException("the turn state (7, 55) has no handler\nsecond line");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        int code = Crash.Report(thrown, console, log);

        Assert.Equal(ExitCodes.Unexpected, code);
        string shown = console.ToString();
        Assert.Equal(1, shown.Count(c => c == '\n'));
        Assert.Contains("the turn state (7, 55) has no handler", shown, StringComparison.Ordinal);
        Assert.Contains(log.FilePath, shown, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", shown, StringComparison.Ordinal);
        // Closes the log before its file is read back. The using declaration disposes it again at
        // the end, so a second Dispose must be harmless.
        log.Dispose();
        string logged = File.ReadAllText(log.FilePath);
        Assert.Contains("unexpected error: System.InvalidOperationException", logged, StringComparison.Ordinal);
        Assert.Contains("   at ", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void The_runner_starts_a_new_run_on_the_difficulty_and_gauge_asked_for_and_leaves_the_settings_alone()
    {
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, "seed 4\nright\nwait\ngo\nwait\n");
        string trace = Path.Combine(dir, "t.jsonl");
        var (code, err) = RunRunner("--data-dir", data, "--script", script, "--trace", trace, "--difficulty", "hard", "--gauge", "200");
        Assert.True(code == 0, err);
        string last = File.ReadLines(trace).Last();
        Assert.Contains("\"difficulty\":2", last, StringComparison.Ordinal);
        Assert.Contains("\"gaugePercent\":200", last, StringComparison.Ordinal);
        // The value scales with the gauge from 180 at 100 percent: 200 gives 360 here, and 150
        // gives 270 in the next run.
        Assert.Contains("\"timeMax\":360", last, StringComparison.Ordinal);
        // The difficulty is stored with the save, which is what lets the next run keep it without
        // the option.
        Assert.Contains("key_difficulty 2", File.ReadAllText(Path.Combine(data, "prefs.txt")), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "settings.json")));

        // The same folder without the options: the run on the way down stays むずかしい, at the gauge of settings.json.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "difficulty": "easy", "gaugePercent": 150 }""");
        (code, err) = RunRunner("--data-dir", data, "--script", script, "--trace", trace);
        Assert.True(code == 0, err);
        last = File.ReadLines(trace).Last();
        Assert.Contains("\"difficulty\":2", last, StringComparison.Ordinal);
        Assert.Contains("\"timeMax\":270", last, StringComparison.Ordinal);

        // Without any of it the trace has neither field: the usual game's traces are as they were.
        (code, err) = RunRunner("--data-dir", Path.Combine(dir, "plain"), "--script", script, "--trace", trace);
        Assert.True(code == 0, err);
        // Every line is checked, and the earlier runs wrote these fields to this same path, so the
        // runner has to replace an old trace and not append to it.
        Assert.DoesNotContain(File.ReadLines(trace), l => l.Contains("\"difficulty\":", StringComparison.Ordinal) || l.Contains("gaugePercent", StringComparison.Ordinal));
    }

    /// <summary>
    /// Standard output is drained in the background while standard error is read to its end.
    /// Reading one after the other could hang, with the child blocked on a full pipe that nobody
    /// empties.
    /// </summary>
    private static (int Code, string Output) RunRunner(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wakaremichi-headless.dll"));
        foreach (var a in args)
        {
            // Each argument is added on its own, so paths with spaces need no quoting.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the runner did not end");
        return (p.ExitCode, stdout.Result + err);
    }
}
