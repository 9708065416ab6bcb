/*
 * Covers the hero's record: experience, equipment, item counts, lifetime records, and how all this
 * is loaded from and saved to a preference store. A test sets up a saved game by filling a memory
 * store before the game starts, since the record is read at the first step. After that it works on
 * the database directly and reads Store.Durable and FlushCount to see what was written. Loading
 * also repairs impossible values and drops unknown keys, which the tests follow through the log.
 * The last test goes through the game's quit dialog.
 */
using Wakaremichi.Engine;
using Wakaremichi.Record;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Record;

public class DatabaseTests
{
    /// <summary>
    /// Starts a game with a scripted random source and steps it once, because D is only ready after
    /// that step. A test that wants saved values must set them in the store before calling this.
    /// </summary>
    private static (Game Game, Database D) Fresh(MemoryPreferenceStore? store = null)
    {
        var g = new Game(new ScriptedRandom(), store);
        g.Step(); // the record starts with the first screen
        return (g, g.D);
    }

    /// <summary>
    /// The cost of each level is taken off and the rest is kept. For 250: 100 leads to level 2,
    /// another 100 to level 3, and 50 remain towards the next 110. Each level adds 10 to the
    /// maximum hp, and attack and defense stay as they were. A gain that exactly meets the cost,
    /// such as 100, does level up.
    /// </summary>
    [Theory]
    [InlineData(250, 3, 50, 110, 70)]
    [InlineData(100, 2, 0, 100, 60)]
    [InlineData(99, 1, 99, 100, 50)]
    [InlineData(310, 4, 0, 120, 80)]
    public void AddExp_levels_up_as_often_as_the_gain_allows(int gain, int level, int exp, int nextLv, int hpMax)
    {
        var (_, d) = Fresh();
        d.AddExp(gain);
        Assert.Equal((level, exp, nextLv, hpMax), (d.GetLevel(), d.GetExp(), d.nextLv, d.hpMax));
        Assert.Equal((15, 5), (d.GetAttack(), d.GetDefense()));
    }

    [Fact]
    public void Equipping_follows_the_kind_rules()
    {
        var (_, d) = Fresh();
        d.EquipItem(3); // power 6
        // The base attack of 15 plus the weapon's power of 6.
        Assert.Equal((3, 21), (d.weaponId, d.GetAttack()));
        d.EquipItem(2); // weaker: nothing
        Assert.Equal((3, 21), (d.weaponId, d.GetAttack()));

        var sameAsThree = new Item { kindOfItem = Item.KindOfItem.Weapon, itemName = "copy", itemPower = 6 };
        // Equal power is not enough: a weapon must be stronger than the one in hand, so id 9 is
        // not taken.
        d.EquipItem(sameAsThree, 9);
        Assert.Equal(3, d.weaponId);

        d.EquipItem(20); // armour power 4
        Assert.Equal((20, 9), (d.armorId, d.GetDefense()));

        d.EquipItem(34);
        d.EquipItem(33); // a ring always replaces the one worn
        Assert.Equal(33, d.ringId);
        d.EquipItem(35);
        Assert.Equal(35, d.consumItemId);

        // An item of kind Other has no slot, so even a power of 99 changes nothing.
        d.EquipItem(new Item { kindOfItem = Item.KindOfItem.Other, itemPower = 99 }, 7);
        Assert.Equal((3, 20, 33, 35), (d.weaponId, d.armorId, d.ringId, d.consumItemId));
        Assert.Equal(0, d.HowManyItem(3)); // equipping never counts
    }

