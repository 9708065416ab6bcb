/*
 * Follows a difficulty from the choice on the title through a run, its stored save and the
 * records, using headless games driven by taps and steps. AtTitle brings a game to the title
 * screen with a given choice, and a preference store passed to two such games stands for a
 * restart. The catalogues in Three have easily told numbers, so an attack or hit point value
 * reveals which difficulty is really in use. The last test leaves the game aside and takes the
 * choices through a settings file and back.
 */
using System.Text.Json.Nodes;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Record;

/// <summary>The three difficulties: chosen on the title for a new run, kept with the run, counted in the records.</summary>
public sealed class DifficultyTests : IDisposable
{
    /// <summary>
    /// The folder is created at once for each test case, so Dispose can delete it without checking
    /// that it exists.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-difficulty-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Three catalogues that tell each other apart: weapon powers of 1, 2 and 3 times the id, slimes of 11, 22 and 33 hp.
    private static readonly Catalogues Three = new(Cat(1), Cat(2), Cat(3));

    /// <summary>
    /// A weapon's power is k times its position in the list, so weapon 4 has power 8 in Cat(2). The
    /// hit points are set on all enemies, though the tests read only the slime's.
    /// </summary>
    private static Catalogue Cat(int k) => TestCatalogue.Make(
        enemies => enemies.ForEach(e => e.hp = 11 * k),
        items => items.Where(i => i.kindOfItem == Item.KindOfItem.Weapon).ToList().ForEach(i => i.itemPower = k * items.IndexOf(i)));

    /// <summary>
    /// Start runs before Persist is set, so the returned list holds only the changes a test makes
    /// afterwards. Without a store the game begins with an empty one, and the fixed seed keeps runs
    /// repeatable.
    /// </summary>
    private static (HeadlessGame Game, List<(string Key, object Value)> Written) AtTitle(int chosen, MemoryPreferenceStore? store = null)
    {
        var written = new List<(string, object)>();
        var choices = new PlayChoices();
        choices.Start(chosen, 100, softFlashes: false);
        choices.Persist = (key, value) =>
        {
            written.Add((key, value));
            return null;
        };
        var h = new HeadlessGame(new SplitMix64Random(3), store ?? new MemoryPreferenceStore(), Three.Normal, choices: choices, catalogues: Three);
        // The first frame brings up the notice with its agree button; the tap and one more frame
        // lead on to the title.
        h.Step();
        h.Tap("agreeButton");
        h.Step();
        return (h, written);
    }

    [Fact]
    public void The_title_offers_the_three_beside_start_marks_the_chosen_one_and_remembers_a_tap()
    {
        var (h, written) = AtTitle(Difficulty.Normal);
        string[] names = ["easyButton", "normalButton", "hardButton"];
        Assert.Equal(["やさしい", "● ふつう", "むずかしい"], names.Select(n => h.Text(n)));
        var start = h.World.Find("startButton")!;
        foreach (var n in names)
        {
            var o = h.World.Find(n)!;
            Assert.True(o.Active && o.Get<Button>() is not null, n + " is not a button on screen");
            // Above はじめる, so the focus ring (top to bottom) reaches them just before it.
            Assert.True(o.Position.Y > start.Position.Y + (start.Size.Y / 2) + (o.Size.Y / 2), n + " overlaps はじめる");
        }
        // Although the difficulty buttons come earlier in the focus order, the confirm key must
        // still start the game when nothing has been moved.
        Assert.Equal("startButton", h.World.ButtonForKey(InputKey.Confirm)!.Name);

        h.Tap("hardButton");
        Assert.Equal(["やさしい", "ふつう", "● むずかしい"], names.Select(n => h.Text(n)));
        // The setting is handed over as the word "hard", not as the number the game uses inside.
        // The cast makes the tuple's type match the list's.
        Assert.Equal([("difficulty", (object)"hard")], written);
        h.Tap("hardButton");
        Assert.Single(written); // the same choice again writes nothing

        h.Tap("startButton");
        h.Step();
        Assert.Equal(Difficulty.Hard, h.Record!.difficulty);
        // 33 is 11 times 3, so the run really uses the hard catalogue and not just its label.
        Assert.Equal(33, h.Record.GetEnemy("スライム")!.hp);
        Assert.Equal("むずかしい", h.Text("difficultyText"));
    }

