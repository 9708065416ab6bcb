using System.Text.Json;
using Wakaremichi.Expedition;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// A seeded run begun on the title's seed panel plays as the runner's --seed on a new data folder
/// with the same commands; the history keeps the seed of every run whose dice are known.
/// </summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-seeded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Some crossroads, a battle or two, a merchant: enough draws of every kind.
    private const string Walk = "right\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\n";

    // The game screen's fields and the hero's, as the trace gives them.
    private static readonly string[] Fields =
    [
        "screen", "branchType", "panel", "panelColor", "goShown", "leftShown", "rightShown", "leftCaption", "rightCaption", "leftButtonSide",
        "hp", "time", "timeCount", "timeMax", "needTapGo", "needBranchButton", "leftBranch", "rightBranch", "accel", "accelTime", "battleTurn",
        "criticalCount", "shuffleTime", "buttonShuffle", "enemy", "enemyHp", "karma", "kingTalk", "stolenGold", "merchantOffer", "picture",
        "pictureScale", "pictureAlpha", "hero", "equipment", "items",
    ];

    [Theory]
    // The seed as the panel sets it (+ on the ones, < to the tens, + again), and the launch seed beside it.
    [InlineData("tap seedUpButton\ntap seedUpButton\ntap seedLeftButton\ntap seedUpButton\ntap seedUpButton\ntap seedUpButton\ntap seedUpButton\n", 42UL, 99UL, "")]
    [InlineData("tap seedLeftButton\ntap seedLeftButton\ntap seedUpButton\ntap seedRightButton\ntap seedDownButton\n", 190UL, 5UL, "")]
    // Debug steps are never stored: the hero on the title is still new, and the seed's run is the same.
    [InlineData("tap seedUpButton\ntap seedUpButton\ntap seedUpButton\n", 3UL, 7UL, "debug go 400\n")]
    public void A_seeded_run_from_the_title_plays_as_the_runners_seed_on_a_new_folder(string panel, ulong seed, ulong launch, string before)
    {
        var fresh = Run(Walk, seed, "fresh");
        var lines = Run(before + "title\ntap seedButton\n" + panel + "tap seedStartButton\nframes 1\n" + Walk, launch, "seeded");
        var played = lines.TakeLast(Walk.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length).ToList();
        Assert.Equal(fresh.Count, played.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            foreach (string f in Fields)
            {
                Assert.True(fresh[i].GetProperty(f).GetRawText() == played[i].GetProperty(f).GetRawText(), $"line {i + 1} ({fresh[i].GetProperty("cmd")}), {f}: {fresh[i].GetProperty(f).GetRawText()} / {played[i].GetProperty(f).GetRawText()}");
            }
        }
        var current = History("seeded").Current!;
        Assert.True(current.Seeded);
        Assert.Equal(seed, current.Seed);
    }

    [Fact]
    public void Only_a_seeded_runs_summary_names_its_seed()
    {
        const string Die = "debug go 600\n";
        string walks = string.Concat(Enumerable.Repeat(Walk, 6));
        var plain = Run(Die + walks, 33, "plain").First(l => l.TryGetProperty("runSummary", out _)).GetProperty("runSummary");
        Assert.False(plain.TryGetProperty("seed", out _));
        var seeded = Run("title\ntap seedButton\ntap seedUpButton\ntap seedStartButton\nframes 1\n" + Die + walks, 33, "seeded-death")
            .First(l => l.TryGetProperty("runSummary", out _)).GetProperty("runSummary");
        Assert.Equal(1UL, seeded.GetProperty("seed").GetUInt64());
        var run = History("seeded-death").Runs[0];
        Assert.True(run is { Seeded: true, Seed: 1UL, Practice: false, Day: null });
    }

    [Fact]
    public void A_seeded_run_resumes_its_dice_after_a_restart_and_is_refused_for_a_hero_on_the_way()
    {
        const string Panel = "title\ntap seedButton\ntap seedUpButton\ntap seedStartButton\nframes 1\n";
        // Resumed by a relaunch (the launch's dice seeded again) and by the title (the launch's dice going
        // on): both take up the run's own dice where the history left them, so both walk on alike.
        var relaunched = Run(Panel + Walk + "restart\n" + Walk, 8, "straight");
        var titled = Run(Panel + Walk + "title\ntap startButton\nframes 1\n" + Walk, 8, "broken");
        Assert.Equal(relaunched[^1].GetProperty("stored").GetRawText(), titled[^1].GetProperty("stored").GetRawText());
        Assert.Equal(relaunched[^1].GetProperty("hero").GetRawText(), titled[^1].GetProperty("hero").GetRawText());
        Assert.Equal(relaunched[^1].GetProperty("panel").GetRawText(), titled[^1].GetProperty("panel").GetRawText());
        var current = History("straight").Current!;
        Assert.True(current is { Seeded: true, Seed: 1UL });
        Assert.True(current.DayDraws > 0);

        // On the way down the panel only says why; the run goes on as it was.
        var refused = Run("title\ntap seedButton\ntap seedStartButton\nframes 1\ntap seedCloseButton\ntap startButton\nframes 1\n", 8, "straight");
        Assert.Equal("Title", refused[^4].GetProperty("screen").GetString());
        Assert.Equal("再開する\r\n", refused[^1].GetProperty("panel").GetString());
    }

    [Fact]
    public void The_first_run_of_a_launch_on_a_new_hero_keeps_the_launch_seed_and_a_later_one_none()
    {
        // A fresh launch: the first run plays on the launch's dice as they were made.
        Run(Walk, 31, "launch");
        var first = History("launch").Current!;
        Assert.Equal(31UL, first.Seed);
        Assert.False(first.Seeded);

        // The next launch finds a hero on the way: its dice are not where that run's began.
        Run("frames 1\n", 32, "launch");
        Assert.Equal(31UL, History("launch").Current!.Seed);

        // A run after a death in the same launch goes on with the launch's stream: it has no seed of its own.
        Run("debug go 600\n" + string.Concat(Enumerable.Repeat(Walk, 6)), 33, "deaths");
        var history = History("deaths");
        Assert.NotEmpty(history.Runs);
        Assert.Null(history.Current!.Seed);
    }

    [Fact]
    public void A_seed_of_the_moments_choosing_fits_the_panel_and_starts_a_seeded_run()
    {
        var lines = Run("title\ntap seedButton\ntap seedRandomButton\ntap seedStartButton\nframes 1\n" + Walk, 12, "random");
        // The line of 'frames 1', before the walk: the seeded run's first frame, at the king.
        int walked = Walk.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal("王様の話を聞くか？", lines[^(walked + 1)].GetProperty("panel").GetString());
        var current = History("random").Current!;
        Assert.True(current.Seeded);
        Assert.InRange(current.Seed!.Value, 0UL, 999_999_999UL);
    }

    [Theory]
    [InlineData(0UL, 0, "00000000[0]")]
    [InlineData(42UL, 1, "0000000[4]2")]
    [InlineData(999999999UL, 8, "[9]99999999")]
    public void The_panel_shows_the_nine_digits_with_the_one_being_changed(ulong seed, int digit, string line) =>
        Assert.Equal(line, TitleControl.SeedLine(seed, digit));

    [Fact]
    public void Counted_dice_pass_every_value_through()
    {
        var plain = new Wakaremichi.Engine.SplitMix64Random(5);
        var counted = new CountingRandom(new Wakaremichi.Engine.SplitMix64Random(5));
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(plain.Range(0, 100 + i), counted.Range(0, 100 + i));
        }
        Assert.Equal(50, counted.Draws);
        Assert.Equal(new RunRandom(9, 0).Seed, new RunRandom(9, 4).Seed);
    }

    private RunHistory History(string folder) => RunHistory.Parse(File.ReadAllText(Path.Combine(dir, folder, FileRunHistoryStore.FileName)));

    private List<JsonElement> Run(string text, ulong seed, string folder)
    {
        string name = Guid.NewGuid().ToString("N");
        string script = Path.Combine(dir, name + ".txt");
        File.WriteAllText(script, text);
        string trace = Path.Combine(dir, name + ".jsonl");
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, folder), ScriptPath = script, TracePath = trace, Seed = seed }));
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }
}
