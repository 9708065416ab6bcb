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
}
