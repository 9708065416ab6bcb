namespace Wakaremichi.Hosting;

/// <summary>Another copy of the game holds the save folder.</summary>
public sealed class AlreadyRunningException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>One line, for stderr.</summary>
    public const string PlayerMessage = "このセーブデータのゲームはすでに起動しています。";

    /// <summary>The same for the window: the folder, and the two ways on (play in the window that runs, or close it first).</summary>
    public static string WindowMessageFor(string dataDir) =>
        $"{PlayerMessage}\r\n\r\n{dataDir}\r\n\r\n起動中のウィンドウで遊ぶか、それを閉じてから起動してください。";
}

/// <summary>
/// One game per save folder: an exclusive lock on a file in the folder, held for the life of the
/// process. The operating system drops it when the process ends in any way, so there is never a
/// stale lock to clear by hand.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "wakaremichi.lock";

    private readonly FileStream? stream;

    private SaveFolderLock(FileStream? stream, string path, string? unlocked = null)
    {
        this.stream = stream;
        FilePath = path;
        Unlocked = unlocked;
    }

    public string FilePath { get; }

    /// <summary>
    /// Why no lock is held: a folder nothing can be written to cannot hold a new lock file, and
    /// needs none, since no copy can write a save there either.
    /// </summary>
    public string? Unlocked { get; }

    /// <summary>Takes the lock; AlreadyRunningException when another process has it, IOException when the folder cannot hold one.</summary>
    public static SaveFolderLock Acquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, FileName);
        var kind = StoreFileKinds.Of(path);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            throw new IOException($"{path} is {StoreFileKinds.Describe(kind)}, so the save folder cannot be locked; it is left as it is");
        }
        try
        {
            // FileShare.None is an flock on Unix and a share lock on Windows; both die with the process.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new SaveFolderLock(fs, path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw Held(dataDir, path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path))
            {
                return new SaveFolderLock(null, path, $"{path} cannot be made ({e.Message}); nothing can be saved in this folder");
            }
            try
            {
                // A read-only folder: a lock file made earlier can still be locked for reading.
                return new SaveFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), path);
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                throw Held(dataDir, path, again);
            }
        }
    }

    private static AlreadyRunningException Held(string dataDir, string path, Exception e) =>
        new($"The game is already running with the save in {dataDir} (the lock {path} is held by another process).", e);

    public void Dispose() => stream?.Dispose();

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION, which the runtime also reports for a held flock.
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;
}
