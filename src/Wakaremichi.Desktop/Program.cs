/*
 * Builds the command line, checks what was typed and runs the game in the window. The options and
 * the root command are set up first, but the action given to SetAction runs only inside the Invoke
 * call at the end. There each value that needs checking goes through one shared OptionCheck, which
 * gathers any problem, and Game.Run is reached only when there is none. The number returned from
 * the action, by a refusal or by the game, is handed to Invoke.
 */
using System.CommandLine;
using Wakaremichi;
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Hosting;

// Before a line is written (--help and --version too): the console the game was started from, in UTF-8.
ConsoleText.UseParentConsole();
var dataDir = new Option<string?>("--data-dir") { Description = "Keep the saved game, settings and log in this folder instead of the usual places." };
// Taken as text, like --exit-after-frames, so the parser lets "abc" through and the check in the
// action judges it.
var seed = new Option<string?>("--seed") { Description = "Seed the dice with this number, for a run that can be played again exactly." };
var debug = new Option<bool>("--debug") { Description = "Show the debug panel on the game screen." };
var verbose = new Option<bool>("--verbose") { Description = "Echo the log to the terminal, with SDL's messages." };
var record = new Option<string?>("--record") { Description = "Write what the player does on the game screen to this file, as a script." };
var replay = new Option<string?>("--replay") { Description = "Play this script back in the window, from the game screen's first frame." };
var fromLaunch = new Option<bool>("--replay-from-launch") { Description = "Start the replayed script on the start-up screen instead of the game screen." };
var exitAfterReplay = new Option<bool>("--exit-after-replay") { Description = "Close the window when the replayed script is done." };
var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Where a script's 'screenshot NAME' saves NAME.png." };
var exitAfter = new Option<string?>("--exit-after-frames") { Description = "Close the window after this many logic frames." };
var assetsDir = new Option<string?>("--assets-dir") { Description = "Read the game data from this folder instead of the one beside the program." };

// An option declared above but left out of this list is unknown to the parser.
var root = new RootCommand("分かれ道 (Wakaremichi): a dungeon of forks in the road.")
{
    dataDir, seed, debug, verbose, record, replay, fromLaunch, exitAfterReplay, screenshotDir, exitAfter, assetsDir,
};
root.SetAction(parsed =>
{
    // Every value is checked before anything is touched, in the order of the checks' cost: the
    // folders and files last. The paths come back absolute, since the window works from the state folder.
    using var check = new OptionCheck();
    ulong? seedValue = check.Seed(parsed.GetValue(seed));
    long? frames = check.Count("--exit-after-frames", parsed.GetValue(exitAfter));
    string? replayPath = check.ReadFile("--replay", parsed.GetValue(replay));
    string? assets = check.ReadFolder("--assets-dir", parsed.GetValue(assetsDir));
    string? data = check.WritableFolder("--data-dir", parsed.GetValue(dataDir));
    string? screenshots = check.WritableFolder("--screenshot-dir", parsed.GetValue(screenshotDir));
    // Needs the checked data folder, so it has to follow the --data-dir check.
    string? recordPath = check.WriteFile("--record", parsed.GetValue(record), data);
    // Looked at once, after all the checks: a refused value does not stop the later checks from
    // running.
    if (check.Problem is { } problem)
    {
        return CommandLineRun.Refuse(problem);
    }
    // Set before the game starts, so the folder is already known if the run crashes.
    Crash.StateDir = AppPaths.Resolve(data).StateDir;
    // The check object is disposed only after Game.Run has returned. The switches pass through as
    // given; --exit-after-replay without --replay is not refused here.
    return Game.Run(new GameArguments
    {
        DataDir = data,
        Seed = seedValue,
        Debug = parsed.GetValue(debug),
        Verbose = parsed.GetValue(verbose),
        Record = recordPath,
        Replay = replayPath,
        ReplayFromLaunch = parsed.GetValue(fromLaunch),
        ExitAfterReplay = parsed.GetValue(exitAfterReplay),
        ScreenshotDir = screenshots,
        ExitAfterFrames = frames,
        AssetsDir = assets,
    });
});
VersionPrinter.Use(root, "wakaremichi");
return CommandLineRun.Invoke(root, args, runner: false);
