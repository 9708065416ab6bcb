namespace Wakaremichi.Desktop;

public sealed class HostOptions
{
    public required string Title { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public bool Fullscreen { get; init; }
    public required string StateDir { get; init; }
    public required string AssetsDir { get; init; }
    public string? ScreenshotDir { get; init; }
    public long? ExitAfterFrames { get; init; }
    public bool ExitAfterReplay { get; init; }
    public bool Verbose { get; init; }

    /// <summary>The user's settings.json, where the settings screen writes; null: changes are not saved.</summary>
    public string? UserSettingsPath { get; init; }

    /// <summary>Where the save lives, as the help tells it.</summary>
    public string SaveDir { get; init; } = "";

    public bool PauseWhenUnfocused { get; init; } = true;

    public string AdsMode { get; init; } = "off";

    /// <summary>Whether the window comes to the front when a second copy leaves a <see cref="RaiseRequest"/>.</summary>
    public bool AnswerRaiseRequests { get; init; }
}
