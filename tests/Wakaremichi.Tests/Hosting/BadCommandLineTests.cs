using System.Diagnostics;
using System.Security.Cryptography;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// The runner's command line is checked whole before anything is touched: a bad value is exit 2
/// with one line naming it, and the data folder (its log, the log before, the save), the paths
/// named and the player's own folders are as they were, with no crash file anywhere.
/// </summary>
public sealed class BadCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-badcli-").FullName;

    public void Dispose()
    {
        // The read-only folder has to be writable again to be removed.
        if (Directory.Exists(Path.Combine(dir, "work", "ro")))
        {
            File.SetUnixFileMode(Path.Combine(dir, "work", "ro"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(dir, recursive: true);
    }

    // {work} is the folder of the prepared paths: data/ (with its log, previous log and save), a
    // plain file, a pipe, a read-only folder (for root, who may write in any folder, /sys) and the script.
    public static TheoryData<string, string> Cases => new()
    {
        { "--data-dir", "" },
        { "--data-dir", "{work}/afile" },
        { "--data-dir", "{work}/fifo" },
        { "--data-dir", "{ro}/sub" },
        { "--trace", "{work}/data" },
        { "--trace", "{work}/missing/t.jsonl" },
        { "--trace", "{ro}/t.jsonl" },
        { "--trace", "{work}/fifo" },
        { "--script", "{work}/no-such-script.txt" },
        { "--assets-dir", "{work}/no-such-assets" },
        { "--ads", "loud" },
        { "--difficulty", "brutal" },
        { "--gauge", "120" },
        { "--day", "2026-02-30" },
        { "--seed", "-3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_value_is_exit_2_in_one_line_before_anything_is_touched(string option, string value)
    {
        var paths = Prepare();
        value = value.Replace("{work}", paths.Work, StringComparison.Ordinal).Replace("{ro}", paths.ReadOnly, StringComparison.Ordinal);
        var options = new Dictionary<string, string> { ["--data-dir"] = paths.Data, ["--script"] = paths.Script, [option] = value };
        var before = Snapshot(paths.Work);

        var (code, stdout, stderr) = Run(paths.Home, [.. options.SelectMany(o => new[] { o.Key, o.Value })]);

        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == ExitCodes.Usage && lines.Length == 1, $"{option} '{value}': exit {code}, stderr:\n{stderr}");
        Assert.StartsWith(option, lines[0], StringComparison.Ordinal);
        Assert.Contains(value.Length == 0 ? "''" : value, lines[0], StringComparison.Ordinal);
        Assert.Equal("", stdout);
        Assert.Equal(before, Snapshot(paths.Work));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(paths.Home, "*", SearchOption.AllDirectories),
            p => p.Contains("wakaremichi", StringComparison.OrdinalIgnoreCase) || p.EndsWith("crash.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_command_line_leaves_no_trace_of_its_checks_when_the_launch_stops_on_bad_data()
    {
        var paths = Prepare();
        string assets = Path.Combine(dir, "assets");
        BadDataLaunchTests.CopyShippedData(assets);
        File.WriteAllText(Path.Combine(assets, "data/enemies.json"), "{\"enemies\": []}");
        string data = Path.Combine(paths.Work, "new-data");
        string trace = Path.Combine(data, "t.jsonl");

        var (code, _, stderr) = Run(paths.Home, "--data-dir", data, "--script", paths.Script, "--trace", trace, "--assets-dir", assets);

        // The data folder and the trace in it were only made to be sure they could be: exit 1 finds neither.
        Assert.True(code == ExitCodes.BadData, stderr);
        Assert.False(Directory.Exists(data));

        // The same, with good data: the trace may go into the data folder the launch makes.
        (code, _, stderr) = Run(paths.Home, "--data-dir", data, "--script", paths.Script, "--trace", trace);
        Assert.True(code == ExitCodes.Done, stderr);
        Assert.NotEmpty(File.ReadAllLines(trace));
    }

    [Fact]
    public async Task A_trace_may_go_to_a_device_or_to_a_pipe_that_is_read()
    {
        var paths = Prepare();
        var (code, _, stderr) = Run(paths.Home, "--data-dir", paths.Data, "--script", paths.Script, "--trace", "/dev/null");
        Assert.True(code == ExitCodes.Done, stderr);

        // A reader at the other end of the pipe, as `--trace >(jq ...)` gives one.
        string fifo = Path.Combine(paths.Work, "fifo");
        var read = Task.Run(() => File.ReadAllText(fifo));
        (code, _, stderr) = Run(paths.Home, "--data-dir", paths.Data, "--script", paths.Script, "--trace", fifo);
        Assert.True(code == ExitCodes.Done, stderr);
        string traced = await read.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(3, traced.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    private (string Work, string Data, string Script, string ReadOnly, string Home) Prepare()
    {
        string work = Path.Combine(dir, "work");
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "log.txt"), "the last launch's log\n");
        File.WriteAllText(Path.Combine(data, "log.prev.txt"), "the launch before\n");
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "key_gold 120\n");
        File.WriteAllText(Path.Combine(work, "afile"), "not a folder\n");
        Record.CatalogueTests.MakeFifo(Path.Combine(work, "fifo"));
        string script = Path.Combine(work, "script.txt");
        File.WriteAllText(script, "seed 1\nright\nwait\n");
        string ro = Path.Combine(work, "ro");
        Directory.CreateDirectory(ro);
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        return (work, data, script, Environment.IsPrivilegedProcess ? "/sys" : ro, home);
    }

    /// <summary>Every entry under the folder, with the bytes of its plain files; a pipe is named, never opened.</summary>
    internal static string Snapshot(string root) =>
        string.Join("\n", Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => StoreFileKinds.Of(p) == EntryKind.File ? $"{p} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}" : $"{p} {StoreFileKinds.Of(p)}"));

    /// <summary>The runner with the player's folders in <paramref name="home"/>.</summary>
    private static (int Code, string Out, string Err) Run(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wakaremichi-headless.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["HOME"] = home;
        foreach (var xdg in new[] { "XDG_STATE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME" })
        {
            psi.Environment[xdg] = Path.Combine(home, xdg.ToLowerInvariant());
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the runner did not end (waiting on a pipe?): {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
