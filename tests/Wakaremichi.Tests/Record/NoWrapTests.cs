using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Record;

/// <summary>
/// A save whose every key holds 2147483647 under a correct checksum: the load brings each value
/// inside its range, and a walk on top of it never wraps a number round to a negative one, so the
/// next load finds nothing to repair and loses nothing.
/// </summary>
public sealed class NoWrapTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-wrap-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // What each key loads as: counts and amounts at the ceiling, ids that are no item empty, the depth
    // at the dungeon's end, the passages none, the hit points the maximum, the turn kind as it is.
    private static int Expected(string key) => key switch
    {
        Database.KEY_LV or Database.KEY_HIGHLEVEL => Database.MaxLevel,
        Database.KEY_HPMAX or "key_hp" => Database.MaxHpMax,
        Database.KEY_ATK => Database.MaxAttack,
        Database.KEY_DEF => Database.MaxDefense,
        Database.KEY_NLV => Database.MaxNextLv,
        Database.KEY_PROGRESS => Database.MaxStoredProgress,
        Database.KEY_WEAPON or Database.KEY_ARMOR or Database.KEY_RING or Database.KEY_CONSUM => 0,
        "key_leftbranch" or "key_rightbranch" => 0,
        "key_branch" => int.MaxValue,
        "key_branch2" => 100,
        _ => Database.MaxCount,
    };

    [Theory]
    [InlineData(false)] // every key, the depth too: the run stands at the end and the first frame ends it
    [InlineData(true)]  // every key but the run's place: the hero walks on from depth 5 with all of it
    public void A_save_of_every_key_at_the_32_bit_maximum_loads_in_range_and_a_walk_of_300_steps_never_wraps(bool walkFromDepth5)
    {
        var keys = Database.KnownKeys.Order(StringComparer.Ordinal).ToList();
        var saved = keys.ToDictionary(k => k, _ => int.MaxValue);
        if (walkFromDepth5)
        {
            saved[Database.KEY_PROGRESS] = 5;
            saved["key_branch"] = 1;
            saved.Remove("key_branch2");
        }
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.FileName), FilePreferenceStore.Serialize(saved));

        var store = new FilePreferenceStore(dir);
        Assert.Null(store.LoadProblem); // the checksum is right: the file loads as it is
        Assert.Equal(int.MaxValue, store.GetInt(Database.KEY_GOLD, 0));
        var game = new HeadlessGame(new SplitMix64Random(11), store);
        game.OpenGameScreen();
        var d = game.Record!;
        var c = game.Control!;
        var repairs = game.Log.Lines.Where(l => l.StartsWith("store: repaired: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(repairs);
        Assert.All(repairs, l => Assert.Contains("2147483647", l, StringComparison.Ordinal));

        // The record as loaded (its start step has run the first frame: at the end of the dungeon that
        // already began the talk after the final boss, one more clear that stops at the ceiling).
        var loaded = new Dictionary<string, int>
        {
            [Database.KEY_LV] = d.GetLevel(),
            [Database.KEY_HPMAX] = d.hpMax,
            [Database.KEY_ATK] = d.GetAttack(),
            [Database.KEY_DEF] = d.GetDefense(),
            [Database.KEY_EXP] = d.GetExp(),
            [Database.KEY_NLV] = d.nextLv,
            [Database.KEY_GOLD] = d.gold,
            [Database.KEY_KEYNUM] = d.keyNum,
            [Database.KEY_WEAPON] = d.weaponId,
            [Database.KEY_ARMOR] = d.armorId,
            [Database.KEY_RING] = d.ringId,
            [Database.KEY_CONSUM] = d.consumItemId,
            [Database.KEY_HIGHPROGRESS] = d.highProgress,
            [Database.KEY_TOTALPROGRESS] = d.totalProgress,
            [Database.KEY_HIGHLEVEL] = d.highLevel,
            [Database.KEY_HIGHGOLD] = d.highGold,
            [Database.KEY_TOTALGOLD] = d.totalGold,
            [Database.KEY_KILLEDENEMY] = d.killedEnemy,
            [Database.KEY_OPENEDCHEST] = d.openedChest,
            [Database.KEY_DEADCOUNT] = d.deadCount,
            [Database.KEY_CLEARCOUNT] = d.clearCount,
            ["key_hp"] = c.hp,
            ["key_stolengold"] = c.stolenGold,
        };
        for (int id = 0; id < Database.ItemCount; id++)
        {
            loaded[Database.ItemKeys[id]] = d.HowManyItem(id);
        }
        foreach (var (key, value) in loaded)
        {
            Assert.True(value == Expected(key), $"{key} loaded as {value}, not {Expected(key)}");
        }
        if (!walkFromDepth5)
        {
            // The stored turn stood at step 100 (repaired) at the dungeon's end: the first frame began the talk after the final boss.
            Assert.Equal((Database.MaxStoredProgress, 92, 10), (d.progress, c.branchType[0], c.branchType[1]));
        }

        // A walk: Go when it shows, else a side at random, then a few frames. No count or amount ever goes
        // negative or past its ceiling, and no lifetime record ever falls.
        var dice = new SplitMix64Random(5);
        int[] Records() => [d.highProgress, d.totalProgress, d.highLevel, d.highGold, d.totalGold, d.killedEnemy, d.openedChest, d.deadCount, d.clearCount];
        var before = Records();
        for (int step = 0; step < 300; step++)
        {
            if (game.Shown("goButton"))
            {
                game.Tap("goButton");
            }
            else
            {
                game.Tap(dice.Range(0, 2) == 0 ? "leftButton" : "rightButton");
            }
            game.Step(dice.Range(1, 40));

            int[] amounts = [d.gold, d.keyNum, d.GetExp(), c.stolenGold, .. Enumerable.Range(0, Database.ItemCount).Select(d.HowManyItem)];
            Assert.All(amounts, v => Assert.InRange(v, 0, Database.MaxCount));
            var now = Records();
            Assert.All(now.Zip(before), p => Assert.True(p.First >= p.Second, $"a record fell from {p.Second} to {p.First} at step {step}"));
            Assert.All(now, v => Assert.InRange(v, 0, Database.MaxCount));
            before = now;
            foreach (var key in keys)
            {
                int v = store.GetInt(key, 0);
                Assert.True(v >= 0, $"{key} stored as {v} at step {step}");
            }
        }
        Assert.Equal(Database.MaxCount, d.totalGold); // the gains of the walk stop at the ceiling

        // What the walk saved loads again with nothing to repair: nothing is lost on the next start.
        var again = new HeadlessGame(new SplitMix64Random(11), new FilePreferenceStore(dir));
        again.OpenGameScreen();
        // (The game never writes key_branch2, so a step the file brought along is set aside at every start.)
        Assert.DoesNotContain(again.Log.Lines, l => l.StartsWith("store: repaired: ", StringComparison.Ordinal) && !l.StartsWith("store: repaired: stored turn state", StringComparison.Ordinal));
        var r = again.Record!;
        Assert.Equal(
            (store.GetInt(Database.KEY_GOLD, -1), store.GetInt(Database.KEY_EXP, -1), store.GetInt(Database.KEY_TOTALGOLD, -1), store.GetInt(Database.KEY_KILLEDENEMY, -1), store.GetInt("Potion", -1)),
            (r.gold, r.GetExp(), r.totalGold, r.killedEnemy, r.HowManyItem(35)));
    }

    [Theory]
    [InlineData(int.MaxValue, 1, Database.MaxCount)]
    [InlineData(Database.MaxCount, 1, Database.MaxCount)]
    [InlineData(Database.MaxCount - 3, 10, Database.MaxCount)]
    [InlineData(5, -6, -1)] // counts may still go below 0 as they always could
    [InlineData(int.MinValue, -1, -Database.MaxCount)]
    public void Additions_stop_at_the_ceiling_instead_of_wrapping(int value, int gain, int expected) =>
        Assert.Equal(expected, Database.AddCapped(value, gain));
}