    [Fact]
    public void A_run_keeps_its_difficulty_across_a_restart_and_the_next_new_run_takes_the_choice()
    {
        var store = new MemoryPreferenceStore();
        var (h, _) = AtTitle(Difficulty.Hard, store);
        h.Tap("startButton");
        h.Step();
        h.Tap("rightButton"); // into the dungeon
        h.WaitForButtons();
        h.Tap("goButton");
        // The fallback of -1 is no difficulty, so a key that was never written fails here.
        Assert.Equal(Difficulty.Hard, store.GetInt(Database.KEY_DIFFICULTY, -1));

        // Launched again with やさしい chosen and a weapon stored: the run on the way down stays むずかしい.
        store.SetInt(Database.KEY_WEAPON, 5);
        // Weapon and depth are put straight into the store, giving the second game a run in
        // progress to resume.
        store.SetInt(Database.KEY_PROGRESS, 12);
        var (again, _) = AtTitle(Difficulty.Easy, store);
        again.Tap("easyButton");
        again.Tap("startButton");
        again.Step();
        var d = again.Record!;
        Assert.Equal(Difficulty.Hard, d.difficulty);
        // Weapon 5 adds 15 under hard, where easy would add 5 and normal 10. The sum therefore
        // tells whose catalogue the resumed run took, although easy was chosen on the title.
        Assert.Equal(Database.ATK_MIN + (3 * 5), d.GetAttack());
        Assert.Equal("再開する\r\n", again.Text("dialogText"));

        // Dead without a potion: the run is recorded as むずかしい and the new hero is on やさしい.
        again.Control!.hp = 0;
        // With no hit points left, this one frame ends the run, records it and sets up the next
        // hero, so the checks below see both the finished run and the new one.
        again.Step();
        var run = GameSetup.RunBookOf(again.World)!.History.Runs[^1];
        Assert.Equal(Difficulty.Hard, run.Difficulty);
        Assert.Contains(" むずかしい", RunBook.HistoryLine(run), StringComparison.Ordinal);
        Assert.Equal(Difficulty.Easy, d.difficulty);
        Assert.Equal(11, d.GetEnemy("スライム")!.hp);
        Assert.Equal(Difficulty.Easy, store.GetInt(Database.KEY_DIFFICULTY, -1));
        Assert.Equal("やさしい", again.Text("difficultyText"));
    }

