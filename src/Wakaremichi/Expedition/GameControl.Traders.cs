using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    private int HealPrice => (database.GetLevel() * HEAL_PRICE) + 10;

    private void Meet(string picture, string lines, int kind)
    {
        Halt();
        ShowPicture(picture);
        Append(lines);
        SetState(kind, 20);
        needTapGo = true;
    }

    private void Merchant()
    {
        Halt();
        ShowPicture(Pictures.Merchant);
        Append("旅の商人がいた\r\n");
        int draw = Random.Range(0, 3);
        int id = draw switch
        {
            0 => StockFrom(1),
            1 => StockFrom(17),
            _ => 33,
        };
        if (id >= 33)
        {
            id = Random.Range(33, 35);
        }
        sellItemId = id;
        sellItem = database.GetItem(id);
        Append("商人は" + sellItem.GetItemName() + "を\r\n" + Num(sellItem.GetValue()) + "Goldで売っている\r\n");
        SetState(20, 20);
        needTapGo = true;
    }

    /// <summary>The merchant's stock: the first id from here up that is not held exactly once, stopping at the rings.</summary>
    private int StockFrom(int first)
    {
        int id = first;
        while (id < 33 && database.HowManyItem(id) == 1)
        {
            id++;
        }
        return id;
    }

    private void MerchantTrade() => Ask(20, 40, "買う", "買わない");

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

    private void Priest() => Meet(Pictures.Priest, "旅の僧侶がいた\r\n", 21);

    private void PriestHealing() => Ask(21, 40, "回復する", "回復しない");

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
        SetState(21, 60);
    }

    private void PriestHealingComp(int tmp)
    {
        Halt();
        SetState(21, 100);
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
        hp = Math.Min(hp + database.hpMax, database.hpMax);
        accel = 0;
        flashCtrl.FlashSwitch(2);
        seHeal.Play();
        Append("体力が" + Num(hp - before) + "回復した\r\n");
    }

    private void Adventurer() =>
        Meet(Pictures.Adventurer, "冒険者がいた\r\n冒険者は鍵があれば" + Num(database.GetLevel() * SELL_KEY) + "Goldで買い取ると言っている", 22);

    private void AdventurerTrade() => Ask(22, 40, "鍵を売る", "売らない");

    private void AdventurerTradeComp(int tmp)
    {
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
            database.gold += price;
            database.keyNum -= 1;
            Say("鍵を一つ" + Num(price) + "Goldで売った\r\n");
        }
        Finish();
    }

    private void Adventurer2() =>
        Meet(Pictures.Adventurer, "冒険者がいた\r\n冒険者は鍵を" + Num(database.GetLevel() * BUY_KEY) + "Goldで売りたいと言っている", 24);

    private void Adventurer2Trade() => Ask(24, 40, "鍵を買う", "買わない");

    private void Adventurer2TradeComp(int tmp)
    {
        int price = database.GetLevel() * BUY_KEY;
        if (tmp == 1)
        {
            Say("鍵を買わなかった\r\n");
        }
        else if (database.gold > price)
        {
            database.gold -= price;
            database.keyNum += 1;
            Say("鍵を一つ" + Num(price) + "Goldで買った\r\n");
        }
        else
        {
            Say("お金が足りなかった\r\n");
        }
        Finish();
    }

    private void Robber() => Meet(Pictures.Robber, "盗賊がいた\r\n盗賊はお金を要求している\r\n", 23);

    private void Robbery() => Ask(23, 40, "お金を渡す", "渡さない");

    private void RobberyComp(int tmp)
    {
        Halt();
        SetState(23, 100);
        TextRed();
        if (tmp == 1)
        {
            flashCtrl.FlashSwitch(1);
            Say("強盗に抵抗した\r\n");
            int damage = database.hpMax / 5;
            hp -= damage;
            Append(Num(damage) + "のダメージを受けた\r\n");
        }
        else if (database.gold <= 0)
        {
            flashCtrl.FlashSwitch(1);
            Say("Goldを持っていない\r\n盗賊の怒りをかった");
            int damage = database.hpMax / 10;
            hp -= damage;
            Append(Num(damage) + "のダメージを受けた\r\n");
        }
        else
        {
            Say("盗賊にGoldを渡した\r\n");
            int gold = database.gold;
            int taken = gold >= 9 ? gold / 10 * 8 : gold;
            database.gold = Math.Max(0, gold - taken);
            stolenGold += taken;
            Append(Num(taken) + "Gold失った");
        }
        needTapGo = true;
    }
}