    [Fact]
    public void Counts_and_lookups()
    {
        var (_, d) = Fresh();
        Assert.Equal(0, d.HowManyItem(12));
        d.AddItem(35, 1);
        d.AddItem(35, -1);
        Assert.Equal(0, d.HowManyItem(35));
        d.AddItem(35, -1);
        Assert.Equal(-1, d.HowManyItem(35)); // counts are not clamped

        // A lookup by name needs the whole name. The next three lines try one that is cut short,
        // one with a letter added and one with its last character changed, and each gives null.
        Assert.Same(d.GetItem(33), d.GetItem("ほのおの指輪"));
        Assert.Null(d.GetItem("ほのおの指"));
        Assert.Null(d.GetItem("ほのおの指輪x"));
        Assert.Null(d.GetItem("ほのおの指環"));
        Assert.Equal("なし", d.GetItem(0).itemName);
        Assert.Null(d.GetEnemy("ドラゴン "));
        Assert.Equal("ドラゴン", d.GetEnemy("ドラゴン")!.enemyName);
        Assert.Null(d.GetEquipment(Item.KindOfItem.Other));
    }

    [Fact]
    public void Two_items_of_one_name_find_the_lower_id()
    {
        // Gives items 5 and 20 the same name; the lookup must then settle on 5.
        var catalogue = TestCatalogue.Make(tweakItems: items => items[20].itemName = items[5].itemName);
        var g = new Game(new ScriptedRandom(), catalogue: catalogue);
        g.Step();
        Assert.Same(g.D.GetItem(5), g.D.GetItem("item5"));
    }

    /// <summary>
    /// Initialize resets the run, which is level, stats, gold, equipment and item counts, but
    /// leaves the best values and the totals alone.
    /// </summary>
    [Fact]
    public void Initialize_keeps_the_lifetime_records()
    {
        var (_, d) = Fresh();
        d.AddExp(500);
        d.gold = 70;
        d.highLevel = 9;
        d.totalGold = 400;
        d.killedEnemy = 12;
        d.EquipItem(5);
        d.AddItem(5, 1);
        d.Initialize();
        Assert.Equal((1, 50, 15, 5, 0, 0, 100), (d.GetLevel(), d.hpMax, d.GetAttack(), d.GetDefense(), d.GetExp(), d.gold, d.nextLv));
        Assert.Equal((0, 0), (d.weaponId, d.HowManyItem(5)));
        // The item object and its id must be reset together; id 0 is the entry for an empty slot.
        Assert.Same(d.GetItem(0), d.weapon);
        Assert.Equal((9, 400, 12), (d.highLevel, d.totalGold, d.killedEnemy));
    }

    [Fact]
    public void An_empty_store_starts_a_new_hero()
    {
        var (g, d) = Fresh();
        Assert.Equal((1, 50, 15, 5, 100, 0), (d.GetLevel(), d.hpMax, d.GetAttack(), d.GetDefense(), d.nextLv, d.progress));
        Assert.All(Enumerable.Range(0, 36), id => Assert.Equal(0, d.HowManyItem(id)));
        Assert.Equal(1, d.highLevel); // raised by the first frame's upkeep
        // One sum stands for eight counters, each of which should be zero.
        Assert.Equal(0, d.highProgress + d.totalProgress + d.highGold + d.totalGold + d.openedChest + d.killedEnemy + d.deadCount + d.clearCount);
        // Starting a game must not write a save by itself.
        Assert.Equal(0, g.Store.FlushCount);
    }

    [Fact]
    public void Loading_equips_the_stored_items()
    {
        var store = new MemoryPreferenceStore();
        // The potion count belongs with key_consum: a potion that is equipped but not held is
        // reset to 0 on loading, as a later test shows.
        foreach (var (k, v) in new[] { ("key_progress", 57), ("key_weapon", 5), ("key_armor", 20), ("key_ring", 33), ("key_consum", 35), ("Potion", 3), ("key_hpmax", 80), ("key_atk", 99) })
        {
            store.SetInt(k, v);
        }
        var (g, d) = Fresh(store);
        Assert.Equal(15 + 10, d.GetAttack()); // the weapon sets it, whatever was stored
        Assert.Equal(5 + 4, d.GetDefense());
        Assert.Same(d.GetItem(33), d.ring);
        Assert.Same(d.GetItem(35), d.consumItem);
        Assert.Equal(3, d.HowManyItem(35));
        Assert.Equal(57, d.progress);

        g.Headless.OpenGameScreen();
        Assert.Equal(80, g.C.hp); // no stored hp: the maximum as loaded
    }

