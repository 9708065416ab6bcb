/*
 * Plays the encounters behind a human figure on the left branch, with the random draws scripted so
 * that the person, the goods and the outcome are known beforehand. Meet or Facing sets the scene,
 * Go moves from the meeting to the question, and Left, Right or Take answers it. AssertAsked and
 * AssertSettled check the two points at which a turn waits for the player. Draws have to be queued
 * before the tap that consumes them, and gold, hp and keys before the answer that reads them, so
 * the order of calls within a test matters.
 */
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;
using static Wakaremichi.Tests.Support.ExpeditionEvents;

namespace Wakaremichi.Tests.Expedition;

public class TraderTests
{
    private const int Figure = 4;
    /// <summary>
    /// Panel comparisons are exact, line breaks included. Some answers add to the text that starts
    /// with this line, while others replace the whole panel, so it is missing from those
    /// expectations.
    /// </summary>
    private const string Went = "左に進んだ\r\n";

    /// <summary>Meets the person behind a human figure on the left: 1 merchant, 4 priest, 6, 7 adventurers, 8 robber.</summary>
    private static Game Meet(int person)
    {
        // The left tap draws the person, so that draw is queued after Facing and before Left.
        var g = Facing(left: true, Figure);
        g.Draws(person);
        g.Left();
        return g;
    }

    private static void AssertSettled(Game g, int kind)
    {
        // A settled turn has nothing left to answer: it waits for the go tap alone, with the
        // branch buttons and timeCount switched off again.
        Assert.Equal((kind, 100), g.State);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.False(g.C.timeCount);
    }

    private static void AssertAsked(Game g, int kind, string left, string right)
    {
        // Covers the first question of an encounter, which runs with timeCount on. The priest's
        // second question, about payment, has it off and is therefore checked field by field in
        // its own test.
        Assert.Equal((kind, 40), g.State);
        Assert.Equal(left, g.C.leftButtonText.Text);
        Assert.Equal(right, g.C.rightButtonText.Text);
        Assert.True(g.C.timeCount);
        Assert.True(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);
    }

