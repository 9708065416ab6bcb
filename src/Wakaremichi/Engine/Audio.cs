namespace Wakaremichi.Engine;

/// <summary>Plays named clips. The window host plays them; the headless one only remembers them.</summary>
public interface IAudio
{
    void Play(string clip);

    /// <summary>Starts a looping music track, or stops the music with null.</summary>
    void PlayMusic(string? track);
}

public sealed class RecordingAudio : IAudio
{
    private readonly List<string> played = new();
    private int cursor;

    public IReadOnlyList<string> Played => played;

    public string? Music { get; private set; }

    public void Play(string clip) => played.Add(clip);

    public void PlayMusic(string? track) => Music = track;

    public List<string> TakeNew()
    {
        var fresh = played.GetRange(cursor, played.Count - cursor);
        cursor = played.Count;
        return fresh;
    }
}
