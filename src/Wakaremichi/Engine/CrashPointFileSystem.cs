namespace Wakaremichi.Engine;

/// <summary>
/// For crash tests: kills the process (SIGKILL, nothing flushed or cleaned up) just before the
/// chosen step of the chosen save. A save's steps are: 1 create the temporary file, 2 write it,
/// 3 force it to disk, 4 the first rename (the old save becomes the previous one, or the new one
/// goes in place), 5 the next rename or the folder sync, 6 the folder sync; step 7 is just after
/// the save is done. Set by WAKAREMICHI_STORE_CRASH=SAVE:STEP, counting saves from 1 in this process.
/// </summary>
public sealed class CrashPointFileSystem(IStoreFileSystem inner, int save, int step) : IStoreFileSystem
{
    public const string Variable = "WAKAREMICHI_STORE_CRASH";

    private int saves;
    private int steps;

    public static IStoreFileSystem? FromEnvironment()
    {
        string? v = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(v))
        {
            return null;
        }
        var parts = v.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], out int save) && int.TryParse(parts[1], out int step))
        {
            return new CrashPointFileSystem(RealStoreFileSystem.Instance, save, step);
        }
        return null;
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
            StoreFileKinds.KillSelf();
        }
    }

    public void Delete(string path) => inner.Delete(path);

    private void Point()
    {
        steps++;
        if (saves == save && steps == step)
        {
            StoreFileKinds.KillSelf();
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
