using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// Feeds the player's taps to a script recorder. A recording counts its frames from the game
/// screen's first frame, where every replay starts, so the way there (start-up, title) is not written.
/// </summary>
public sealed class RecordingSink : IInputSink, IDisposable
{
    // The screen scripts start on (GameSetup.OpenGameScreen ends on its first frame).
    private const string ScriptStartScreen = Screens.ScreenNames.Game;

    private readonly TextWriter writer;
    private readonly ScriptRecorder recorder;
    private long? origin;
    private long lastFrame;

    public RecordingSink(TextWriter writer, ulong seed, string adsMode)
    {
        this.writer = writer;
        recorder = new ScriptRecorder(writer, seed, adsMode);
    }

    public bool Started => origin is not null;

    /// <summary>Call after every logic step.</summary>
    public void Stepped(World world)
    {
        if (origin is null && world.CurrentScreen == ScriptStartScreen)
        {
            origin = world.Frame;
        }
        lastFrame = world.Frame;
    }

    public void Tapped(string objectName, long frame)
    {
        if (origin is long o)
        {
            recorder.Tap(objectName, frame - o);
        }
    }

    public void BackPressed(long frame)
    {
        if (origin is long o)
        {
            recorder.Back(frame - o);
        }
    }

    public void Dispose()
    {
        if (origin is long o)
        {
            recorder.End(lastFrame - o);
        }
        writer.Dispose();
    }
}
