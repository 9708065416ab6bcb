using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Hosting;

namespace CrashTest;

/// <summary>
/// Kills the process (SIGKILL, nothing flushed or cleaned up) just before the chosen step of the
/// chosen save. A save's steps are: 1 create the temporary file, 2 write it, 3 force it to disk, 4 the
/// first rename (the old save becomes the previous one, or the new one goes in place), 5 the next
/// rename or the folder sync, 6 the folder sync; step 7 is just after the save is done. Saves are
/// counted from 1 in this process; the game gets it as its store's file system.
/// </summary>
public sealed class CrashPointFileSystem(IStoreFileSystem inner, int save, int step) : IStoreFileSystem
{
    private int saves;
    private int steps;

    /// <summary>"SAVE:STEP", as the harness passes it.</summary>
    public static CrashPointFileSystem? Parse(string text, IStoreFileSystem inner)
    {
        var parts = text.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int save) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int step)
            ? new CrashPointFileSystem(inner, save, step)
            : null;
    }

    /// <summary>Ends this process at once, as a power cut or kill -9 would (the runtime sends SIGKILL to itself).</summary>
    public static void KillSelf()
    {
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    public EntryKind Kind(string path) => inner.Kind(path);

    public string ResolveLink(string path) => inner.ResolveLink(path);

    public byte[] Read(string path, int limit) => inner.Read(path, limit);

    public IStoreFile Create(string path)
    {
        saves++;
        steps = 0;
        Point();
        return new File(inner.Create(path), this);
    }

    public void Rename(string source, string destination)
    {
        Point();
        inner.Rename(source, destination);
    }

    public void SyncFolder(string path)
    {
        Point();
        inner.SyncFolder(path);
        if (saves == save && step == 7)
        {
            KillSelf();
        }
    }

    public void Delete(string path) => inner.Delete(path);

    private void Point()
    {
        steps++;
        if (saves == save && steps == step)
        {
            KillSelf();
        }
    }

    private sealed class File(IStoreFile inner, CrashPointFileSystem owner) : IStoreFile
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            owner.Point();
            inner.Write(bytes);
        }

        public void Sync()
        {
            owner.Point();
            inner.Sync();
        }

        public void Dispose() => inner.Dispose();
    }
}
