using System.Globalization;
using System.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.Hosting;

/// <summary>
/// The store on disk: one text file of "key value" lines between a header and an end line that
/// gives the count of entries and a checksum of everything above it, so a cut-off or damaged file
/// is recognised. A flush writes a temporary file beside the save, forces it to disk, keeps the
/// old save as the previous generation and renames the new one in its place: after a crash the
/// folder holds the old or the new whole save. A file that cannot be read is moved aside under a
/// new name, byte for byte, and the previous generation is loaded instead. Nothing that is not a
/// plain file (a folder, a pipe, a device) is ever opened or replaced. A failed flush keeps
/// everything in memory and says so in Status.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.txt";
    public const string PreviousFileName = "prefs.prev.txt";

    /// <summary>The save of the dungeon of the day, beside prefs.txt: a slot of its own.</summary>
    public const string DayFileName = "day.txt";

    /// <summary>No save is near this size; a bigger file is not read into memory.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    private const string HeaderV1 = "wakaremichi-prefs 1";
    private const string HeaderV2 = "wakaremichi-prefs 2";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly IStoreFileSystem fs;
    private readonly List<string> movedAside = new();
    private readonly List<string> notes = new();

    // Whether the file now at the save's place is a whole save this store read or wrote, so it
    // may become the previous generation.
    private bool currentIsGood;

    // A damaged save that could not be moved aside: it is never written over.
    private string? unmovable;

    /// <param name="fileName">The save's name in <paramref name="directory"/>: prefs.txt, or the day's own <see cref="DayFileName"/>; its previous generation is named after it (day.prev.txt).</param>
    public FilePreferenceStore(string directory, IStoreFileSystem? fileSystem = null, string fileName = FileName)
    {
        fs = fileSystem ?? RealStoreFileSystem.Instance;
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, fileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the bytes really go: the save itself, or the file its link points at.</summary>
    public string TargetPath => ResolveTarget(out _);

    public string TempPath => TargetPath + ".tmp";

    public string PreviousPath => PreviousOf(TargetPath);

    /// <summary>The first file moved aside at load because it could not be read.</summary>
    public string? MovedAsideTo => movedAside.Count > 0 ? movedAside[0] : null;

    public IReadOnlyList<string> MovedAside => movedAside;

    /// <summary>Why the save could not be read as it stood, or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>The save was damaged or missing and the previous generation was loaded.</summary>
    public bool FellBackToPrevious { get; private set; }

    /// <summary>The save is a link that leads to no file (its target is missing, or it cannot be followed): a damaged save.</summary>
    public bool LinkLeadsNowhere { get; private set; }

    /// <summary>The save's place holds a folder or a special file, left as it is; saving waits until it is gone.</summary>
    public string? Blocked { get; private set; }

    /// <summary>What loading found and did, one line each, for the log.</summary>
    public IReadOnlyList<string> Notes => notes;

    public SaveStatus Status { get; } = new();

    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!IsKey(key))
        {
            throw new ArgumentException($"a stored key must be a single word: '{key}'", nameof(key));
        }
        values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public static string PreviousOf(string target)
    {
        string dir = Path.GetDirectoryName(target) ?? ".";
        string name = Path.GetFileName(target);
        return Path.Combine(dir, name == FileName ? PreviousFileName : Path.GetFileNameWithoutExtension(name) + ".prev" + Path.GetExtension(name));
    }

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var sb = new StringBuilder(4096);
        sb.Append(HeaderV2).Append('\n');
        int n = 0;
        foreach (var kv in entries)
        {
            sb.Append(kv.Key).Append(' ').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
            n++;
        }
        int bodyLength = Encoding.UTF8.GetByteCount(sb.ToString());
        var body = new byte[bodyLength];
        Encoding.UTF8.GetBytes(sb.ToString(), body);
        string end = "end " + n.ToString(CultureInfo.InvariantCulture) + " " + Checksum(body) + "\n";
        var all = new byte[bodyLength + end.Length];
        body.CopyTo(all, 0);
        Encoding.ASCII.GetBytes(end, 0, end.Length, all, bodyLength);
        return all;
    }

    /// <summary>The first 16 bytes of SHA-256, in hex: any change a disk or a hand makes shows.</summary>
    public static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(Sha256.Hash(body).AsSpan(0, 16));

    public static Dictionary<string, int>? Parse(string text, out string? problem) => Parse(Encoding.UTF8.GetBytes(text), out problem);

    /// <summary>
    /// Parses a stored file; null and a reason when it is not a whole file of ours. Files of the
    /// first version, written before the checksum, load when they are otherwise whole.
    /// </summary>
    public static Dictionary<string, int>? Parse(byte[] bytes, out string? problem)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the file is not valid text";
            return null;
        }
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        string header = lines[0].TrimEnd('\r');
        bool v2 = header == HeaderV2;
        if (lines.Length < 2 || !(v2 || header == HeaderV1))
        {
            problem = "unknown header";
            return null;
        }
        int offset = lines[0].Length + 1;
        for (int i = 1; i < lines.Length; i++)
        {
            string raw = lines[i];
            string line = v2 ? raw : raw.TrimEnd('\r');
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                bool restEmpty = i == lines.Length - 2 && lines[i + 1].Length == 0 || !v2 && lines.Skip(i + 1).All(l => l.Length == 0);
                if (!restEmpty || !EndLineMatches(line, result.Count, v2, bytes.AsSpan(0, StrictUtf8.GetByteCount(text.AsSpan(0, offset)))))
                {
                    problem = $"line {i + 1}: the entry count or the checksum does not match";
                    return null;
                }
                problem = null;
                return result;
            }
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0
                || !IsKey(line.AsSpan(0, space))
                || !int.TryParse(line.AsSpan(space + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || !result.TryAdd(line[..space], value))
            {
                problem = $"line {i + 1}: not a stored value";
                return null;
            }
            offset += raw.Length + 1;
        }
        problem = "the file is cut short";
        return null;
    }

    public void Flush()
    {
        var outcome = Write(values);
        if (outcome.Written)
        {
            Status.Saved();
        }
        else
        {
            Status.Failed(outcome.Problem!, outcome.Detail!, outcome.Where!);
        }
    }

    /// <summary>
    /// Writes these entries as the whole save, the way Flush does, and says how it went instead of
    /// setting Status: the background writer calls it on its own thread with a copy of the values.
    /// One call at a time.
    /// </summary>
    public SaveOutcome Write(IEnumerable<KeyValuePair<string, int>> entries)
    {
        byte[] bytes = Serialize(entries);
        string where = FilePath;
        bool wroteTemp = false;
        string tmp = "";
        try
        {
            string target = ResolveTarget(out var kind);
            if (kind is EntryKind.Directory or EntryKind.Special)
            {
                throw new BlockedException(target, kind);
            }
            if (unmovable == target && kind == EntryKind.File)
            {
                throw new IOException($"{target} could not be read nor moved aside; it is not written over");
            }
            tmp = target + ".tmp";
            where = tmp;
            var tmpKind = fs.Kind(tmp);
            if (tmpKind is not (EntryKind.Missing or EntryKind.File))
            {
                throw new BlockedException(tmp, tmpKind);
            }
            string folder = Path.GetDirectoryName(target) ?? ".";
            if (fs.Kind(folder) == EntryKind.Missing)
            {
                // The folder went away while the game ran (a clean-up, a sync tool): it is made again.
                Directory.CreateDirectory(folder);
            }
            wroteTemp = true;
            using (var file = fs.Create(tmp))
            {
                file.Write(bytes);
                file.Sync();
            }
            where = target;
            string prev = PreviousOf(target);
            if (currentIsGood && kind == EntryKind.File && prev != unmovable && fs.Kind(prev) is EntryKind.Missing or EntryKind.File)
            {
                // The save in place becomes the previous generation; the new one follows in the same folder.
                fs.Rename(target, prev);
                currentIsGood = false;
            }
            fs.Rename(tmp, target);
            wroteTemp = false;
            currentIsGood = true;
            fs.SyncFolder(Path.GetDirectoryName(target) ?? ".");
            Blocked = null;
            return SaveOutcome.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (wroteTemp)
            {
                // A half-written temporary file only takes room on a full disk.
                try
                {
                    fs.Delete(tmp);
                }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException)
                {
                }
            }
            return SaveOutcome.Failed(Reason(e), e.Message, where);
        }
    }

    /// <summary>Whether a stored key is one word, as the file's lines need.</summary>
    public static bool IsKey(string key) => IsKey(key.AsSpan());

    private static bool IsKey(ReadOnlySpan<char> key)
    {
        if (key.Length == 0)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool EndLineMatches(string line, int count, bool v2, ReadOnlySpan<byte> body)
    {
        var parts = line.Split(' ');
        if (parts.Length != (v2 ? 3 : 2)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || n != count)
        {
            return false;
        }
        return !v2 || parts[2] == Checksum(body);
    }

    /// <summary>The player's words for why a save failed.</summary>
    private static string Reason(Exception e) => e switch
    {
        BlockedException b => $"{Path.GetFileName(b.Path)} が{(b.Kind == EntryKind.Directory ? "フォルダ" : "特殊なファイル")}になっています",
        UnauthorizedAccessException => "書き込みが許可されていません",
        IOException io when io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "ディスクの空きがありません",
        IOException io when io.HResult == 30 || io.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => "読み取り専用の場所です",
        IOException io when io.HResult is 13 or 1 => "書き込みが許可されていません",
        IOException io when io.HResult == 5 => "ディスクの読み書きに失敗しました",
        _ => "ファイルを書き込めませんでした",
    };

    private string ResolveTarget(out EntryKind kind)
    {
        kind = fs.Kind(FilePath);
        if (kind != EntryKind.Link)
        {
            return FilePath;
        }
        string target = fs.ResolveLink(FilePath);
        kind = fs.Kind(target);
        return target;
    }

    private void Load()
    {
        string target;
        EntryKind kind;
        try
        {
            target = ResolveTarget(out kind);
        }
        catch (IOException e)
        {
            // A link that loops or cannot be followed: nothing is written through it.
            Blocked = FilePath;
            LinkLeadsNowhere = true;
            LoadProblem = e.Message;
            notes.Add($"{FilePath} cannot be followed ({e.Message}); it is left as it is");
            TryPrevious(FilePath);
            return;
        }
        if (target != FilePath)
        {
            notes.Add($"{FilePath} is a link to {target}; saves are written there");
        }
        switch (kind)
        {
            case EntryKind.File:
                if (TryRead(target, out var parsed, out string? problem))
                {
                    Use(parsed!);
                    currentIsGood = true;
                    return;
                }
                LoadProblem = problem;
                MoveAside(target, problem!);
                TryPrevious(target);
                return;
            case EntryKind.Directory or EntryKind.Special:
                Blocked = target;
                LoadProblem = $"{target} is {StoreFileKinds.Describe(kind, target)}";
                notes.Add($"{target} is {StoreFileKinds.Describe(kind, target)}, not a save; it is left as it is and nothing is saved until it is gone");
                TryPrevious(target);
                return;
            default:
                TryInterrupted(target);
                return;
        }
    }

    /// <summary>No save in place: a whole temporary file is a save whose last rename did not happen.</summary>
    private void TryInterrupted(string target)
    {
        string tmp = target + ".tmp";
        if (fs.Kind(tmp) == EntryKind.File && TryRead(tmp, out var parsed, out _))
        {
            Use(parsed!);
            notes.Add($"{tmp} holds a whole save that was not yet in place; it is put in place now");
            try
            {
                fs.Rename(tmp, target);
                fs.SyncFolder(Path.GetDirectoryName(target) ?? ".");
                currentIsGood = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notes.Add($"{tmp} could not be put in place ({e.Message}); it is used from memory");
            }
            return;
        }
        if (target != FilePath)
        {
            // A link that leads nowhere is a damaged save: the previous generation is loaded, if there is one.
            LinkLeadsNowhere = true;
            LoadProblem = $"{FilePath} is a link to {target}, which is missing";
            notes.Add(LoadProblem);
            TryPrevious(target);
            return;
        }
        if (fs.Kind(PreviousOf(target)) != EntryKind.Missing)
        {
            LoadProblem = $"{target} is missing";
            TryPrevious(target);
        }
    }

    private void TryPrevious(string target)
    {
        string prev = PreviousOf(target);
        var kind = fs.Kind(prev);
        if (kind == EntryKind.Missing && target != FilePath)
        {
            // A link to something that is no save: the previous save may stand beside the link.
            prev = PreviousOf(FilePath);
            kind = fs.Kind(prev);
        }
        if (kind != EntryKind.File)
        {
            if (kind != EntryKind.Missing)
            {
                notes.Add($"{prev} is {StoreFileKinds.Describe(kind, prev)}; it is left as it is");
            }
            return;
        }
        if (TryRead(prev, out var parsed, out string? problem))
        {
            Use(parsed!);
            FellBackToPrevious = true;
            notes.Add($"loaded the previous save {prev} instead");
            return;
        }
        notes.Add($"the previous save {prev} cannot be read either ({problem})");
        MoveAside(prev, problem!);
    }

    private bool TryRead(string path, out Dictionary<string, int>? parsed, out string? problem)
    {
        try
        {
            parsed = Parse(fs.Read(path, MaxFileBytes), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            parsed = null;
            problem = e is GuardedFileException g ? g.Problem : e.Message;
        }
        return parsed is not null;
    }

    private void Use(Dictionary<string, int> parsed)
    {
        values.Clear();
        foreach (var kv in parsed)
        {
            values[kv.Key] = kv.Value;
        }
    }

    /// <summary>Keeps an unreadable file byte for byte under a name of its own; a rename copies nothing.</summary>
    private void MoveAside(string path, string problem)
    {
        string dir = Path.GetDirectoryName(path) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(path).Replace(".prev", "", StringComparison.Ordinal);
        string which = path.EndsWith(PreviousFileName, StringComparison.Ordinal) || Path.GetFileNameWithoutExtension(path).EndsWith(".prev", StringComparison.Ordinal) ? "prev-" : "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(dir, $"{stem}.unreadable-{which}{stamp}.txt");
        for (int n = 2; fs.Kind(aside) != EntryKind.Missing; n++)
        {
            aside = Path.Combine(dir, $"{stem}.unreadable-{which}{stamp}-{n}.txt");
        }
        try
        {
            fs.Rename(path, aside);
            movedAside.Add(aside);
            notes.Add($"{path} could not be read ({problem}); moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, and nothing is written over it until it can be moved.
            Blocked = path;
            unmovable = path;
            notes.Add($"{path} could not be read ({problem}) nor moved aside ({e.Message}); it is left as it is");
        }
    }

    private sealed class BlockedException(string path, EntryKind kind)
        : IOException($"{path} is {StoreFileKinds.Describe(kind, path)}; it is left as it is")
    {
        public string Path { get; } = path;

        public EntryKind Kind { get; } = kind;
    }
}

/// <summary>How one write of the whole save went: written, or why not and where.</summary>
public readonly record struct SaveOutcome(bool Written, string? Problem, string? Detail, string? Where)
{
    public static readonly SaveOutcome Done = new(true, null, null, null);

    public static SaveOutcome Failed(string problem, string detail, string where) => new(false, problem, detail, where);
}
