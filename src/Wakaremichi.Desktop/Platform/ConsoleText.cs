using System.Runtime.InteropServices;
using System.Text;

namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// The terminal's lines in UTF-8, so a Japanese message reads as Japanese. Windows: the game is a
/// windowed program (no console window opens beside it), so it has no console of its own; started
/// from a console (cmd, PowerShell, Windows Terminal) it writes to that one (AttachConsole with the
/// parent's), whose output code page is set to UTF-8 (65001) before anything is written. Output
/// that is redirected (a pipe, a file) stays where it goes. macOS and Linux terminals speak UTF-8
/// already, as .NET writes it.
/// </summary>
internal static partial class ConsoleText
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint GenericRead = 0x80000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>
    /// First thing of all (before --help or --version is printed): the console the game was started
    /// from, if any, becomes its standard output and error where those go nowhere, and speaks UTF-8.
    /// </summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            bool noOut = Missing(GetStdHandle(StdOutput));
            bool noErr = Missing(GetStdHandle(StdError));
            // A console of its own already (a console build), or both redirected: nothing to attach.
            if (GetConsoleWindow() == 0 && (noOut || noErr) && AttachConsole(AttachParentProcess))
            {
                // The handles a windowed program starts with are empty; only those are pointed at the console.
                nint console = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
                if (!Missing(console))
                {
                    if (noOut)
                    {
                        _ = SetStdHandle(StdOutput, console);
                    }
                    if (noErr)
                    {
                        _ = SetStdHandle(StdError, console);
                    }
                }
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // No console to be had: the lines go nowhere, as before.
        }
        UseUtf8();
    }

    public static void UseUtf8()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            // False where there is no console (a double-clicked game); stderr then goes nowhere anyway.
            _ = SetConsoleOutputCP(65001);
            Console.OutputEncoding = new UTF8Encoding(false);
        }
        catch (Exception e) when (e is IOException or EntryPointNotFoundException or DllNotFoundException)
        {
            // The default encoding stays.
        }
    }

    private static bool Missing(nint handle) => handle == 0 || handle == -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetConsoleOutputCP(uint codePage);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
