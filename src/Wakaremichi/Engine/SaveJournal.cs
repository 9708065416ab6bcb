using System.Globalization;
using System.Text;

namespace Wakaremichi.Engine;

/// <summary>
/// A witness for crash tests, off unless WAKAREMICHI_SAVE_JOURNAL names a file: before each save
/// it appends the fingerprint of the whole moment being saved ("moment N HASH"), forced to disk,
/// and after a save that was written "saved N". A test that kills the game at any instant can
/// then tell whether the save on disk is a moment the game meant to save (not a mix of two), and
/// whether it is at least as new as the last save that was reported written.
/// </summary>
public sealed class SaveJournal : IDisposable
{
    public const string Variable = "WAKAREMICHI_SAVE_JOURNAL";

    private readonly FileStream stream;
    private long next;

    public SaveJournal(string path)
    {
        string before = File.Exists(path) ? File.ReadAllText(path) : "";
        // Moments are numbered on from what an earlier process of the same test wrote; a line
        // that process was killed in the middle of is ended first.
        foreach (var line in before.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts.Length >= 2 && parts[0] == "moment" && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            {
                next = Math.Max(next, n);
            }
        }
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        if (before.Length > 0 && before[^1] != '\n')
        {
            Append("\n");
        }
    }

    public static SaveJournal? Current { get; set; }

    /// <summary>The fingerprint of a whole store: the checksum of its canonical file.</summary>
    public static string Fingerprint(IEnumerable<KeyValuePair<string, int>> entries) =>
        FilePreferenceStore.Checksum(FilePreferenceStore.Serialize(entries.OrderBy(kv => kv.Key, StringComparer.Ordinal)));

    public long Moment(IPreferenceStore store)
    {
        long n = ++next;
        Append($"moment {n.ToString(CultureInfo.InvariantCulture)} {Fingerprint(store.Keys.Select(k => new KeyValuePair<string, int>(k, store.GetInt(k, 0))))}\n");
        return n;
    }

    public void Saved(long moment) => Append($"saved {moment.ToString(CultureInfo.InvariantCulture)}\n");

    public void Dispose() => stream.Dispose();

    private void Append(string line)
    {
        stream.Write(Encoding.ASCII.GetBytes(line));
        stream.Flush(flushToDisk: true);
    }
}
