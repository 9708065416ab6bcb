/*
 * Declares the command line's options, checks the ones that need parsing, and hands them all to
 * Runner.Run as one RunnerOptions. SetAction only registers the lambda, so nothing is checked
 * until the root command is invoked on the last line. Inside it, seed, day, difficulty and gauge
 * are parsed in turn, and the first bad value prints a message to standard error and returns
 * ExitCodes.Usage before the runner starts. An option left out stays null, which is how the runner
 * can tell it from a given value.
 */
using System.CommandLine;
using System.Globalization;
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
var day = new Option<string?>("--day") { Description = "start the dungeon of this day (YYYY-MM-DD) instead of はじめる; the hero must not have gone down yet" };

var difficulty = new Option<string?>("--difficulty") { Description = "easy, normal or hard: the difficulty of a new run (instead of settings.json's; not written there); a run in progress keeps its own" };
var gauge = new Option<string?>("--gauge") { Description = "100, 150 or 200: the time gauge's length in per cent (instead of settings.json's; not written there)" };

var root = new RootCommand("Plays Wakaremichi without a window from a script and writes one JSON trace line per command.")
{
    seed, dataDir, script, trace, ads, assets, debug, verbose, day, difficulty, gauge,
};
root.SetAction(result =>
{
    // Assigned before any value is checked, so it is already in place on the early returns below
    // too.
    Crash.DataDir = result.GetValue(dataDir);
    ulong? seedValue = null;
    if (result.GetValue(seed) is { } s)
    {
        // NumberStyles.None admits digits only: "42" passes, while "-1", "+5" and " 5" are
        // refused, as is 18446744073709551616, one past the largest ulong.
        if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed))
        {
            Console.Error.WriteLine($"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{s}'");
            return ExitCodes.Usage;
        }
        seedValue = parsed;
    }
    DateOnly? dayValue = null;
    if (result.GetValue(day) is { } d)
    {
        // The exact pattern with the invariant culture makes the result independent of the
        // machine's locale; "2026-2-5" is refused for its missing zeros.
        if (!DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsedDay))
        {
            Console.Error.WriteLine($"--day takes a date like 2026-12-25, not '{d}'");
            return ExitCodes.Usage;
        }
        dayValue = parsedDay;
    }
    int? difficultyValue = null;
    if (result.GetValue(difficulty) is { } dn)
    {
        if (Wakaremichi.Record.Difficulty.Parse(dn) is not { } parsedDifficulty)
        {
            Console.Error.WriteLine($"--difficulty takes one of easy, normal, hard, not '{dn}'");
            return ExitCodes.Usage;
        }
        difficultyValue = parsedDifficulty;
    }
    int? gaugeValue = null;
    if (result.GetValue(gauge) is { } g)
    {
        // Two conditions must hold: "150%" fails to parse, while "120" parses but is refused
        // unless GaugePercents contains it.
        if (!int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) || !Wakaremichi.Record.PlayChoices.GaugePercents.Contains(percent))
        {
            Console.Error.WriteLine($"--gauge takes one of 100, 150, 200, not '{g}'");
            return ExitCodes.Usage;
        }
        gaugeValue = percent;
    }
    // The two values marked with ! belong to required options, so parsing fails before this action
    // when either is missing. AdsMode is passed on as typed, without a check here.
    return Runner.Run(new RunnerOptions
    {
        Seed = seedValue,
        DataDir = result.GetValue(dataDir)!,
        ScriptPath = result.GetValue(script)!,
        TracePath = result.GetValue(trace),
        AdsMode = result.GetValue(ads),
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
