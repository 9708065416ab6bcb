using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Input;

/// <summary>One press or release, in the order the window system sent them.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, bool Down, int Mods)
{
    public const int Shift = 0x0001;
    public const int Alt = 0x0004;
}

public enum InputEventKind { Mouse, Key }

/// <summary>
/// Every mouse button and key event as it arrives. raylib keeps only the state of each button at
/// the moment it polls, once a frame, so a click whose press and release land between two polls
/// (a touchpad tap, a tool's click) leaves no trace in it. The window library raylib is built on
/// calls back on every event; its setters are not exported from raylib's library but are in its
/// symbol table, so they are found there and ours are put in front of raylib's own callbacks,
/// which still run. Where that cannot be done (a stripped library, another system), the game
/// falls back to what raylib's polling sees and says so in the log.
/// </summary>
public static unsafe class GlfwEvents
{
    private const int Release = 0;
    private const int Press = 1;

    private static readonly List<InputEvent> Queue = new();
    private static delegate* unmanaged<nint, int, int, int, void> previousMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged<nint, int, int> getAttrib;
    private static nint handle;
    private static long visibleCheckedAt = long.MinValue;
    private static bool visible = true;
    private const int VisibleAttrib = 0x00020004;

    /// <summary>True once the callbacks are in place.</summary>
    public static bool Attached { get; private set; }

    /// <summary>Puts the callbacks on raylib's window; call after the window is open.</summary>
    public static bool Attach(IDebugLog log)
    {
        if (Attached)
        {
            return true;
        }
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                log.Log("input: event callbacks only on Linux; quick clicks may be missed");
                return false;
            }
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            string? path = LoadedPath("libraylib");
            if (path is null || !NativeLibrary.TryGetExport(library, "InitWindow", out nint initWindow))
            {
                log.Log("input: raylib's library not found in this process; quick clicks may be missed");
                return false;
            }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetWindowAttrib");
            if (symbols.Count < 5)
            {
                log.Log($"input: {path} lacks the window library's symbols; quick clicks may be missed");
                return false;
            }
            nint bias = initWindow - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            nint window = current();
            if (window == 0)
            {
                log.Log("input: no current window; quick clicks may be missed");
                return false;
            }
            getAttrib = (delegate* unmanaged<nint, int, int>)(bias + (nint)symbols["glfwGetWindowAttrib"]);
            handle = window;
            previousMouse = setMouse(window, &OnMouseButton);
            previousKey = setKey(window, &OnKey);
            Attached = true;
            log.Log("input: every press and release is taken as it comes");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Log("input: event callbacks unavailable (" + e.Message + "); quick clicks may be missed");
            return false;
        }
    }

    /// <summary>
    /// Whether the window is mapped on the screen. raylib notices only its own hiding and a window
    /// manager's minimising; a window taken off the screen otherwise (unmapped) is seen here. Asked
    /// of the display server at most ten times a second.
    /// </summary>
    public static bool WindowVisible()
    {
        if (!Attached)
        {
            return true;
        }
        long now = Environment.TickCount64;
        if (now - visibleCheckedAt >= 100)
        {
            visibleCheckedAt = now;
            visible = getAttrib(handle, VisibleAttrib) != 0;
        }
        return visible;
    }

    /// <summary>Everything that arrived since the last call, oldest first.</summary>
    public static void Drain(List<InputEvent> into)
    {
        into.Clear();
        into.AddRange(Queue);
        Queue.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release)
        {
            Queue.Add(new InputEvent(InputEventKind.Mouse, button, action == Press, mods));
        }
        if (previousMouse != null)
        {
            previousMouse(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // A held key's repeats are not presses.
        if (action is Press or Release)
        {
            Queue.Add(new InputEvent(InputEventKind.Key, key, action == Press, mods));
        }
        if (previousKey != null)
        {
            previousKey(window, key, scancode, action, mods);
        }
    }

    private static string? LoadedPath(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.AsSpan(slash).ToString() is { } p && Path.GetFileName(p).StartsWith(name, StringComparison.Ordinal))
            {
                return p;
            }
        }
        return null;
    }
}

/// <summary>Reads the addresses of named functions from a 64-bit ELF library's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        }
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        long shoff = (long)U64(f, 0x28);
        int shentsize = U16(f, 0x3A);
        int shnum = U16(f, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (i * (long)shentsize);
            if (sh + 64 > f.Length || U32(f, sh + 4) != SymbolTable)
            {
                continue;
            }
            long offset = (long)U64(f, sh + 0x18);
            long size = (long)U64(f, sh + 0x20);
            int link = (int)U32(f, sh + 0x28);
            long entsize = (long)U64(f, sh + 0x38);
            long strtab = (long)U64(f, shoff + (link * (long)shentsize) + 0x18);
            for (long s = offset; entsize > 0 && s + entsize <= offset + size && s + 24 <= f.Length; s += entsize)
            {
                long nameAt = strtab + U32(f, s);
                ulong value = U64(f, s + 8);
                if (value == 0 || nameAt >= f.Length)
                {
                    continue;
                }
                int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                if (end < 0)
                {
                    continue;
                }
                string name = Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }

    private static ushort U16(byte[] f, long at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan((int)at));

    private static uint U32(byte[] f, long at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)at));

    private static ulong U64(byte[] f, long at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)at));
}
