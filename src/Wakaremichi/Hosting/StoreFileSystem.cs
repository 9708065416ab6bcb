using System.Runtime.InteropServices;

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

    public string ResolveLink(string path)
    {
        var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? Path.GetFullPath(path) : Path.GetFullPath(target.FullName);
    }

    public byte[] Read(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > limit)
        {
            throw new InvalidDataException($"the file is {fs.Length} bytes, far more than any save");
        }
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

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

/// <summary>The native look at a path: lstat's file type, and fsync of a folder.</summary>
public static class StoreFileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;

    public static EntryKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // statx has one layout on every Linux architecture, unlike struct stat.
                var buffer = new byte[256];
                if (NativeMethods.statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) == 0)
                {
                    int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                    return mode switch
                    {
                        0x8000 => EntryKind.File,
                        0x4000 => EntryKind.Directory,
                        0xA000 => EntryKind.Link,
                        _ => EntryKind.Special,
                    };
                }
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT and ENOTDIR: nothing there.
                if (errno is 2 or 20)
                {
                    return EntryKind.Missing;
                }
            }
            catch (EntryPointNotFoundException)
            {
            }
            catch (DllNotFoundException)
            {
            }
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