    /// <summary>
    /// Each row stores one impossible value and names what must be loaded in its place. A negative
    /// count becomes 0, progress is held within 0 to 1001, and level and stats go back to those of
    /// a new hero. An id that does not fit its slot empties the slot.
    /// </summary>
    [Theory]
    [InlineData("key_weapon", 99, 0)]
    [InlineData("key_weapon", 20, 0)] // an armour in the weapon's place
    [InlineData("key_armor", 5, 0)]
    [InlineData("key_ring", -4, 0)]
    [InlineData("key_ring", 35, 0)]
    [InlineData("key_consum", 33, 0)]
    [InlineData("key_consum", 35, 0)] // a potion equipped but none held
    [InlineData("Potion", -3, 0)]
    [InlineData("key_progress", 5000, 1001)]
    [InlineData("key_progress", -2, 0)]
    [InlineData("key_gold", -50, 0)]
    [InlineData("key_keynum", int.MinValue, 0)]
    [InlineData("key_lv", 0, 1)]
    [InlineData("key_hpmax", -10, 50)]
    [InlineData("key_nextlv", 0, 100)] // would level up for ever
    [InlineData("key_exp", -1, 0)]
    [InlineData("key_atk", 3, 15)]
    [InlineData("key_deadcount", -7, 0)]
    public void Values_the_game_never_writes_are_made_playable_and_logged_once(string key, int stored, int safe)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, stored);
        var (g, d) = Fresh(store);
        // The last arm reads progress, so a row with a new key needs an arm of its own or it would
        // be checked against the wrong value.
        int actual = key switch
        {
            "key_weapon" => d.weaponId,
            "key_armor" => d.armorId,
            "key_ring" => d.ringId,
            "key_consum" => d.consumItemId,
            "Potion" => d.HowManyItem(35),
            "key_gold" => d.gold,
            "key_keynum" => d.keyNum,
            "key_lv" => d.GetLevel(),
            "key_hpmax" => d.hpMax,
            "key_nextlv" => d.nextLv,
            "key_exp" => d.GetExp(),
            "key_atk" => d.GetAttack(),
            "key_deadcount" => d.deadCount,
            _ => d.progress,
        };
        Assert.Equal(safe, actual);
        // One log line must hold the word, the key and the stored value together, so that a
        // player's log tells what was replaced.
        Assert.Single(g.LogLines, l => l.Contains("repaired", StringComparison.Ordinal) && l.Contains(key, StringComparison.Ordinal)
            && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        g.Headless.OpenGameScreen();
        Assert.True(g.Headless.WaitForButtons(), "the repaired game can be played");
    }

    /// <summary>
    /// Saves a short run, loads it again among 1000 foreign keys and saves once more. The two saves
    /// must be equal, and no value of normal play may be taken for a damaged one.
    /// </summary>
    [Fact]
    public void Unknown_keys_are_dropped_with_one_log_line_and_a_save_of_normal_play_loads_unchanged()
    {
        var g = Game.AtFirstCrossroads();
        var d = g.D;
        d.AddItem(5, 2);
        d.EquipItem(5);
        d.AddItem(35, 1);
        d.EquipItem(35);
        d.gold = 77;
        g.Step(); // the records follow, as every frame
        g.C.Save();
        var saved = new Dictionary<string, int>(g.Store.Durable);
        var store = new MemoryPreferenceStore();
        foreach (var kv in saved)
        {
            store.SetInt(kv.Key, kv.Value);
        }
        for (int i = 0; i < 1000; i++)
        {
            store.SetInt("junk" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
        }

        var again = Game.StartWith(store);
        // One line for the whole thousand, so that a store full of foreign keys cannot flood the
        // log.
        Assert.Single(again.LogLines, l => l.Contains("dropped 1000 unknown key", StringComparison.Ordinal));
        Assert.DoesNotContain(again.LogLines, l => l.Contains("repaired", StringComparison.Ordinal));
        Assert.DoesNotContain(store.Keys, k => k.StartsWith("junk", StringComparison.Ordinal));
        // Loaded and saved again as it stands: the very same values.
        again.C.Save();
        // Sorted by key on both sides, because a dictionary promises no order.
        Assert.Equal(saved.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Store.Durable.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// GameOver writes the store itself, without a call to Save. An experience gain of 400 pays
    /// 100, 100 and 110 and so reaches level 4, which RecordUpdate keeps as the best level before
    /// the hero is reset.
    /// </summary>
    [Fact]
    public void GameOver_stores_a_new_hero_with_one_more_death()
    {
        var (g, d) = Fresh();
        d.AddExp(400);
        d.gold = 30;
        d.progress = 40;
        d.RecordUpdate();
        d.deadCount = 2;
        d.GameOver();
        var s = g.Store.Durable;
        Assert.Equal((1, 50, 0, 0, 3), (s["key_lv"], s["key_hpmax"], s["key_gold"], s["key_progress"], s["key_deadcount"]));
        Assert.Equal((4, 30, 40), (s["key_highlevel"], s["key_highgold"], s["key_highprogress"]));
    }

    /// <summary>
    /// The best gold stays at 90 although the hero holds 40, while the best progress rises from 0
    /// to 3.
    /// </summary>
    [Fact]
    public void RecordUpdate_only_raises()
    {
        var (_, d) = Fresh();
        d.highGold = 90;
        d.gold = 40;
        d.progress = 3;
        d.RecordUpdate();
        Assert.Equal((90, 3), (d.highGold, d.highProgress));
    }

    [Fact]
    public void Save_writes_every_key_and_flushes_once()
    {
        var (g, d) = Fresh();
        d.AddItem(7, 2);
        d.Save();
        Assert.Equal(1, g.Store.FlushCount);
        // An item's count is stored under its catalogue key, here that of item 7. Renaming the key
        // would cut existing saves off from their count.
        Assert.Equal(2, g.Store.Durable["Scimiter"]);
        // The hero, the items, the nine lifetime records, the run's difficulty and the depth and clears of each difficulty.
        Assert.Equal(13 + 36 + 9 + 1 + 6, g.Store.Durable.Count);
    }

    /// <summary>
    /// Opens the dialog twice, answering No and then Yes. Only the second answer may ask the device
    /// to quit, and neither may save.
    /// </summary>
    [Fact]
    public void The_back_key_offers_to_quit_and_only_yes_quits_without_saving()
    {
        var g = Game.Start();
        // Taken as the baseline, so that the check at the end counts only what the dialog caused.
        int flushes = g.Store.FlushCount;
        g.Headless.Device.BackKeyDown = true;
        // The key is seen during a step, so it is held for just this one and released before the
        // next.
        g.Step();
        g.Headless.Device.BackKeyDown = false;
        var dialog = Assert.IsType<OverlayDialog>(g.World.Dialog);
        Assert.True(dialog.IsOpen);
        Assert.Equal("アプリを終了しますか？", dialog.Message);
        Assert.Equal("Yes", g.World.Find("dialogYes")!.Get<Label>()!.Text);
        Assert.Equal("No", g.World.Find("dialogNo")!.Get<Label>()!.Text);
        Assert.False(g.World.Tap("leftButton")); // the dialog holds taps back

        g.World.Tap("dialogNo");
        g.Step();
        Assert.Equal("result:False", g.LogLines[^1]);
        Assert.False(g.Headless.Device.QuitRequested);
        // The buttons must be gone after an answer, so that the next press of the back key builds
        // a fresh dialog.
        Assert.Null(g.World.Find("dialogYes"));

        g.Headless.Device.BackKeyDown = true;
        g.Step();
        g.Headless.Device.BackKeyDown = false;
        g.World.Tap("dialogYes");
        g.Step();
        Assert.Equal("result:True", g.LogLines[^1]);
        Assert.True(g.Headless.Device.QuitRequested);
        Assert.Equal(flushes, g.Store.FlushCount);
    }
}
