/*
 * Reads the command line, loads the catalogue and then takes one of three ways: stop after
 * validation (--check), replay one campaign into a script file (--script), or survey the chosen
 * models and print the reports, with a sweep and figures on request. Loading comes first in the
 * three of them, so a broken catalogue ends the program before anything is played. The exit code
 * is 0 on success, 1 when a catalogue does not load and 2 for an unknown difficulty or model name.
 */
using System.CommandLine;
using Balance;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Difficulty = Balance.Difficulty;

// Plays whole runs of the real game headless with player models and measures how they fare.
var catalogueOption = new Option<string?>("--catalogue") { Description = "a catalogue folder: items.json, enemies.json and encounters.json (default: the shipped catalogue)" };
var checkOption = new Option<bool>("--check") { Description = "only validate the catalogue through the game's loader" };
var modelOption = new Option<string>("--model") { Description = "random, learner, typical, practised or all", DefaultValueFactory = _ => "all" };
var runsOption = new Option<int>("--runs") { Description = "campaigns per model", DefaultValueFactory = _ => 1000 };
var seedOption = new Option<int>("--seed") { Description = "base seed: campaign i plays seed (base << 32) | i", DefaultValueFactory = _ => 1 };
var maxRunsOption = new Option<int>("--campaign", "--campaign-runs") { Description = "runs a campaign may take before it counts as lost", DefaultValueFactory = _ => 10 };
var threadsOption = new Option<int>("--threads") { Description = "cores to use", DefaultValueFactory = _ => 8 };
var scriptOption = new Option<string?>("--script") { Description = "write campaign --index of --model as a headless script to this file" };
var indexOption = new Option<int>("--index") { Description = "which campaign --script writes", DefaultValueFactory = _ => 0 };
var firstOnlyOption = new Option<bool>("--first-run") { Description = "with --script: only the first run of the campaign" };
var plotsOption = new Option<string?>("--plots") { Description = "draw the figures into this folder" };
var compareOption = new Option<string?>("--compare") { Description = "a second catalogue folder measured beside the first (the landed one)" };
var difficultyOption = new Option<string?>("--difficulty") { Description = "easy, normal or hard: plays that catalogue (unless --catalogue names another) and prints its bands" };
var sweepOption = new Option<bool>("--sweep") { Description = "also measure first-run clears of the typical model at accuracies 0.75 to 1.00" };

