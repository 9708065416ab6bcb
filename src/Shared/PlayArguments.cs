namespace Wakaremichi;

/// <summary>
/// What the window's command line and the script runner's have in common, with the same meaning
/// in both; each program's own record (GameArguments, RunnerOptions) adds the rest, its data folder
/// among them (the runner's must be given, the window's need not).
/// </summary>
public abstract class PlayArguments
{
    /// <summary>The dice's seed, for a run that can be played again exactly; a script's own 'seed' line wins.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The game screen is built with its debug panel.</summary>
    public bool Debug { get; init; }

    /// <summary>The log is echoed to stderr, with the steps of play.</summary>
    public bool Verbose { get; init; }

    /// <summary>Another assets folder to read the game data from.</summary>
    public string? AssetsDir { get; init; }
}
