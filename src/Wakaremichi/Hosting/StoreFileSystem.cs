using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wakaremichi.Hosting;

/// <summary>What a path names, looked at without following a link and without opening it.</summary>
public enum EntryKind
{
    Missing,
    File,
    Directory,
    Link,

    /// <summary>A FIFO, a device or a socket: opening one can block or do something other than read a file.</summary>
    Special,
}

/// <summary>An open file being written.</summary>
public interface IStoreFile : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Forces what was written to the disk.</summary>
    void Sync();
}

/// <summary>
/// The few file operations the store uses, in one seam, so tests can make any of them fail
/// (a full disk, a refused permission, an I/O error) and tools can stop the process between them.
/// </summary>
public interface IStoreFileSystem
{
    EntryKind Kind(string path);

    /// <summary>The file a link finally points at, as a full path.</summary>
    string ResolveLink(string path);

    byte[] Read(string path, int limit);

    IStoreFile Create(string path);

    /// <summary>Replaces <paramref name="destination"/> in one step.</summary>
    void Rename(string source, string destination);

    void SyncFolder(string path);

    void Delete(string path);
}

public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static readonly RealStoreFileSystem Instance = new();

    public EntryKind Kind(string path) => StoreFileKinds.Of(path);

    /// <summary>Follows at most <see cref="StoreFileKinds.MaxLinks"/> links; a loop is a <see cref="GuardedFileException"/>.</summary>
    public string ResolveLink(string path) => Path.GetFullPath(StoreFileKinds.Follow(path).Target);

    /// <summary>A regular file only, opened without blocking, and never more than <paramref name="limit"/> bytes of it.</summary>
    public byte[] Read(string path, int limit) => StoreFileKinds.ReadRegular(path, limit);

    public IStoreFile Create(string path) => new RealFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None));

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void SyncFolder(string path) => StoreFileKinds.SyncFolder(path);

    public void Delete(string path) => File.Delete(path);

    private sealed class RealFile(FileStream stream) : IStoreFile
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

        public void Sync() => stream.Flush(flushToDisk: true);

        public void Dispose() => stream.Dispose();
    }
}

/// <summary>The native look at a path: lstat's file type, links followed a bounded number of times, a read that never blocks, and fsync of a folder.</summary>
public static class StoreFileKinds
{
    /// <summary>The most links followed from one path, as many as Linux itself follows.</summary>
    public const int MaxLinks = 40;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    private const uint StatxSize = 0x200;

    // The same on every Linux architecture .NET runs on.
    private const int OpenReadOnly = 0;
    private const int OpenWriteOnly = 1;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int LinkType = 0xA000;
    private const int FifoType = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int SocketType = 0xC000;