var root = new RootCommand("Balance survey: the game's own rules played by player models")
{
    catalogueOption, checkOption, modelOption, runsOption, seedOption, maxRunsOption, threadsOption,
    scriptOption, indexOption, firstOnlyOption, plotsOption, compareOption, sweepOption, difficultyOption,
};
root.SetAction(parse =>
{
    Difficulty? difficulty = null;
    // The lookup sits behind &&, so it runs just when the option was given. A missing option
    // leaves difficulty null and goes on, while a name that Difficulty.Named does not know is an
    // error.
    if (parse.GetValue(difficultyOption) is { } key && (difficulty = Difficulty.Named(key)) is null)
    {
        Console.Error.WriteLine($"unknown difficulty '{key}': easy, normal or hard");
        return 2;
    }
    // An explicit --catalogue wins over the folder of the difficulty; with neither, null goes
    // through to the loader. The difficulty still decides which bands are printed later, even when
    // its own catalogue is not the one played.
    if (!TryLoad(parse.GetValue(catalogueOption) ?? difficulty?.CataloguePath, out var catalogue, out string shown))
    {
        return 1;
    }
    Console.WriteLine($"catalogue: OK ({catalogue.Items.itemLists.Count} items, {catalogue.Enemies.enemyLists.Count} enemies) in {shown}");
    if (parse.GetValue(checkOption))
    {
        return 0;
    }

    string which = parse.GetValue(modelOption)!;
    // An unknown name becomes an empty array rather than null, so the length test below catches
    // it.
    var models = which == "all" ? Model.All : Model.Named(which) is { } m ? [m] : [];
    if (models.Length == 0)
    {
        Console.Error.WriteLine($"unknown model '{which}': random, learner, typical, practised or all");
        return 2;
    }
    int runs = parse.GetValue(runsOption);
    int seed = parse.GetValue(seedOption);
    int maxRuns = parse.GetValue(maxRunsOption);
    // ParallelOptions rejects 0 as a degree of parallelism and reads -1 as no limit, so smaller
    // values are raised to 1.
    int threads = Math.Max(1, parse.GetValue(threadsOption));

    if (parse.GetValue(scriptOption) is { } scriptPath)
    {
        // One campaign is written, so with the default "all" this is the first entry of Model.All.
        var model = models[0];
        // Uses the same formula as Survey.Run, so seed and index here name the campaign that has
        // this index in a survey with the same seed.
        ulong s = Survey.SeedOf(seed, parse.GetValue(indexOption));
        var play = new Play(catalogue, model, s, record: true);
        int n = parse.GetValue(firstOnlyOption) ? 1 : maxRuns;
        // The runs share one Play object and are played in order, up to the first clear or the
        // limit. FinishScript has to come after the last run and before Script is read.
        for (int i = 0; i < n; i++)
        {
            var r = play.Run();
            Console.WriteLine($"run {i + 1}: {(r.Cleared ? "cleared" : $"died at depth {r.Depth} ({r.Cause})")}, {r.Frames} frames");
            if (r.Cleared)
            {
                break;
            }
        }
        play.FinishScript();
        File.WriteAllText(scriptPath, play.Script);
        Console.WriteLine($"script: {scriptPath} (seed {s})");
        return 0;
    }

    Catalogue? landed = null;
    if (parse.GetValue(compareOption) is { } compareDir)
    {
        // Loaded before the first survey starts, so a mistake in the second folder does not cost
        // the time of measuring the first.
        if (!TryLoad(compareDir, out var other, out _))
        {
            return 1;
        }
        landed = other;
    }

    // ToArray matters: without it the lazy query would play the campaigns again each time the
    // surveys are read. The models run one after another, since Survey.Run already spreads its
    // campaigns over the threads. The compared catalogue gets the same models in the same order
    // with the same seeds, which Report.Print relies on to pair its lines.
    var surveys = models.Select(model => Survey.Run(catalogue, model, runs, seed, maxRuns, threads)).ToArray();
    var landedSurveys = landed is null ? null : models.Select(model => Survey.Run(landed, model, runs, seed, maxRuns, threads)).ToArray();
    Report.Print(surveys, landedSurveys);
    if (difficulty is not null)
    {
        // An extra model measured for the difficulty bands, limited to one run per campaign.
        var quick = Survey.Run(catalogue, Difficulty.RightAndQuick, runs, seed, 1, threads);
        DifficultyReport.Print(difficulty, surveys, quick);
    }

    Sweep? sweep = null;
    // --plots implies the sweep because the clear-rate figure needs it; this is why sweep cannot
    // be null at the Draw call below.
    if (parse.GetValue(sweepOption) || parse.GetValue(plotsOption) is not null)
    {
        // Seven accuracies per catalogue are costly, so each gets half the runs, but no fewer than
        // 100: 1000 becomes 500 and 150 becomes 100.
        sweep = Sweep.Run(catalogue, landed, Math.Max(100, runs / 2), seed, threads);
        Report.PrintSweep(sweep);
    }
    if (parse.GetValue(plotsOption) is { } plotsDir)
    {
        Directory.CreateDirectory(plotsDir);
        Plots.Draw(plotsDir, surveys, landedSurveys, sweep!, difficulty);
        Console.WriteLine($"plots: {plotsDir}");
    }
    return 0;
});
return root.Parse(args).Invoke();

// Turns a CatalogueException into a message on the error stream and false; other exceptions pass
// through. On false, catalogue is still null, so callers must return without touching it. The
// shown path falls back to the game's assets folder when dir is null.
static bool TryLoad(string? dir, out Catalogue catalogue, out string shown)
{
    catalogue = null!;
    shown = dir ?? HeadlessGame.AssetsDir;
    try
    {
        catalogue = CatalogueDir.Load(dir);
        return true;
    }
    catch (CatalogueException e)
    {
        Console.Error.WriteLine(e.Message);
        return false;
    }
}
