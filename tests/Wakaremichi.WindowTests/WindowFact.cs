using Raylib_cs;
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
/// One hidden raylib window for the tests that draw in this process: raylib has a single
/// window per process, so they share it and never run at the same time.
/// </summary>
public sealed class RaylibFixture : IDisposable
{
    private readonly Lazy<FontFace> face;

    public RaylibFixture()
    {
        face = new Lazy<FontFace>(() => FontLocator.Find(null, "settings.json", Log));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "wakaremichi tests");
    }

    public MemoryLog Log { get; } = new();

    /// <summary>The system's Japanese font, as the game finds it.</summary>
    public FontFace Face => face.Value;

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RaylibCollection : ICollectionFixture<RaylibFixture>
{
    public const string Name = "raylib in this process";
}
