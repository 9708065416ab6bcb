using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Wakaremichi.Engine;

/// <summary>A key-value store of 32-bit integers. Writes stay in memory until Flush.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void Flush();
}

/// <summary>An in-memory store; Durable is what a flush has made permanent.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public Dictionary<string, int> Durable { get; } = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Flush()
    {
        FlushCount++;
        Durable.Clear();
        foreach (var kv in values)
        {
            Durable[kv.Key] = kv.Value;
        }
    }
}

/// <summary>
/// The store on disk: one text file of "key value" lines ending in a count line, so a cut-off
/// file is recognised. A flush writes a temporary file in the same folder, forces it to disk and
/// renames it over the old one, so the file is always either the old or the new complete version.
/// A file that cannot be read is moved aside under a new name and never overwritten.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.txt";
    private const string Header = "wakaremichi-prefs 1";

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string directory;

    public FilePreferenceStore(string directory)
    {
        this.directory = directory;
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Set when the stored file could not be read: where it was moved, for the player and the log.</summary>
    public string? MovedAsideTo { get; private set; }

    public string? LoadProblem { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key.Length == 0 || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new ArgumentException($"a stored key must be a single word: '{key}'", nameof(key));
        }
        values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public static string Serialize(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        int n = 0;
        foreach (var kv in entries)
        {
            sb.Append(kv.Key).Append(' ').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
            n++;
        }
        sb.Append("end ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Parses a stored file; null and a reason when it is not a complete file of ours.</summary>
    public static Dictionary<string, int>? Parse(string text, out string? problem)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header)
        {
            problem = "unknown header";
            return null;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                bool countOk = int.TryParse(line.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count == result.Count;
                bool restEmpty = lines.Skip(i + 1).All(l => l.Length == 0);
                if (!countOk || !restEmpty)
                {
                    problem = $"line {i + 1}: the entry count does not match";
                    return null;
                }
                problem = null;
                return result;
            }
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0
                || !int.TryParse(line.AsSpan(space + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || !result.TryAdd(line[..space], value))
            {
                problem = $"line {i + 1}: not a stored value";
                return null;
            }
        }
        problem = "the file is cut short";
        return null;
    }

    public void Flush()
    {
        string tmp = FilePath + ".tmp";
        byte[] bytes = Encoding.UTF8.GetBytes(Serialize(values));
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        SyncDirectory(directory);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        string? problem;
        Dictionary<string, int>? parsed;
        try
        {
            parsed = Parse(File.ReadAllText(FilePath, Encoding.UTF8), out problem);
        }
        catch (IOException e)
        {
            parsed = null;
            problem = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            parsed = null;
            problem = e.Message;
        }
        if (parsed is null)
        {
            MoveAside(problem ?? "unreadable");
            return;
        }
        foreach (var kv in parsed)
        {
            values[kv.Key] = kv.Value;
        }
    }

    private void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path.Combine(directory, $"prefs.unreadable-{stamp}.txt");
        for (int n = 2; File.Exists(target); n++)
        {
            target = Path.Combine(directory, $"prefs.unreadable-{stamp}-{n}.txt");
        }
        File.Move(FilePath, target);
        MovedAsideTo = target;
        LoadProblem = problem;
    }

    // A rename is only durable once the folder's entry is on disk too.
    private static void SyncDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            int fd = NativeMethods.open(dir, 0);
            if (fd >= 0)
            {
                _ = NativeMethods.fsync(fd);
                _ = NativeMethods.close(fd);
            }
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
