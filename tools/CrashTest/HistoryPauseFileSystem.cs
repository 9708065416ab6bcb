using System.Globalization;
using Wakaremichi.Hosting;

namespace CrashTest;

/// <summary>
/// Holds the process just before a step of its WRITE-th write of history.txt (1 create the temporary
/// file, 2 write it, 3 force it to disk, 4 rename it into place, 5 just after the rename), says so on
/// stderr with the fingerprints of the file as it is and as it will be, and waits there to be killed.
/// The game gets it as the history's file system; every call goes on to the real one.
/// </summary>
public sealed class HistoryPauseFileSystem(IStoreFileSystem inner, int write, int step) : IStoreFileSystem
{
    private readonly int write = write;
    private readonly int step = step;
    private int writes;
    private byte[] next = [];
    private string file = "";

    public static HistoryPauseFileSystem? Parse(string text, IStoreFileSystem inner)
    {
        var parts = text.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int s)
            ? new HistoryPauseFileSystem(inner, w, s)
            : null;
    }

    public EntryKind Kind(string path) => inner.Kind(path);

    public string ResolveLink(string path) => inner.ResolveLink(path);

    public byte[] Read(string path, int limit) => inner.Read(path, limit);

    public IStoreFile Create(string path)
    {
        writes++;
        next = [];
        file = path.EndsWith(".tmp", StringComparison.Ordinal) ? path[..^4] : path;
        Point(1);
        return new File(inner.Create(path), this);
    }

    public void Rename(string source, string destination)
    {
        Point(4);
        inner.Rename(source, destination);
        Point(5);
    }

    public void SyncFolder(string path) => inner.SyncFolder(path);

    public void Delete(string path) => inner.Delete(path);

    private void Point(int at)
    {
        if (writes != write || at != step)
        {
            return;
        }
        string old = System.IO.File.Exists(file) ? FileRunHistoryStore.Fingerprint(System.IO.File.ReadAllBytes(file)) : "none";
        // Before the bytes are handed over (step 1) the new file is not known yet.
        string fresh = next.Length == 0 ? "unknown" : FileRunHistoryStore.Fingerprint(next);
        Console.Error.WriteLine($"history-pause {writes}:{at} old={old} new={fresh}");
        Console.Error.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    private sealed class File(IStoreFile inner, HistoryPauseFileSystem fs) : IStoreFile
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            // The history is written in one piece: what is handed over here is the whole new file.
            // The new file's print is known only now: step 2 waits here, before the bytes reach the disk.
            fs.next = [.. fs.next, .. bytes];
            fs.Point(2);
            inner.Write(bytes);
        }

        public void Sync()
        {
            fs.Point(3);
            inner.Sync();
        }

        public void Dispose() => inner.Dispose();
    }
}
