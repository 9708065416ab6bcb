/*
 * Runs FilePreferenceStore against a real folder: values stay in memory until Flush, a file that
 * does not parse is moved aside, and a process killed in the middle of its work must leave a file
 * that parses. Since one store object knows its own unsaved values, the tests open a second one on
 * the same folder to see what is really on disk. xUnit makes a new instance of the class for each
 * test case, so each has its own folder, which Dispose removes.
 */
using System.Diagnostics;
using Wakaremichi.Engine;

namespace Wakaremichi.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder. The first test therefore also shows that the store
    /// creates it, and Dispose has to check that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Writes_become_durable_only_on_flush()
    {
        var a = new FilePreferenceStore(dir);
        a.SetInt("key_gold", 12);
        a.SetInt("key_lv", -3);
        Assert.False(new FilePreferenceStore(dir).HasKey("key_gold"));
        a.Flush();
        // Set after the flush, so the store opened next must still read 12.
        a.SetInt("key_gold", 13);
        var b = new FilePreferenceStore(dir);
        Assert.Equal(12, b.GetInt("key_gold", 0));
        Assert.Equal(-3, b.GetInt("key_lv", 0));
        Assert.Equal(7, b.GetInt("key_absent", 7));
        Assert.False(File.Exists(a.FilePath + ".tmp"));
    }

    /// <summary>
    /// The rows break the format one rule at a time: no header, no closing "end" line, an end count
    /// of 2 over one entry, a value that is not a number, a key given twice even though the count
    /// fits, and a value too large for an int.
    /// </summary>
    [Theory]
    [InlineData("not a store at all")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\nend 2\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold twelve\nend 1\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\nkey_gold 13\nend 2\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 99999999999\nend 1\n")]
    public void An_unreadable_file_is_moved_aside_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, FilePreferenceStore.FileName);
        File.WriteAllText(path, content);
        var store = new FilePreferenceStore(dir);
        Assert.NotNull(store.MovedAsideTo);
        Assert.Equal(content, File.ReadAllText(store.MovedAsideTo!));
        Assert.False(store.HasKey("key_gold"));
        // Saving must work again after the move, and must write to the normal path without
        // touching the copy set aside.
        store.SetInt("key_gold", 1);
        store.Flush();
        Assert.Equal(content, File.ReadAllText(store.MovedAsideTo!));
        // A second bad file in the same second gets a name of its own.
        File.WriteAllText(path, content);
        var again = new FilePreferenceStore(dir);
        Assert.NotEqual(store.MovedAsideTo, again.MovedAsideTo);
        Assert.True(File.Exists(store.MovedAsideTo));
    }

    [Fact]
    public void Keys_with_spaces_are_refused()
    {
        var store = new FilePreferenceStore(dir);
        // A space separates key from value in the file, so a key containing one could not be read
        // back.
        Assert.Throws<ArgumentException>(() => store.SetInt("two words", 1));
    }

    /// <summary>
    /// The runner plays a long walk that saves at every crossroads; it is killed at random moments,
    /// and the store must always hold a complete version, old or new.
    /// </summary>
    [Fact]
    public void A_process_killed_while_flushing_leaves_a_complete_file()
    {
        string runner = Path.Combine(AppContext.BaseDirectory, "wakaremichi-headless.dll");
        Assert.True(File.Exists(runner), "the headless runner is built beside the tests");
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "walk.txt");
        // Each repeat is five script lines. The walk has to outlast the longest wait below, 1299
        // ms, or the kill would hit a process that had already finished and prove nothing.
        File.WriteAllLines(script, ["right", "go", .. Enumerable.Repeat("left\nframes 1\ngo\nframes 1\ndebug heal", 40000)]);
        var rng = new Random(7);
        int complete = 0;
        // The rounds share one folder, so each process starts from whatever file the last kill
        // left behind.
        for (int round = 0; round < 12; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { runner, "--seed", round.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir, "--script", script, "--trace", Path.Combine(dir, "trace.jsonl") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            Thread.Sleep(400 + rng.Next(900));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            string path = Path.Combine(dir, FilePreferenceStore.FileName);
            // Killed before the first save: there is nothing to judge, and the round is not
            // counted.
            if (!File.Exists(path))
            {
                continue;
            }
            var parsed = FilePreferenceStore.Parse(File.ReadAllText(path), out string? problem);
            Assert.True(parsed is not null, $"round {round}: {problem}");
            Assert.True(parsed!.ContainsKey("key_progress") && parsed.ContainsKey("key_branch"));
            // Had an earlier kill left a broken file, this round's process would have moved it
            // aside at its start and hidden the damage behind a new file. The copy would show it.
            Assert.Empty(Directory.GetFiles(dir, "prefs.unreadable-*"));
            complete++;
        }
        // Without a minimum the test would pass even if no round ever saved.
        Assert.True(complete >= 6, $"only {complete} rounds got as far as a save");
    }
}
