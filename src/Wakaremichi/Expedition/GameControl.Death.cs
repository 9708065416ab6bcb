/*
 * Handles hit points reaching zero: Death either spends a readied potion so the run goes on, or
 * closes the run and resets the record. Resurrect puts the hero back at the entrance and saves.
 */
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    private void Death()
    {
        Halt();
        seDeath.Play();
        if (database.consumItemId != POTION_ID)
        {
            flashCtrl.FlashSwitch(FlashCode.Red);
            TextRed();
            Append("死んでしまった");
            // Must come before the lines below: the summary reads the record that GameOver resets,
            // and the cause of death is read from the picture and the turn kind.
            EndLostRun();
            ShowPicture(null);
            database.GameOver();
            ShowDifficulty();
            hp = Database.START_HP;
            SetState(TurnKind.Entrance, TurnStep.ToEntrance);
            // The placement shows the Go button: at once with no ad ready, else when the ad closes.
            adMobInt.Show();
            return;
        }
        flashCtrl.FlashSwitch(FlashCode.BlueGreen);
        Append("ポーションを使った");
        database.AddItem(POTION_ID, -1);
        // Emptying the slot with the last potion makes the next death end the run.
        if (database.HowManyItem(POTION_ID) <= 0)
        {
            database.consumItem = database.GetItem(ItemId.None);
            database.consumItemId = ItemId.None;
        }
        hp = Database.START_HP;
        needTapGo = true;
    }

    private void Resurrect()
    {
        Halt();
        Say("入り口に戻った");
        stolenGold = 0;
        accelTime = 0;
        Save();
        kingTalk = Random.Range(1, 20);
        SetState(TurnKind.Entrance, TurnStep.ToKing);
        needTapGo = true;
    }
}
