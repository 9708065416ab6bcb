namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Who the game is to the desktop. <see cref="Id"/> is the reverse-DNS id of the AppStream file
/// (packaging/linux/io.github.wakaremichi.Wakaremichi.metainfo.xml), the name of the menu entry
/// (io.github.wakaremichi.Wakaremichi.desktop, whose StartupWMClass is this id too) and the Mac
/// bundle identifier; the window hands it to SDL (SDL_HINT_APP_ID, or SDL_SetAppMetadata's identifier)
/// so that the X class and the Wayland app id match the menu entry and docks show the game's icon.
/// Kept once and for good: a changed id is a different program to every software centre.
/// </summary>
public static class AppIdentity
{
    public const string Id = "io.github.wakaremichi.Wakaremichi";

    public const string Name = "分かれ道";
}
