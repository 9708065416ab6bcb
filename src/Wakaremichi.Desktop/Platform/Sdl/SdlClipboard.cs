using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>SDL's clipboard: the window's video driver hands the text to the system (X11 selections, Win32, Cocoa).</summary>
public sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text, out string? why)
    {
        if (SDL_SetClipboardText(text))
        {
            why = null;
            return true;
        }
        why = SDL_GetError();
        return false;
    }
}
