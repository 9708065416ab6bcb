using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Expedition;

/// <summary>The slower gauge: longer to read and answer, the same blow at the same share of the gauge.</summary>
public class SlowerGaugeTests
{
    /// <summary>A battle at depth 50 with big numbers, so that one frame's difference of the fraction shows in the damage.</summary>
    private static Game Battle(int percent, int[] pattern, bool accelerated, PlayChoices? choices = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Wakaremichi.Record.RunKeys.KEY_BRANCH, 30);
        store.SetInt(Database.KEY_PROGRESS, 49);
        CombatAndChests.Hero(attack: 1000, defense: 8, hpMax: 5000)(store);
        var catalogue = TestCatalogue.Make(list => list.ForEach(e =>
        {
            e.hp = 100_000;
            e.attack = 1000;
            e.defense = 10;
            e.actionPattern = (int[])pattern.Clone();
        }));
        choices ??= new PlayChoices();
        choices.Start(Difficulty.Normal, percent, softFlashes: false);
        var g = new Game(new ScriptedRandom(), store, catalogue, choices: choices);
        g.Headless.OpenGameScreen();
        g.Draws(3, 1);
        g.Go();
        if (accelerated)
        {
            g.C.accel = 1;
            g.C.accelTime = 5;
        }
        g.Draws(0);
        g.Left(); // into the battle: the gauge is refilled at the chosen pace
        g.Go(); // the move is announced and the gauge runs
        return g;
    }

    /// <summary>What one answer did: the enemy's loss and the hero's, after <paramref name="frames"/> frames of the gauge.</summary>
    private static (int Dealt, int Taken, int Max) Answer(int percent, int[] pattern, bool accelerated, int frames)
    {
        var g = Battle(percent, pattern, accelerated);
        int max = (int)g.C.timeSlider.MaxValue;
        int enemyHp = g.C.enemyHp, hp = g.C.hp;
        g.Step(frames);
        g.Left();
        return (enemyHp - g.C.enemyHp, hp - g.C.hp, max);
    }

    public static TheoryData<int, int, bool> SameShare => new()
    {
        // percent, frames gone at 100% (an even number, so 150% has a whole frame for it), accelerated
        { 150, 2, false }, { 150, 60, false }, { 150, 118, false }, { 150, 178, false },
        { 200, 1, false }, { 200, 77, false }, { 200, 179, false },
        { 150, 30, true }, { 200, 45, true }, { 200, 89, true },
        { 300, 1, false }, { 300, 120, false }, { 400, 1, false }, { 400, 179, false },
        { 300, 45, true }, { 400, 89, true },
    };

    [Theory]
    [MemberData(nameof(SameShare))]
    public void A_blow_at_the_same_share_of_a_longer_gauge_does_the_same_damage(int percent, int frames, bool accelerated)
    {
        int[] open = CombatAndChests.Always(0), attack = CombatAndChests.Always(10);
        var usualStrike = Answer(100, open, accelerated, frames);
        var usualHit = Answer(100, attack, accelerated, frames);
        var slowStrike = Answer(percent, open, accelerated, frames * percent / 100);
        var slowHit = Answer(percent, attack, accelerated, frames * percent / 100);

        Assert.Equal((accelerated ? 90 : 180) * percent / 100, slowStrike.Max);
        Assert.Equal(accelerated ? 90 : 180, usualStrike.Max);
        Assert.True(usualStrike.Dealt > 0 && usualHit.Taken > 0, "the exchanges did nothing, so they prove nothing");
        Assert.Equal(usualStrike.Dealt, slowStrike.Dealt);
        Assert.Equal(usualHit.Taken, slowHit.Taken);
        // One frame later on the slow gauge is a smaller share left, and a smaller blow.
        Assert.True(Answer(percent, open, accelerated, (frames * percent / 100) + 1).Dealt <= slowStrike.Dealt);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(200)]
    [InlineData(300)]
    [InlineData(400)]
    public void The_gauge_chooses_for_the_player_only_when_its_whole_length_has_run(int percent)
    {
        var g = Battle(percent, CombatAndChests.Always(0), accelerated: false);
        int full = 180 * percent / 100;
        g.Step(full - 1);
        Assert.Equal(0, g.C.autoChoices);
        g.Draws(1);
        g.Step();
        Assert.Equal(1, g.C.autoChoices);
        Assert.Equal(full, g.C.time);
    }

    [Theory]
    [InlineData(200, 100)]
    [InlineData(100, 200)]
    [InlineData(150, 200)]
    [InlineData(100, 400)]
    [InlineData(400, 150)]
    public void A_pace_chosen_between_two_gauges_shows_in_the_very_next_one(int before, int after)
    {
        var g = Battle(before, CombatAndChests.Always(0), accelerated: false);
        Assert.Equal(180 * before / 100, g.C.timeSlider.MaxValue);
        g.Left(); // the answer: the gauge is filled again, still at the old pace
        g.C.choices!.SetGaugePercent(after); // the settings, while the result is shown
        g.Step(CombatAndChests.WaitFrames); // the wait after an exchange
        g.Go(); // the next exchange: its gauge runs at the new pace
        Assert.True(g.C.timeCount, "the next gauge did not start");
        Assert.Equal(180 * after / 100, g.C.timeSlider.MaxValue);
        Assert.Equal(180 * after / 100, g.C.time);

        // And it keeps that pace for the gauges after it.
        g.Left();
        g.Step(CombatAndChests.WaitFrames);
        g.Go();
        Assert.Equal(180 * after / 100, g.C.timeSlider.MaxValue);
    }

    [Fact]
    public void A_run_at_a_slower_gauge_is_marked_in_the_history_with_its_slowest_pace()
    {
        var history = new MemoryRunHistoryStore();
        var choices = new PlayChoices();
        choices.Start(Difficulty.Normal, 150, softFlashes: false);
        var h = new HeadlessGame(new SplitMix64Random(5), catalogue: TestCatalogue.Make(), history: history, choices: choices).OpenGameScreen();
        Assert.Equal(270, h.Control!.timeSlider.MaxValue);
        Assert.Equal(150, GameSetup.RunBookOf(h.World)!.History.Current!.Gauge);
        Assert.Contains("\tgauge=150", GameSetup.RunBookOf(h.World)!.History.Format(), StringComparison.Ordinal);

        // Dead at once: the run's record carries the pace.
        h.Control.hp = 0;
        h.Step();
        var run = Assert.Single(RunHistory.Parse(history.Text!).Runs);
        Assert.Equal(150, run.Gauge);
        Assert.EndsWith(" ゲージ150%", RunBook.HistoryLine(run), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_time_limit_the_gauge_stands_nothing_is_chosen_and_a_blow_is_one_at_the_middle(bool accelerated)
    {
        var g = Battle(PlayChoices.NoTimeLimit, CombatAndChests.Always(0), accelerated);
        int full = (int)g.C.timeSlider.MaxValue;
        Assert.Equal(accelerated ? 90 : 180, full);
        g.Step(60 * 60);
        Assert.Equal((0, full, false), (g.C.autoChoices, g.C.time, g.C.timeCount));

        // The answer at the middle of the usual gauge, and the same answer given after a minute without a limit.
        int half = accelerated ? 45 : 90;
        var middleStrike = Answer(100, CombatAndChests.Always(0), accelerated, half);
        var middleHit = Answer(100, CombatAndChests.Always(10), accelerated, half);
        var freeStrike = Answer(PlayChoices.NoTimeLimit, CombatAndChests.Always(0), accelerated, 3600);
        var freeHit = Answer(PlayChoices.NoTimeLimit, CombatAndChests.Always(10), accelerated, 3600);
        Assert.True(middleStrike.Dealt > 0 && middleHit.Taken > 0, "the exchanges did nothing, so they prove nothing");
        Assert.Equal(middleStrike.Dealt, freeStrike.Dealt);
        Assert.Equal(middleHit.Taken, freeHit.Taken);
    }

    [Fact]
    public void A_limit_taken_off_while_a_gauge_runs_stops_it_there()
    {
        var choices = new PlayChoices();
        var g = Battle(100, CombatAndChests.Always(0), accelerated: false, choices);
        g.Step(30);
        Assert.True(g.C.timeCount);
        int left = g.C.time;
        choices.SetGaugePercent(PlayChoices.NoTimeLimit);
        g.Step(600);
        Assert.Equal((left, 0), (g.C.time, g.C.autoChoices));
    }

    [Fact]
    public void A_run_without_a_time_limit_is_marked_so_whatever_pace_it_was_also_played_at()
    {
        Assert.Equal(PlayChoices.NoTimeLimit, PlayChoices.Slowest(400, PlayChoices.NoTimeLimit));
        Assert.Equal(PlayChoices.NoTimeLimit, PlayChoices.Slowest(PlayChoices.NoTimeLimit, 150));
        Assert.Equal(300, PlayChoices.Slowest(300, 100));
        var h = new RunHistory { Current = new CurrentRun { Gauge = PlayChoices.NoTimeLimit } };
        Assert.Contains("\tgauge=0", h.Format(), StringComparison.Ordinal);
        Assert.Equal(PlayChoices.NoTimeLimit, RunHistory.Parse(h.Format()).Current!.Gauge);
        var run = new RunRecord { Ended = new DateTime(2027, 1, 4, 21, 5, 0), Gauge = PlayChoices.NoTimeLimit, Cause = "スライム" };
        Assert.EndsWith(" 時間制限なし", RunBook.HistoryLine(run), StringComparison.Ordinal);
        Assert.Contains("時間制限なし", RunBook.ShareLine(run), StringComparison.Ordinal);
    }

    [Fact]
    public void At_the_usual_gauge_the_history_reads_as_it_always_has()
    {
        var h = new RunHistory { Current = new CurrentRun { KillsBefore = 1 } };
        Assert.DoesNotContain("gauge", h.Format(), StringComparison.Ordinal);
        Assert.Equal(RunHistory.NormalGauge, RunHistory.Parse(h.Format()).Current!.Gauge);
        h.Current = h.Current with { Gauge = 200 };
        Assert.Equal(200, RunHistory.Parse(h.Format()).Current!.Gauge);
    }
}
