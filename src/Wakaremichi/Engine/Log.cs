namespace Wakaremichi.Engine;

/// <summary>The debug log: one line per call.</summary>
public interface IDebugLog
{
    void Log(string line);
}

/// <summary>Keeps every line in memory; tools read the lines written since they last looked.</summary>
public sealed class MemoryLog : IDebugLog
{
    private readonly List<string> lines = new();
    private int cursor;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string line) => lines.Add(line);

    public List<string> TakeNew()
    {
        var fresh = lines.GetRange(cursor, lines.Count - cursor);
        cursor = lines.Count;
        return fresh;
    }
}

/// <summary>A text file per launch; the previous launch's file is kept beside it.</summary>
public sealed class FileLog : IDebugLog, IDisposable
{
    private readonly StreamWriter writer;
    private readonly bool echo;

    public FileLog(string directory, bool echoToStderr, IDebugLog? also = null)
    {
        Directory.CreateDirectory(directory);
        string path = System.IO.Path.Combine(directory, "log.txt");
        string prev = System.IO.Path.Combine(directory, "log.prev.txt");
        if (File.Exists(path))
        {
            File.Move(path, prev, overwrite: true);
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        echo = echoToStderr;
        Also = also;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Another log that sees every line too (the headless runner's trace).</summary>
    public IDebugLog? Also { get; set; }

    /// <summary>Safe from any thread: the window looks its font up beside the main thread.</summary>
    public void Log(string line)
    {
        lock (writer)
        {
            writer.WriteLine(line);
            if (echo)
            {
                Console.Error.WriteLine(line);
            }
            Also?.Log(line);
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            writer.Dispose();
        }
    }
}
