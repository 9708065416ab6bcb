/*
 * Runs the desktop program as a separate process and checks its exit code and error text, both for
 * options read before play and for a replay script that fails during it.
 */
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>The window's ways out that the runner shares: the same codes, the same --help table.</summary>
[Collection(WindowProgramCollection.Name)]
public sealed class DesktopExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory and Dispose removes
    /// it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-dexit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Help_lists_the_exit_codes_and_a_bad_option_is_a_usage_error()
    {
        var (code, output, _) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, code);
        Assert.Contains(ExitCodes.HelpText(runner: false), output.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        var (bad, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--seed", "-3", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(ExitCodes.Usage, bad);
        Assert.Contains("--seed takes a whole number", err, StringComparison.Ordinal);
        // A rejected option must end the program before it creates its data directory.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    [WindowFact]
    public void A_replayed_draw_that_does_not_fit_is_the_scripts_fault_as_in_the_runner()
    {
        string script = Path.Combine(dir, "draws.txt");
        File.WriteAllText(script, "seed 1\ndraws 99999\nright\nwait\ngo\nwait\nleft\nwait\ngo\nwait\n");

        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--data-dir", Path.Combine(dir, "data"), "--replay", script, "--exit-after-replay");

        // The code is the same as for a bad option, since the draw in the script is what has to
        // change; the log's tail explains any other exit.
        Assert.True(code == ExitCodes.Usage, $"exit {code}:\n{DesktopProgram.Tail(err)}");
        Assert.Contains("the forced draw 99999 does not fit", err, StringComparison.Ordinal);
        Assert.DoesNotContain("unexpected", err, StringComparison.Ordinal);
    }
}
