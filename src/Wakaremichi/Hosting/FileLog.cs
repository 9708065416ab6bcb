using Wakaremichi.Engine;

namespace Wakaremichi.Hosting;

/// <summary>
/// A text file per launch; the previous launch's file is kept beside it. The log never stops the
/// game: when its file cannot be made or written (a full disk, a folder in its place), the lines
/// go on to the other sinks and Problem says why.
/// </summary>
public sealed class FileLog : IDebugLog, IDisposable
{
    private readonly StreamWriter? writer;
    private readonly bool echo;
    private readonly object gate = new();
    private bool broken;

    public FileLog(string directory, bool echoToStderr, IDebugLog? also = null)
    {
        echo = echoToStderr;
        Also = also;
        string path = System.IO.Path.Combine(directory, "log.txt");
        string prev = System.IO.Path.Combine(directory, "log.prev.txt");
        FilePath = path;
        try
        {
            Directory.CreateDirectory(directory);
            var kind = StoreFileKinds.OfTarget(path);
            if (kind is not (EntryKind.Missing or EntryKind.File))
            {
                throw new IOException($"{path} is {StoreFileKinds.Describe(kind)}; it is left as it is");
            }
            if (kind == EntryKind.File && StoreFileKinds.OfTarget(prev) is EntryKind.Missing or EntryKind.File)
            {
                try
                {
                    File.Move(path, prev, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The old log is written over rather than kept; the game starts all the same.
                }
            }
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"the log {path} cannot be written ({e.Message}); going on without it";
            broken = true;
        }
    }

    public string FilePath { get; }

    /// <summary>Why the file is not being written, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Another log that sees every line of the game too, the steps of play included (the headless runner's trace).</summary>
    public IDebugLog? Also { get; set; }

    /// <summary>A line for the file. Safe from any thread: the window looks its font up beside the main thread.</summary>
    public void Log(string line) => Write(line, toFile: true, toAlso: true);

    /// <summary>A step of play: echoed with --verbose and seen by <see cref="Also"/>, but kept out of the player's file.</summary>
    public void Verbose(string line) => Write(line, toFile: false, toAlso: true);

    /// <summary>A line of the host's own (the system, the saves of a launch): the file and --verbose only, not <see cref="Also"/>, which follows the game.</summary>
    public void Note(string line) => Write(line, toFile: true, toAlso: false);

    private void Write(string line, bool toFile, bool toAlso)
    {
        lock (gate)
        {
            if (toFile && !broken && writer is not null)
            {
                try
                {
                    writer.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    broken = true;
                    Problem = $"the log {FilePath} stopped being written ({e.Message})";
                    Console.Error.WriteLine(Problem);
                }
            }
            if (echo)
            {
                Console.Error.WriteLine(line);
            }
            if (toAlso && toFile)
            {
                Also?.Log(line);
            }
            else if (toAlso)
            {
                Also?.Verbose(line);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            broken = true;
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
