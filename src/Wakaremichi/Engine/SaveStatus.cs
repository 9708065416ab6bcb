namespace Wakaremichi.Engine;

public enum SaveState
{
    /// <summary>Every save so far was written (or none was due yet).</summary>
    Ok,

    /// <summary>The last save could not be written; the game goes on from memory.</summary>
    Failing,

    /// <summary>Saving failed earlier and the last save was written again.</summary>
    Recovered,
}

/// <summary>
/// How saving is going, for whatever shows it: the window's notice, the runner's trace and exit
/// code. The store sets it at every flush; nothing here ends the game.
/// </summary>
public sealed class SaveStatus
{
    public SaveState State { get; private set; }

    /// <summary>Why the last failed save failed, in the player's words.</summary>
    public string? Problem { get; private set; }

    /// <summary>The same, as the system said it, for the log, stderr and the trace.</summary>
    public string? Detail { get; private set; }

    /// <summary>The file or folder that was in the way.</summary>
    public string? Where { get; private set; }

    public int FailedSaves { get; private set; }

    public int Saves { get; private set; }

    /// <summary>Counts up at every change of state, so a drawer knows when to show the notice afresh.</summary>
    public int Changes { get; private set; }

    public void Saved()
    {
        Saves++;
        if (State == SaveState.Failing)
        {
            State = SaveState.Recovered;
            Changes++;
        }
    }

    public void Failed(string problem, string detail, string where)
    {
        FailedSaves++;
        if (State != SaveState.Failing || problem != Problem || where != Where)
        {
            Changes++;
        }
        State = SaveState.Failing;
        Problem = problem;
        Detail = detail;
        Where = where;
    }

    /// <summary>The notice in the player's words, or null while all is well.</summary>
    public string? NoticeText => State switch
    {
        SaveState.Failing => $"保存できていません：{Problem}\r\n場所: {Where}\r\nこのまま遊べます。次の保存でもう一度試します。",
        SaveState.Recovered => "保存できるようになりました。進行状況は保存されています。",
        _ => null,
    };
}
