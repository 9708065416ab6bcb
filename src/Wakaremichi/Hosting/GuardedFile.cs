using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wakaremichi.Hosting;

/// <summary>Why a file the game wanted could not be read or replaced.</summary>
public enum FileFault
{
    /// <summary>Nothing at the path.</summary>
    Missing,

    Folder,

    /// <summary>A pipe, a device or a socket: never opened.</summary>
    Special,

    /// <summary>A link whose file is gone.</summary>
    Dangling,

    /// <summary>A link that loops, or leads through more links than the system itself follows.</summary>
    Loop,

    /// <summary>Longer than any file of its kind: not read whole.</summary>
    TooLarge,

    Empty,

    /// <summary>Bytes that are not UTF-8.</summary>
    NotText,

    /// <summary>The system would not give it (a permission, an I/O error).</summary>
    Unreadable,
}

/// <summary>What is wrong with one file; <see cref="Problem"/> says it in words that follow the file's name.</summary>
public sealed class GuardedFileException : IOException
{
    public GuardedFileException(string path, FileFault fault, string problem, Exception? inner = null) : base($"{path}: {problem}", inner)
    {
        Path = path;
        Fault = fault;
        Problem = problem;
    }

    public GuardedFileException()
    {
        Path = "";
        Problem = "";
    }

    public GuardedFileException(string message) : base(message)
    {
        Path = "";
        Problem = message;
    }

    public GuardedFileException(string message, Exception inner) : base(message, inner)
    {
        Path = "";
        Problem = message;
    }

    public string Path { get; }

    public FileFault Fault { get; }

    /// <summary>"is a folder, not a file", "is a link to /dev/zero, a device, not a file", ...</summary>
    public string Problem { get; }
}

