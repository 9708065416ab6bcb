using System.Globalization;
using System.Text;
using Wakaremichi.Hosting;

namespace CrashTest;

/// <summary>
/// A witness the harness puts under the game's store: when a save's bytes are written it appends
/// the fingerprint of that whole moment ("moment N HASH"), forced to disk before the bytes go on,
/// and when the save's last step (the folder sync) is done, "saved N". A test that kills the game at
/// any instant can then tell whether the save on disk is a moment the game meant to save (not a mix
/// of two), and whether it is at least as new as the last save that was reported written.
/// </summary>
public sealed class SaveJournal : IStoreFileSystem, IDisposable
{
    private readonly IStoreFileSystem inner;
    private readonly FileStream stream;
    private long next;
    private long writing;

    public SaveJournal(string path, IStoreFileSystem inner)
    {
        this.inner = inner;
        string before = System.IO.File.Exists(path) ? System.IO.File.ReadAllText(path) : "";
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

    /// <summary>The fingerprint of a whole store: the checksum of its file as the store writes it.</summary>
    public static string Fingerprint(IEnumerable<KeyValuePair<string, int>> entries) =>
        FilePreferenceStore.Checksum(FilePreferenceStore.Serialize(entries.OrderBy(kv => kv.Key, StringComparer.Ordinal)));

    public EntryKind Kind(string path) => inner.Kind(path);

    public string ResolveLink(string path) => inner.ResolveLink(path);

    public byte[] Read(string path, int limit) => inner.Read(path, limit);

    public IStoreFile Create(string path)
    {
        writing = 0;
        return new File(inner.Create(path), this);
    }

    public void Rename(string source, string destination) => inner.Rename(source, destination);

    public void SyncFolder(string path)
    {
        inner.SyncFolder(path);
        // The folder sync is a save's last step; at load it only settles a save put in place.
        if (writing > 0)
        {
            Append($"saved {writing.ToString(CultureInfo.InvariantCulture)}\n");
            writing = 0;
        }
    }

    public void Delete(string path) => inner.Delete(path);

    public void Dispose() => stream.Dispose();

    private void Append(string line)
    {
        stream.Write(Encoding.ASCII.GetBytes(line));
        stream.Flush(flushToDisk: true);
    }

    /// <summary>The store writes a whole save in one call: its bytes are the moment.</summary>
    private sealed class File(IStoreFile inner, SaveJournal owner) : IStoreFile
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            long n = ++owner.next;
            owner.Append($"moment {n.ToString(CultureInfo.InvariantCulture)} {FilePreferenceStore.Checksum(bytes)}\n");
            owner.writing = n;
            inner.Write(bytes);
        }

        public void Sync() => inner.Sync();

        public void Dispose() => inner.Dispose();
    }
}
