namespace Wakaremichi.Screens;

/// <summary>The names the screens are opened by; traces and scripts see them too.</summary>
public static class ScreenNames
{
    public const string StartUp = "StartUp";
    public const string Title = "Title";
    public const string Record = "Record";
    public const string Game = "Game";
}
