/*
 * Handles the people met on the way who deal in gold: merchant, priest, key-trading adventurers
 * and robber. An encounter opens with a picture, an offer and the step Met; Go then brings up a
 * two-way choice, and the chosen side arrives at a closing method as 0 for left or 1 for right, or
 * as a bool for key trades. Prices follow the hero's level and are worked out again at closing,
 * while the merchant's offer is held in sellItem and sellItemId between the taps.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    /// <summary>What the priest asks of a hero of this level.</summary>
    public static int PriestFee(int level) => (level * HEAL_PRICE) + 10;

    /// <summary>What the adventurer who sells keys asks for one, of a hero of this level.</summary>
    public static int KeySellerPrice(int level) => level * BUY_KEY;

    /// <summary>What the adventurer who buys keys pays for one, to a hero of this level.</summary>
    public static int KeyBuyerPrice(int level) => level * SELL_KEY;

    /// <summary>
    /// Read afresh at each use, so the fee quoted and the fee charged agree as long as the level
    /// does not change between the two taps.
    /// </summary>
    private int HealPrice => PriestFee(database.GetLevel());

    private void Meet(string picture, string lines, int kind)
    {
        ShowPicture(picture);
        Append(lines);
        WaitForGo(kind, TurnStep.Met);
    }

    private void Merchant()
    {
        ShowPicture(Pictures.Merchant);
        Append("旅の商人がいた\r\n");
        int draw = Random.Range(0, 3);
        int id = draw switch
        {
            0 => StockFrom(ItemId.FirstWeapon),
            1 => StockFrom(ItemId.FirstArmour),
            _ => ItemId.FireRing,
        };
        // Reached by the ring draw and also when StockFrom has run past the last piece of gear.
        // Either way the ring is drawn anew, from FireRing to IceRing inclusive, hence the + 1 on
        // an excluded upper bound.
        if (id >= ItemId.FireRing)
        {
            id = Random.Range(ItemId.FireRing, ItemId.IceRing + 1);
        }
        sellItemId = id;
        sellItem = database.GetItem(id);
        Append("商人は" + sellItem.GetItemName() + "を\r\n" + Num(sellItem.GetValue()) + "Goldで売っている\r\n");
        WaitForGo(TurnKind.Merchant, TurnStep.Met);
    }

    /// <summary>The merchant's stock: the first id from here up that is not held exactly once, stopping at the rings.</summary>
    private int StockFrom(int first)
    {
        // With counts of 1, 1 and 0 from the starting id on, the third id is returned. An id held
        // twice also stops the walk, and if none stops it the result is FireRing, which Merchant
        // turns into a random ring.
        int id = first;
        while (id < ItemId.FireRing && database.HowManyItem(id) == 1)
        {
            id++;
        }
        return id;
    }

    private void MerchantTrade() => Ask(TurnKind.Merchant, TurnStep.Decide, "買う", "買わない");

    /// <summary>
    /// The merchant must have made his offer first, since sellItem is taken as set. Gold equal to
    /// the value is enough: 100 Gold buys an item worth 100 and leaves 0, so the plain subtraction
    /// cannot go negative.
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
    /// Accepting does not heal yet; it leads to a second choice at PayOrWatch, where left pays and
    /// right depends on whether a rewarded ad is loaded.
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
        // Done is set before the outcome is known, so that whichever path later raises needTapGo,
        // the next Go tap saves and opens the crossroads. The ad path leaves needTapGo to
        // PriestHealingReward or PriestRewardFailure.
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

    private void Heal()
    {
        int before = hp;
        // Adding the full maximum and then capping fills hp whenever it is 0 or more: 30 of 100
        // becomes 100 and 70 is reported. Clearing accel also ends a running acceleration.
        hp = Math.Min(hp + database.hpMax, database.hpMax);
        accel = 0;
        flashCtrl.FlashSwitch(FlashCode.BlueGreen);
        seHeal.Play();
        Append("体力が" + Num(hp - before) + "回復した\r\n");
    }

    // The two adventurers: one buys a key of the hero, the other sells him one, each at a price by his level.
    private sealed record KeyTrade(int Kind, Func<int, int> Price, int KeysToHero, string OfferBefore, string OfferAfter,
        string Accept, string Refuse, string Refused, string CannotTrade, string Traded);

    private static readonly KeyTrade KeyBuyerTrade = new(TurnKind.KeyBuyer, KeyBuyerPrice, -1,
        "冒険者は鍵があれば", "Goldで買い取ると言っている", "鍵を売る", "売らない", "鍵を売らなかった\r\n", "鍵を持ってなかった\r\n", "Goldで売った\r\n");

    private static readonly KeyTrade KeySellerTrade = new(TurnKind.KeySeller, KeySellerPrice, +1,
        "冒険者は鍵を", "Goldで売りたいと言っている", "鍵を買う", "買わない", "鍵を買わなかった\r\n", "お金が足りなかった\r\n", "Goldで買った\r\n");

    /// <summary>
    /// Anything but KeyBuyer yields the seller's trade, so call this only for the two adventurer
    /// kinds.
    /// </summary>
    private static KeyTrade KeyTradeOf(int kind) => kind == TurnKind.KeyBuyer ? KeyBuyerTrade : KeySellerTrade;

    private void Adventurer(KeyTrade trade) =>
        Meet(Pictures.Adventurer, "冒険者がいた\r\n" + trade.OfferBefore + Num(trade.Price(database.GetLevel())) + trade.OfferAfter, trade.Kind);

    private void AskKeyTrade(KeyTrade trade) => Ask(trade.Kind, TurnStep.Decide, trade.Accept, trade.Refuse);

    /// <summary>
    /// KeysToHero carries the direction for both sides of the deal. At a price of 50, selling (-1)
    /// gives +50 Gold and one key less, while buying (+1) gives -50 Gold and one key more. Refusal
    /// is tested before ability, so a hero who declines is not told what he lacks.
    /// </summary>
    private void CloseKeyTrade(KeyTrade trade, bool accepted)
    {
        int price = trade.Price(database.GetLevel());
        // A key sold must be held; a key bought takes more gold than its price.
        bool able = trade.KeysToHero < 0 ? database.keyNum >= 1 : database.gold > price;
        if (!accepted)
        {
            Say(trade.Refused);
        }
        else if (!able)
        {
            Say(trade.CannotTrade);
        }
        else
        {
            database.gold = Database.AddCapped(database.gold, -trade.KeysToHero * price);
            database.keyNum = Database.AddCapped(database.keyNum, trade.KeysToHero);
            Say("鍵を一つ" + Num(price) + trade.Traded);
        }
        Finish();
    }

    private void Robber() => Meet(Pictures.Robber, "盗賊がいた\r\n盗賊はお金を要求している\r\n", TurnKind.Robber);

    private void Robbery() => Ask(TurnKind.Robber, TurnStep.Decide, "お金を渡す", "渡さない");

    /// <summary>
    /// Resisting costs a fifth of hpMax, and agreeing to pay with no gold costs a tenth. Only gold
    /// actually handed over is added to stolenGold, which the ending at karma 0 reads.
    /// </summary>
    private void RobberyComp(int tmp)
    {
        TextRed();
        if (tmp == 1)
        {
            RobberStrikes("強盗に抵抗した\r\n", database.hpMax / 5);
        }
        else if (database.gold <= 0)
        {
            RobberStrikes("Goldを持っていない\r\n盗賊の怒りをかった", database.hpMax / 10);
        }
        else
        {
            Say("盗賊にGoldを渡した\r\n");
            int gold = database.gold;
            // The division comes first, so each full ten loses 8: of 57 Gold, 40 is taken and 17
            // stays. A purse of 5 is taken whole.
            int taken = gold >= 9 ? gold / 10 * 8 : gold;
            database.gold = Math.Max(0, gold - taken);
            stolenGold = Database.AddCapped(stolenGold, taken);
            Append(Num(taken) + "Gold失った");
        }
        WaitForGo(TurnKind.Robber, TurnStep.Done);
    }

    private void RobberStrikes(string line, int damage)
    {
        flashCtrl.FlashSwitch(FlashCode.Red);
        Say(line);
        hp -= damage;
        Append(Num(damage) + "のダメージを受けた\r\n");
    }
}
