/*
 * Turns presses of the three buttons into steps of the expedition. The state is the pair (Kind,
 * Step): each press looks the pair up in the switch for its button, and the handler found there
 * moves the state on and sets needTapGo or needBranchButton to say which buttons count next. Go
 * also closes finished events by saving and opening a crossroads, while a choice press at an open
 * crossroads first enters the chosen passage. Choice presses also refill the time gauge and use up
 * the acceleration trap's effect.
 */
namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    public void TapGoButton()
    {
        if (needTapGo)
        {
            // Cleared before the dispatch, because handlers set it again when they want another
            // Go; clearing it afterwards would wipe that request and leave the player without a
            // button.
            needTapGo = false;
            HideRunNotices();
            // Undoes the red left by a trap or robber, and comes before the dispatch so that a
            // handler may still turn the text red.
            dialogText.Color = Engine.Rgba.White;
            // A state such as (Merchant, Done) matches no case, so nothing happens here and the
            // closing rule below does the work.
            DispatchGo();
            // The closing rule: a finished event is stored and the next crossroads opens.
            if (Step == TurnStep.Done)
            {
                Save();
                SetStep(TurnStep.Start);
                DungeonBranch();
            }
        }
        LogStep();
    }

    public void TapLeftButton() => TapChoice(left: true);

    public void TapRightButton() => TapChoice(left: false);

    /// <summary>
    /// Presses are ignored unless needBranchButton is set, so a stray tap cannot answer a question
    /// or refill the gauge.
    /// </summary>
    private void TapChoice(bool left)
    {
        if (needBranchButton)
        {
            // At a choice press, Done means an open crossroads. Entering the passage changes the
            // state, and the dispatch below then looks at the new one; a merchant just met is at
            // Met, which has no left or right case, so one press does not also answer him.
            if (Step == TurnStep.Done)
            {
                Say(left ? "左に進んだ\r\n" : "右に進んだ\r\n");
                if (left)
                {
                    LeftBranchSelect();
                }
                else
                {
                    RightBranchSelect();
                }
            }
            if (left)
            {
                DispatchLeft();
            }
            else
            {
                DispatchRight();
            }
            // Stops the gauge after the handler has run. The questions posed with Ask for
            // travellers start from Go, which does not pass through here, so their gauge keeps
            // running.
            timeCount = false;
            if (accel == 1)
            {
                // The short gauge is set before the count drops, so the press that uses up the
                // last unit still gets it, and the next press restores the full one. Every
                // accepted choice counts, answers to travellers included.
                time = AccelGauge;
                timeSlider.MaxValue = AccelGauge;
                accelTime -= 1;
                if (accelTime < 1)
                {
                    accel = 0;
                }
            }
            else if (accel == 0)
            {
                // Also the way back to normal after Heal has cleared accel.
                time = FullGauge;
                timeSlider.MaxValue = FullGauge;
            }
            NoteGauge();
        }
        LogStep();
    }

    private void LogStep() => World.Log.Verbose(StepText(Step));

    // Step codes are a handful of small numbers; their text is made once.
    private static readonly string[] StepTexts = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The table covers 0 to 100, the range of the named steps; a value outside it, which a stored
    /// run could hold, is formatted on the spot instead of overrunning the array.
    /// </summary>
    private static string StepText(int step) =>
        step is >= 0 and <= 100 ? StepTexts[step] : step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both codes must be matched, since one step number means different things in different kinds:
    /// 20 is Met for a merchant and Announce in a battle. Pairs not listed do nothing.
    /// </summary>
    private void DispatchGo()
    {
        switch (Kind, Step)
        {
            // Brings the choice buttons back without changing the step, so left now enters the
            // dungeon and right asks for another tip.
            case (TurnKind.King, TurnStep.TipTold):
                Say("わかったか？");
                needBranchButton = true;
                break;
            case (TurnKind.Crossroads, TurnStep.Start): DungeonBranch(); break;
            case (TurnKind.Chest, TurnStep.Found): TreasureBoxBranch(); break;
            case (TurnKind.LockedChest, TurnStep.Found): LockedTreasureBoxBranch(); break;
            case (TurnKind.Merchant, TurnStep.Met): MerchantTrade(); break;
            case (TurnKind.Priest, TurnStep.Met): PriestHealing(); break;
            case (TurnKind.KeyBuyer, TurnStep.Met): AdventurerTrade(); break;
            case (TurnKind.Robber, TurnStep.Met): Robbery(); break;
            case (TurnKind.KeySeller, TurnStep.Met): Adventurer2Trade(); break;
            case (TurnKind.Mimic, TurnStep.MimicFound): MimicBranch(); break;
            case (TurnKind.Battle, TurnStep.Announce):
                EnemyBattle();
                enemySprite.Scale = UnitScale;
                break;
            // The mid-bosses share one numbering: 1 after Found, 2 or 3 for the left or right
            // answer, and 4 after Answered.
            case (TurnKind.FirstBoss, TurnStep.Found): FirstBossEvent(1); break;
            case (TurnKind.FirstBoss, TurnStep.Answered): FirstBossEvent(4); break;
            case (TurnKind.SecondBoss, TurnStep.Found): SecondBossEvent(1); break;
            case (TurnKind.SecondBoss, TurnStep.Answered): SecondBossEvent(4); break;
            case (TurnKind.ThirdBoss, TurnStep.Found): ThirdBossEvent(1); break;
            case (TurnKind.ThirdBoss, TurnStep.Answered): ThirdBossEvent(4); break;
            case (TurnKind.FourthBoss, TurnStep.Found): FourthBossEvent(1); break;
            case (TurnKind.FourthBoss, TurnStep.Answered): FourthBossEvent(4); break;
            // The final boss and the scenes after it have cases only here, so Go alone moves them
            // on.
            case (TurnKind.FinalBoss, TurnStep.Found): BossEvent(1); break;
            case (TurnKind.FinalBoss, TurnStep.Met): BossEvent(2); break;
            case (TurnKind.AfterFinalBoss, TurnStep.Found): KilledBossEvent(1); break;
            case (TurnKind.AfterFinalBoss, TurnStep.Outcome): KilledBossEvent(2); break;
            case (TurnKind.AfterFinalBoss, TurnStep.EndingShown): KilledBossEvent(99); break;
            case (TurnKind.Entrance, TurnStep.ToEntrance): Resurrect(); break;
            case (TurnKind.Entrance, TurnStep.ToKing): FirstTimeBranch(); break;
        }
    }

    /// <summary>
    /// Left is the accepting side for offers and chests, and handlers shared by both buttons
    /// receive 0 for it.
    /// </summary>
    private void DispatchLeft()
    {
        switch (Kind, Step)
        {
            case (TurnKind.King, TurnStep.Start): BranchKingTalk(); break;
            case (TurnKind.King, TurnStep.TipTold): EnterDungeon(); break;
            case (TurnKind.Chest, TurnStep.OpenOrNot): TreasureBoxOpen(); break;
            case (TurnKind.LockedChest, TurnStep.OpenOrNot):
                // Without a key, choosing to open ends the same way as leaving the chest.
                if (database.keyNum >= 1)
                {
                    LockedTreasureBoxOpen();
                }
                else
                {
                    TreasureBoxNotOpen();
                }
                break;
            case (TurnKind.Chest, TurnStep.EquipOrNot) or (TurnKind.LockedChest, TurnStep.EquipOrNot): TreasureEquip(0); break;
            case (TurnKind.Merchant, TurnStep.Decide): MerchantTradeComp(0); break;
            case (TurnKind.Priest, TurnStep.Decide): PriestHealing2(0); break;
            case (TurnKind.Priest, TurnStep.PayOrWatch): PriestHealingComp(0); break;
            case (TurnKind.KeyBuyer, TurnStep.Decide): AdventurerTradeComp(0); break;
            case (TurnKind.Robber, TurnStep.Decide): RobberyComp(0); break;
            case (TurnKind.KeySeller, TurnStep.Decide): Adventurer2TradeComp(0); break;
            case (TurnKind.Mimic, TurnStep.Decide): MimicOpened(); break;
            case (TurnKind.Battle, TurnStep.AttackOrDefend): EnemyBattle2(0); break;
            case (TurnKind.FirstBoss, TurnStep.Question): FirstBossEvent(2); break;
            case (TurnKind.SecondBoss, TurnStep.Question): SecondBossEvent(2); break;
            case (TurnKind.ThirdBoss, TurnStep.Question): ThirdBossEvent(2); break;
            case (TurnKind.FourthBoss, TurnStep.Question): FourthBossEvent(2); break;
        }
    }

    /// <summary>
    /// Mirrors DispatchLeft, passing 1 to the shared handlers; a new question needs a case in both.
    /// </summary>
    private void DispatchRight()
    {
        switch (Kind, Step)
        {
            // The sides swap between the king's two steps: right enters the dungeon at Start but
            // asks for more talk at TipTold.
            case (TurnKind.King, TurnStep.Start): EnterDungeon(); break;
            case (TurnKind.King, TurnStep.TipTold): BranchKingTalkMore(); break;
            case (TurnKind.Chest, TurnStep.OpenOrNot): TreasureBoxNotOpen(); break;
            case (TurnKind.LockedChest, TurnStep.OpenOrNot): TreasureBoxNotOpen(); break;
            case (TurnKind.Chest, TurnStep.EquipOrNot) or (TurnKind.LockedChest, TurnStep.EquipOrNot): TreasureEquip(1); break;
            case (TurnKind.Merchant, TurnStep.Decide): MerchantTradeComp(1); break;
            case (TurnKind.Priest, TurnStep.Decide): PriestHealing2(1); break;
            case (TurnKind.Priest, TurnStep.PayOrWatch): PriestHealingComp(1); break;
            case (TurnKind.KeyBuyer, TurnStep.Decide): AdventurerTradeComp(1); break;
            case (TurnKind.Robber, TurnStep.Decide): RobberyComp(1); break;
            case (TurnKind.KeySeller, TurnStep.Decide): Adventurer2TradeComp(1); break;
            // A mimic left alone is handled exactly like an unopened chest.
            case (TurnKind.Mimic, TurnStep.Decide): TreasureBoxNotOpen(); break;
            case (TurnKind.Battle, TurnStep.AttackOrDefend): EnemyBattle2(1); break;
            case (TurnKind.FirstBoss, TurnStep.Question): FirstBossEvent(3); break;
            case (TurnKind.SecondBoss, TurnStep.Question): SecondBossEvent(3); break;
            case (TurnKind.ThirdBoss, TurnStep.Question): ThirdBossEvent(3); break;
            case (TurnKind.FourthBoss, TurnStep.Question): FourthBossEvent(3); break;
        }
    }
}
