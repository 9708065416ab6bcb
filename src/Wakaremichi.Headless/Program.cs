/*
 * Turns the command line into a RunnerOptions and plays it through Runner.Run. The options are
 * declared first and gathered in the root command, whose action runs only when the last statement
 * invokes it. The action passes the values through one OptionCheck and stops at a reported
 * problem, before Runner has launched a game. What the final Invoke returns becomes the process's
 * exit code.
 */
using System.CommandLine;
using Wakaremichi;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;

var seed = new Option<string?>("--seed") { Description = "seed of the random source (the script's 'seed' line wins)" };
var dataDir = new Option<string>("--data-dir") { Description = "folder of the store, the log and the user's settings", Required = true };
var script = new Option<string>("--script") { Description = "the script to play", Required = true };
var trace = new Option<string?>("--trace") { Description = "write the trace here instead of standard output" };
var ads = new Option<string?>("--ads") { Description = "ads client: scripted (default), house or off; the script's 'ads' line is used when this is not given" };
var assets = new Option<string?>("--assets-dir") { Description = "play with another assets folder (for data work)" };
var debug = new Option<bool>("--debug") { Description = "build the game screen with its debug panel" };
var verbose = new Option<bool>("--verbose") { Description = "echo the debug log to standard error" };
var day = new Option<string?>("--day") { Description = "play the dungeon of this day (YYYY-MM-DD) in its own slot (day.txt) instead of はじめる; prefs.txt is not touched" };

var difficulty = new Option<string?>("--difficulty") { Description = "easy, normal or hard: the difficulty of a new run (instead of settings.json's; not written there); a run in progress keeps its own" };
var gauge = new Option<string?>("--gauge") { Description = "100, 150, 200, 300 or 400: the time gauge's length in per cent (instead of settings.json's; not written there)" };

// A new option has to be listed here as well as declared above, or the parser rejects it as
// unknown.
var root = new RootCommand("Plays Wakaremichi without a window from a script and writes one JSON trace line per command.")
{
    seed, dataDir, script, trace, ads, assets, debug, verbose, day, difficulty, gauge,
};
root.SetAction(result =>
{
    // Every value is checked before anything is touched, the folders and files last.
    using var check = new OptionCheck();
    // Stays null when no seed is given: Runner takes the script's seed first, then this one, then
    // 0, so --seed 5 with a script seed of 9 plays 9.
    ulong? seedValue = check.Seed(result.GetValue(seed));
    DateOnly? dayValue = check.Day(result.GetValue(day));
    int? difficultyValue = check.Difficulty(result.GetValue(difficulty));
    int? gaugeValue = check.Gauge(result.GetValue(gauge));
    // The order is the reverse of the seed's: this value beats the script's 'ads' line, so putting
    // a default in place of null would silence that line.
    string? adsMode = check.Ads(result.GetValue(ads));
    check.ReadFile("--script", result.GetValue(script));
    check.ReadFolder("--assets-dir", result.GetValue(assets));
    string? data = check.WritableFolder("--data-dir", result.GetValue(dataDir));
    // Comes after the data folder's check because it needs that result. Runner opens the trace
    // only after launching, and handles a failure to open it there too.
    check.WriteFile("--trace", result.GetValue(trace), data);
    if (check.Problem is { } problem)
    {
        return CommandLineRun.Refuse(problem);
    }
    // Set before Run, since Run hands unexpected exceptions to Crash.Report itself.
    Crash.StateDir = data;
    // The paths go on as they were given: the runner's messages name them so.
    return Runner.Run(new RunnerOptions
    {
        Seed = seedValue,
        DataDir = result.GetValue(dataDir)!,
        ScriptPath = result.GetValue(script)!,
        TracePath = result.GetValue(trace),
        AdsMode = adsMode,
        AssetsDir = result.GetValue(assets),
        Debug = result.GetValue(debug),
        Verbose = result.GetValue(verbose),
        Day = dayValue,
        Difficulty = difficultyValue,
        GaugePercent = gaugeValue,
    });
});
VersionPrinter.Use(root, "wakaremichi-headless");
return CommandLineRun.Invoke(root, args, runner: true);
