/*
 * Once Attach has run, raylib hands its trace messages to OnMessage as a C format string with an
 * argument list. Format turns the pair into text through the running system's C library, and the
 * text goes to the log with a level tag. Warnings are passed on to DisplayCheck as well. The
 * callback is static, so the log and the verbose flag sit in static fields that Attach fills.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// Sends raylib's own messages into the game's log instead of the terminal: warnings always
/// (a texture that failed, a glyph that could not be drawn), the rest only when verbose.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static IDebugLog? target;
    private static bool verbose;

    public static void Attach(IDebugLog log, bool verboseLog)
    {
        // Both fields are set before the callback is installed, so the first message already finds
        // its log.
        target = log;
        verbose = verboseLog;
        Raylib.SetTraceLogLevel(verboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            Raylib.SetTraceLogCallback(&OnMessage);
        }
    }

    /// <summary>
    /// Native code calls this through the pointer taken in Attach; C# cannot call it directly, and
    /// the calling convention must match raylib's.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (target is null || (!verbose && level < (int)TraceLogLevel.Warning))
            {
                return;
            }
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            // The argument list may be walked only once, so format into one generous buffer.
            int n = Format(buffer, size, format, args);
            // A C99 vsnprintf returns the length the whole text needs, which can exceed the
            // buffer: 3000 is cut to 1023 bytes, leaving out the closing zero. A negative result
            // logs the raw format string, its placeholders unfilled.
            string text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            string tag = level switch
            {
                >= (int)TraceLogLevel.Error => "error",
                (int)TraceLogLevel.Warning => "warning",
                _ => "info",
            };
            target.Log($"raylib {tag}: {text}");
            if (level == (int)TraceLogLevel.Warning)
            {
                DisplayCheck.Heard(text);
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib log: " + e.Message);
        }
    }

    /// <summary>
    /// The three imports name the same C function, since each system keeps it in a differently
    /// named library.
    /// </summary>
    private static int Format(byte* buffer, int size, sbyte* format, sbyte* args)
    {
        if (OperatingSystem.IsWindows())
        {
            return WindowsFormat(buffer, (nuint)size, format, args);
        }
        if (OperatingSystem.IsMacOS())
        {
            return MacFormat(buffer, (nuint)size, format, args);
        }
        return LinuxFormat(buffer, (nuint)size, format, args);
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int LinuxFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libSystem.dylib", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt.dll", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