    public static EntryKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && Mode(path, out int mode) is { } found)
        {
            return found ? KindOfMode(mode) : EntryKind.Missing;
        }
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null)
        {
            return EntryKind.Missing;
        }
        if (info.LinkTarget is not null)
        {
            return EntryKind.Link;
        }
        if ((info.Attributes & FileAttributes.Directory) != 0)
        {
            return EntryKind.Directory;
        }
        return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Special : EntryKind.File;
    }

    /// <summary>What a special file is, in words: "a pipe (FIFO)", "a device", "a socket".</summary>
    public static string NameOfSpecial(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux() && Mode(path, out int mode) == true && KindOfMode(mode) == EntryKind.Special)
            {
                return NameOfMode(mode);
            }
        }
        catch (IOException)
        {
        }
        return Describe(EntryKind.Special);
    }

    /// <summary>
    /// The end of a chain of links, one link read at a time, and what is there: never a link. More
    /// than <see cref="MaxLinks"/> links (a loop) is a <see cref="GuardedFileException"/>.
    /// </summary>
    public static (string Target, EntryKind Kind) Follow(string path)
    {
        string at = path;
        for (int hops = 0; ; hops++)
        {
            var kind = Of(at);
            if (kind != EntryKind.Link)
            {
                return (at, kind);
            }
            if (hops == MaxLinks)
            {
                throw new GuardedFileException(path, FileFault.Loop, $"is a link that cannot be followed: it loops, or leads through more than {MaxLinks} links");
            }
            string? to = new FileInfo(at).LinkTarget;
            if (to is null)
            {
                // Replaced by something else between the two looks: look again.
                continue;
            }
            // Left for the system to resolve, so a ".." after a linked folder goes where the system says.
            at = Path.IsPathRooted(to) ? to : Path.Combine(Path.GetDirectoryName(at) ?? ".", to);
        }
    }

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="limit"/> of them. On Linux the file is
    /// opened without blocking and looked at once open, so a pipe put in its place after the look
    /// neither blocks nor is read; the length is not trusted either: one byte past the limit is
    /// as far as it is ever read.
    /// </summary>
    public static byte[] ReadRegular(string path, int limit)
    {
        if (OperatingSystem.IsLinux() && OpenRegular(path, limit) is { } handle)
        {
            using (handle)
            {
                return ReadUpTo(handle, path, limit, RandomAccess.GetLength(handle));
            }
        }
        using var other = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(other);
        if (length > limit)
        {
            throw TooLarge(path, length, limit);
        }
        return ReadUpTo(other, path, limit, length);
    }

    public static GuardedFileException TooLarge(string path, long length, int limit) =>
        new(path, FileFault.TooLarge, string.Create(CultureInfo.InvariantCulture, $"is {(length > limit ? length : limit + 1L)}{(length > limit ? "" : " or more")} bytes long; a file of this kind is at most {limit}"));

    private static byte[] ReadUpTo(SafeFileHandle handle, string path, int limit, long length)
    {
        var buffer = new byte[(int)Math.Clamp(length + 1, 1, (long)limit + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > limit)
                {
                    // The file grew past what it said, or said nothing of its length.
                    throw TooLarge(path, length, limit);
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2 + 4096, (long)limit + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                return buffer[..total];
            }
            total += n;
        }
    }

    /// <summary>
    /// Opens a special file that output can be sent to at once: a character device such as /dev/null
    /// or a terminal, or a pipe that someone reads. A pipe nobody reads is refused rather than waited
    /// on (opened without blocking, the system says there is no reader), and so is anything else: null.
    /// The caller keeps the handle open until its own writer has opened the file, since closing the
    /// only writing end of a named pipe would tell its reader that the output is over.
    /// </summary>
    public static SafeFileHandle? OpenForOutput(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        int mode;
        try
        {
            // Through its links, /dev/stdout's into /proc included, as open() follows them.
            if (Mode(path, out mode, followLinks: true) != true || (mode & FileTypeMask) is not (FifoType or CharacterDevice))
            {
                return null;
            }
        }
        catch (GuardedFileException)
        {
            // A link that loops: nothing output can go to; the caller names it.
            return null;
        }
        int fd;
        try
        {
            fd = NativeMethods.open(path, OpenWriteOnly | OpenNonBlocking | OpenCloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The open file, or null where the system offers no open() to call.</summary>
    private static SafeFileHandle? OpenRegular(string path, int limit)
    {
        int fd;
        try
        {
            fd = NativeMethods.open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1 ? new UnauthorizedAccessException(ErrnoException(errno, path).Message) : ErrnoException(errno, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[256];
            if (NativeMethods.statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
            {
                throw ErrnoException(Marshal.GetLastPInvokeError(), path);
            }
            int mode = BitConverter.ToUInt16(buffer, 28);
            if ((mode & FileTypeMask) != RegularFile)
            {
                throw new GuardedFileException(path, (mode & FileTypeMask) == DirectoryType ? FileFault.Folder : FileFault.Special, $"is {NameOfMode(mode)}, not a file");
            }
            ulong length = BitConverter.ToUInt64(buffer, 40);
            if (length > (ulong)limit)
            {
                throw TooLarge(path, length > long.MaxValue ? long.MaxValue : (long)length, limit);
            }
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>lstat's file type bits: true and the mode, false when nothing is there, null when the look itself failed.</summary>
    /// <param name="followLinks">Whether a link is looked through, as open() would (stat), instead of at (lstat).</param>
    private static bool? Mode(string path, out int mode, bool followLinks = false)
    {
        mode = 0;
        try
        {
            // statx has one layout on every Linux architecture, unlike struct stat.
            var buffer = new byte[256];
            if (NativeMethods.statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0)
            {
                mode = BitConverter.ToUInt16(buffer, 28);
                return true;
            }
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there.
            if (errno is 2 or 20)
            {
                return false;
            }
            // ELOOP: a folder on the way is a link that loops.
            if (errno == 40)
            {
                throw new GuardedFileException(path, FileFault.Loop, $"cannot be reached: a folder on its way is a link that loops");
            }
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
        return null;
    }

    private static EntryKind KindOfMode(int mode) => (mode & FileTypeMask) switch
    {
        RegularFile => EntryKind.File,
        DirectoryType => EntryKind.Directory,
        LinkType => EntryKind.Link,
        _ => EntryKind.Special,
    };

    private static string NameOfMode(int mode) => (mode & FileTypeMask) switch
    {
        RegularFile => "a file",
        DirectoryType => "a folder",
        LinkType => "a link",
        FifoType => "a pipe (FIFO)",
        SocketType => "a socket",
        _ => "a device",
    };

    /// <summary>What a path names once its links are followed; a link that cannot be followed counts as special.</summary>
    public static EntryKind OfTarget(string path)
    {
        var kind = Of(path);
        if (kind != EntryKind.Link)
        {
            return kind;
        }
        try
        {
            return Of(RealStoreFileSystem.Instance.ResolveLink(path));
        }
        catch (IOException)
        {
            return EntryKind.Special;
        }
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Special => "a special file (a pipe or a device)",
        EntryKind.Link => "a link",
        EntryKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>The same, naming what a special file at the path is (a pipe, a device, a socket).</summary>
    public static string Describe(EntryKind kind, string path) => kind == EntryKind.Special ? NameOfSpecial(path) : Describe(kind);

    /// <summary>A rename is only durable once the folder's entry is on disk too.</summary>
    public static void SyncFolder(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        int fd;
        try
        {
            fd = NativeMethods.open(dir, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (fd < 0)
        {
            throw ErrnoException(Marshal.GetLastPInvokeError(), dir);
        }
        int result = NativeMethods.fsync(fd);
        int error = Marshal.GetLastPInvokeError();
        _ = NativeMethods.close(fd);
        // EINVAL: a file system that cannot sync folders (some network and FUSE ones); nothing to wait for.
        if (result != 0 && error != 22)
        {
            throw ErrnoException(error, dir);
        }
    }

    /// <summary>An IOException that carries errno in its HResult the way the runtime's own do.</summary>
    public static IOException ErrnoException(int errno, string path) =>
        new($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
