using System.Diagnostics;
using System.Security.Cryptography;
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

    public void Dispose()
    {
        // The read-only folder has to be writable again to be removed.
        if (Directory.Exists(Path.Combine(dir, "work", "ro")))
        {
            File.SetUnixFileMode(Path.Combine(dir, "work", "ro"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(dir, recursive: true);
    }

    // {work} holds the prepared paths: data/ (its log, the log before and the save), a plain
    // file, a pipe and a read-only folder (for root, who may write in any folder, /sys).
    public static TheoryData<string, string> BadValues => new()
    {
        { "--data-dir", "" },
        { "--data-dir", "{work}/afile" },
        { "--data-dir", "{work}/fifo" },
        { "--data-dir", "{ro}/sub" },
        { "--record", "{work}/data" },
        { "--record", "{work}/missing/play.txt" },
        { "--record", "{ro}/play.txt" },
        { "--record", "{work}/fifo" },
        { "--screenshot-dir", "{work}/afile" },
        { "--screenshot-dir", "{work}/fifo" },
        { "--screenshot-dir", "{ro}/sub" },
        { "--replay", "{work}/no-such-script.txt" },
        { "--assets-dir", "{work}/no-such-assets" },
        { "--exit-after-frames", "-5" },
        { "--seed", "-3" },
    };

    /// <summary>
    /// Checked whole before anything is touched: exit 2 with one line naming the option and its
    /// value; the data folder, the paths named and the player's own folders are as they were, and
    /// there is no crash file anywhere (the player's folders are in a scratch home here).
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_exit_2_in_one_line_before_anything_is_touched(string option, string value)
    {
        string work = Path.Combine(dir, "work");
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "log.txt"), "the last launch's log\n");
        File.WriteAllText(Path.Combine(data, "log.prev.txt"), "the launch before\n");
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "key_gold 120\n");
        File.WriteAllText(Path.Combine(work, "afile"), "not a folder\n");
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(work, "fifo")]))
        {
            mkfifo.WaitForExit();
        }
        string ro = Path.Combine(work, "ro");
        Directory.CreateDirectory(ro);
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        value = value.Replace("{work}", work, StringComparison.Ordinal).Replace("{ro}", Environment.IsPrivilegedProcess ? "/sys" : ro, StringComparison.Ordinal);
        // Should a bad value get through, the window ends by itself.
        var options = new Dictionary<string, string> { ["--data-dir"] = data, ["--exit-after-frames"] = "1", [option] = value };
        var environment = new Dictionary<string, string> { ["HOME"] = home };
        foreach (var xdg in new[] { "XDG_STATE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME" })
        {
            environment[xdg] = Path.Combine(home, xdg.ToLowerInvariant());
        }
        string before = Snapshot(work);

        using var game = DesktopProgram.Start(environment, [.. options.SelectMany(o => new[] { o.Key, o.Value })]);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        string[] lines = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == ExitCodes.Usage && lines.Length == 1, $"{option} '{value}': exit {code}, stderr:\n{DesktopProgram.Tail(game.Stderr)}");
        Assert.StartsWith(option, lines[0], StringComparison.Ordinal);
        Assert.Contains(value.Length == 0 ? "''" : value, lines[0], StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(work));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories),
            p => p.Contains("wakaremichi", StringComparison.OrdinalIgnoreCase) || p.EndsWith("crash.txt", StringComparison.Ordinal));
    }

    /// <summary>Every entry under the folder, with the bytes of its plain files; a pipe is named, never opened.</summary>
    private static string Snapshot(string root) =>
        string.Join("\n", Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => StoreFileKinds.Of(p) == EntryKind.File ? $"{p} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}" : $"{p} {StoreFileKinds.Of(p)}"));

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