    /// <summary>
    /// The difficulties are 0, 1 and 2, so -1 and 3 lie just outside on either side. Hard is the
    /// choice on the title, which shows that the repair goes to normal and not to whatever is
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(1000)]
    public void An_impossible_stored_difficulty_is_repaired_to_normal_and_noted_once(int stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Database.KEY_DIFFICULTY, stored);
        store.SetInt(Database.KEY_WEAPON, 4);
        store.SetInt(Database.KEY_PROGRESS, 9);
        var (h, _) = AtTitle(Difficulty.Hard, store);
        h.Tap("startButton");
        h.Step();
        Assert.Equal(Difficulty.Normal, h.Record!.difficulty);
        // Weapon 4 adds 8, twice its id, so the normal catalogue is in use as well as the normal
        // number.
        Assert.Equal(Database.ATK_MIN + (2 * 4), h.Record.GetAttack());
        Assert.Equal("", h.Text("difficultyText"));
        Assert.Single(h.Log.Lines, l => l == $"store: repaired: stored key_difficulty = {stored} is not a difficulty; using 1 (ふつう)");
    }

    [Fact]
    public void The_day_of_the_dungeon_is_normal_whatever_is_chosen()
    {
        var (h, _) = AtTitle(Difficulty.Easy);
        h.Tap("dayButton");
        h.Step();
        Assert.Equal("Game", h.World.CurrentScreen);
        Assert.Equal(Difficulty.Normal, h.Record!.difficulty);
    }

    [Fact]
    public void Each_difficulty_has_its_deepest_depth_and_clears_and_an_old_save_counts_as_normal()
    {
        // Only the overall depth and clear count are stored, as in a save without figures per
        // difficulty. They must turn up in the middle place of the arrays, which run easy, normal,
        // hard.
        var store = new MemoryPreferenceStore();
        store.SetInt(Database.KEY_HIGHPROGRESS, 57);
        store.SetInt(Database.KEY_CLEARCOUNT, 2);
        var (h, _) = AtTitle(Difficulty.Hard, store);
        var d = h.Record!;
        Assert.Equal([0, 57, 0], d.highProgressOf);
        Assert.Equal([0, 2, 0], d.clearCountOf);

        h.Tap("startButton");
        h.Step();
        // A hard run reaches depth 31 and clears once. The hard figures become 31 and 1, the
        // overall depth stays at the larger 57, and the overall clears add up to 2 + 1 = 3.
        d.progress = 31;
        d.CountClear();
        h.Step();
        Assert.Equal([0, 57, 31], d.highProgressOf);
        Assert.Equal([0, 2, 1], d.clearCountOf);
        Assert.Equal(57, d.highProgress);
        Assert.Equal(3, d.clearCount);
        // Each difficulty's page of the records opens with these two figures of its own.
        string[] Record(int difficulty) => RecordControl.StatisticsPage(d, new RunHistory(), difficulty).Split("\r\n")[1..3];
        Assert.Equal(["    最も深く潜った距離  0m", "    クリアした回数  0回"], Record(Difficulty.Easy));
        Assert.Equal(["    最も深く潜った距離  570m", "    クリアした回数  2回"], Record(Difficulty.Normal));
        Assert.Equal(["    最も深く潜った距離  310m", "    クリアした回数  1回"], Record(Difficulty.Hard));

        d.Save();
        // A second game on the same store must read the split figures back, and not count the
        // overall ones as normal again: clears stay 2 and 1, not 3 and 1.
        var reloaded = AtTitle(Difficulty.Normal, store).Game.Record!;
        Assert.Equal([0, 57, 31], reloaded.highProgressOf);
        Assert.Equal([0, 2, 1], reloaded.clearCountOf);
    }

    [Fact]
    public void The_choices_are_settings_read_with_a_report_for_a_bad_value_and_written_as_a_hand_edit()
    {
        string defaults = Path.Combine(HeadlessGame.AssetsDir, "settings.json");
        string user = Path.Combine(dir, "settings.json");
        // Three values are wrong, each in its own way, beside a valid volume. A bad value falls
        // back to its default and is reported, and the rest of the file still counts.
        File.WriteAllText(user, """{ "volume": { "music": 0.3 }, "difficulty": "extreme", "gaugePercent": 120, "softFlashes": "yes" }""");
        var bad = Settings.Load(defaults, user);
        Assert.Equal((Difficulty.Normal, 100, false), (bad.Difficulty, bad.GaugePercent, bad.SoftFlashes));
        Assert.Contains(bad.Problems, p => p.Contains("'difficulty' must be \"easy\", \"normal\" or \"hard\"", StringComparison.Ordinal));
        Assert.Contains(bad.Problems, p => p.Contains("'gaugePercent' must be 100, 150, 200, 300, 400 or \"off\"", StringComparison.Ordinal));
        Assert.Contains(bad.Problems, p => p.Contains("'softFlashes' must be true or false", StringComparison.Ordinal));

        var log = new MemoryLog();
        var choices = new PlayChoices();
        choices.Start(bad.Difficulty, bad.GaugePercent, bad.SoftFlashes);
        // From here each setter edits the user's file through SaveSetting, so the four calls below
        // give the four "saved to" lines counted later.
        choices.Persist = (key, value) => Launcher.SaveSetting(user, key, value, log);
        Assert.Equal((Difficulty.Hard, 150), (choices.NextDifficulty, choices.NextGaugePercent));
        choices.SetDifficulty(Difficulty.Easy);
        // NextGaugePercent is worked out from the current value, so two calls go two steps: 100 to
        // 150, then 150 to 200.
        choices.SetGaugePercent(choices.NextGaugePercent);
        choices.SetGaugePercent(choices.NextGaugePercent);
        choices.SetSoftFlashes(true);
        Assert.Null(choices.LastProblem);

        var again = Settings.Load(defaults, user);
        Assert.Equal((Difficulty.Easy, 200, true), (again.Difficulty, again.GaugePercent, again.SoftFlashes));
        // The volume was never set through the choices; finding it unchanged shows that saving
        // edits single keys and keeps the others.
        Assert.Equal(0.3f, again.MusicVolume);
        Assert.Equal(4, log.Lines.Count(l => l.StartsWith("settings: ", StringComparison.Ordinal) && l.EndsWith(" saved to " + user, StringComparison.Ordinal)));
        Assert.Equal(300, choices.NextGaugePercent);
        choices.SetGaugePercent(choices.NextGaugePercent);
        choices.SetGaugePercent(choices.NextGaugePercent);
        Assert.Equal(400, Settings.Load(defaults, user).GaugePercent);
        // After 400, no limit at all, written as "off"; then round to 100.
        choices.SetGaugePercent(choices.NextGaugePercent);
        // In memory the missing limit is a special number, but the file holds the word "off", and
        // loading must turn it back into the same number.
        Assert.Equal(PlayChoices.NoTimeLimit, choices.GaugePercent);
        Assert.Equal("off", JsonNode.Parse(File.ReadAllText(user))!["gaugePercent"]!.GetValue<string>());
        Assert.Equal(PlayChoices.NoTimeLimit, Settings.Load(defaults, user).GaugePercent);
        Assert.Equal(100, choices.NextGaugePercent);
        Assert.Equal("easy", JsonNode.Parse(File.ReadAllText(user))!["difficulty"]!.GetValue<string>());
    }
}
