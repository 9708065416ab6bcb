using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The files only the window reads (window.json, the font setting's file, the game's own font, the
/// --replay script), each with a folder, a pipe, a link to /dev/zero, a link that leads nowhere, a
/// link loop, a file over its cap and, for the text ones, bytes that are not UTF-8 and a lone
/// surrogate in its place: the real program ends in time with the documented code and message,
/// never 5 nor a stack trace, and the save is kept byte for byte.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class WindowFileDoorTests : IDisposable
{
    private static readonly string[] Cases = ["folder", "fifo", "link to /dev/zero", "dangling link", "link loop", "over its cap", "not UTF-8", "lone surrogate"];

    private readonly string dir = Directory.CreateTempSubdirectory("wk-wdoor-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Data => Path.Combine(dir, "data");

    public static TheoryData<string, string> Table()
    {
        var table = new TheoryData<string, string>();
        foreach (string file in new[] { "window.json", "font setting", "own font", "replay" })
        {
            // A font is no text: bytes that are not UTF-8 mean nothing there.
            foreach (string c in file.Contains("font", StringComparison.Ordinal) ? Cases[..6] : Cases)
            {
                table.Add(file, c);
            }
        }
        return table;
    }

    [WindowTheory]
    [MemberData(nameof(Table))]
    public void Each_file_the_window_reads_meets_each_case_with_its_documented_outcome(string file, string c)
    {
        Directory.CreateDirectory(Data);
        // A save the game could have written; the window's title writes none in its first frames.
        string save = Path.Combine(Data, FilePreferenceStore.FileName);
        var store = new FilePreferenceStore(Data);
        store.SetInt("key_gold", 120);
        store.Flush();
        byte[] saved = File.ReadAllBytes(save);
        var args = new List<string> { "--data-dir", Data, "--exit-after-frames", "30" };
        string settings = Path.Combine(Data, "settings.json");
        string assets = Path.Combine(dir, "assets");
        string bundled = Path.Combine(AppContext.BaseDirectory, "assets", FontLocator.BundledFont);
        (string path, int cap, byte[] good, bool json) = file switch
        {
            "window.json" => (Path.Combine(Data, WindowState.FileName), WindowState.MaxFileBytes,
                Encoding.UTF8.GetBytes(c == "lone surrogate" ? "{ \"width\": 600,\n \"height\": 900, \"note\": \"\\ud800\" }" : "{ \"width\": 600,\n \"height\": 900, \"fullscreen\": false }"), true),
            "font setting" => (Path.Combine(dir, "chosen.otf"), FontFace.MaxFileBytes, File.ReadAllBytes(bundled), false),
            "own font" => (Path.Combine(assets, FontLocator.BundledFont), FontFace.MaxFileBytes, File.ReadAllBytes(bundled), false),
            _ => (Path.Combine(dir, "replay.txt"), Script.MaxFileBytes, "seed 1\nframes 30\n"u8.ToArray(), false),
        };
        switch (file)
        {
            case "font setting":
                File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string> { ["font"] = path }));
                break;
            case "own font":
                CopyAssets(assets);
                args.AddRange(["--assets-dir", assets]);
                break;
            case "replay":
                args.AddRange(["--replay", path]);
                break;
        }
        Put(path, c, good, cap, json);
        string placed = Fingerprint(path);
        string problem = Problem(c, path, cap);

        using var game = DesktopProgram.Start([.. args]);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        string err = game.Stderr;
        string log = File.Exists(Path.Combine(Data, "log.txt")) ? File.ReadAllText(Path.Combine(Data, "log.txt")) : "";
        string what = $"{file}, {c}: exit {code}\n{DesktopProgram.Tail(err)}\n{log}";
        Assert.DoesNotContain("   at ", err + log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err + log, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Data, "crash.txt")), what);
        switch (file)
        {
            case "window.json":
                // The size of a window is never worth a failed start: ignored, and the window opens at the settings' size.
                Assert.True(code == ExitCodes.Done, what);
                Assert.Contains(c == "lone surrogate" ? $"window: {path}: line 2: a string holds a lone UTF-16 surrogate" : $"window: {path} {problem}; ignored", log, StringComparison.Ordinal);
                if (c is "over its cap" or "not UTF-8" or "lone surrogate")
                {
                    // A damaged file of its own is replaced by the state the window closed with.
                    using var back = JsonDocument.Parse(File.ReadAllText(path));
                    Assert.True(back.RootElement.GetProperty("width").GetInt32() >= 200, what);
                }
                else
                {
                    // Not a file of its own: left as it is (a link leading nowhere now leads to the state written through it).
                    Assert.Equal(placed, Fingerprint(path));
                }
                Assert.False(File.Exists(path + ".tmp"), what);
                break;
            case "font setting":
                Assert.True(code == ExitCodes.Done, what);
                Assert.Contains($"The font named in the \"font\" setting of {settings} ({path}) cannot be used: it {problem}. The game's own font is used instead.", err, StringComparison.Ordinal);
                Assert.Contains("(from the game's own font)", log, StringComparison.Ordinal);
                Assert.Equal(placed, Fingerprint(path));
                break;
            case "own font":
                Assert.True(code == ExitCodes.CannotRunHere, what);
                Assert.Contains(FontLocator.MissingJapanese, err, StringComparison.Ordinal);
                Assert.Contains("The game's font file is missing or damaged, so the game cannot show its text: reinstall the game.", err, StringComparison.Ordinal);
                Assert.Contains($"{path}: it {problem}", err, StringComparison.Ordinal);
                Assert.Equal(placed, Fingerprint(path));
                break;
            default:
                Assert.True(code == ExitCodes.Usage, what);
                Assert.Contains($"{path}: {problem}", err, StringComparison.Ordinal);
                Assert.Equal(placed, Fingerprint(path));
                break;
        }
        Assert.Equal(saved, File.ReadAllBytes(save));
    }

    /// <summary>Failing at each step of its write, as on a full disk: window.json stays as it was and no window.json.tmp is left.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_window_state_that_cannot_be_written_leaves_the_old_one_and_no_temporary_file(int failingStep)
    {
        Directory.CreateDirectory(Data);
        new WindowState(700, 1000, false).Save(Data, new MemoryLog());
        string before = File.ReadAllText(Path.Combine(Data, WindowState.FileName));
        var log = new MemoryLog();

        new WindowState(800, 1100, true).Save(Data, log, new FullDisk(failingStep));

        Assert.Equal(before, File.ReadAllText(Path.Combine(Data, WindowState.FileName)));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        Assert.Contains(log.Lines, l => l.StartsWith("window: cannot save ", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Equal(new WindowState(700, 1000, false), WindowState.Load(Data, new MemoryLog()));
    }

    /// <summary>A disk that runs full at one step of a write: 1 create, 2 write (after half the bytes), 3 sync, 4 rename.</summary>
    private sealed class FullDisk(int failAt) : IStoreFileSystem
    {
        private readonly IStoreFileSystem real = RealStoreFileSystem.Instance;

        public EntryKind Kind(string path) => real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path)
        {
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
            if (step == failAt)
            {
                throw StoreFileKinds.ErrnoException(28, path);
            }
        }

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

    private static void CopyAssets(string to)
    {
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }
    }

    /// <summary>Puts the case at the path (as the runner's table in Wakaremichi.Tests does); a cap of megabytes is passed by a sparse file.</summary>
    private void Put(string path, string c, byte[] good, int cap, bool json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (c)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", [path]))
                {
                    p.WaitForExit();
                    Assert.Equal(0, p.ExitCode);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(dir, "gone", "file"));
                break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case "over its cap" when cap <= 8 << 20:
                File.WriteAllBytes(path, [.. good, .. Enumerable.Repeat((byte)' ', cap + 1 - good.Length)]);
                break;
            case "over its cap":
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.SetLength(cap + 1L);
                }
                break;
            case "not UTF-8":
                File.WriteAllBytes(path, Inserted(good, [0xff, 0xfe]));
                break;
            default:
                File.WriteAllBytes(path, json ? good : Inserted(good, [0xed, 0xa0, 0x80]));
                break;
        }
    }

    private string Problem(string c, string path, int cap) => c switch
    {
        "folder" => "is a folder, not a file",
        "fifo" => "is a pipe (FIFO), not a file",
        "link to /dev/zero" => "is a link to /dev/zero, which is a device, not a file",
        "dangling link" => $"is a link to {Path.Combine(dir, "gone", "file")}, which does not exist",
        "link loop" => $"is a link that cannot be followed: it loops, or leads through more than {StoreFileKinds.MaxLinks} links",
        "over its cap" => $"is {cap + 1} bytes long; a file of this kind is at most {cap}",
        _ => "is not UTF-8 text (line 2)",
    };

    private static string Fingerprint(string path) => StoreFileKinds.Of(path) switch
    {
        EntryKind.Missing => "nothing",
        EntryKind.Link => "link to " + new FileInfo(path).LinkTarget,
        EntryKind.Directory => "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order()),
        // Never opened: a pipe would hold the test for ever.
        EntryKind.Special => "special " + StoreFileKinds.NameOfSpecial(path),
        _ => "file " + Hash(path),
    };

    private static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    private static byte[] Inserted(byte[] good, byte[] bad)
    {
        int at = Array.IndexOf(good, (byte)'\n') + 1;
        return [.. good[..at], .. bad, .. good[at..]];
    }
}
