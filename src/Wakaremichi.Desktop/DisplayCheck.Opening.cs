using System.Runtime.InteropServices;
using System.Text;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// The last gap: when the display dies in the few milliseconds between the window library's
/// connecting and its setting up GL on that connection, the system's GL library reads a reply
/// that never came and the process gets SIGSEGV inside it. No Xlib handler hears of that (the
/// GL library talks to the server past Xlib), and the .NET runtime's own handler lets a fault in
/// native code kill the process. So while the window opens, and only then, a small handler of
/// our own stands before the runtime's: a fault on the opening thread prints one line and ends
/// the process with the "cannot run here" code; a fault on any other thread goes on to the
/// runtime's handler exactly as before. A signal handler may only make system calls, so it is
/// four of them in machine code (x86-64 Linux); elsewhere there is no guard and nothing changes.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    private const int SIGSEGV = 11;
    private const int ActionSize = 152;    // struct sigaction in glibc on x86-64
    private const long SysGettid = 186;

    /// <summary>Guards the current thread until disposed; call it right around the window's opening.</summary>
    public static IDisposable GuardOpening()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return NoGuard.Instance;
        }
        try
        {
            return OpeningGuard.Install(
                $"The game's window cannot be opened: the graphics library failed while the window was opening on the display {DisplayName} (it went away or turned the game away).\n");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoGuard.Instance;
        }
    }

    private sealed class NoGuard : IDisposable
    {
        public static readonly NoGuard Instance = new();

        public void Dispose()
        {
        }
    }

    private sealed class OpeningGuard : IDisposable
    {
        private readonly byte* previous;
        private bool restored;

        private OpeningGuard(byte* previous) => this.previous = previous;

        public static IDisposable Install(string message)
        {
            byte* previous = (byte*)NativeMemory.AllocZeroed(256);
            if (sigaction(SIGSEGV, null, previous) != 0)
            {
                return NoGuard.Instance;
            }
            nint runtimeHandler = *(nint*)previous;
            // Only ever in front of a real handler (the runtime's); never in place of the default.
            if (runtimeHandler is 0 or 1)
            {
                return NoGuard.Instance;
            }
            byte* code = Stub((int)syscall(SysGettid), message, runtimeHandler);
            if (code is null)
            {
                return NoGuard.Instance;
            }
            byte* action = stackalloc byte[256];
            new Span<byte>(previous, ActionSize).CopyTo(new Span<byte>(action, ActionSize));
            // Same flags and mask as the runtime's handler (its own stack included), another entry point.
            *(nint*)action = (nint)code;
            return sigaction(SIGSEGV, action, null) == 0 ? new OpeningGuard(previous) : NoGuard.Instance;
        }

        public void Dispose()
        {
            if (!restored)
            {
                restored = true;
                _ = sigaction(SIGSEGV, previous, null);
            }
        }

        // handler(sig, info, context):
        //   if gettid() != opener: jmp runtimeHandler     (sig, info and context untouched)
        //   write(2, message, length); exit_group(3)
        private static byte* Stub(int opener, string message, nint runtimeHandler)
        {
            byte[] text = Encoding.UTF8.GetBytes(message);
            byte* kept = (byte*)NativeMemory.Alloc((nuint)text.Length);
            text.CopyTo(new Span<byte>(kept, text.Length));

            var c = new List<byte>();
            c.AddRange([0xb8, 0xba, 0x00, 0x00, 0x00]);             // mov eax, SYS_gettid
            c.AddRange([0x0f, 0x05]);                               // syscall
            c.Add(0x3d);
            c.AddRange(BitConverter.GetBytes(opener));              // cmp eax, opener
            c.AddRange([0x75, 0x00]);                               // jne chain (patched below)
            int jump = c.Count;
            c.AddRange([0xb8, 0x01, 0x00, 0x00, 0x00]);             // mov eax, SYS_write
            c.AddRange([0xbf, 0x02, 0x00, 0x00, 0x00]);             // mov edi, 2
            c.AddRange([0x48, 0xbe]);
            c.AddRange(BitConverter.GetBytes((long)kept));          // mov rsi, message
            c.Add(0xba);
            c.AddRange(BitConverter.GetBytes(text.Length));         // mov edx, length
            c.AddRange([0x0f, 0x05]);                               // syscall
            c.AddRange([0xb8, 0xe7, 0x00, 0x00, 0x00]);             // mov eax, SYS_exit_group
            c.AddRange([0xbf, (byte)ExitCodes.CannotRunHere, 0x00, 0x00, 0x00]); // mov edi, 3
            c.AddRange([0x0f, 0x05]);                               // syscall
            c[jump - 1] = (byte)(c.Count - jump);
            c.AddRange([0x48, 0xb8]);                               // chain:
            c.AddRange(BitConverter.GetBytes((long)runtimeHandler)); // mov rax, runtimeHandler
            c.AddRange([0xff, 0xe0]);                               // jmp rax

            const int page = 4096;
            byte* code = (byte*)mmap(0, page, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (code == (byte*)-1)
            {
                return null;
            }
            c.ToArray().CopyTo(new Span<byte>(code, page));
            if (mprotect((nint)code, page, ProtRead | ProtExec) != 0)
            {
                _ = munmap((nint)code, page);
                return null;
            }
            return code;
        }
    }

    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int ProtExec = 4;
    private const int MapPrivate = 2;
    private const int MapAnonymous = 0x20;

    [LibraryImport("libc.so.6", EntryPoint = "sigaction")]
    private static partial int sigaction(int signal, byte* action, byte* previous);

    [LibraryImport("libc.so.6", EntryPoint = "syscall")]
    private static partial long syscall(long number);

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int munmap(nint address, nuint length);
}
