using System.Diagnostics;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// A display lost under a running game ends it only after its writers were given two seconds for what
/// they hold, and the message says whether everything was written: on a quick disk the save of the
/// last step is there; on a disk whose fsync takes three seconds, cut while a write waits in it, the
/// game says it could not write everything (and still ends with 3, within the bound). The slow disk is
/// benchmarks/slow-fsync/slowfsync.c, built here with gcc and preloaded.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class DisplayLossWritesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-xloss-writes-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_lost_while_playing_drains_the_writers_and_says_whether_all_was_written(bool slowDisk)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.True(OnPath("Xvfb"), "needs Xvfb (./test.sh installs it)");
        using var display = new DisplayLossTests.RelayedDisplay(allowed: 2);
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "walk.txt");
        string fsyncs = Path.Combine(dir, "fsync.log");
        File.WriteAllText(script, "seed 3\nright\nwait\ngo\nwait\nframes 100000\n");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        if (slowDisk)
        {
            Assert.True(OnPath("gcc"), "needs gcc for the slow disk");
            env["LD_PRELOAD"] = SlowDisk();
            env["SLOWFSYNC_MS"] = "3000";
            env["SLOWFSYNC_LOG"] = fsyncs;
        }

        using var game = DesktopProgram.Start(env, "--data-dir", data, "--replay", script);
        string log = Path.Combine(data, "log.txt");
        string prefs = Path.Combine(data, "prefs.txt");
        // Quick: once the first save is on the disk. Slow: while a write waits in its fsync, 3 s long.
        Func<bool> ready = slowDisk
            ? () => Read(log).Contains("first frame", StringComparison.Ordinal) && Read(fsyncs).Length > 0
            : () => Read(log).Contains("first frame", StringComparison.Ordinal) && Read(prefs).Contains("key_progress", StringComparison.Ordinal);
        Assert.True(SpinWait.SpinUntil(ready, TimeSpan.FromSeconds(60)), "the game never got to its first save");
        var cut = Stopwatch.StartNew();
        display.Cut();
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == ExitCodes.CannotRunHere, $"exit {code}:\n{DesktopProgram.Tail(game.Stderr)}");
        Assert.Contains($"The connection to the display {display.Name} was lost", game.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", game.Stderr, StringComparison.Ordinal);
        if (slowDisk)
        {
            Assert.Contains("Not everything could be written before the game ended", game.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("The game was saved at its last step", game.Stderr, StringComparison.Ordinal);
            Assert.Contains("close: waited 2 s for the disk and went on without", Read(log), StringComparison.Ordinal);
            // Two seconds of waiting, not the whole fsync's three (nor a hang).
            Assert.InRange(cut.Elapsed, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(20));
        }
        else
        {
            Assert.Contains("The game was saved at its last step", game.Stderr, StringComparison.Ordinal);
            Assert.Contains("key_progress", Read(prefs), StringComparison.Ordinal);
        }
    }

    /// <summary>The preloaded slow disk, built from the benchmark's source.</summary>
    private string SlowDisk()
    {
        string so = Path.Combine(dir, "slowfsync.so");
        string source = Path.Combine(FindRepo(), "benchmarks", "slow-fsync", "slowfsync.c");
        using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", so, source, "-ldl"]) { RedirectStandardError = true })!;
        string errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        Assert.True(gcc.ExitCode == 0, "gcc: " + errors);
        return so;
    }

    // The game still has these open for writing.
    private static string Read(string path)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
        {
            d = d.Parent;
        }
        return d?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
