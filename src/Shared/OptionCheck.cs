using System.Globalization;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi;

/// <summary>
/// The values of both programs' command lines, checked whole before the game touches anything:
/// no lock taken, no log turned over, no file written. Each check returns the value the game
/// works with, or null when the option was not given or is wrong; the first wrong one is the
/// <see cref="Problem"/> (one line: the option, the value, what is wrong), and the checks after it
/// do nothing. A folder or a file that has to be made to be sure it can be is made and removed
/// again, so a launch that stops later (exit 1, 3) finds the disk as it was.
/// </summary>
internal sealed class OptionCheck : IDisposable
{
    // Output pipes found to have a reader, held open until the program ends (see StoreFileKinds.OpenForOutput).
    private readonly List<Microsoft.Win32.SafeHandles.SafeFileHandle> held = [];

    public void Dispose()
    {
        foreach (var h in held)
        {
            h.Dispose();
        }
        held.Clear();
    }

    /// <summary>The first wrong value, or null when all are right.</summary>
    public string? Problem { get; private set; }

    public ulong? Seed(string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n))
        {
            return n;
        }
        Fail($"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{text}'");
        return null;
    }

    /// <summary>A count of frames or steps: a whole number, never below zero.</summary>
    public long? Count(string option, string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
        {
            return n;
        }
        Fail($"{option} takes a whole number from 0 to {long.MaxValue}, not '{text}'");
        return null;
    }

    public DateOnly? Day(string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return day;
        }
        Fail($"--day takes a date like 2026-12-25, not '{text}'");
        return null;
    }

    public int? Difficulty(string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        if (Record.Difficulty.Parse(text) is { } d)
        {
            return d;
        }
        Fail($"--difficulty takes one of easy, normal, hard, not '{text}'");
        return null;
    }

    public int? Gauge(string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && PlayChoices.GaugePercents.Contains(percent))
        {
            return percent;
        }
        if (text == PlayChoices.NoTimeLimitName)
        {
            return PlayChoices.NoTimeLimit;
        }
        Fail($"--gauge takes one of {string.Join(", ", PlayChoices.GaugePercents)}, {PlayChoices.NoTimeLimitName}, not '{text}'");
        return null;
    }

    public string? Ads(string? text)
    {
        if (text is null || Problem is not null)
        {
            return null;
        }
        return AdsModes.Problem("--ads", text) is { } bad ? Fail(bad) : text;
    }

    /// <summary>
    /// A folder the game writes in (--data-dir, --screenshot-dir): there, or one that can be made.
    /// A folder that is there but read-only is not refused: the game plays on it and says it cannot save.
    /// </summary>
    public string? WritableFolder(string option, string? path)
    {
        if (FullPath(option, path) is not { } full)
        {
            return null;
        }
        switch (StoreFileKinds.OfTarget(full))
        {
            case EntryKind.Directory:
                return full;
            case EntryKind.Missing:
                return CanMake(option, path!, full) ? full : null;
            case var kind:
                return Fail($"{option} {path}: is {StoreFileKinds.Describe(kind)}, not a folder");
        }
    }

    /// <summary>A folder the game only reads (--assets-dir): it must be there.</summary>
    public string? ReadFolder(string option, string? path)
    {
        if (FullPath(option, path) is not { } full)
        {
            return null;
        }
        return StoreFileKinds.OfTarget(full) switch
        {
            EntryKind.Directory => full,
            EntryKind.Missing => Fail($"{option} {path}: is not there"),
            var kind => Fail($"{option} {path}: is {StoreFileKinds.Describe(kind)}, not a folder"),
        };
    }

    /// <summary>A file the game reads (--script, --replay): it must be there, and a plain file (a pipe could keep it waiting).</summary>
    public string? ReadFile(string option, string? path)
    {
        if (FullPath(option, path) is not { } full)
        {
            return null;
        }
        try
        {
            // The words the reader itself would use: "PATH: is a pipe (FIFO), not a file".
            GuardedFile.Openable(full);
            return full;
        }
        catch (GuardedFileException e)
        {
            return Fail($"{option} {e.Message}");
        }
    }

    /// <summary>
    /// A file the game writes (--trace, --record): a plain file that can be written, or one that can
    /// be made in a folder that is there. Its folder may be missing only when it is
    /// <paramref name="dataFolder"/>, which the launch makes before the file is opened.
    /// A pipe or a device is refused without being opened: opening one can wait for a reader for ever.
    /// </summary>
    public string? WriteFile(string option, string? path, string? dataFolder = null)
    {
        if (FullPath(option, path) is not { } full)
        {
            return null;
        }
        string target = full;
        var kind = StoreFileKinds.Of(full);
        if (kind is EntryKind.Link or EntryKind.Special && StoreFileKinds.OpenForOutput(full) is { } open)
        {
            // /dev/null, /dev/stdout, a terminal, or a pipe with its reader at the other end (`--trace >(jq ...)`).
            held.Add(open);
            return full;
        }
        if (kind == EntryKind.Link)
        {
            try
            {
                // A link is written through: what counts is the file it leads to (never a link).
                (_, target, kind) = GuardedFile.Look(full);
            }
            catch (IOException)
            {
                kind = EntryKind.Special;
            }
        }
        switch (kind)
        {
            case EntryKind.File:
                return Try(option, path!, () => new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose()) ? full : null;
            case EntryKind.Missing:
                string folder = Path.GetDirectoryName(target) ?? target;
                var folderKind = StoreFileKinds.OfTarget(folder);
                if (folderKind == EntryKind.Missing && dataFolder is not null && SamePath(folder, dataFolder))
                {
                    // The launch makes the data folder first; WritableFolder has made sure it can.
                    return full;
                }
                if (folderKind == EntryKind.Missing)
                {
                    return Fail($"{option} {path}: its folder {folder} is not there");
                }
                if (folderKind != EntryKind.Directory)
                {
                    return Fail($"{option} {path}: {folder} is {StoreFileKinds.Describe(folderKind)}, not a folder");
                }
                return Try(option, path!, () =>
                {
                    new FileStream(target, FileMode.CreateNew, FileAccess.Write).Dispose();
                    File.Delete(target);
                }) ? full : null;
            default:
                return Fail($"{option} {path}: is {StoreFileKinds.Describe(kind, target)}, not a file the game can write");
        }
    }

    private string? FullPath(string option, string? path)
    {
        if (path is null || Problem is not null)
        {
            return null;
        }
        if (path.Length == 0)
        {
            return Fail($"{option} '': an empty path names nothing");
        }
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail($"{option} {path}: is not a path ({OneLine(e.Message)})");
        }
    }

    /// <summary>Makes the missing folders down to <paramref name="full"/>, then takes them away again.</summary>
    private bool CanMake(string option, string path, string full)
    {
        var missing = new List<string>();
        string? there = full;
        for (; there is not null && StoreFileKinds.Of(there) == EntryKind.Missing; there = Path.GetDirectoryName(there))
        {
            missing.Add(there);
        }
        if (there is not null && StoreFileKinds.OfTarget(there) is var kind && kind != EntryKind.Directory)
        {
            Fail($"{option} {path}: the folder cannot be made: {there} is {StoreFileKinds.Describe(kind)}, not a folder");
            return false;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{option} {path}: the folder cannot be made ({OneLine(e.Message)})");
            return false;
        }
        finally
        {
            // Deepest first; a folder something else has put a file in meanwhile stays.
            foreach (string d in missing)
            {
                try
                {
                    Directory.Delete(d);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    break;
                }
            }
        }
        return true;
    }

    private bool Try(string option, string path, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{option} {path}: cannot be written: {OneLine(e.Message)}");
            return false;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    /// <summary>Keeps the problem; null, the value of a check that found one.</summary>
    private string? Fail(string problem)
    {
        Problem ??= problem;
        return null;
    }
}
