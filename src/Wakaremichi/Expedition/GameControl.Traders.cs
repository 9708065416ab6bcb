/*
 * Plays out meetings with a merchant, a priest, two key traders and a robber. An opener shows the
 * picture and lines and leaves the step at Met; Go then calls a method that poses a timed question
 * through Ask, and the left or right button calls the settling method with 0 or 1. Settling
 * changes gold, keys, items or hp and ends at step Done, from which the next Go saves the run and
 * opens a crossroads. The priest has a second question, whose video option finishes through the
 * public callbacks.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    /// <summary>
    /// Computed on each read from the current level, so the price quoted and the price charged
    /// share one formula: at level 3 it is 3 * 20 + 10 = 70.
    /// </summary>
    private int HealPrice => (database.GetLevel() * HEAL_PRICE) + 10;

    /// <summary>
    /// Adds to the dialogue instead of replacing it, so the line saying which way the player went
    /// stays above the meeting's text.
    /// </summary>
    private void Meet(string picture, string lines, int kind)
    {
        Halt();
        ShowPicture(picture);
        Append(lines);
        SetState(kind, TurnStep.Met);
        needTapGo = true;
    }

    private void Merchant()
    {
        Halt();
        ShowPicture(Pictures.Merchant);
        Append("旅の商人がいた\r\n");
        // The upper bound is exclusive: 0, 1 and 2 give weapon, armour and ring equal chances
        // before the stock is checked.
        int draw = Random.Range(0, 3);
        int id = draw switch
        {
            0 => StockFrom(ItemId.FirstWeapon),
            1 => StockFrom(ItemId.FirstArmour),
            _ => ItemId.FireRing,
        };
        // Reached by the ring draw and also when StockFrom ran out of goods below the rings;
        // either way one ring id from FireRing to IceRing inclusive is drawn afresh.
        if (id >= ItemId.FireRing)
        {
            id = Random.Range(ItemId.FireRing, ItemId.IceRing + 1);
        }
        // The offer lives in these two fields until the player answers; MerchantTradeComp relies
        // on both describing the same item.
        sellItemId = id;
        sellItem = database.GetItem(id);
        Append("商人は" + sellItem.GetItemName() + "を\r\n" + Num(sellItem.GetValue()) + "Goldで売っている\r\n");
        SetState(TurnKind.Merchant, TurnStep.Met);
        needTapGo = true;
    }

    /// <summary>The merchant's stock: the first id from here up that is not held exactly once, stopping at the rings.</summary>
    private int StockFrom(int first)
    {
        int id = first;
        // An item held twice or not at all ends the walk and is offered; the result can be
        // FireRing itself, which Merchant treats as nothing left.
        while (id < ItemId.FireRing && database.HowManyItem(id) == 1)
        {
            id++;
        }
        return id;
    }

    private void MerchantTrade() => Ask(TurnKind.Merchant, TurnStep.Decide, "買う", "買わない");

    /// <summary>
    /// Needs the offer that Merchant set. Gold equal to the price is enough, and a bought item is
    /// equipped at once.
    /// </summary>
    private void MerchantTradeComp(int tmp)
    {
        var item = sellItem!;
        if (tmp == 1)
        {
            Append("購入しなかった\r\n");
        }
        else if (database.gold < item.GetValue())
        {
            Append("Goldが足りなかった\r\n");
        }
        else
        {
            Append("購入した\r\n");
            database.gold -= item.GetValue();
            database.AddItem(sellItemId, 1);
            database.EquipItem(item, sellItemId);
        }
        Finish();
    }

    private void Priest() => Meet(Pictures.Priest, "旅の僧侶がいた\r\n", TurnKind.Priest);

    private void PriestHealing() => Ask(TurnKind.Priest, TurnStep.Decide, "回復する", "回復しない");

    /// <summary>
    /// Accepting does not heal yet: it quotes the price and moves to PayOrWatch. That question is
    /// set up by hand rather than with Ask because it runs without the gauge.
    /// </summary>
    private void PriestHealing2(int tmp)
    {
        if (tmp == 1)
        {
            Append("回復しなかった\r\n");
            Finish();
            return;
        }
        Say("回復してもらうには" + Num(HealPrice) + "Goldが必要だ\r\n");
        Captions("Goldを払う", adMobRwd.IsLoadedReward() ? "広告を見る" : "あきらめる");
        timeCount = false;
        needBranchButton = true;
        SetState(TurnKind.Priest, TurnStep.PayOrWatch);
    }

    private void PriestHealingComp(int tmp)
    {
        Halt();
        // Done is set before the outcome is known, so that whenever a video callback later brings
        // Go back, that press closes the event.
        SetState(TurnKind.Priest, TurnStep.Done);
        if (tmp == 0)
        {
            if (database.gold >= HealPrice)
            {
                database.gold -= HealPrice;
                Heal();
            }
            else
            {
                Append("Goldが足りなかった\r\n");
            }
            needTapGo = true;
        }
        else if (adMobRwd.IsLoadedReward())
        {
            // The Go button comes back with the ad's call back or when the video is closed.
            adMobRwd.PlayAd();
        }
        else
        {
            Append("あきらめた\r\n");
            needTapGo = true;
        }
    }

    /// <summary>The rewarded video was watched to the end.</summary>
    public void PriestHealingReward()
    {
        Heal();
        needTapGo = true;
    }

    public void PriestRewardFailure()
    {
        Append("広告を読み込めなかった\r\n");
        needTapGo = true;
    }

    /// <summary>
    /// The gain is measured after the cap: with hp 30 and a maximum of 50, hp becomes 50 and the
    /// message says 20. Healing also cancels the acceleration trap.
    /// </summary>
    private void Heal()
    {
        int before = hp;
        hp = Math.Min(hp + database.hpMax, database.hpMax);
        accel = 0;
        flashCtrl.FlashSwitch(FlashCode.BlueGreen);
        seHeal.Play();
        Append("体力が" + Num(hp - before) + "回復した\r\n");
    }

    private void Adventurer() =>
        Meet(Pictures.Adventurer, "冒険者がいた\r\n冒険者は鍵があれば" + Num(database.GetLevel() * SELL_KEY) + "Goldで買い取ると言っている", TurnKind.KeyBuyer);

    private void AdventurerTrade() => Ask(TurnKind.KeyBuyer, TurnStep.Decide, "鍵を売る", "売らない");

    private void AdventurerTradeComp(int tmp)
    {
        // Worked out again with the formula quoted in Adventurer, so the two must change together;
        // level 3 gives 60.
        int price = database.GetLevel() * SELL_KEY;
        if (tmp == 1)
        {
            Say("鍵を売らなかった\r\n");
        }
        else if (database.keyNum < 1)
        {
            Say("鍵を持ってなかった\r\n");
        }
        else
        {
            database.gold = Database.AddCapped(database.gold, price);
            database.keyNum -= 1;
            Say("鍵を一つ" + Num(price) + "Goldで売った\r\n");
        }
        Finish();
    }

    private void Adventurer2() =>
        Meet(Pictures.Adventurer, "冒険者がいた\r\n冒険者は鍵を" + Num(database.GetLevel() * BUY_KEY) + "Goldで売りたいと言っている", TurnKind.KeySeller);

    private void Adventurer2Trade() => Ask(TurnKind.KeySeller, TurnStep.Decide, "鍵を買う", "買わない");

    private void Adventurer2TradeComp(int tmp)
    {
        // Must match the price quoted in Adventurer2; level 3 gives 90.
        int price = database.GetLevel() * BUY_KEY;
        if (tmp == 1)
        {
            Say("鍵を買わなかった\r\n");
        }
        else if (database.gold > price)
        {
            database.gold -= price;
            database.keyNum = Database.AddCapped(database.keyNum, 1);
            Say("鍵を一つ" + Num(price) + "Goldで買った\r\n");
        }
        else
        {
            Say("お金が足りなかった\r\n");
        }
        Finish();
    }

    private void Robber() => Meet(Pictures.Robber, "盗賊がいた\r\n盗賊はお金を要求している\r\n", TurnKind.Robber);

    private void Robbery() => Ask(TurnKind.Robber, TurnStep.Decide, "お金を渡す", "渡さない");

    /// <summary>
    /// Refusing costs a fifth of maximum hp and having no gold a tenth, both rounded down: with 52
    /// these are 10 and 5. The method sets Done and needTapGo itself instead of calling Finish.
    /// </summary>
    private void RobberyComp(int tmp)
    {
        Halt();
        SetState(TurnKind.Robber, TurnStep.Done);
        TextRed();
        if (tmp == 1)
        {
            flashCtrl.FlashSwitch(FlashCode.Red);
            Say("強盗に抵抗した\r\n");
            int damage = database.hpMax / 5;
            hp -= damage;
            Append(Num(damage) + "のダメージを受けた\r\n");
        }
        else if (database.gold <= 0)
        {
            flashCtrl.FlashSwitch(FlashCode.Red);
            Say("Goldを持っていない\r\n盗賊の怒りをかった");
            int damage = database.hpMax / 10;
            hp -= damage;
            Append(Num(damage) + "のダメージを受けた\r\n");
        }
        else
        {
            Say("盗賊にGoldを渡した\r\n");
            int gold = database.gold;
            // The division comes first, so the share is eight for each full ten: 95 gold loses 9 *
            // 8 = 72 and keeps 23. With 8 or less, all of it goes.
            int taken = gold >= 9 ? gold / 10 * 8 : gold;
            database.gold = Math.Max(0, gold - taken);
            // Adds up over the run and is stored with it by Save.
            stolenGold = Database.AddCapped(stolenGold, taken);
            Append(Num(taken) + "Gold失った");
        }
        needTapGo = true;
    }
}
