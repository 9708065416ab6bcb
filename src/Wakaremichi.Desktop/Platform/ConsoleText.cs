using System.Runtime.InteropServices;
using System.Text;

namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// The terminal's lines in UTF-8, so a Japanese message reads as Japanese. Windows: the console's
/// output code page is set to UTF-8 (65001) for this process. macOS and Linux terminals speak
/// UTF-8 already, as .NET writes it.
/// </summary>
internal static partial class ConsoleText
{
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

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetConsoleOutputCP(uint codePage);
}
