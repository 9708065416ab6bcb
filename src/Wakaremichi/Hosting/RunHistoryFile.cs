using System.Globalization;
using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>
/// history.txt in the data folder: read once at launch, written whole at each change the way the
/// save is (a temporary file beside it, forced to disk, renamed over the old one), so a crash
/// leaves the old history or the new one. A damaged file is moved aside and a new history begins.
/// </summary>
public sealed class FileRunHistoryStore : IRunHistoryStore
{
    public const string FileName = "history.txt";
    public const int MaxBytes = 1 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly RunHistory loaded;
    private readonly IDebugLog log;
    private readonly IStoreFileSystem fs;
    private readonly string dataDir;
    private readonly Lock gate = new();
    private bool failing;

    /// <param name="fileSystem">The store's file operations (tools put a crash point under them); the real ones by default.</param>
    public FileRunHistoryStore(string dataDir, IDebugLog log, IStoreFileSystem? fileSystem = null)
    {
        this.log = log;
        this.dataDir = dataDir;
        fs = fileSystem ?? RealStoreFileSystem.Instance;
        FilePath = Path.Combine(dataDir, FileName);
        loaded = Read();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged history was moved, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>What the player is told once at start-up, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>Why the last write failed, or null while writing works.</summary>
    public string? Problem { get; private set; }

    public RunHistory Load() => loaded;

    public DateTime LocalNow() => DateTime.Now;

    /// <summary>Writes the whole history; safe from any thread, one write at a time.</summary>
    public void Save(RunHistory history) => SaveText(history.Format());

    /// <summary>Writes a history already in its text form (<see cref="RunHistory.Format"/>), as <see cref="Save"/> does.</summary>
    public void SaveText(string text)
    {
        byte[] bytes = Utf8.GetBytes(text);
        lock (gate)
        {
            try
            {
                // A history kept elsewhere through a link is written where the link points, as the save is;
                // only a plain file (or nothing) is ever replaced, and a failed write leaves no temporary file.
                GuardedFile.Replace(FilePath, bytes, fs);
                if (failing)
                {
                    failing = false;
                    Problem = null;
                    log.Log("history: written again");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Problem = e.Message;
                if (!failing)
                {
                    // Once, not at every run: the game plays on and keeps the history in memory.
                    failing = true;
                    log.Log($"history: {FilePath} could not be written ({e.Message}); keeping it in memory");
                }
            }
        }
    }

    private RunHistory Read()
    {
        // A temporary file left by a crash is the write that never got renamed: the old file stands.
        TryDelete(FilePath + ".tmp");
        if (!GuardedFile.Present(FilePath))
        {
            return new RunHistory();
        }
        string problem;
        try
        {
            var place = GuardedFile.Look(FilePath, fs);
            if (place.Kind is EntryKind.Directory or EntryKind.Special)
            {
                // Something that is not a file is never opened, moved or replaced: this launch keeps its history in memory.
                string what = place.Kind == EntryKind.Directory ? "a folder" : StoreFileKinds.NameOfSpecial(place.Target);
                failing = true;
                Notice = "冒険の履歴が読めないため、今回は記録しません。";
                log.Log($"history: {FilePath} is not a file but {(place.ThroughLink ? $"a link to {place.Target}, which is " : "")}{what}; it is left as it is and this launch keeps its history in memory");
                return new RunHistory();
            }
            string text = GuardedFile.ReadText(FilePath, MaxBytes, fs);
            if (text.Length == 0)
            {
                throw new FormatException("the file is empty");
            }
            return RunHistory.Parse(text);
        }
        catch (GuardedFileException e)
        {
            // A link that loops or leads nowhere is a damaged history like any other.
            problem = e.Problem;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        string stamp = FilePath + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stamp;
        // Two damaged histories within one second (a restart in a script) each get a name of their own.
        for (int n = 2; GuardedFile.Present(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{stamp}-{n}");
        }
        try
        {
            // A link is moved aside as the link it is; whatever it points at is not touched.
            File.Move(FilePath, aside, overwrite: false);
            MovedAsideTo = aside;
            Notice = $"冒険の履歴が壊れていたため、新しく始めます。\r\n元のファイル: {Path.GetFileName(aside)}";
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException)
        {
            Notice = "冒険の履歴が読めないため、今回は記録しません。";
            failing = true;
        }
        log.Log($"history: {FilePath} cannot be read ({problem}); {(MovedAsideTo is null ? "left where it is" : "moved aside to " + MovedAsideTo)}");
        return new RunHistory();
    }

    private void TryDelete(string path)
    {
        try
        {
            if (fs.Kind(path) == EntryKind.File)
            {
                fs.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Overwritten by the next write.
        }
    }

    public static string Fingerprint(byte[] bytes) => Convert.ToHexString(Sha256.Hash(bytes))[..16];
}
