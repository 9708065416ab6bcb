/*
 * Declares the command line, then hands the parsed values to Game.Run as one GameArguments.
 * Nothing of the game starts while the options are being built: the action set on the root command
 * runs only from the Invoke call at the end, after parsing. Options left out arrive as null or
 * false, and folder and file paths pass through Full on their way.
 */
using System.CommandLine;
using Wakaremichi;
using Wakaremichi.Desktop;
using Wakaremichi.Hosting;

var dataDir = new Option<string?>("--data-dir") { Description = "Keep the saved game, settings and log in this folder instead of the usual places." };
var seed = new Option<ulong?>("--seed")
{
    Description = "Seed the dice with this number, for a run that can be played again exactly.",
    CustomParser = r =>
    {
        // Anything but exactly one token becomes empty text, which fails the parse below and is
        // reported like any other bad seed.
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // NumberStyles.None takes bare digits only: 42 passes, while +42, -1, 1,000 and numbers
        // too large for a ulong end in the error.
        if (ulong.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong n))
        {
            return n;
        }
        r.AddError($"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{text}'");
        return null;
    },
};
var debug = new Option<bool>("--debug") { Description = "Show the debug panel on the game screen." };
var verbose = new Option<bool>("--verbose") { Description = "Echo the log to the terminal, with SDL's messages." };
var record = new Option<string?>("--record") { Description = "Write what the player does on the game screen to this file, as a script." };
var replay = new Option<string?>("--replay") { Description = "Play this script back in the window, from the game screen's first frame." };
var fromLaunch = new Option<bool>("--replay-from-launch") { Description = "Start the replayed script on the start-up screen instead of the game screen." };
var exitAfterReplay = new Option<bool>("--exit-after-replay") { Description = "Close the window when the replayed script is done." };
var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Where a script's 'screenshot NAME' saves NAME.png." };
// Nullable, so a run without the option can be told from one given 0.
var exitAfter = new Option<long?>("--exit-after-frames") { Description = "Close the window after this many logic frames." };
var assetsDir = new Option<string?>("--assets-dir") { Description = "Read the game data from this folder instead of the one beside the program." };

var root = new RootCommand("分かれ道 (Wakaremichi): a dungeon of forks in the road.")
{
    dataDir, seed, debug, verbose, record, replay, fromLaunch, exitAfterReplay, screenshotDir, exitAfter, assetsDir,
};
root.SetAction(parsed =>
{
    // Set before Game.Run, so the crash code already knows the chosen folder while the game
    // starts.
    Crash.DataDir = Full(parsed.GetValue(dataDir));
    return Game.Run(new GameArguments
    {
        DataDir = Full(parsed.GetValue(dataDir)),
        Seed = parsed.GetValue(seed),
        Debug = parsed.GetValue(debug),
        Verbose = parsed.GetValue(verbose),
        Record = Full(parsed.GetValue(record)),
        Replay = Full(parsed.GetValue(replay)),
        ReplayFromLaunch = parsed.GetValue(fromLaunch),
        ExitAfterReplay = parsed.GetValue(exitAfterReplay),
        ScreenshotDir = Full(parsed.GetValue(screenshotDir)),
        ExitAfterFrames = parsed.GetValue(exitAfter),
        AssetsDir = Full(parsed.GetValue(assetsDir)),
    });
});
// Has to come before Invoke, which parses the arguments against the root command as it stands
// then.
VersionPrinter.Use(root, "wakaremichi");
return CommandLineRun.Invoke(root, args, runner: false);

// The window works from the state folder, so every path given here is made absolute first.
static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);
