/*
 * Builds the crossroads and turns the chosen passage into an event. DungeonBranch goes one step
 * deeper, draws a hint for each side and opens the choice; leftBranch and rightBranch hold the
 * hints until FollowPassage receives the one picked. A hint stands either for a direct encounter
 * or for a family of events, which a second draw then narrows down.
 */
using Wakaremichi.Record;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    // By hint code.
    private static readonly string[] HintTexts =
        ["", "なにもない", "光が見える", "なにかがうごめいている", "人影がみえる", "音が聞こえる", "うめき声が聞こえる"];

    private void EnterDungeon()
    {
        ShowPicture(null);
        Say("ダンジョンの入り口");
        WaitForGo(TurnKind.Crossroads, TurnStep.Start);
    }

    private void DungeonBranch()
    {
        // Done is also what StoryTriggers waits for, so when the step below reaches a boss's
        // depth, the boss event starts on the next pass of Update, over this choice.
        SetState(TurnKind.Crossroads, TurnStep.Done);
        ShowPicture(null);
        // Kill fades the picture out, so its colour is put back before another one is shown.
        enemyPicture.Color = Engine.Rgba.White;
        enemySprite.Scale = UnitScale;
        database.progress += 1;
        database.totalProgress = Database.AddCapped(database.totalProgress, 1);
        // Redraws both sides until the hints differ, so the choice is never between two equal
        // hints.
        do
        {
            leftBranch = Random.Range(HintCode.Nothing, HintCode.Groan + 1);
            rightBranch = Random.Range(HintCode.Nothing, HintCode.Groan + 1);
        }
        while (leftBranch == rightBranch);
        leftText = HintTexts[leftBranch];
        rightText = HintTexts[rightBranch];
        Say("右には" + rightText + "\r\n左には" + leftText);
        Captions("左に進む", "右に進む");
        StartGauge();
        needBranchButton = true;
    }

    private void LeftBranchSelect() => FollowPassage(leftBranch, left: true);

    private void RightBranchSelect() => FollowPassage(rightBranch, left: false);

    private void FollowPassage(int hint, bool left)
    {
        switch (hint)
        {
            case HintCode.Nothing:
                // The side matters for this hint alone: the right passage does not draw for a
                // mimic.
                if (left)
                {
                    NothingBranch();
                }
                else
                {
                    Nothing();
                }
                break;
            case HintCode.Light: LightBranch(); break;
            case HintCode.Stirring: EncountEnemy(Enemy.KindOfEnemy.Amorphous); break;
            case HintCode.Figure: HumanBranch(); break;
            case HintCode.Sound: SoundBranch(); break;
            case HintCode.Groan: EncountEnemy(Enemy.KindOfEnemy.Monster); break;
        }
    }

    private void NothingBranch()
    {
        // Where the catalogue hides mimics, half of the left "なにもない" passages hold one.
        if (database.encounters.MimicChestsAt(database.progress) && Random.Range(1, 3) == 2)
        {
            Mimic();
            return;
        }
        Nothing();
    }

    private void LightBranch()
    {
        switch (Random.Range(1, 11))
        {
            case 1 or 2: Torch(); break;
            case 3: Monument(); break;
            case 4 or 5: Chest(); break;
            case 6 or 7: LockedChest(); break;
            case 8 or 9: FireTrap(); break;
            default: AccelTrap(); break;
        }
    }

    private void SoundBranch()
    {
        // Ten equal draws: the default takes 8, 9 and 10, so a creature comes as often as an ice
        // trap, three in ten.
        switch (Random.Range(1, 11))
        {
            case 1 or 2 or 3: IceTrap(); break;
            case 4 or 5: HealSpring(); break;
            case 6 or 7: GoldSpring(); break;
            default: EncountEnemy(Enemy.KindOfEnemy.Creature); break;
        }
    }

    private void HumanBranch()
    {
        // The default covers 9 and 10, making a human enemy two in ten.
        switch (Random.Range(1, 11))
        {
            case 1 or 2 or 3: Merchant(); break;
            case 4 or 5: Priest(); break;
            case 6: Adventurer(KeyBuyerTrade); break;
            case 7: Adventurer(KeySellerTrade); break;
            case 8: Robber(); break;
            default: EncountEnemy(Enemy.KindOfEnemy.Human); break;
        }
    }
}
