/*
 * Resolves the events that need no decision: empty passages, torches, monuments, traps and
 * springs. Each applies its effect to hp, gold or the gauge speed at once and ends in WaitForGo
 * with the step Done, so the next Go tap saves and opens a new crossroads. Fire and ice traps
 * share one routine.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    private static readonly string[] Sayings =
    [
        "",
        "アシオト、ミズオト、コオリノオト、オオキナオト",
        "ヒカリ、アカリ、ホノオノヒカリ、タカラノカガヤキ",
        "ヒトカゲ、ヒトカ、ヒトナラザルモノ",
        "ミミックモタカラバコ、オカネタクサンモッテイル",
        "ナニモナイトコロ、ナニモナイハズ",
        "エクスカリバー、サイキョウノブキ",
        "アイギスアーマー、サイキョウノボウグ",
        "コマメナカイフク、トッテモダイジ",
        "ゲームノチュウダン、イツデモオッケー",
        "オウサマノハナシ、ダイジナハナシ",
    ];

    private void Nothing()
    {
        Append("なにもない");
        WaitForGo(TurnKind.Nothing, TurnStep.Done);
    }

    private void Torch()
    {
        ShowPicture(Pictures.Torch);
        Append("たいまつの光だった");
        WaitForGo(TurnKind.Torch, TurnStep.Done);
    }

    private void Monument()
    {
        ShowPicture(Pictures.Monument);
        Append("石碑があった\r\n");
        // Draws 1 to 10, as the upper bound is excluded; entry 0 is never picked. Adding a saying
        // means raising the bound as well.
        Append(Sayings[Random.Range(1, 11)]);
        Append("と書いてある");
        WaitForGo(TurnKind.Monument, TurnStep.Done);
    }

    private void FireTrap() => Trap("炎の罠があった\r\n", seFire, Pictures.FireTrap, Record.Catalogue.FireRingName, 10);

    private void IceTrap() => Trap("氷の罠があった\r\n", seIce, Pictures.IceTrap, Record.Catalogue.IceRingName, 8);

    private void Trap(string line, Engine.SoundSource sound, string picture, string ringName, int divisor)
    {
        Append(line);
        sound.Play();
        ShowPicture(picture);
        var ward = database.GetItem(ringName);
        // The ring must be the very object worn, not just carried. Without the null test, a name
        // missing from the data would match an empty ring slot and ward off the damage.
        if (ward is not null && ReferenceEquals(database.ring, ward))
        {
            Append(ringName + "をつけていたのでダメージを受けなかった\r\n");
        }
        else
        {
            flashCtrl.FlashSwitch(FlashCode.Red);
            // Integer division, so a smaller divisor hurts more: with hpMax 100, fire takes 10 and
            // ice takes 12.
            int damage = database.hpMax / divisor;
            hp -= damage;
            TextRed();
            Append(Num(damage) + "のダメージを受けた\r\n");
        }
        WaitForGo(TurnKind.TrapOrSpring, TurnStep.Done);
    }

    private void AccelTrap()
    {
        Append("加速の罠があった\r\n");
        seAccel.Play();
        ShowPicture(Pictures.AccelTrap);
        flashCtrl.FlashSwitch(FlashCode.Black);
        TextRed();
        Append("タイムゲージがしばらく加速する！\r\n");
        accel = 1;
        // Counted in choices, not seconds: TapChoice takes one off per accepted tap. A second trap
        // restarts the span rather than adding to it.
        accelTime = ACCEL_SPAN;
        WaitForGo(TurnKind.TrapOrSpring, TurnStep.Done);
    }

    private void HealSpring()
    {
        ShowPicture(Pictures.Spring);
        Append("回復の泉があった\r\n");
        seSpring.Play();
        flashCtrl.FlashSwitch(FlashCode.BlueGreen);
        // With hpMax 100 this is 16, so 50 rises to 66 while 95 stops at 100.
        int amount = database.hpMax / 6;
        hp += amount;
        if (hp > database.hpMax)
        {
            hp = database.hpMax;
        }
        Append("体力が" + Num(amount) + "回復した\r\n");
        WaitForGo(TurnKind.TrapOrSpring, TurnStep.Done);
    }

    private void GoldSpring()
    {
        ShowPicture(Pictures.Spring);
        Append("砂金の泉があった\r\n");
        seSpring.Play();
        flashCtrl.FlashSwitch(FlashCode.Yellow);
        int amount = database.GetLevel() * 10;
        database.gold = Database.AddCapped(database.gold, amount);
        database.totalGold = Database.AddCapped(database.totalGold, amount);
        Append(Num(amount) + "Gold手に入れた\r\n");
        WaitForGo(TurnKind.TrapOrSpring, TurnStep.Done);
    }
}
