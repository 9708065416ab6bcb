using Raylib_cs;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    private void HostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (keys.Pressed(KeyboardKey.F11) || (alt && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter))))
        {
            ToggleFullscreen();
        }
        if (keys.Pressed(KeyboardKey.M))
        {
            audio.ToggleMute();
        }
        if (!fullscreen && !Raylib.IsWindowMinimized())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
    }
}
