/*
 * Plays out the chests met in a passage: the ordinary one, the locked one and the mimic. Each
 * starts with a picture and a line, waits for Go, then asks a two-way question. Opening a real
 * chest draws its contents at once and ends at TurnStep.Done with the Go button, except for a
 * ring, which puts a second question. treasureId and treasure carry that ring from RingQuestion to
 * TreasureEquip, so nothing may overwrite them in between.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    private void Chest() => FoundChest("宝箱があった", TurnKind.Chest, TurnStep.Found);

    private void LockedChest() => FoundChest("鍵のかかった宝箱があった", TurnKind.LockedChest, TurnStep.Found);

    private void Mimic() => FoundChest("宝箱があった", TurnKind.Mimic, TurnStep.MimicFound);

    private void FoundChest(string line, int kind, int step)
    {
        ShowPicture(Pictures.Chest);
        Append(line);
        WaitForGo(kind, step);
    }

    private void TreasureBoxBranch() => Ask(TurnKind.Chest, TurnStep.OpenOrNot, "開ける", "開けない");

    private void LockedTreasureBoxBranch() => Ask(TurnKind.LockedChest, TurnStep.OpenOrNot, "鍵で開ける", "開けない");

    private void MimicBranch() => Ask(TurnKind.Mimic, TurnStep.Decide, "開ける", "開けない");

    private void TreasureBoxNotOpen()
    {
        Say("宝箱を開けなかった\r\n");
        Append("先へ進んだ");
        WaitForGo(TurnKind.Chest, TurnStep.Done);
    }

    private void TreasureBoxOpen()
    {
        Halt();
        branchType[0] = TurnKind.Chest;
        database.openedChest = Database.AddCapped(database.openedChest, 1);
        Say("宝箱の中身は");
        ShowPicture(Pictures.OpenChest);
        seOpen.Play();
        // Ten equal outcomes, 0 to 9, as the upper bound is excluded: three leave the chest empty,
        // three give a key, and weapon, armour, potion and ring have one each.
        int draw = Random.Range(0, 10);
        treasureId = ItemId.None;
        switch (draw)
        {
            case 0 or 1 or 2:
                Append("空だった");
                break;
            case 3 or 4 or 5:
                flashCtrl.FlashSwitch(FlashCode.Yellow);
                FoundKey();
                break;
            case 6:
                flashCtrl.FlashSwitch(FlashCode.Yellow);
                GiveOrKey(FirstMissing(ItemId.FirstWeapon, ItemId.LastWeapon));
                break;
            case 7:
                flashCtrl.FlashSwitch(FlashCode.Yellow);
                GiveOrKey(FirstMissing(ItemId.FirstArmour, ItemId.LastArmour));
                break;
            case 8:
                flashCtrl.FlashSwitch(FlashCode.Yellow);
                GiveTreasure(POTION_ID);
                break;
            default:
                flashCtrl.FlashSwitch(FlashCode.Yellow);
                RingQuestion();
                // Leaves before the lines below, which would replace the EquipOrNot step and bring
                // up Go while the ring question is still open.
                return;
        }
        SetStep(TurnStep.Done);
        needTapGo = true;
    }

    private void LockedTreasureBoxOpen()
    {
        Halt();
        branchType[0] = TurnKind.LockedChest;
        // Spends the key without testing the count, so the hero must hold at least one on entry.
        database.keyNum -= 1;
        database.openedChest = Database.AddCapped(database.openedChest, 1);
        seOpen.Play();
        flashCtrl.FlashSwitch(FlashCode.Yellow);
        ShowPicture(Pictures.OpenChest);
        Say("宝箱の中身は");
        // Draws 2 to 5, a quarter each, so a locked chest has no empty outcome.
        int draw = Random.Range(2, 6);
        treasureId = ItemId.None;
        switch (draw)
        {
            case 2:
                // Not bounded by the weapons: it runs on through everything the hero lacks,
                // and a hero who holds every item once gets one more potion.
                int id = FirstMissing(ItemId.FirstWeapon, POTION_ID);
                GiveTreasure(id < 0 ? POTION_ID : id);
                break;
            case 3:
                int armour = FirstMissing(ItemId.FirstArmour, ItemId.LastArmour);
                GiveTreasure(armour < 0 ? POTION_ID : armour);
                break;
            case 4:
                RingQuestion();
                return;
            default:
                GiveTreasure(POTION_ID);
                break;
        }
        SetStep(TurnStep.Done);
        needTapGo = true;
    }

    /// <summary>The lowest id in the range whose count is not exactly one, or -1.</summary>
    private int FirstMissing(int first, int last)
    {
        for (int id = first; id <= last; id++)
        {
            if (database.HowManyItem(id) != 1)
            {
                return id;
            }
        }
        return -1;
    }

    private void FoundKey()
    {
        Append("鍵だった");
        database.keyNum = Database.AddCapped(database.keyNum, 1);
    }

    /// <summary>
    /// A negative id is FirstMissing's answer for a complete range; a key is then given in place of
    /// the gear.
    /// </summary>
    private void GiveOrKey(int id)
    {
        if (id < 0)
        {
            FoundKey();
        }
        else
        {
            GiveTreasure(id);
        }
    }

    private void GiveTreasure(int id)
    {
        treasureId = id;
        treasure = database.GetItem(id);
        database.AddItem(treasureId, 1);
        database.EquipItem(treasure, treasureId);
        Append(treasure.GetItemName() + "だった");
    }

    private void RingQuestion()
    {
        needTapGo = false;
        // The + 1 keeps IceRing in the draw. The ring is not added to the items yet; that waits
        // for the answer.
        treasureId = Random.Range(ItemId.FireRing, ItemId.IceRing + 1);
        treasure = database.GetItem(treasureId);
        Append(treasure.GetItemName() + "だった\r\n装備しますか？\r\n");
        Captions("装備する", "装備しない");
        SetStep(TurnStep.EquipOrNot);
        needBranchButton = true;
    }

    /// <summary>
    /// Answer 0 is the left caption, to equip. Any other value leaves the ring out of the items
    /// altogether, since RingQuestion did not add it.
    /// </summary>
    private void TreasureEquip(int tmp)
    {
        branchType[0] = TurnKind.Chest;
        if (tmp == 0)
        {
            seEquip.Play();
            database.AddItem(treasureId, 1);
            database.EquipItem(treasure!, treasureId);
            Append("装備した\r\n");
        }
        else
        {
            Append("装備しなかった\r\n");
        }
        Finish();
    }

    private void MimicOpened()
    {
        flashCtrl.FlashSwitch(FlashCode.Red);
        seHit02.Play();
        TextRed();
        Say("宝箱はミミックだった\r\n");
        enemy = database.GetEnemy(database.encounters.MimicAt(database.progress))!;
        // Whole-number division: a maximum of 100 loses 11. If this takes hp to 0 or below, the
        // battle is still entered and the check at the end of Update calls Death.
        int bite = database.hpMax / 9;
        hp -= bite;
        Append(Num(bite) + "のダメージを受けた\r\n");
        ShowPicture(enemy.GetSprite());
        Halt();
        EnterBattle(enemy, drawTurn: false);
    }
}
