/*
 * Tests the balance tool, which lets model players play the game and judges difficulty from the
 * results. The main test records a simulated run as a script, replays it through the headless
 * runner and compares depth and cause of death with the runner's trace, which ties the tool's
 * figures to the real game. Others check that seeds make campaigns repeatable, that catalogues
 * load or fail with a precise message, and that the difficulty bands are computed correctly from
 * hand-made runs.
 */
using System.Text.Json;
using Balance;
using Wakaremichi.Headless;
using Wakaremichi.Record;
using Difficulty = Balance.Difficulty;

namespace Wakaremichi.Tests.Balance;

/// <summary>The balance tool measures the game a player meets: its runs are scripts the runner replays to the same end.</summary>
public sealed class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own empty directory,
    /// which Dispose deletes.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-balance-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Loading with null gives the shipped catalogue. It is loaded once and shared by the tests of
    /// this class.
    /// </summary>
    private static readonly Catalogue Shipped = CatalogueDir.Load(null);

    [Theory]
    [InlineData("random", 7UL)]
    [InlineData("learner", 3UL)]
    [InlineData("learner", 11UL)]
    public void A_reported_run_replays_in_the_runner_to_the_same_depth_and_cause(string model, ulong seed)
    {
        // Recording must be on for the run to leave a script, and FinishScript must come after Run
        // and before Script is read.
        var play = new Play(Shipped, Model.Named(model)!, seed, record: true);
        var run = play.Run();
        play.FinishScript();
        string script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, play.Script);
        string trace = Path.Combine(dir, "run.jsonl");

        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, "data"), ScriptPath = script, TracePath = trace }));

        var lines = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The run ends at the first trace line where a death or a clear has been counted; both
        // counters start at 0 because the data directory is new.
        int end = lines.FindIndex(l => Record(l, "deadCount") + Record(l, "clearCount") > 0);
        Assert.True(end >= 0, "the replay never reached the end of the run");
        // Only lines up to and including the end count, so whatever the trace holds after it
        // cannot raise the depth.
        int deepest = lines.Take(end + 1).Max(l => l.GetProperty("hero").GetProperty("progress").GetInt32());
        Assert.Equal(run.Cleared ? 1 : 0, Record(lines[end], "clearCount"));
        if (run.Cleared)
        {
            // A cleared run is recognised by progress 1001 in the trace and has no cause of death
            // to compare.
            Assert.Equal(1001, deepest);
            return;
        }
        Assert.Equal(run.Depth, deepest);
        string panel = lines[end].GetProperty("panel").GetString()!;
        Assert.Contains("死んでしまった", panel, StringComparison.Ordinal);
        // One cause can have several wordings on the panel; finding any one of them is enough.
        Assert.Contains(CauseOnPanel(run.Cause!), l => panel.Contains(l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_model_plays_the_same_campaign_from_the_same_seed_and_another_from_another()
    {
        // The global:: prefix is needed because a plain Balance would mean this test namespace
        // instead of the tool's.
        var a = global::Balance.Play.Campaign(Shipped, Model.Learner, 5, 2, record: true);
        var b = global::Balance.Play.Campaign(Shipped, Model.Learner, 5, 2, record: true);
        var c = global::Balance.Play.Campaign(Shipped, Model.Learner, 6, 2, record: true);

        Assert.Equal(a.Script, b.Script);
        // Picks the fields into tuples, which compare by value, so the runs must agree in order
        // and in each of these fields.
        Assert.Equal(a.Runs.Select(r => (r.Depth, r.Cause, r.Frames, r.Earned)), b.Runs.Select(r => (r.Depth, r.Cause, r.Frames, r.Earned)));
        Assert.NotEqual(a.Script, c.Script);
    }

    [Fact]
    public void The_shipped_the_landed_and_every_difficultys_catalogue_pass_the_games_loader_and_a_broken_copy_is_named()
    {
        string baseline = Path.Combine(RepoRoot(), "tools", "Balance", "baseline");
        Assert.Equal(53, CatalogueDir.Load(null).Enemies.enemyLists.Count);
        Assert.Equal(53, CatalogueDir.Load(baseline).Enemies.enemyLists.Count);
        // Each difficulty has its own catalogue path; a variant that lost or gained an enemy fails
        // here.
        Assert.All(Difficulty.All, d => Assert.Equal(53, CatalogueDir.Load(d.CataloguePath).Enemies.enemyLists.Count));

        string broken = Path.Combine(dir, "broken");
        Directory.CreateDirectory(broken);
        // Items and encounters are copied unchanged, so the altered enemy name is the only thing
        // wrong.
        File.Copy(Path.Combine(baseline, "items.json"), Path.Combine(broken, "items.json"));
        File.Copy(Path.Combine(baseline, "encounters.json"), Path.Combine(broken, "encounters.json"));
        // Swaps the last character for a look-alike, ン for ソ, so the boss listed in
        // encounters.json matches no enemy. If the replacement found nothing, the copy would load
        // and the expected exception would not come.
        File.WriteAllText(Path.Combine(broken, "enemies.json"),
            File.ReadAllText(Path.Combine(baseline, "enemies.json")).Replace("\"enemyName\": \"ドラゴン\"", "\"enemyName\": \"ドラゴソ\"", StringComparison.Ordinal));
        var e = Assert.Throws<CatalogueException>(() => CatalogueDir.Load(broken));
        // The final boss's name is no longer an enemy: the encounters file says so, naming the file it looked in.
        Assert.StartsWith(Path.Combine(broken, "encounters.json") + ": boss 4 (\"ドラゴン\")", e.Message, StringComparison.Ordinal);
        Assert.Contains("is not an enemy of " + Path.Combine(broken, "enemies.json"), e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a survey without playing: each given run becomes the first and only run of its own
    /// campaign, so two runs make percentages out of 2.
    /// </summary>
    private static Survey Fixture(Model model, params RunResult[] firstRuns)
    {
        var campaigns = firstRuns.Select((r, i) =>
        {
            var c = new CampaignResult { Seed = (ulong)i };
            c.Runs.Add(r);
            return c;
        }).ToArray();
        return new Survey { Model = model, Catalogue = Shipped, Campaigns = campaigns, Elapsed = TimeSpan.FromSeconds(1) };
    }

    [Fact]
    public void The_difficulty_bands_count_only_first_battles_at_level_one_and_judge_the_target_players_bosses()
    {
        var early = new RunResult { Cleared = true, Depth = 1000 };
        early.BossArrival[0] = 0.8;
        // Depth 1-50 at level 1 only: the battle at level 2 and the one at depth 51 are not first battles.
        early.Battles.AddRange([new(10, 4, 1, "スライム"), new(50, 6, 1, "ゾンビ"), new(30, 20, 2, "スライム"), new(51, 20, 1, "オーク")]);
        var killed = new RunResult { Depth = 200, Cause = "マミー" };
        killed.BossArrival[0] = 0.5;
        var typical = Fixture(Model.Typical, early, killed);
        var learner = Fixture(Model.Learner, early, killed);

        // The learner survey comes first on purpose or not, each band must pick its survey by
        // model, as the names checked below show.
        var bands = DifficultyReport.Bands(Difficulty.Easy, [learner, typical], quick: null);

        var first = Assert.Single(bands, b => b.Name.StartsWith("typical: first battles", StringComparison.Ordinal));
        // Only the battles at depths 10 and 50 qualify, so the mean is (4 + 6) / 2 = 5.0 and the
        // slime figure is 4.0.
        Assert.StartsWith("5.0 (slime 4.0, 2 battles", first.Figure, StringComparison.Ordinal);
        Assert.True(first.Met);
        var mummy = Assert.Single(bands, b => b.Name.StartsWith("learner: マミー", StringComparison.Ordinal));
        // One of the two runs died to マミー, which gives 50.0% and misses the band.
        Assert.Equal("50.0% of 2", mummy.Figure);
        Assert.False(mummy.Met);
        // One clear in two runs is 50%, above the learner's 20-40% and below the 60% the typical
        // player needs.
        Assert.False(Assert.Single(bands, b => b.Name.StartsWith("learner clears 20-40%", StringComparison.Ordinal)).Met);
        Assert.Equal("50.0%", Assert.Single(bands, b => b.Name.StartsWith("typical clears >=60%", StringComparison.Ordinal)).Figure);
    }

    /// <summary>
    /// A trace line without records counts as 0, so the search for the end of the run passes over
    /// it.
    /// </summary>
    private static int Record(JsonElement line, string name) =>
        line.TryGetProperty("records", out var r) ? r.GetProperty(name).GetInt32() : 0;

    // The lines on the panel that name each cause the tool reports.
    private static string[] CauseOnPanel(string cause) => cause switch
    {
        "炎の罠" => ["炎の罠があった"],
        "氷の罠" => ["氷の罠があった"],
        "盗賊" => ["強盗に抵抗した", "盗賊の怒りをかった"],
        "ミミックの噛みつき" => ["宝箱はミミックだった"],
        _ => [cause + "に隙をつかれた", cause + "は火を吹いた"],
    };

    /// <summary>
    /// Looks for the solution file in the test output directory and then in each parent; the
    /// baseline catalogue is located from there.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository root was not found");
    }
}
