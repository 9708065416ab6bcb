namespace Wakaremichi.Engine;

/// <summary>
/// The log, one line per call. Log is for what the player's log file keeps (start, saves, repairs,
/// problems); Verbose is for the steps of play (the step codes of every tap, a dialog's answer), which
/// only those who follow play closely read: the runner's trace and --verbose.
/// </summary>
public interface IDebugLog
{
    void Log(string line);

    void Verbose(string line) => Log(line);
}

/// <summary>Keeps every line in memory; tools read the lines written since they last looked.</summary>
public sealed class MemoryLog : IDebugLog
{
    private readonly List<string> lines = new();
    private int cursor;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string line) => lines.Add(line);

    public void Verbose(string line) => lines.Add(line);

    public List<string> TakeNew()
    {
        var fresh = lines.GetRange(cursor, lines.Count - cursor);
        cursor = lines.Count;
        return fresh;
    }
}
