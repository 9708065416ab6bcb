using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Platform.Sdl;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.WindowTests;

/// <summary>A test that needs a display (./test.sh always provides one, under Xvfb if need be).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Skip = "needs a display: DISPLAY is not set (./test.sh starts Xvfb)";
        }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Skip = "needs a display: DISPLAY is not set (./test.sh starts Xvfb)";
        }
    }
}

/// <summary>
/// One hidden SDL window for the tests that draw in this process: they share it and its
/// renderer and never run at the same time.
/// </summary>
public sealed class SdlFixture : IDisposable
{
    private readonly Lazy<FontFace> face;

    public SdlFixture()
    {
        face = new Lazy<FontFace>(() => FontLocator.Find(null, Path.Combine(AppContext.BaseDirectory, "assets"), "settings.json", Log));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            return;
        }
        SdlSystem.Attach(Log, verboseLog: false);
        Video = SdlVideo.Open("wakaremichi tests", 540, 960, 270, 480, hiddenWindow: true);
    }

    public MemoryLog Log { get; } = new();

    /// <summary>The hidden window; null without a display.</summary>
    public SdlVideo? Video { get; }

    public IGraphics Graphics => Video?.Graphics ?? throw new InvalidOperationException("no display");

    /// <summary>The system's Japanese font, as the game finds it.</summary>
    public FontFace Face => face.Value;

    public void Dispose() => Video?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class SdlCollection : ICollectionFixture<SdlFixture>
{
    public const string Name = "SDL in this process";
}
