using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using CrashTest;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Hosting;

/// <summary>What is put in the place of a file the game reads.</summary>
public enum FileCase
{
    Folder,
    Fifo,
    LinkToDevZero,
    DanglingLink,
    LinkLoop,
    OverCap,
    NotUtf8,

    /// <summary>In JSON the escape "\ud800"; in plain text its UTF-8 form, bytes ED A0 80.</summary>
    LoneSurrogate,
}

/// <summary>Puts each <see cref="FileCase"/> at a path, and tells what should become of it.</summary>
internal static class FileCases
{
    /// <summary>
    /// Replaces the file at the path by the case. <paramref name="good"/> is a sound file of its
    /// kind, the base of the damaged ones; <paramref name="json"/> says whether a lone surrogate is
    /// written as a JSON escape; a file over the cap is sound text padded past it, or, for caps of
    /// megabytes, a sparse file of zeros.
    /// </summary>
    public static void Put(string path, FileCase c, byte[] good, int cap, bool json)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }
        switch (c)
        {
            case FileCase.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            case FileCase.Fifo:
                Record.CatalogueTests.MakeFifo(path);
                break;
            case FileCase.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case FileCase.DanglingLink:
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case FileCase.LinkLoop:
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case FileCase.OverCap when cap <= 8 << 20:
                // Sound JSON or text all the same, only too long: the cap alone refuses it.
                File.WriteAllBytes(path, [.. good, .. Enumerable.Repeat((byte)' ', cap + 1 - good.Length)]);
                break;
            case FileCase.OverCap:
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.SetLength(cap + 1L);
                }
                break;
            case FileCase.NotUtf8:
                File.WriteAllBytes(path, Inserted(good, [0xff, 0xfe]));
                break;
            case FileCase.LoneSurrogate:
                File.WriteAllBytes(path, json ? good : Inserted(good, [0xed, 0xa0, 0x80]));
                break;
        }
    }

    /// <summary>What a reader says of each case, after the file's name.</summary>
    public static string Problem(FileCase c, string path, int cap) => c switch
    {
        FileCase.Folder => "is a folder, not a file",
        FileCase.Fifo => "is a pipe (FIFO), not a file",
        FileCase.LinkToDevZero => "is a link to /dev/zero, which is a device, not a file",
        FileCase.DanglingLink => $"is a link to {path}.gone, which does not exist",
        FileCase.LinkLoop => $"is a link that cannot be followed: it loops, or leads through more than {StoreFileKinds.MaxLinks} links",
        FileCase.OverCap => $"is {cap + 1} bytes long; a file of this kind is at most {cap}",
        _ => "is not UTF-8 text",
    };

    /// <summary>What the path holds, in a form two looks can compare: kind, link target, and the bytes' hash.</summary>
    public static string Fingerprint(string path)
    {
        switch (StoreFileKinds.Of(path))
        {
            case EntryKind.Missing:
                return "nothing";
            case EntryKind.Link:
                return "link to " + new FileInfo(path).LinkTarget;
            case EntryKind.Directory:
                return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order());
            case EntryKind.Special:
                // Never opened: a pipe would hold the test for ever.
                return "special " + StoreFileKinds.NameOfSpecial(path);
        }
        using var stream = File.OpenRead(path);
        return "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
    }

    private static byte[] Inserted(byte[] good, byte[] bad)
    {
        int at = Array.IndexOf(good, (byte)'\n') + 1;
        return [.. good[..at], .. bad, .. good[at..]];
    }
}