    // Merchant ---------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, 0, 0, -1, 1)] // nothing held: the first weapon
    [InlineData(1, 3, 0, 0, -1, 4)] // weapons 1 to 3 held once: the fourth
    [InlineData(1, 3, 2, 0, -1, 2)] // weapon 2 held twice counts as not held
    [InlineData(0, 0, 0, 1, -1, 17)] // the first armour
    [InlineData(1, 16, 0, 0, -1, 17)] // every weapon held: the weapon search runs on into the armour
    [InlineData(1, 20, 0, 0, -1, 21)]
    [InlineData(1, 32, 0, 0, 33, 33)] // every weapon and armour held: a ring
    [InlineData(17, 32, 0, 1, 34, 34)] // every armour held: a ring
    [InlineData(0, 0, 0, 2, 33, 33)] // the ring draw
    [InlineData(0, 0, 0, 2, 34, 34)]
    public void Merchant_offers_the_first_item_not_held_exactly_once(int heldFrom, int heldTo, int twice, int stockDraw, int ringDraw, int offered)
    {
        var g = Facing(left: true, Figure);
        // A heldFrom of 0 fails the id >= 1 condition at once, so those rows hold nothing. The
        // range 1 to 3 with twice = 2 gives counts of 1, 2 and 1, and item 2 is then the one
        // offered.
        for (int id = heldFrom; id >= 1 && id <= heldTo; id++)
        {
            g.D.AddItem(id, id == twice ? 2 : 1);
        }
        // The 1 brings the merchant; the next draw says where he looks. 0 searches upward from
        // weapon 1, 1 searches from armour 17, and 2 goes straight to the rings.
        g.Draws(1, stockDraw);
        // A third draw happens only when the rings are reached, by a stock draw of 2 or by a
        // search that runs past item 32. Queueing it in the other rows would leave a draw over and
        // fail the last assertion.
        if (ringDraw >= 0)
        {
            g.Draws(ringDraw);
        }
        g.Left();

        var item = g.D.GetItem(offered);
        Assert.Equal(offered, g.C.sellItemId);
        Assert.Same(item, g.C.sellItem);
        // The price is ten times the item's id, so item 21 costs 210 Gold.
        Assert.Equal(Went + "旅の商人がいた\r\n商人は" + item.itemName + "を\r\n" + (10 * offered) + "Goldで売っている\r\n", g.Panel);
        Assert.Equal((TurnKind.Merchant, TurnStep.Met), g.State);
        Assert.Equal("Sprites/Event/merchant", g.C.enemyPicture.Path);
        Assert.True(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        // Each record holds the two bounds asked for and the value given. Index 4 is the person,
        // so the stock draw follows at 5 and the ring draw, if there is one, at 6.
        Assert.Equal((0, 3, stockDraw), g.Random.Draws[5]);
        if (ringDraw >= 0)
        {
            Assert.Equal((33, 35, ringDraw), g.Random.Draws[6]);
        }
        Assert.Equal(0, g.Random.Remaining);
    }

    [Theory]
    [InlineData(40, true, "購入した\r\n", 0, 1)]
    [InlineData(41, true, "購入した\r\n", 1, 1)]
    [InlineData(39, true, "Goldが足りなかった\r\n", 39, 0)]
    [InlineData(0, true, "Goldが足りなかった\r\n", 0, 0)]
    [InlineData(100, false, "購入しなかった\r\n", 100, 0)]
    public void Merchant_sells_when_gold_reaches_the_value(int gold, bool buy, string line, int goldAfter, int held)
    {
        var g = Facing(left: true, Figure);
        // Holding items 1 to 3 once each makes item 4 the offer at 40 Gold, which the rows with
        // 39, 40 and 41 Gold bracket.
        g.D.AddItem(1, 1);
        g.D.AddItem(2, 1);
        g.D.AddItem(3, 1);
        g.D.EquipItem(3); // power 6
        g.D.gold = gold;
        g.Draws(1, 0); // item4, power 8, value 40
        g.Left();
        // Kept to show that the question leaves the panel alone and that the answer is appended to
        // it.
        string met = g.Panel;
        g.Go();
        AssertAsked(g, 20, "買う", "買わない");
        Assert.Equal(met, g.Panel);

        g.Take(buy);
        Assert.Equal(met + line, g.Panel);
        AssertSettled(g, 20);
        Assert.Equal(goldAfter, g.D.gold);
        Assert.Equal(held, g.D.HowManyItem(4));
        // A bought weapon is put on when it is stronger than the one worn. The hero's own 15 plus
        // power 6 gives 21, and with power 8 it becomes 23.
        Assert.Equal(held == 1 ? 4 : 3, g.D.weaponId);
        Assert.Equal(held == 1 ? 23 : 21, g.D.GetAttack());
    }

    [Fact]
    public void Merchant_sells_a_weaker_weapon_without_putting_it_on_and_a_ring_always_goes_on()
    {
        var g = Facing(left: true, Figure);
        // Only item 5 is held, so the search stops at item 1, which costs 10 of the 500 Gold.
        g.D.AddItem(5, 1);
        g.D.EquipItem(5);
        g.D.gold = 500;
        g.Draws(1, 0); // the first weapon not held: item1, weaker than item5
        g.Left();
        g.Go();
        g.Left();
        Assert.Equal(1, g.D.HowManyItem(1));
        Assert.Equal(5, g.D.weaponId);
        Assert.Equal(25, g.D.GetAttack());
        Assert.Equal(490, g.D.gold);

        // Wearing ring 34 first makes the switch to 33 visible: the bought ring replaces the worn
        // one even though its id is lower.
        g.D.EquipItem(34);
        // These two draws set up the next crossroads and are consumed by the go tap, so they are
        // queued ahead of it.
        g.Draws(4, 1);
        g.Go(); // next crossroads, a figure on the left
        // Merchant, ring stock, ring 33: the price is 330 Gold, which takes 490 down to 160.
        g.Draws(1, 2, 33);
        g.Left();
        g.Go();
        g.Left();
        Assert.Equal(33, g.D.ringId);
        Assert.Equal(160, g.D.gold);
        Assert.Equal(0, g.Random.Remaining);
    }

    // Priest -----------------------------------------------------------------

    [Theory]
    [InlineData(1, 30)]
    [InlineData(7, 150)]
    public void Priest_asks_level_times_20_plus_10_and_heals_to_full_for_exactly_that(int level, int price)
    {
        var g = Meet(4);
        // The level is raised after the meeting and still counts, because the fee is worked out
        // later. Level 7 gives 7 * 20 + 10 = 150.
        g.D.RaiseTo(level);
        Assert.Equal(Went + "旅の僧侶がいた\r\n", g.Panel);
        Assert.Equal((TurnKind.Priest, TurnStep.Met), g.State);
        Assert.Equal("Sprites/Event/priest", g.C.enemyPicture.Path);

        g.Go();
        AssertAsked(g, 21, "回復する", "回復しない");
        // Accepting does not heal yet. It replaces the panel with the fee and opens a second
        // question about how to pay.
        g.Left();
        Assert.Equal("回復してもらうには" + price + "Goldが必要だ\r\n", g.Panel);
        // The fee the balance tool reckons with is the one the priest asks.
        Assert.Equal(price, GameControl.PriestFee(level));
        Assert.Equal((TurnKind.Priest, TurnStep.PayOrWatch), g.State);
        Assert.Equal("Goldを払う", g.C.leftButtonText.Text);
        Assert.Equal("あきらめる", g.C.rightButtonText.Text);
        Assert.False(g.C.timeCount);
        Assert.True(g.C.needBranchButton);
        Assert.False(g.C.needTapGo);

        // Gold equal to the fee is enough and leaves 0. The wound and the running accel are set
        // here so that the payment has something to clear.
        g.D.gold = price;
        g.C.hp = 12;
        g.C.accel = 1;
        g.C.accelTime = 6;
        // Reading the sounds here drops the earlier ones, so the later check sees only what the
        // payment plays.
        g.NewSounds();
        g.Left();
        int full = g.D.hpMax;
        Assert.Equal(full, g.C.hp);
        Assert.Equal(0, g.D.gold);
        Assert.Equal("回復してもらうには" + price + "Goldが必要だ\r\n体力が" + (full - 12) + "回復した\r\n", g.Panel);
        Assert.Equal(0, g.C.accel);
        Assert.Equal(FlashCode.BlueGreen, g.C.flashCtrl.flashType);
        Assert.Equal(["seHeal"], g.NewSounds());
        AssertSettled(g, 21);
        Assert.Equal(180, g.C.time);
    }

    [Theory]
    [InlineData(29, 20, false, "Goldが足りなかった\r\n", 29, 20)]
    [InlineData(30, 50, false, "体力が0回復した\r\n", 0, 50)]
    [InlineData(100, 20, true, "あきらめた\r\n", 100, 20)]
    public void Priest_payment_short_of_gold_at_full_hp_or_given_up(int gold, int hp, bool giveUp, string line, int goldAfter, int hpAfter)
    {
        var g = Meet(4);
        g.Go();
        g.Left();
        g.D.gold = gold;
        g.C.hp = hp;
        // Left pays and right gives up, hence the inverted flag. At level 1 the fee is 30: 29 Gold
        // changes nothing, while a hero at full hp still pays and is healed by 0. Right means
        // giving up here because no video is loaded.
        g.Take(!giveUp);
        Assert.Equal("回復してもらうには30Goldが必要だ\r\n" + line, g.Panel);
        Assert.Equal(goldAfter, g.D.gold);
        Assert.Equal(hpAfter, g.C.hp);
        AssertSettled(g, 21);
    }

    [Fact]
    public void Priest_not_asked_to_heal_settles_at_once()
    {
        var g = Meet(4);
        g.Go();
        g.C.hp = 10;
        // Declining the first question ends the turn before a fee is named, and the line is added
        // to the meeting text.
        g.Right();
        Assert.Equal(Went + "旅の僧侶がいた\r\n回復しなかった\r\n", g.Panel);
        Assert.Equal(10, g.C.hp);
        AssertSettled(g, 21);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Priest_video_watched_to_the_end_heals_without_gold(bool loadedWhenAsked)
    {
        var g = Meet(4);
        if (loadedWhenAsked)
        {
            g.Ads.VideoLoaded();
            g.Step();
        }
        g.Go();
        g.Left();
        // The caption is chosen when the payment question is put, from whether a video is loaded
        // at that moment.
        Assert.Equal(loadedWhenAsked ? "広告を見る" : "あきらめる", g.C.rightButtonText.Text);
        if (!loadedWhenAsked)
        {
            // Whatever the caption said, a video loaded by the time of the tap is played.
            g.Ads.VideoLoaded();
            g.Step();
        }
        // 7 Gold is below the fee of 30, so the healing can only come from the video, and the
        // purse must stay untouched.
        g.D.gold = 7;
        g.C.hp = 5;
        g.Right();
        Assert.True(g.Ads.SharedVideo.Showing);
        // The turn already counts as done while the video plays, but both sets of controls are
        // withheld. Go must not come back with passing frames, only with the video's outcome.
        Assert.Equal((TurnKind.Priest, TurnStep.Done), g.State);
        Assert.False(g.C.needTapGo);
        Assert.False(g.C.needBranchButton);
        Assert.Equal("回復してもらうには30Goldが必要だ\r\n", g.Panel);
        g.Step(5);
        Assert.False(g.Headless.Shown("goButton"));

        g.Ads.VideoWatched();
        g.Step();
        Assert.Equal(50, g.C.hp);
        Assert.Equal(7, g.D.gold);
        Assert.Equal("回復してもらうには30Goldが必要だ\r\n体力が45回復した\r\n", g.Panel);
        Assert.True(g.C.needTapGo);
        Assert.Equal((TurnKind.Priest, TurnStep.Done), g.State);
        Assert.Equal(2, g.Ads.SharedVideo.LoadRequests);

        // The next crossroads takes two draws, and none left over shows that the turn moved on
        // normally.
        g.Draws(2, 5);
        g.Go();
        Assert.Equal((TurnKind.Crossroads, TurnStep.Done), g.State);
        Assert.Equal(0, g.Random.Remaining);
    }

    [Fact]
    public void Priest_video_closed_early_only_brings_back_go()
    {
        var g = Meet(4);
        g.Ads.VideoLoaded();
        g.Step();
        g.Go();
        g.Left();
        g.C.hp = 5;
        g.Right();
        Assert.False(g.C.needTapGo);

        g.Ads.VideoClosedEarly();
        g.Step();
        Assert.Equal(5, g.C.hp);
        Assert.Equal("回復してもらうには30Goldが必要だ\r\n", g.Panel);
        Assert.True(g.C.needTapGo);
        Assert.Equal((TurnKind.Priest, TurnStep.Done), g.State);
        // needTapGo is set first; the button itself is looked for one frame later.
        g.Step();
        Assert.True(g.Headless.Shown("goButton"));
    }

    [Fact]
    public void Playing_the_video_with_none_loaded_reports_the_failure()
    {
        var g = Meet(4);
        g.Go();
        g.Left();
        // Called directly because a right tap with no video loaded would give up instead. The
        // failure line is added and go is offered, yet the step stays at the payment question.
        g.C.adMobRwd.PlayAd();
        Assert.Equal("回復してもらうには30Goldが必要だ\r\n広告を読み込めなかった\r\n", g.Panel);
        Assert.True(g.C.needTapGo);
        Assert.Equal((TurnKind.Priest, TurnStep.PayOrWatch), g.State);
    }

    // Adventurers ------------------------------------------------------------

    [Theory]
    [InlineData(6, 1, 0, 1, true, "鍵を一つ20Goldで売った\r\n", 20, 0)]
    [InlineData(6, 7, 5, 2, true, "鍵を一つ140Goldで売った\r\n", 145, 1)]
    [InlineData(6, 1, 0, 0, true, "鍵を持ってなかった\r\n", 0, 0)]
    [InlineData(6, 1, 0, 3, false, "鍵を売らなかった\r\n", 0, 3)]
    [InlineData(7, 1, 31, 0, true, "鍵を一つ30Goldで買った\r\n", 1, 1)]
    [InlineData(7, 1, 30, 0, true, "お金が足りなかった\r\n", 30, 0)]
    [InlineData(7, 7, 211, 2, true, "鍵を一つ210Goldで買った\r\n", 1, 3)]
    [InlineData(7, 7, 210, 2, true, "お金が足りなかった\r\n", 210, 2)]
    [InlineData(7, 1, 100, 0, false, "鍵を買わなかった\r\n", 100, 0)]
    public void Adventurers_trade_keys_at_their_level_prices(int person, int level, int gold, int keys, bool deal,
        string line, int goldAfter, int keysAfter)
    {
        // Meet would be too early here: the adventurer names a price on meeting, so the level has
        // to be raised before the left tap.
        var g = Facing(left: true, Figure);
        g.D.RaiseTo(level);
        g.Draws(person);
        g.Left();
        // Person 6 buys a key from the hero at 20 per level, and person 7 sells one at 30 per
        // level. At level 7 that is 140 and 210 Gold.
        int kind = person == 6 ? 22 : 24;
        int price = person == 6 ? 20 * level : 30 * level;
        string offer = person == 6
            ? "冒険者がいた\r\n冒険者は鍵があれば" + price + "Goldで買い取ると言っている"
            : "冒険者がいた\r\n冒険者は鍵を" + price + "Goldで売りたいと言っている";
        Assert.Equal(Went + offer, g.Panel);
        // The price the balance tool reckons with is the one the adventurer names.
        Assert.Equal(price, person == 6 ? GameControl.KeyBuyerPrice(level) : GameControl.KeySellerPrice(level));
        Assert.Equal((kind, 20), g.State);
        Assert.Equal("Sprites/Event/adventurer", g.C.enemyPicture.Path);

        g.Go();
        if (person == 6)
        {
            AssertAsked(g, kind, "鍵を売る", "売らない");
        }
        else
        {
            AssertAsked(g, kind, "鍵を買う", "買わない");
        }
        // Set after the question, as the deal is judged at the answer. Buying a key takes more
        // gold than the price: at a price of 30, 31 Gold succeeds and leaves 1, while 30 is
        // refused. The merchant and the priest accept the exact sum.
        g.D.gold = gold;
        g.D.keyNum = keys;
        g.Take(deal);
        Assert.Equal(line, g.Panel);
        Assert.Equal(goldAfter, g.D.gold);
        Assert.Equal(keysAfter, g.D.keyNum);
        AssertSettled(g, kind);
        Assert.Equal(0, g.Random.Remaining);
    }

    // Robber -----------------------------------------------------------------

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(9, 0)]
    [InlineData(10, 8)]
    [InlineData(19, 8)]
    [InlineData(25, 16)]
    [InlineData(100, 80)]
    [InlineData(1234, 984)]
    public void Robber_takes_eight_tenths_of_whole_tens_or_a_small_purse_entire(int gold, int taken)
    {
        var g = Meet(8);
        Assert.Equal(Went + "盗賊がいた\r\n盗賊はお金を要求している\r\n", g.Panel);
        Assert.Equal((TurnKind.Robber, TurnStep.Met), g.State);
        Assert.Equal("Sprites/Event/robber", g.C.enemyPicture.Path);
        g.Go();
        AssertAsked(g, 23, "お金を渡す", "渡さない");

        // The robber takes 8 for each whole ten, so 1234 Gold has 123 tens and loses 984. The
        // purses of 1 and 8 go entirely, while 9 holds no whole ten and loses nothing.
        g.D.gold = gold;
        // Starting from 5 shows that the loss is added to the running total and does not overwrite
        // it.
        g.C.stolenGold = 5;
        g.Left();
        Assert.Equal("盗賊にGoldを渡した\r\n" + taken + "Gold失った", g.Panel);
        Assert.Equal(gold - taken, g.D.gold);
        Assert.Equal(5 + taken, g.C.stolenGold);
        // Handing gold over costs no hp and causes no flash, though the text still turns red.
        Assert.Equal(50, g.C.hp);
        Assert.Equal(FlashCode.None, g.C.flashCtrl.flashType);
        Assert.Equal(Rgba.Red, g.C.dialogText.Color);
        AssertSettled(g, 23);

        // The stolen total is looked for in the durable store after the move to the next
        // crossroads, which needs these two draws.
        g.Draws(2, 5);
        g.Go();
        Assert.Equal(5 + taken, g.Store.Durable["key_stolengold"]);
    }

    [Theory]
    [InlineData(50, 0, true, "Goldを持っていない\r\n盗賊の怒りをかった5のダメージを受けた\r\n", 45)]
    [InlineData(79, 0, true, "Goldを持っていない\r\n盗賊の怒りをかった7のダメージを受けた\r\n", 43)]
    [InlineData(50, 100, false, "強盗に抵抗した\r\n10のダメージを受けた\r\n", 40)]
    [InlineData(79, 0, false, "強盗に抵抗した\r\n15のダメージを受けた\r\n", 35)]
    public void Robber_hurts_a_hero_who_has_nothing_or_refuses(int hpMax, int gold, bool hand, string panel, int hpAfter)
    {
        var g = Meet(8);
        g.Go();
        // Damage comes from hpMax, not from the current hp, with fractions dropped. An empty purse
        // costs a tenth, so 79 gives 7; refusing costs a fifth, so 79 gives 15. Keeping hp at 50
        // in each row tells the two values apart.
        g.D.hpMax = hpMax;
        g.D.gold = gold;
        g.C.hp = 50;
        g.Take(hand);
        Assert.Equal(panel, g.Panel);
        Assert.Equal(hpAfter, g.C.hp);
        Assert.Equal(gold, g.D.gold);
        Assert.Equal(0, g.C.stolenGold);
        Assert.Equal(FlashCode.Red, g.C.flashCtrl.flashType);
        Assert.Equal(Rgba.Red, g.C.dialogText.Color);
        AssertSettled(g, 23);
    }
}
