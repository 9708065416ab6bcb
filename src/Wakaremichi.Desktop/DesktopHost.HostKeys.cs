using Raylib_cs;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    /// <summary>The keys that belong to the window, never to the game: a press here presses no button.</summary>
    private void HostKeys()
    {
        if (keys.Pressed(KeyboardKey.F11) || keys.PressedWithAlt(KeyboardKey.Enter) || keys.PressedWithAlt(KeyboardKey.KpEnter))
        {
            ToggleFullscreen();
        }
        if (keys.Pressed(KeyboardKey.M))
        {
            SetMuted(!audio.Muted);
        }
        if (replay is null)
        {
            if (keys.Pressed(KeyboardKey.F1))
            {
                if (overlay.Panel is HelpPanel)
                {
                    ClosePanel();
                }
                else
                {
                    OpenHelp();
                }
            }
            if (keys.Pressed(KeyboardKey.F2))
            {
                if (overlay.Panel is SettingsPanel)
                {
                    ClosePanel();
                }
                else
                {
                    OpenSettings();
                }
            }
        }
        if (!fullscreen && !Raylib.IsWindowMinimized())
        {
            int w = Raylib.GetScreenWidth();
            int h = Raylib.GetScreenHeight();
            // Smaller than this the texts cannot be read; a window manager that ignores the limit is held to it here.
            if (w < Settings.MinWindowWidth || h < Settings.MinWindowHeight)
            {
                w = Math.Max(w, Settings.MinWindowWidth);
                h = Math.Max(h, Settings.MinWindowHeight);
                Raylib.SetWindowSize(w, h);
                Invalidate();
            }
            if (w != windowedWidth || h != windowedHeight)
            {
                Invalidate();
                if (overlay.Panel is SettingsPanel)
                {
                    // Its window size buttons mark the size the window now has.
                    overlay.Rebuild();
                }
            }
            windowedWidth = w;
            windowedHeight = h;
        }
    }
}