/// <summary>
/// Every file the script runner reads, with a folder, a pipe, a link to /dev/zero, a link that
/// leads nowhere, a link loop, a file over its cap, bytes that are not UTF-8 and a lone surrogate
/// in its place: the real runner ends in time with the documented code and message, never 5 nor a
/// stack trace, and the save and whatever sat in the file's place are kept byte for byte.
/// </summary>
public sealed class FileDoorTests : IDisposable
{
    private static readonly Lazy<byte[]> PlayedSave = new(() =>
    {
        // A real save, from a real run that goes down the first stairs.
        string folder = Directory.CreateTempSubdirectory("wk-door-save-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "walk.txt"), "seed 1\nright\nwait\ngo\nwait\n");
            var (code, output) = Run(TimeSpan.FromSeconds(60), "--data-dir", Path.Combine(folder, "data"), "--script", Path.Combine(folder, "walk.txt"), "--trace", Path.Combine(folder, "t.jsonl"));
            Assert.True(code == 0, output);
            return File.ReadAllBytes(Path.Combine(folder, "data", FilePreferenceStore.FileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    private readonly string dir = Directory.CreateTempSubdirectory("wk-door-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Data => Path.Combine(dir, "data");

    private string Save => Path.Combine(Data, FilePreferenceStore.FileName);

    private string Previous => Path.Combine(Data, FilePreferenceStore.PreviousFileName);

    public static TheoryData<string, FileCase> Table()
    {
        var table = new TheoryData<string, FileCase>();
        foreach (string file in new[] { "save", "previous save", "settings", "history", "catalogue", "script" })
        {
            foreach (var c in Enum.GetValues<FileCase>())
            {
                table.Add(file, c);
            }
        }
        return table;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_file_the_runner_reads_meets_each_case_with_its_documented_outcome(string file, FileCase c)
    {
        Directory.CreateDirectory(Data);
        byte[] save = PlayedSave.Value;
        File.WriteAllBytes(Save, save);
        string script = Path.Combine(dir, "script.txt");
        // Half a second of the title: nothing in it writes the save.
        File.WriteAllText(script, "seed 1\nframes 30\n");
        var args = new List<string> { "--data-dir", Data, "--script", script, "--trace", Path.Combine(dir, "trace.jsonl") };
        string settings = Path.Combine(Data, "settings.json");
        string history = Path.Combine(Data, FileRunHistoryStore.FileName);
        string assets = Path.Combine(dir, "assets");
        string enemies = Path.Combine(assets, Catalogue.EnemiesFile);

        // The file under test, its cap, its sound form, and the case put in its place.
        (string path, int cap, byte[] good, bool json) = file switch
        {
            "save" => (Save, FilePreferenceStore.MaxFileBytes, save, false),
            "previous save" => (Previous, FilePreferenceStore.MaxFileBytes, save, false),
            "settings" => (settings, (int)Settings.MaxFileBytes, c == FileCase.LoneSurrogate ? """{ "font": "\ud800" }"""u8.ToArray() : """{ "volume": { "music": 0.3 } }"""u8.ToArray(), true),
            "history" => (history, FileRunHistoryStore.MaxBytes, Encoding.UTF8.GetBytes(RunHistory.Header + "\nending\tnumber=2\n"), false),
            "catalogue" => (enemies, (int)Catalogue.MaxFileBytes, [], true),
            _ => (script, Script.MaxFileBytes, File.ReadAllBytes(script), false),
        };
        if (file == "catalogue")
        {
            BadDataLaunchTests.CopyShippedData(assets);
            args.AddRange(["--assets-dir", assets]);
            good = File.ReadAllBytes(enemies);
            if (c == FileCase.LoneSurrogate)
            {
                string text = Encoding.UTF8.GetString(good);
                int at = text.IndexOf("\"ゴブリン\"", StringComparison.Ordinal);
                good = Encoding.UTF8.GetBytes(text[..at] + "\"\\ud800\"" + text[(at + "\"ゴブリン\"".Length)..]);
            }
        }
        if (file == "previous save")
        {
            // The save itself is damaged (its checksum no longer matches), so the previous one is looked at.
            File.WriteAllText(Save, Encoding.UTF8.GetString(save).Replace("key_", "kex_", StringComparison.Ordinal));
        }
        else if (file == "save")
        {
            // The save's case, and the previous save to go on from.
            File.WriteAllBytes(Previous, save);
        }
        FileCases.Put(path, c, good, cap, json);
        string placed = FileCases.Fingerprint(path);
        string saveBefore = FileCases.Fingerprint(Save);
        string log = Path.Combine(Data, "log.txt");
        File.WriteAllText(log, "the last launch\n");

        var (code, output) = Run(TimeSpan.FromSeconds(60), [.. args]);

        string logged = File.ReadAllText(log);
        string all = output + logged;
        string problem = FileCases.Problem(c, path, cap);
        string what = $"{file}, {c}: exit {code}\n{output}\n{logged}";
        Assert.DoesNotContain("   at ", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", all, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Data, "crash.txt")), what);
        var aside = Directory.GetFiles(Data, "*.unreadable-*").Concat(Directory.GetFiles(Data, "*.damaged-*")).ToList();
        switch (file)
        {
            case "settings" when c == FileCase.LoneSurrogate:
                // A bad value: reported by its key, the default used, the game plays.
                Assert.True(code == ExitCodes.Done, what);
                Assert.Contains($"{settings}: setting 'font' must be text, and this string holds a lone UTF-16 surrogate", output, StringComparison.Ordinal);
                Assert.Contains("the default is used", output, StringComparison.Ordinal);
                break;
            case "settings":
                // Cannot be read at all: the game does not start, nothing is written.
                Assert.True(code == ExitCodes.BadData, what);
                Assert.Contains($"A settings file cannot be used, so the game does not start.\n{settings}: {problem}", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
                // Then the same for the player: the file, and what to do with it.
                Assert.Contains($"設定ファイルが読めないため、始められません。\n{settings}\nファイルを直すか", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
                Assert.Equal("the last launch\n", logged);
                break;
            case "catalogue":
                Assert.True(code == ExitCodes.BadData, what);
                Assert.Contains("The game data is broken and the game cannot start.", output, StringComparison.Ordinal);
                Assert.Contains("ゲームのデータが壊れているため、始められません。", output, StringComparison.Ordinal);
                Assert.Contains("ゲームを入れ直してください。", output, StringComparison.Ordinal);
                Assert.Contains(c == FileCase.LoneSurrogate ? "data/enemies.json: line " : $"data/enemies.json: {problem}", output, StringComparison.Ordinal);
                if (c == FileCase.LoneSurrogate)
                {
                    Assert.Contains("a string holds a lone UTF-16 surrogate", output, StringComparison.Ordinal);
                }
                Assert.Equal("the last launch\n", logged);
                break;
            case "script":
                Assert.True(code == ExitCodes.Usage, what);
                Assert.Contains($"{script}: {problem}", output, StringComparison.Ordinal);
                break;
            case "history":
                // The game plays on: a thing that is no file is left as it is, a damaged file or link is moved aside.
                Assert.True(code == ExitCodes.Done, what);
                if (c is FileCase.Folder or FileCase.Fifo or FileCase.LinkToDevZero)
                {
                    Assert.Contains($"history: {history} is not a file but {problem[3..^", not a file".Length]}; it is left as it is", logged, StringComparison.Ordinal);
                    Assert.Equal(placed, FileCases.Fingerprint(history));
                }
                else
                {
                    Assert.Contains($"history: {history} cannot be read ({problem}", logged, StringComparison.Ordinal);
                    Assert.Equal(placed, FileCases.Fingerprint(Assert.Single(aside)));
                }
                break;
            case "save":
                // The game goes on from the previous save; what stood in the save's place is kept.
                Assert.True(code == ExitCodes.Done, what);
                Assert.Contains($"loaded the previous save {Previous} instead", logged, StringComparison.Ordinal);
                Assert.Contains(c switch
                {
                    FileCase.Folder => $"{Save} is a folder, not a save; it is left as it is",
                    FileCase.Fifo => $"{Save} is a pipe (FIFO), not a save; it is left as it is",
                    FileCase.LinkToDevZero => "/dev/zero is a device, not a save; it is left as it is",
                    FileCase.DanglingLink => $"{Save} is a link to {Save}.gone, which is missing",
                    FileCase.LinkLoop => "it loops",
                    FileCase.OverCap => $"{Save} could not be read ({problem}",
                    _ => $"{Save} could not be read (the file is not valid text); moved aside",
                }, logged, StringComparison.Ordinal);
                Assert.Equal(placed, c is FileCase.OverCap or FileCase.NotUtf8 or FileCase.LoneSurrogate
                    ? FileCases.Fingerprint(Assert.Single(aside))
                    : FileCases.Fingerprint(Save));
                Assert.Equal(save, File.ReadAllBytes(Previous));
                break;
            case "previous save":
                // Neither the save nor the one before can be read: a new hero, and both are kept.
                Assert.True(code == ExitCodes.Done, what);
                Assert.Contains(aside, p => FileCases.Fingerprint(p) == saveBefore);
                if (c is FileCase.OverCap or FileCase.NotUtf8 or FileCase.LoneSurrogate)
                {
                    Assert.Contains($"the previous save {Previous} cannot be read either", logged, StringComparison.Ordinal);
                    Assert.Contains(aside, p => p.Contains(".unreadable-prev-", StringComparison.Ordinal) && FileCases.Fingerprint(p) == placed);
                }
                else
                {
                    string kind = c switch { FileCase.Folder => "a folder", FileCase.Fifo => "a pipe (FIFO)", _ => "a link" };
                    Assert.Contains($"{Previous} is {kind}; it is left as it is", logged, StringComparison.Ordinal);
                    Assert.Equal(placed, FileCases.Fingerprint(Previous));
                }
                break;
        }
        if (file is not ("save" or "previous save"))
        {
            Assert.Equal(saveBefore, FileCases.Fingerprint(Save));
        }
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
    }

    /// <summary>
    /// No length is trusted: the files of /proc say they are empty and are not, so only the cap
    /// stops a read. Links are followed as far as the system itself would follow them, and no further.
    /// </summary>
    [Fact]
    public void The_door_reads_no_further_than_its_cap_whatever_a_file_says_and_follows_as_many_links_as_the_system()
    {
        Assert.Equal(0, new FileInfo("/proc/self/status").Length);
        Assert.Contains("Name:", Encoding.UTF8.GetString(GuardedFile.ReadBytes("/proc/self/status", 1 << 20)), StringComparison.Ordinal);
        var e = Assert.Throws<GuardedFileException>(() => GuardedFile.ReadBytes("/proc/self/status", 16));
        Assert.Equal(FileFault.TooLarge, e.Fault);
        Assert.Equal("is 17 or more bytes long; a file of this kind is at most 16", e.Problem);

        string at = Path.Combine(dir, "end.txt");
        File.WriteAllText(at, "end");
        for (int i = 1; i <= StoreFileKinds.MaxLinks + 1; i++)
        {
            string link = Path.Combine(dir, $"link{i}");
            File.CreateSymbolicLink(link, Path.GetFileName(at));
            at = link;
            if (i == StoreFileKinds.MaxLinks)
            {
                Assert.Equal("end", GuardedFile.ReadText(at, 16));
                Assert.Equal("end", File.ReadAllText(at));
            }
        }
        Assert.Equal(FileFault.Loop, Assert.Throws<GuardedFileException>(() => GuardedFile.ReadText(at, 16)).Fault);
        // The system agrees: one link more is one too many.
        Assert.Throws<IOException>(() => File.ReadAllText(at));
    }

    /// <summary>A key given twice counts with its last value, as the notice says; a bad last value is reported and the default used.</summary>
    [Theory]
    [InlineData("""{ "gaugePercent": -1, "gaugePercent": 150 }""", "the last one (150) is used", 270)]
    [InlineData("""{ "gaugePercent": 150, "gaugePercent": -1 }""", "the last one (-1) is used", 180)]
    [InlineData("""{ "window": { "width": 300 }, "gaugePercent": 100, "window": { "height": 500 }, "gaugePercent": 200 }""", "the last one (200) is used", 360)]
    public void A_key_given_twice_is_played_with_its_last_value_as_the_notice_says(string json, string notice, int timeMax)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), json);
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, "seed 4\nright\nwait\ngo\nwait\n");
        string trace = Path.Combine(dir, "t.jsonl");

        var (code, output) = Run(TimeSpan.FromSeconds(60), "--data-dir", Data, "--script", script, "--trace", trace);

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("setting 'gaugePercent' is given 2 times; " + notice, output, StringComparison.Ordinal);
        Assert.Equal(json.Contains("-1 }", StringComparison.Ordinal), output.Contains("setting 'gaugePercent' must be 100, 150, 200, 300, 400 or \"off\"; the default is used", StringComparison.Ordinal));
        Assert.Equal(json.Contains("\"window\"", StringComparison.Ordinal), output.Contains("setting 'window' is given 2 times; the last one is used", StringComparison.Ordinal));
        Assert.Contains($"\"timeMax\":{timeMax}", File.ReadLines(trace).Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_doubled_key_or_a_lone_surrogate_in_a_name_is_reported_and_the_rest_of_the_file_still_counts()
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, """{ "volume": { "music": 0.2, "music": 0.7 }, "\ud800x": 1, "window": { "\udc00": true, "width": 600 } }""");

        var s = Settings.Load(Path.Combine(HeadlessGame.AssetsDir, "settings.json"), user);

        Assert.Equal(0.7f, s.MusicVolume);
        Assert.Equal(600, s.WindowWidth);
        Assert.Equal(3, s.Problems.Count);
        Assert.Contains($"{user}: setting 'volume.music' is given 2 times; the last one (0.7) is used", s.Problems);
        Assert.Contains(s.Problems, p => p.StartsWith($"{user}: setting '\\ud800x' has a name that holds a lone UTF-16 surrogate", StringComparison.Ordinal));
        Assert.Contains(s.Problems, p => p.StartsWith($"{user}: setting 'window.\\udc00' has a name that holds", StringComparison.Ordinal));
    }

    /// <summary>The settings screen's writer leaves a file alone that it could not write back whole, and says why.</summary>
    [Theory]
    [InlineData("""{ "volume": { "music": 0.2 }, "volume": { "effects": 0.5 } }""", "the setting 'volume' is given more than once")]
    [InlineData("""{ "font": "\ud800" }""", "line 1: a string holds a lone UTF-16 surrogate")]
    [InlineData("""{ "window": { "width": 600 } }   """, null)]
    public void The_settings_writer_rewrites_only_a_file_it_can_keep_whole(string json, string? refusal)
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, json);

        string? problem = SettingsWriter.Save(user, [new("volume.muted", JsonValue.Create(true))]);

        if (refusal is null)
        {
            Assert.Null(problem);
            var back = JsonNode.Parse(File.ReadAllText(user))!;
            Assert.Equal(600, (int)back["window"]!["width"]!);
            Assert.True((bool)back["volume"]!["muted"]!);
        }
        else
        {
            Assert.StartsWith($"{user}: {refusal}", problem, StringComparison.Ordinal);
            Assert.EndsWith("; left as it is, the change is not saved", problem, StringComparison.Ordinal);
            Assert.Equal(json, File.ReadAllText(user));
        }
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>Each writer through the door, failing at each step of its write: no temporary file is left, the old file stands.</summary>
    [Theory]
    [InlineData("history", 1)]
    [InlineData("history", 2)]
    [InlineData("history", 3)]
    [InlineData("history", 4)]
    [InlineData("settings", 2)]
    [InlineData("settings", 4)]
    [InlineData("save", 2)]
    [InlineData("save", 3)]
    [InlineData("door", 2)]
    [InlineData("door", 4)]
    public void A_write_that_fails_on_a_full_disk_leaves_no_temporary_file_and_the_old_file_as_it_was(string writer, int failingStep)
    {
        string data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var disk = new FullDisk(failingStep);
        string path;
        string? problem = null;
        switch (writer)
        {
            case "history":
                path = Path.Combine(data, FileRunHistoryStore.FileName);
                new FileRunHistoryStore(data, new MemoryLog()).Save(new RunHistory());
                var store = new FileRunHistoryStore(data, new MemoryLog(), disk);
                var h = store.Load();
                h.NoteMove("構えている", MoveAnswer.Defend);
                store.Save(h);
                problem = store.Problem;
                break;
            case "settings":
                path = Path.Combine(data, "settings.json");
                File.WriteAllText(path, """{ "volume": { "music": 0.2 } }""");
                problem = SettingsWriter.Save(path, [new("volume.muted", JsonValue.Create(true))], disk);
                break;
            case "save":
                var prefs = new FilePreferenceStore(data);
                prefs.SetInt("key_gold", 1);
                prefs.Flush();
                path = prefs.FilePath;
                var failing = new FilePreferenceStore(data, disk);
                var outcome = failing.Write([new("key_gold", 2)]);
                problem = outcome.Written ? null : outcome.Detail;
                break;
            default:
                path = Path.Combine(data, "any.txt");
                File.WriteAllText(path, "old");
                try
                {
                    GuardedFile.Replace(path, "new"u8, disk);
                }
                catch (IOException e)
                {
                    problem = e.Message;
                }
                break;
        }
        string before = disk.Before ?? "";

        Assert.True(disk.Failed, "the write never reached the failing step");
        Assert.Contains("No space left on device", problem, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        Assert.Equal(before, File.ReadAllText(path));
    }

    /// <summary>A disk that runs full at one step of a write (1 create, 2 write, 3 sync, 4 rename), after it.</summary>
    private sealed class FullDisk(int failAt) : IStoreFileSystem
    {
        private readonly IStoreFileSystem real = RealStoreFileSystem.Instance;

        public bool Failed { get; private set; }

        /// <summary>The file as it stood when the write began.</summary>
        public string? Before { get; private set; }

        public EntryKind Kind(string path) => real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path)
        {
            Before ??= File.ReadAllText(path[..^".tmp".Length]);
            var file = real.Create(path);
            Step(1, path);
            return new Half(file, this, path);
        }

        public void Rename(string source, string destination)
        {
            Step(4, destination);
            real.Rename(source, destination);
        }

        public void SyncFolder(string path) => real.SyncFolder(path);

        public void Delete(string path) => real.Delete(path);

        private void Step(int step, string path)
        {
            if (step == failAt && !Failed)
            {
                Failed = true;
                throw StoreFileKinds.ErrnoException(28, path);
            }
        }

        /// <summary>Writes half its bytes before the disk is full, as a real full disk does.</summary>
        private sealed class Half(IStoreFile inner, FullDisk disk, string path) : IStoreFile
        {
            public void Write(ReadOnlySpan<byte> bytes)
            {
                inner.Write(bytes[..(bytes.Length / 2)]);
                disk.Step(2, path);
                inner.Write(bytes[(bytes.Length / 2)..]);
            }

            public void Sync()
            {
                disk.Step(3, path);
                inner.Sync();
            }

            public void Dispose() => inner.Dispose();
        }
    }

    private static (int Code, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(CrashHarness.RunnerPath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the runner did not end within {timeout.TotalSeconds} s: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
