using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

/// <summary>
/// history.txt for a host that must not wait for the disk (the window): the game reads its history
/// from memory (<see cref="Load"/>, read once at launch), and each <see cref="Save"/> hands a copy of
/// the whole history to the file writer, which writes it through the file store as before. A newer
/// history handed over before the older one was begun takes its place. <see cref="Problem"/> is that
/// of the last write the writer has told of (on the thread that pumps the writer).
/// </summary>
public sealed class BackgroundRunHistoryStore : IRunHistoryStore
{
    private readonly BackgroundFileWriter files;

    public BackgroundRunHistoryStore(FileRunHistoryStore file, BackgroundFileWriter files)
    {
        File = file;
        this.files = files;
    }

    /// <summary>The file store underneath; only the writer thread writes through it.</summary>
    public FileRunHistoryStore File { get; }

    /// <summary>Why the last write told of failed, or null while writing works.</summary>
    public string? Problem { get; private set; }

    /// <summary>Histories handed to the writer, and those it has told of.</summary>
    public int Handed { get; private set; }

    public int Told { get; private set; }

    public RunHistory Load() => File.Load();

    public DateTime LocalNow() => File.LocalNow();

    public void Save(RunHistory history)
    {
        // The game goes on changing its history on this thread: the writer gets a copy of it as text.
        string text = history.Format();
        Handed++;
        files.Enqueue(FileRunHistoryStore.FileName, () =>
        {
            File.SaveText(text);
            return File.Problem;
        }, problem =>
        {
            Told++;
            Problem = problem;
        }, key: File.FilePath);
    }
}
