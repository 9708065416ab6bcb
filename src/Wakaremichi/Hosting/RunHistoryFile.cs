using System.Globalization;
using System.Security.Cryptography;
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

    /// <summary>
    /// For crash tests: WAKAREMICHI_HISTORY_PAUSE=WRITE:STEP stops the process just before a step of
    /// its WRITE-th write (1 create the temporary file, 2 write it, 3 force it to disk, 4 rename it
    /// into place, 5 just after), says so on stderr with the fingerprints of the old and the new
    /// file, and waits to be killed.
    /// </summary>
    public const string PauseVariable = "WAKAREMICHI_HISTORY_PAUSE";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly RunHistory loaded;
    private readonly IDebugLog log;
    private readonly (int Write, int Step)? pause;
    private int writes;
    private bool failing;

    public FileRunHistoryStore(string dataDir, IDebugLog log)
    {
        this.log = log;
        FilePath = Path.Combine(dataDir, FileName);
        pause = ParsePause(Environment.GetEnvironmentVariable(PauseVariable));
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

    public void Save(RunHistory history)
    {
        writes++;
        string tmp = FilePath + ".tmp";
        byte[] bytes = Utf8.GetBytes(history.Format());
        try
        {
            Point(1, bytes);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Point(2, bytes);
                f.Write(bytes);
                Point(3, bytes);
                f.Flush(flushToDisk: true);
            }
            Point(4, bytes);
            File.Move(tmp, FilePath, overwrite: true);
            Point(5, bytes);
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

    private RunHistory Read()
    {
        // A temporary file left by a crash is the write that never got renamed: the old file stands.
        TryDelete(FilePath + ".tmp");
        if (!TextFile.Present(FilePath))
        {
            return new RunHistory();
        }
        try
        {
            return RunHistory.Parse(TextFile.Read(FilePath, MaxBytes));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            string aside = FilePath + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                MovedAsideTo = aside;
                Notice = $"冒険の履歴が壊れていたため、新しく始めます。\r\n元のファイル: {Path.GetFileName(aside)}";
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Notice = "冒険の履歴が読めないため、今回は記録しません。";
                failing = true;
            }
            log.Log($"history: {FilePath} cannot be read ({e.Message}); {(MovedAsideTo is null ? "left where it is" : "moved aside to " + MovedAsideTo)}");
            return new RunHistory();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Overwritten by the next write.
        }
    }

    private static (int, int)? ParsePause(string? v)
    {
        var parts = v?.Split(':');
        return parts is { Length: 2 } && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int s)
            ? (w, s)
            : null;
    }

    private void Point(int step, byte[] next)
    {
        if (pause is not { } p || p.Write != writes || p.Step != step)
        {
            return;
        }
        string old = File.Exists(FilePath) ? Fingerprint(File.ReadAllBytes(FilePath)) : "none";
        Console.Error.WriteLine($"history-pause {writes}:{step} old={old} new={Fingerprint(next)}");
        Console.Error.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    public static string Fingerprint(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes))[..16];
}
