/*
 * Shows a modal error box with one button and blocks the caller until it closes, while a timer
 * ends the process if nobody answers in time.
 */
using System.Text;
using SDL;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>SDL's message box (see <see cref="IMessageBox"/> for what each system shows).</summary>
public sealed unsafe class SdlMessageBox : IMessageBox
{
    public bool DrawsJapanese => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Only the timeout uses exitCode and ending; if the box closes first, Show returns, the timer
    /// is disposed and the caller carries on.
    /// </summary>
    public void Show(string title, string text, double seconds, int exitCode, Action? ending = null)
    {
        SdlSystem.Start();
        // The box waits for the player; nobody at the screen: the process ends as it would after the box.
        using var timeout = new Timer(_ =>
        {
            // Runs on a thread-pool thread while Show's own thread is still held by the box.
            ending?.Invoke();
            Console.Error.Flush();
            Environment.Exit(exitCode);
        }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        byte[] titleBytes = Zero(title);
        byte[] textBytes = Zero(text.Replace("\r\n", "\n", StringComparison.Ordinal));
        byte[] okBytes = Zero("閉じる");
        // The structs below carry raw pointers into these arrays, so the pins must last until
        // SDL_ShowMessageBox returns.
        fixed (byte* t = titleBytes)
        fixed (byte* m = textBytes)
        fixed (byte* ok = okBytes)
        {
            var button = new SDL_MessageBoxButtonData
            {
                flags = SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_RETURNKEY_DEFAULT | SDL_MessageBoxButtonFlags.SDL_MESSAGEBOX_BUTTON_ESCAPEKEY_DEFAULT,
                buttonID = 0,
                text = ok,
            };
            var data = new SDL_MessageBoxData
            {
                flags = SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR,
                window = null,
                title = t,
                message = m,
                numbuttons = 1,
                buttons = &button,
                colorScheme = null,
            };
            int pressed;
            SDL_ShowMessageBox(&data, &pressed);
        }
    }

    private static byte[] Zero(string s)
    {
        // The extra byte stays 0, as new arrays are zeroed, and ends the C string: "閉じる" is 9
        // bytes in UTF-8, so 10 are allocated.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