/// <summary>
/// The one door to the files the game reads and replaces: settings, catalogues, the window's
/// state, the history, fonts, scripts, and the save's reads. Only a regular file is opened, and
/// it is looked at before it is opened, so a folder, a pipe, a device or a socket is named and
/// never waited on; a link is followed at most <see cref="StoreFileKinds.MaxLinks"/> times, so a
/// loop is a fault like any other; no file is read past the cap its caller gives, whatever length
/// it claims; text is strict UTF-8. Every fault is a <see cref="GuardedFileException"/>, which is
/// an <see cref="IOException"/>. A replacement goes through a temporary file beside the real one,
/// forced to disk and renamed over it, and the temporary file is removed when the write fails.
/// </summary>
public static class GuardedFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonReaderOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);

    /// <summary>What a JSON string that escapes half of a UTF-16 pair holds, in words: "a string holds ...".</summary>
    public const string LoneSurrogate = "a lone UTF-16 surrogate (an escape from \\ud800 to \\udfff without its pair), which is no character";

    /// <summary>What a path leads to once its links are followed: <see cref="Kind"/> is never a link.</summary>
    public readonly record struct Place(string Path, string Target, EntryKind Kind)
    {
        public bool ThroughLink => Target != Path;
    }

    /// <summary>Whether anything at all sits at the path: a file, a folder, a pipe, a link, even one that leads nowhere.</summary>
    public static bool Present(string path)
    {
        try
        {
            return StoreFileKinds.Of(path) != EntryKind.Missing;
        }
        catch (IOException)
        {
            // Something is there that cannot be looked at: the read says what.
            return true;
        }
    }

    /// <summary>Follows the path's links (a loop is a <see cref="GuardedFileException"/>) without opening anything.</summary>
    public static Place Look(string path, IStoreFileSystem? fs = null)
    {
        fs ??= RealStoreFileSystem.Instance;
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            // The system would read it only up to that character, which names another file.
            throw new GuardedFileException(path, FileFault.Unreadable, "is not a path: it holds a NUL character");
        }
        var kind = fs.Kind(path);
        if (kind != EntryKind.Link)
        {
            return new Place(path, path, kind);
        }
        string target = fs.ResolveLink(path);
        var end = fs.Kind(target);
        // Still a link: it changed between the looks, and is treated as nothing to open.
        return new Place(path, target, end == EntryKind.Link ? EntryKind.Special : end);
    }

    /// <summary>
    /// Where the regular file at the path is, through its links, without opening anything; a path that
    /// leads to no regular file (nothing, a folder, a pipe, a device, a loop) is a <see cref="GuardedFileException"/>
    /// that says what is there. What the command lines check their input files with, in the readers' words.
    /// </summary>
    public static Place Openable(string path, IStoreFileSystem? fs = null)
    {
        Place place;
        try
        {
            place = Look(path, fs);
        }
        catch (GuardedFileException e)
        {
            throw Renamed(e, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GuardedFileException(path, FileFault.Unreadable, "cannot be read: " + FirstLine(e.Message), e);
        }
        string link = place.ThroughLink ? $"is a link to {place.Target}, which is " : "is ";
        return place.Kind switch
        {
            EntryKind.Missing => throw (place.ThroughLink
                ? new GuardedFileException(path, FileFault.Dangling, $"is a link to {place.Target}, which does not exist")
                : new GuardedFileException(path, FileFault.Missing, "does not exist")),
            EntryKind.Directory => throw new GuardedFileException(path, FileFault.Folder, link + "a folder, not a file"),
            EntryKind.Special => throw new GuardedFileException(path, FileFault.Special, link + StoreFileKinds.NameOfSpecial(place.Target) + ", not a file"),
            _ => place,
        };
    }

    /// <summary>The bytes of the regular file at the path (through its links), at most <paramref name="cap"/> of them.</summary>
    public static byte[] ReadBytes(string path, int cap, IStoreFileSystem? fs = null)
    {
        fs ??= RealStoreFileSystem.Instance;
        var place = Openable(path, fs);
        try
        {
            return fs.Read(place.Target, cap);
        }
        catch (GuardedFileException e)
        {
            throw Renamed(e, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new GuardedFileException(path, FileFault.Unreadable, "cannot be read: " + FirstLine(e.Message), e);
        }
    }

    /// <summary>The text of the file: <see cref="ReadBytes"/>, decoded as strict UTF-8, a leading byte order mark dropped.</summary>
    public static string ReadText(string path, int cap, IStoreFileSystem? fs = null) => Decode(path, ReadBytes(path, cap, fs));

    /// <summary>Strict UTF-8: bytes that are not (a lone surrogate written out as UTF-8 among them) are <see cref="FileFault.NotText"/>.</summary>
    public static string Decode(string path, byte[] bytes)
    {
        string text;
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            string where = e.Index >= 0 && e.Index < bytes.Length
                ? string.Create(CultureInfo.InvariantCulture, $" (line {LineAt(bytes, e.Index)})")
                : "";
            throw new GuardedFileException(path, FileFault.NotText, "is not UTF-8 text" + where, e);
        }
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// The line of the first JSON string (a name or a value) that escapes half of a UTF-16 pair
    /// without its other half ("\ud800"), which is no character; null when there is none, or when
    /// the text is not JSON at all (its parser says where).
    /// </summary>
    public static int? LoneSurrogateLine(string json)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, JsonOptions);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String && reader.ValueIsEscaped && !Decodes(ref reader))
                {
                    return LineAt(utf8, (int)reader.TokenStartIndex);
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>
    /// Replaces the file at the path (through its links, as the save is) with these bytes: a
    /// temporary file beside it, forced to disk, renamed over it. A folder, a pipe or a device at
    /// the path or at the temporary file's is left as it is and the write fails; a failed write
    /// removes its temporary file. One write at a time for each path, from any thread.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, IStoreFileSystem? fs = null)
    {
        fs ??= RealStoreFileSystem.Instance;
        lock (Gate(path))
        {
            var place = Look(path, fs);
            if (place.Kind is EntryKind.Directory or EntryKind.Special)
            {
                throw InTheWay(place.Target, place.Kind);
            }
            string tmp = place.Target + ".tmp";
            var tmpKind = fs.Kind(tmp);
            if (tmpKind is not (EntryKind.Missing or EntryKind.File))
            {
                throw InTheWay(tmp, tmpKind);
            }
            bool made = false;
            try
            {
                made = true;
                using (var file = fs.Create(tmp))
                {
                    file.Write(bytes);
                    file.Sync();
                }
                fs.Rename(tmp, place.Target);
                made = false;
                fs.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(place.Target)) ?? ".");
            }
            catch (Exception e) when (made && e is IOException or UnauthorizedAccessException)
            {
                // Half a file on a full disk takes room and holds nothing worth keeping.
                Remove(tmp, fs);
                throw;
            }
        }
    }

    /// <summary>
    /// What callers that read a file, change it and write it back lock on, so two threads' changes
    /// of one file never interleave; <see cref="Replace"/> takes the same lock.
    /// </summary>
    public static object Gate(string path) => Gates.GetOrAdd(Path.GetFullPath(path), _ => new object());

    private static GuardedFileException InTheWay(string path, EntryKind kind)
    {
        string what = kind switch
        {
            EntryKind.Special => StoreFileKinds.NameOfSpecial(path),
            _ => StoreFileKinds.Describe(kind),
        };
        return new GuardedFileException(path, kind == EntryKind.Directory ? FileFault.Folder : FileFault.Special, $"is {what}, not a file; it is left as it is");
    }

    private static void Remove(string path, IStoreFileSystem fs)
    {
        try
        {
            if (fs.Kind(path) == EntryKind.File)
            {
                fs.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write takes it over, and the next start clears what a crash left.
        }
    }

    private static bool Decodes(ref Utf8JsonReader reader)
    {
        try
        {
            _ = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static GuardedFileException Renamed(GuardedFileException e, string path) =>
        e.Path == path ? e : new GuardedFileException(path, e.Fault, e.Problem, e);

    private static int LineAt(ReadOnlySpan<byte> bytes, int index) => 1 + bytes[..index].Count((byte)'\n');

    private static string FirstLine(string message) => message.Split('\n')[0].Trim();
}
