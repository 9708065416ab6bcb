using System.Runtime.InteropServices;

namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Linux only: ALSA's library (SDL's last sound driver, after PipeWire and PulseAudio) writes
/// every failed probe straight to the terminal: some thirty lines on a machine without a sound card, which read like a crash though
/// the game goes on silently. Its error handler is replaced by one that only counts, for the log.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int messages;
    private static bool installed;

    /// <summary>How many messages ALSA has had to say since <see cref="Install"/>.</summary>
    public static int Messages => Volatile.Read(ref messages);

    /// <summary>Silences ALSA for the rest of the process; nothing happens where there is no ALSA.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        installed = true;
        // The same library SDL's audio opens later: loading it by its soname gives the one copy.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint set))
        {
            return;
        }
        // ALSA calls the handler as a variadic function; the fixed arguments come first in the same
        // registers, and the rest are never read here.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format) => Interlocked.Increment(ref messages);
}
