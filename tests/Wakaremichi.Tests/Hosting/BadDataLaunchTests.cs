/*
 * Checks that Launcher.Prepare refuses broken input with a LaunchException and leaves the data
 * folder as it was. Each case copies the shipped data into a temporary assets folder, lays down a
 * save and a log, and breaks one thing. It then compares a snapshot of the data folder from before
 * the launch with one from after. CopyShippedData is shared with the command line tests, which
 * break their copy in their own way.
 */
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Hosting;

/// <summary>A launch on broken data or settings stops with the bad-data code before anything on disk changes.</summary>
public sealed class BadDataLaunchTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-baddata-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The first text picks the branch of the switch that does the damage, so a new case needs a
    /// branch too, or the launch meets good data and does not throw. The second is the part of the
    /// message that names the file and, for a bad value, the entry counted from 0 and its field.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "enemy with no hit points", "data/enemies.json: enemy 0 (\"ゴブリン\"): \"hp\"" },
        { "price that overflows", "data/items.json: item 3 (\"Wakizashi\"): \"itemValue\"" },
        { "hard enemy with no hit points", "data/hard/enemies.json: enemy 0 (\"ゴブリン\"): \"hp\"" },
        { "easy catalogue missing", "data/easy/items.json: " },
        { "settings.json a folder", "settings.json: is a folder" },
        { "settings.json not json", "settings.json: is not valid JSON" },
        { "settings.json a pipe", "settings.json: is a pipe (FIFO), not a file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Nothing_is_written_and_the_previous_log_and_save_are_kept(string what, string expected)
    {
        // The pipe case passes without checking anything on systems other than Linux.
        if (what.Contains("pipe", StringComparison.Ordinal) && !OperatingSystem.IsLinux())
        {
            return;
        }
        string assets = Path.Combine(dir, "assets");
        CopyShippedData(assets);
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A save and a log are put there so that a launch which rotated the log or rewrote the
        // save would show in the snapshot.
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "key_gold 120\n");
        File.WriteAllText(Path.Combine(data, "log.txt"), "the last launch\n");
        string settings = Path.Combine(data, "settings.json");
        switch (what)
        {
            case "enemy with no hit points":
                Replace(Path.Combine(assets, Catalogue.EnemiesFile), t => CatalogueText.FirstField(t, "hp"), "\"hp\": 0,");
                break;
            case "hard enemy with no hit points":
                Replace(Path.Combine(assets, Difficulty.Folders[Difficulty.Hard], Catalogue.EnemiesName), t => CatalogueText.FirstField(t, "hp"), "\"hp\": 0,");
                break;
            case "easy catalogue missing":
                // The expected text for this case stops after the file's name and colon, so the
                // reason that follows is left open.
                Directory.Delete(Path.Combine(assets, Difficulty.Folders[Difficulty.Easy]), recursive: true);
                break;
            case "price that overflows":
                // Valid JSON, but far above 2,147,483,647, the largest 32-bit integer.
                Replace(Path.Combine(assets, Catalogue.ItemsFile), t => CatalogueText.ItemField(t, 3, "itemValue"), "\"itemValue\": 99999999999,");
                break;
            case "settings.json a folder":
                Directory.CreateDirectory(settings);
                break;
            case "settings.json not json":
                // Cut off with both objects still open.
                File.WriteAllText(settings, "{ \"volume\": { \"music\": 0.3 ");
                break;
            case "settings.json a pipe":
                Record.CatalogueTests.MakeFifo(settings);
                break;
        }
        // Taken after the damage, so a broken settings.json is itself among the things that must
        // stay unchanged.
        var before = Snapshot(data);

        // Opening a pipe that nobody writes to can block forever. On a thread of its own with a
        // limit, that ends as a TimeoutException, which is not the expected type, and the test
        // fails instead of hanging.
        var e = await Assert.ThrowsAsync<LaunchException>(
            () => Task.Run(() => Launcher.Prepare(new LaunchOptions { DataDir = data, AssetsDir = assets })).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Equal(ExitCodes.BadData, e.ExitCode);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way; the message must carry none.
        Assert.DoesNotContain("   at ", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(data));
    }

    /// <summary>The shipped catalogues of every difficulty and the shipped settings, under another assets folder.</summary>
    internal static void CopyShippedData(string assets)
    {
        foreach (string folder in Difficulty.Folders)
        {
            Directory.CreateDirectory(Path.Combine(assets, folder));
            foreach (string f in Catalogue.FileNames)
            {
                // File.Copy without an overwrite flag throws when the target exists, so the assets
                // folder has to be a fresh one.
                File.Copy(Path.Combine(HeadlessGame.AssetsDir, folder, f), Path.Combine(assets, folder, f));
            }
        }
        File.Copy(Path.Combine(HeadlessGame.AssetsDir, "settings.json"), Path.Combine(assets, "settings.json"));
    }

    /// <summary>
    /// Swaps the first occurrence of the text that find picks out of the file. The replacements end
    /// in a comma, so find has to return the field together with its comma.
    /// </summary>
    private static void Replace(string path, Func<string, string> find, string to)
    {
        string text = File.ReadAllText(path);
        string from = find(text);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    /// <summary>
    /// Lists a folder with a trailing slash, a file with its text, and an entry of length 0 by path
    /// alone. A pipe reports length 0, so it is never opened, which could block. Only the top level
    /// is listed.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.EnumerateFileSystemEntries(folder).Order().Select(p =>
        Directory.Exists(p) ? p + "/" : new FileInfo(p).Length > 0 ? p + " " + File.ReadAllText(p) : p));
}
