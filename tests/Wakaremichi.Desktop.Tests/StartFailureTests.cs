using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// Every start that cannot go on tells the player in Japanese what is wrong, names the folder or
/// file, and says what to do; the English message (stderr's, a bug report's) stays as it was.
/// </summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-startfail-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each fault as a player meets it: what is put in the way, the file or folder the message
    /// must name ({assets}, {data} stand for the folders), the Japanese reason, the next step, the
    /// English line that stays, and the exit code.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int> Faults => new()
    {
        { "catalogue", "{assets}/data/items.json", "ゲームのデータが壊れている", "ゲームを入れ直してください", "The game data is broken and the game cannot start.", ExitCodes.BadData },
        { "hard catalogue", "{assets}/data/hard/enemies.json", "ゲームのデータが壊れている", "ゲームを入れ直してください", "data/hard/enemies.json: ", ExitCodes.BadData },
        { "game's settings", "{assets}/settings.json", "ゲームのデータが壊れている", "ゲームを入れ直してください", "A settings file cannot be used", ExitCodes.BadData },
        { "player's settings", "{data}/settings.json", "設定ファイルが読めない", "ファイルを直すか、ほかのフォルダーへ動かしてください", "Mend the file, or move it away", ExitCodes.BadData },
        { "lock in the way", "{data}", "セーブデータのフォルダーが使えない", "--data-dir で指定して", "The save folder", ExitCodes.CannotRunHere },
        { "save refused", "{data}", "セーブデータを開けない", "--data-dir でほかのフォルダーを指定して", "Cannot open the saved game in", ExitCodes.CannotRunHere },
        { "already running", "{data}", "すでに起動しています", "それを閉じてから起動してください", "The game is already running with the save in", ExitCodes.CannotRunHere },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_start_that_cannot_go_on_says_why_where_and_what_to_do_in_japanese(string fault, string named, string reason, string next, string english, int code)
    {
        string assets = Path.Combine(dir, "assets");
        string data = Path.Combine(dir, "data");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets", "data"), Path.Combine(assets, "data"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "settings.json"), Path.Combine(assets, "settings.json"));
        Directory.CreateDirectory(data);
        IStoreFileSystem? fileSystem = null;
        SaveFolderLock? other = null;
        switch (fault)
        {
            case "catalogue":
                Break(Path.Combine(assets, "data", "items.json"), "\"itemPower\": 2,", "\"itemPower\": \"two\",");
                break;
            case "hard catalogue":
                Break(Path.Combine(assets, "data", "hard", "enemies.json"), "\"hp\": ", "\"hp\": -");
                break;
            case "game's settings":
                File.WriteAllText(Path.Combine(assets, "settings.json"), "{ \"window\": ");
                break;
            case "player's settings":
                File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"volume\": ");
                break;
            case "lock in the way":
                Directory.CreateDirectory(Path.Combine(data, SaveFolderLock.FileName));
                break;
            case "save refused":
                fileSystem = new Refusing(Path.Combine(data, FilePreferenceStore.FileName));
                break;
            case "already running":
                other = SaveFolderLock.Acquire(data);
                break;
        }
        string before = string.Join("\n", Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));

        var e = Assert.Throws<LaunchException>(() =>
        {
            using (other)
            {
                // A second open of a held lock is refused in the same process as in another.
                Launcher.Prepare(new LaunchOptions { DataDir = data, AssetsDir = assets, FileSystem = fileSystem }).Dispose();
            }
        });

        string path = named.Replace("{assets}", assets, StringComparison.Ordinal).Replace("{data}", data, StringComparison.Ordinal);
        Assert.Equal(code, e.ExitCode);
        Assert.Contains(english, e.Message, StringComparison.Ordinal);
        Assert.NotNull(e.Japanese);
        // The reason first, the path on a line of its own (it may be long; the window wraps it), the next step last.
        string[] lines = e.Japanese.Split("\r\n");
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);
        Assert.Contains(path, lines);
        Assert.Contains(next, lines[^1], StringComparison.Ordinal);
        // No English beside the path and the option.
        Assert.DoesNotContain(e.Japanese.Replace(path, "", StringComparison.Ordinal).Replace("--data-dir", "", StringComparison.Ordinal), char.IsAsciiLetter);
        if (code == ExitCodes.BadData)
        {
            // Broken data stops the game before anything is written.
            Assert.Equal(before, string.Join("\n", Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)));
        }
    }

    [Theory]
    [InlineData("data/items.json: item 3 (\"たいまつ\"): \"itemPower\" must be a whole number", "data/items.json")]
    [InlineData("data/easy/encounters.json: encounter 1 (\"スケルトン\"): \"from\" 105 leaves depths", "data/easy/encounters.json")]
    [InlineData("a fault that names no file", "")]
    [InlineData("/etc/passwd: an absolute name is not one of the catalogue's", "")]
    public void The_catalogue_file_named_is_the_first_name_of_its_message_under_the_assets_folder(string message, string file)
    {
        string assets = Path.Combine(dir, "assets");
        Assert.Equal(file.Length == 0 ? assets : Path.Combine(assets, file), StartFailures.CatalogueFile(assets, message));
    }

    [Fact]
    public void The_terminal_gets_each_line_once_without_the_blank_lines_or_the_windows_close_hint()
    {
        string shown = StartFailures.ForWindow(StartFailures.BrokenSettings("/home/a/.config/wakaremichi/settings.json"));

        Assert.EndsWith(StartFailures.CloseHint, shown, StringComparison.Ordinal);
        Assert.Equal(
            ["設定ファイルが読めないため、始められません。", "/home/a/.config/wakaremichi/settings.json", "ファイルを直すか、ほかのフォルダーへ動かしてください。動かすと初期の設定で始まります。"],
            StartFailures.ForTerminal(shown));
    }

    private static void Break(string file, string what, string with)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(what, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(what, with, StringComparison.Ordinal));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>The real file operations, but the save itself cannot even be looked at (a folder without the right to enter it).</summary>
    private sealed class Refusing(string save) : IStoreFileSystem
    {
        private readonly RealStoreFileSystem real = RealStoreFileSystem.Instance;

        public EntryKind Kind(string path) => path == save ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path) => real.Create(path);

        public void Rename(string source, string destination) => real.Rename(source, destination);

        public void SyncFolder(string path) => real.SyncFolder(path);

        public void Delete(string path) => real.Delete(path);
    }
}
