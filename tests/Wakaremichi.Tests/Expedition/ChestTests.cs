/*
 * Follows a treasure chest from its discovery behind the left passage to the tap that leads on,
 * for ordinary and locked chests and for mimics. Found brings the game to the discovery and
 * Offered one tap further, to the question with its running gauge; a test then answers and
 * compares panel, state, sounds, flash and record. Random results are scripted through Draws
 * before the tap that uses them, and a Remaining of 0 shows that the script was used up. NewSounds
 * gives the sounds since it was last read, so a bare call to it clears the list.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.CombatAndChests;

namespace Wakaremichi.Tests.Expedition;

public class ChestTests
{
    /// <summary>
    /// Locked and ordinary chests lie behind the same hint and differ only in the draw that
    /// follows; see Found.
    /// </summary>
    public enum Chest { Ordinary, Locked, Mimic }

    private const string Closed = "Sprites/Event/chest";
    private const string Open = "Sprites/Event/chestopen";

    /// <summary>A chest found behind the left passage at depth 150 (a light, or for the mimic "なにもない"), not yet offered.</summary>
    private static Game Found(Chest chest, int keys = 0, int openedChest = 4, int depth = 150, int hpMax = 50,
        Action<Enemy>? enemies = null, int battleTurn = 0)
    {
        // The left passage gets hint 1 for a mimic and 2 for the other two. The record is filled
        // in here, before the crossroads is reached, so the run starts with these keys, opened
        // chests and maximum hit points.
        var g = CombatAndChests.AtCrossroads(depth, chest == Chest.Mimic ? 1 : 2, 3, s =>
        {
            s.SetInt(Database.KEY_KEYNUM, keys);
            s.SetInt(Database.KEY_OPENEDCHEST, openedChest);
            s.SetInt(Database.KEY_HPMAX, hpMax);
        }, enemies);
        g.C.battleTurn = battleTurn; // as the last battle left it
        g.NewSounds();
        // The draw made on entering the passage: 4 gives an ordinary chest and 6 a locked one.
        // Behind hint 1 the draw is another one, and there 2 means a mimic.
        g.Draws(chest switch { Chest.Ordinary => 4, Chest.Locked => 6, _ => 2 });
        g.Left();
        return g;
    }

    /// <summary>A chest offered with "開ける" / "開けない" under the running gauge.</summary>
    private static Game Offered(Chest chest, int keys = 0, Action<Database>? holding = null)
    {
        var g = Found(chest, keys);
        // Changes the live record after the chest was found but before it is offered, so the items
        // are in place when the contents are worked out.
        holding?.Invoke(g.D);
        g.Go();
        g.NewSounds();
        return g;
    }

    /// <summary>
    /// Adds one of each id and equips it at once, so of several items of one kind the last stays
    /// worn: 1, 2, 3, 10 leaves weapon 10 in hand.
    /// </summary>
    private static void Hold(Database d, IEnumerable<int> ids)
    {
        foreach (int id in ids)
        {
            d.AddItem(id, 1);
            d.EquipItem(id);
        }
    }

    /// <summary>
    /// Both ends are included: Ids(17, 32) gives sixteen ids.
    /// </summary>
    private static IEnumerable<int> Ids(int first, int last) => Enumerable.Range(first, last - first + 1);

    /// <summary>
    /// The mimic shows the same line, picture and buttons as an ordinary chest. Only the state's
    /// kind, 25 against 7, tells them apart before it is opened.
    /// </summary>
    [Theory]
    [InlineData(Chest.Ordinary, "宝箱があった", 7, 10, 7, 20, "開ける")]
    [InlineData(Chest.Locked, "鍵のかかった宝箱があった", 8, 10, 8, 20, "鍵で開ける")]
    [InlineData(Chest.Mimic, "宝箱があった", 25, 20, 25, 40, "開ける")]
    public void Chests_are_found_then_offered_under_the_gauge(Chest chest, string line, int kind, int step, int offerKind, int offerStep, string open)
    {
        var g = Found(chest);
        Assert.Equal("左に進んだ\r\n" + line, g.Panel);
        Assert.Equal(Closed, g.C.enemyPicture.Path);
        Assert.Equal((kind, step), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        // The gauge waits for the Go tap; until then nothing can time out.
        Assert.False(g.C.timeCount);
        Assert.Empty(g.NewSounds());

        g.Go();
        Assert.Equal("左に進んだ\r\n" + line, g.Panel);
        Assert.Equal(Closed, g.C.enemyPicture.Path);
        Assert.Equal((offerKind, offerStep), g.State);
        Assert.Equal((open, "開けない"), (g.C.leftButtonText.Text, g.C.rightButtonText.Text));
        Assert.True(g.C.timeCount);
        Assert.True(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);
        Assert.Equal(0, g.Random.Remaining);
    }

    // The content draw of an ordinary chest with nothing held: the text after "宝箱の中身は", keys found, the item given.
    [Theory]
    [InlineData(0, "空だった", 0, 0)]
    [InlineData(1, "空だった", 0, 0)]
    [InlineData(2, "空だった", 0, 0)]
    [InlineData(3, "鍵だった", 1, 0)]
    [InlineData(4, "鍵だった", 1, 0)]
    [InlineData(5, "鍵だった", 1, 0)]
    [InlineData(6, "item1だった", 0, 1)]
    [InlineData(7, "item17だった", 0, 17)]
    [InlineData(8, "ポーションだった", 0, 35)]
    public void An_ordinary_chest_holds_what_the_draw_says(int draw, string content, int keysFound, int itemId)
    {
        // Starts with two keys, so that a found key shows as an addition (3) and not merely as a
        // count set to 1.
        var g = Offered(Chest.Ordinary, keys: 2);
        g.Draws(draw);
        g.Left();

        Assert.Equal("宝箱の中身は" + content, g.Panel);
        // A recorded draw is the lower bound, the upper bound, which is itself never drawn, and
        // the result. Result 9 is missing from the rows above because it leads to the ring
        // question, tested further down.
        Assert.Equal((0, 10, draw), g.Random.Draws[^1]);
        Assert.Equal(0, g.Random.Remaining);
        // 3 is the yellow flash. An empty chest gives none, though it still makes the opening
        // sound and counts as opened.
        Assert.Equal(draw <= 2 ? 0 : 3, g.C.flashCtrl.flashType);
        Assert.Equal(["seOpen"], g.NewSounds());
        Assert.Equal(Open, g.C.enemyPicture.Path);
        Assert.Equal(5, g.D.openedChest); // counted even when empty
        Assert.Equal(2 + keysFound, g.D.keyNum);
        // 0 stands for an empty chest and for a key alike; the key count tells the two apart.
        Assert.Equal(itemId, g.C.treasureId);
        if (itemId != 0)
        {
            var item = g.D.GetItem(itemId);
            Assert.Equal(1, g.D.HowManyItem(itemId));
            Assert.Same(item, g.D.GetEquipment(item.kindOfItem)); // first of its kind: worn, or made the consumable
        }
        Assert.Equal((TurnKind.Chest, TurnStep.Done), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
        Assert.Equal(Rgba.White, g.C.dialogText.Color);
    }

    // draw 6 looks for a weapon, 7 for an armour: the lowest id whose count is not exactly 1; 0 means a key instead.
    public static TheoryData<int, int[], int, int, int, int> MissingItems() => new()
    {
        { 6, [], 0, 1, 1, 2 },
        { 6, [1, 2, 3], 0, 4, 4, 8 },
        { 6, [1, 3], 2, 2, 3, 6 }, // item 2 held twice ends the search there: a third one, weaker than item 3
        { 6, [1, 2, 3, 10], 0, 4, 10, 20 }, // item 4 is weaker than the worn item 10: kept, not worn
        { 6, Ids(1, 16).ToArray(), 0, 0, 16, 32 },
        { 7, [], 0, 17, 17, 1 },
        { 7, [17, 18, 19, 20], 0, 21, 21, 5 },
        { 7, Ids(17, 32).ToArray(), 0, 0, 32, 16 },
    };

    /// <summary>
    /// The columns are the draw, the ids held once, an id held twice (0 for none), the id given (0
    /// for a key), the id worn afterwards and the power it adds.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingItems))]
    public void An_ordinary_chest_gives_the_first_missing_weapon_or_armour_or_a_key(int draw, int[] once, int twice, int given, int worn, int power)
    {
        var g = Offered(Chest.Ordinary, holding: d =>
        {
            Hold(d, once);
            if (twice != 0)
            {
                // Sets the count without equipping, so in the row with item 2 held twice, item 3
                // stays the one worn.
                d.SetItem(twice, 2);
            }
        });
        // Taken before the chest is opened, because the item given may be held already: item 2
        // goes from two to three. The rows that give a key have no item to count.
        int before = given == 0 ? 0 : g.D.HowManyItem(given);
        g.Draws(draw);
        g.Left();

        bool weapon = draw == 6;
        Assert.Equal(given, g.C.treasureId);
        if (given == 0)
        {
            Assert.Equal("宝箱の中身は鍵だった", g.Panel);
            Assert.Equal(1, g.D.keyNum);
        }
        else
        {
            Assert.Equal("宝箱の中身はitem" + given + "だった", g.Panel);
            Assert.Equal(before + 1, g.D.HowManyItem(given));
            Assert.Equal(0, g.D.keyNum);
        }
        Assert.Equal(FlashCode.Yellow, g.C.flashCtrl.flashType);
        // The new item is put on only when it beats the worn one. In the test catalogue a weapon
        // adds twice its id and an armour its id less 16, so with item 10 worn the find of item 4
        // leaves the power at 20.
        Assert.Equal(worn, weapon ? g.D.weaponId : g.D.armorId);
        Assert.Equal(power, weapon ? g.D.GetAttack() - Database.ATK_MIN : g.D.GetDefense() - Database.DEF_MIN);
        Assert.Equal((TurnKind.Chest, TurnStep.Done), g.State);
    }

    // The locked chest's draw 2 is not bounded by the weapons; draw 3 falls back on the potion; draw 5 is always the potion.
    public static TheoryData<int, int[], int> LockedContents() => new()
    {
        { 2, [], 1 },
        { 2, [1, 2, 3], 4 },
        { 2, Ids(1, 16).ToArray(), 17 },
        { 2, Ids(1, 32).ToArray(), 33 },
        { 2, Ids(1, 34).ToArray(), 35 },
        { 3, [], 17 },
        { 3, [17, 18, 19, 20], 21 },
        { 3, Ids(17, 32).ToArray(), 35 },
        { 5, [], 35 },
        { 5, [35], 35 },
    };

    [Theory]
    [MemberData(nameof(LockedContents))]
    public void A_locked_chest_takes_a_key_and_is_never_empty(int draw, int[] once, int given)
    {
        // With exactly one key to start with, the 0 checked below shows that opening used it up.
        var g = Offered(Chest.Locked, keys: 1, holding: d => Hold(d, once));
        int before = g.D.HowManyItem(given);
        g.Draws(draw);
        g.Left();

        // The name is read from the catalogue because the potion, id 35, is not called after its
        // number as the weapons and armours are.
        Assert.Equal("宝箱の中身は" + g.D.GetItem(given).itemName + "だった", g.Panel);
        // The range starts at 2, so the results that mean an empty chest cannot come up. Result 4
        // is left to the ring test.
        Assert.Equal((2, 6, draw), g.Random.Draws[^1]);
        Assert.Equal(0, g.Random.Remaining);
        Assert.Equal(given, g.C.treasureId);
        Assert.Equal(before + 1, g.D.HowManyItem(given));
        Assert.Equal(0, g.D.keyNum);
        Assert.Equal(5, g.D.openedChest);
        Assert.Equal(FlashCode.Yellow, g.C.flashCtrl.flashType);
        Assert.Equal(["seOpen"], g.NewSounds());
        Assert.Equal(Open, g.C.enemyPicture.Path);
        Assert.Equal((TurnKind.LockedChest, TurnStep.Done), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
    }

    [Fact]
    public void A_locked_weapon_search_with_every_item_held_stays_within_the_catalogue()
    {
        // Nothing is missing any more, so the search for an item not held has no natural end. The
        // test does not fix which item comes out, only that it has a valid id and that its count
        // rises from one to two.
        var g = Offered(Chest.Locked, keys: 1, holding: d => Hold(d, Ids(1, 35)));
        g.Draws(2);
        g.Left();
        Assert.InRange(g.C.treasureId, 1, 35);
        Assert.Equal(2, g.D.HowManyItem(g.C.treasureId));
        Assert.Equal("宝箱の中身は" + g.D.GetItem(g.C.treasureId).itemName + "だった", g.Panel);
        Assert.Equal((TurnKind.LockedChest, TurnStep.Done), g.State);
    }

    // The ring question of either chest: the ring drawn, the ring worn and its count beforehand, and the answer.
    [Theory]
    [InlineData(Chest.Ordinary, 33, 0, 0, true)]
    [InlineData(Chest.Ordinary, 34, 34, 1, true)] // the same ring again: still counted and put on
    [InlineData(Chest.Locked, 33, 34, 0, true)]
    [InlineData(Chest.Ordinary, 34, 33, 0, false)]
    [InlineData(Chest.Locked, 34, 0, 2, false)]
    public void A_ring_is_offered_without_a_gauge_and_taken_only_when_worn(Chest chest, int ring, int wornBefore, int countBefore, bool wear)
    {
        var g = Offered(chest, keys: 1, holding: d =>
        {
            // The count of the drawn ring is set without wearing it, and the ring worn beforehand
            // is put on separately, so the two can be varied independently.
            d.SetItem(ring, countBefore);
            if (wornBefore != 0)
            {
                d.EquipItem(wornBefore);
            }
        });
        // The first draw picks the ring as content, 9 in an ordinary chest and 4 in a locked one;
        // the second picks which of the two rings, 33 or 34.
        g.Draws(chest == Chest.Ordinary ? 9 : 4, ring);
        g.Left();

        string name = g.D.GetItem(ring).itemName;
        string asked = "宝箱の中身は" + name + "だった\r\n装備しますか？\r\n";
        Assert.Equal(asked, g.Panel);
        Assert.Equal((33, 35, ring), g.Random.Draws[^1]);
        // While the question is open, the state keeps the kind of the chest it came from. After
        // the answer both kinds end as TurnKind.Chest.
        Assert.Equal((chest == Chest.Ordinary ? 7 : 8, 80), g.State);
        Assert.Equal(("装備する", "装備しない"), (g.C.leftButtonText.Text, g.C.rightButtonText.Text));
        Assert.True(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);
        Assert.False(g.C.timeCount);
        Assert.Equal(FlashCode.Yellow, g.C.flashCtrl.flashType);
        Assert.Equal(["seOpen"], g.NewSounds());
        Assert.Equal(countBefore, g.D.HowManyItem(ring)); // nothing taken yet
        // The locked chest has already taken its key by now, before the ring is accepted or
        // refused.
        Assert.Equal(chest == Chest.Ordinary ? 1 : 0, g.D.keyNum);

        // The question waits: the gauge never runs out (a draw here would fail the script).
        g.Step(400);
        Assert.Equal(asked, g.Panel);
        // 400 frames are more than twice a full gauge of 180, which must not have moved at all.
        Assert.Equal(180, g.C.time);

        if (wear)
        {
            g.Left();
        }
        else
        {
            g.Right();
        }
        Assert.Equal(asked + (wear ? "装備した\r\n" : "装備しなかった\r\n"), g.Panel);
        Assert.Equal(countBefore + (wear ? 1 : 0), g.D.HowManyItem(ring));
        // The id and the item object are kept side by side and have to change together. When the
        // ring is refused with none worn, both must still match id 0.
        Assert.Equal(wear ? ring : wornBefore, g.D.ringId);
        Assert.Same(g.D.GetItem(wear ? ring : wornBefore), g.D.ring);
        List<string> sounds = wear ? ["seEquip"] : [];
        Assert.Equal(sounds, g.NewSounds());
        Assert.Equal((TurnKind.Chest, TurnStep.Done), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
        Assert.Equal(0, g.Random.Remaining);
    }

    /// <summary>
    /// The two time-outs name the button that is pressed when the gauge runs out.
    /// </summary>
    public enum Leave { Right, Left, TimeOutRight, TimeOutLeft }

    /// <summary>
    /// The left button opens a chest, except for a locked one without a key, so only there may a
    /// left answer be expected to leave it shut.
    /// </summary>
    [Theory]
    [InlineData(Chest.Ordinary, 0, Leave.Right)]
    [InlineData(Chest.Ordinary, 3, Leave.TimeOutRight)]
    [InlineData(Chest.Locked, 0, Leave.Left)] // no key: "鍵で開ける" leaves it shut
    [InlineData(Chest.Locked, 0, Leave.TimeOutLeft)]
    [InlineData(Chest.Locked, 2, Leave.Right)]
    [InlineData(Chest.Mimic, 0, Leave.Right)]
    [InlineData(Chest.Mimic, 1, Leave.TimeOutRight)]
    public void A_chest_left_shut_ends_as_an_ordinary_chest(Chest chest, int keys, Leave how)
    {
        var g = Offered(chest, keys);
        int hp = g.C.hp;
        switch (how)
        {
            case Leave.Right: g.Right(); break;
            case Leave.Left: g.Left(); break;
            // Side 2 presses the right button and side 1 the left, as in the battle tests.
            case Leave.TimeOutRight: TimeOut(g, 2); break;
            default: TimeOut(g, 1); break;
        }

        Assert.Equal("宝箱を開けなかった\r\n先へ進んだ", g.Panel);
        // Locked chests and mimics fall back to the ordinary kind here, so the way onward is the
        // same for all three.
        Assert.Equal((TurnKind.Chest, TurnStep.Done), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
        Assert.Equal(keys, g.D.keyNum);
        Assert.Equal(4, g.D.openedChest);
        Assert.Equal(hp, g.C.hp);
        Assert.Empty(g.NewSounds());
        Assert.Equal(FlashCode.None, g.C.flashCtrl.flashType);
        // Checked besides the flash code, because on a time-out the overlay steps within the same
        // frame and may have taken up a code already.
        Assert.Equal(0f, g.C.flashCtrl.img.Color.A);
        Assert.Equal(0, g.Random.Remaining);

        // The tap leads to the next crossroads, which takes two draws and stores the branch
        // durably.
        g.Draws(1, 2);
        g.Go();
        Assert.Equal(7, g.Store.Durable[Wakaremichi.Record.RunKeys.KEY_BRANCH]);
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
    }

    // The mimic's grade by depth, and its bite of hpMax / 9.
    [Theory]
    [InlineData(80, 50, "ミミック", 5)]
    [InlineData(300, 50, "ミミック", 5)]
    [InlineData(301, 60, "ミミックLv2", 6)]
    [InlineData(600, 100, "ミミックLv2", 11)]
    [InlineData(601, 100, "ミミックLv3", 11)]
    [InlineData(900, 89, "ミミックLv3", 9)]
    public void A_mimic_bites_and_the_battle_begins_where_the_last_one_left_off(int depth, int hpMax, string name, int bite)
    {
        // Each grade gets hit points of its own, so the enemyHp checked below proves which
        // catalogue entry was fetched. The bite drops its fraction: 50 / 9 is 5.56 and takes 5, 89
        // / 9 is 9.89 and takes 9. Depths 300 and 600 still belong to the lower grade.
        var g = Found(Chest.Mimic, depth: depth, hpMax: hpMax, battleTurn: 7, enemies: e => e.hp = e.enemyName switch
        {
            "ミミック" => 31,
            "ミミックLv2" => 42,
            "ミミックLv3" => 53,
            _ => e.hp,
        });
        Assert.Equal((1, 3, 2), g.Random.Draws[^1]);
        g.Go();
        g.NewSounds();
        // Remembered to show that neither the bite nor the start of the battle draws anything.
        int draws = g.Random.Draws.Count;
        g.Left();

        Assert.Equal(FlashCode.Red, g.C.flashCtrl.flashType);
        Assert.Equal(["seHit02"], g.NewSounds()); // no encounter sound, no chest opening
        Assert.Equal(Rgba.Red, g.C.dialogText.Color);
        Assert.Equal("宝箱はミミックだった\r\n" + bite + "のダメージを受けた\r\n", g.Panel);
        Assert.Equal(hpMax - bite, g.C.hp);
        Assert.Equal(name, g.C.enemy!.enemyName);
        Assert.Equal(name switch { "ミミック" => 31, "ミミックLv2" => 42, _ => 53 }, g.C.enemyHp);
        Assert.Equal("Sprites/Enemy/" + name, g.C.enemyPicture.Path);
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
        Assert.Equal(4, g.D.openedChest);
        Assert.Equal(7, g.C.battleTurn); // not drawn afresh
        Assert.Equal(draws, g.Random.Draws.Count);

        g.Go();
        // The red text of the bite lasts only until the battle's first announcement.
        Assert.Equal(Rgba.White, g.C.dialogText.Color);
        Assert.Equal(name + "は叫んでいる\r\n", g.Panel); // move 7 of the test catalogue: code 13
        Assert.Equal((TurnKind.Battle, TurnStep.AttackOrDefend), g.State);
    }

    /// <summary>
    /// Found uses 50 hit points at most, so the bite is 5, and 6, 5 and 2 points end at 1, 0 and
    /// -3. The hero dies at exactly 0, whereas an enemy has to fall below it.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(5, true)] // bitten to exactly 0
    [InlineData(2, true)]
    public void A_bite_that_takes_the_last_hit_points_kills_on_the_next_frame(int hpBefore, bool dies)
    {
        var g = Found(Chest.Mimic);
        g.C.hp = hpBefore;
        g.Go();
        g.Left();
        Assert.Equal(hpBefore - 5, g.C.hp);
        // The tap only takes the points off. Death is noticed by the next frame, so until then the
        // state is that of a normal battle.
        Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
        Assert.Equal(0, g.D.deadCount);

        g.Step();
        if (dies)
        {
            Assert.Equal((TurnKind.Entrance, TurnStep.ToEntrance), g.State);
            Assert.EndsWith("死んでしまった", g.Panel, StringComparison.Ordinal);
            Assert.Equal(1, g.D.deadCount);
        }
        else
        {
            Assert.Equal((TurnKind.Battle, TurnStep.Announce), g.State);
            Assert.Equal(1, g.C.hp);
            Assert.Equal(0, g.D.deadCount);
        }
    }
}
