namespace Wakaremichi.Hosting;

/// <summary>
/// What both programs, the window and the script runner, tell the shell when they end. Outside
/// tools rely on these numbers: add new ones, never renumber.
/// </summary>
public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>A broken catalogue or settings file; nothing was written.</summary>
    public const int BadData = 1;

    /// <summary>A bad option, or a bad script line.</summary>
    public const int Usage = 2;

    /// <summary>No display, no Japanese font, an unusable save folder, or another copy already playing on this save.</summary>
    public const int CannotRunHere = 3;

    /// <summary>The runner played its script to the end, but at least one save could not be written.</summary>
    public const int SaveFailed = 4;

    /// <summary>A fault of the game itself; the trace is in the log.</summary>
    public const int Unexpected = 5;

    /// <summary>The table for --help, the same in both programs.</summary>
    public static string HelpText(bool runner) =>
        "Exit codes:\n"
        + "  0  done\n"
        + "  1  bad data: a broken catalogue or settings file (the message names the file, the entry and the field); nothing is written\n"
        + (runner
            ? "  2  usage: a bad option, or a bad script line (FILE: line N: what is wrong)\n"
            : "  2  usage: a bad option, or a bad line in the --replay script (FILE: line N: what is wrong)\n")
        + "  3  cannot run here: no display, no Japanese font, the save folder cannot be used, or the game is already running with this save\n"
        + (runner
            ? "  4  the script was played to the end, but at least one save could not be written\n"
            : "  4  (the script runner only; after failed saves the window plays on, shows a notice and still ends with 0)\n")
        + "  5  an unexpected error in the game itself: one line here, the details in the log\n";
}
