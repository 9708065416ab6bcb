using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// Where the window writes its own files (settings.json, window.json, screenshots): the launch's file
/// writer thread when it has one, so no frame waits for the disk, else here and now (the tests' hosts).
/// Either way the outcome reaches the caller's <c>reported</c> on the main thread: at once without a
/// writer, at the frame after the write with one (<see cref="Pump"/>).
/// </summary>
public sealed class WindowFiles
{
    /// <summary>The launch's writer; a replay's restart hands over the new launch's.</summary>
    public BackgroundFileWriter? Writer { get; set; }

    /// <param name="write">Writes the file; null when written, else why not.</param>
    /// <param name="key">Writes of one file whole: a newer one takes the place of one still waiting.</param>
    public void Write(string what, Func<string?> write, Action<string?> reported, string? key = null)
    {
        if (Writer is { } writer)
        {
            writer.Enqueue(what, write, reported, key);
        }
        else
        {
            reported(write());
        }
    }

    /// <summary>Once a frame, on the main thread: what the writer did since.</summary>
    public void Pump() => Writer?.Pump();
}
