/*
 * Turns the player's taps into the next move of the run. The pair of Kind and Step is the whole
 * state: Go and the two choice buttons each look it up in their own table and call the matching
 * handler, which leaves a new pair behind. needTapGo and needBranchButton decide which input is
 * accepted, and a tap that is not awaited is only logged. Go also closes finished events, while a
 * choice also refills the time gauge.
 */
namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    public void TapGoButton()
    {
        if (needTapGo)
        {
            // Cleared before dispatching because the handler may raise it again through WaitForGo;
            // clearing it afterwards would swallow the next tap.
            needTapGo = false;
            HideRunNotices();
            dialogText.Color = Engine.Rgba.White;
            DispatchGo();
            // The closing rule: a finished event is stored and the next crossroads opens.
            if (Step == TurnStep.Done)
            {
                // Step is read after the dispatch, and DispatchGo has no case for Done, so a
                // finished event falls straight through to here. The save is made before the step
                // changes to Start.
                Save();
                SetStep(TurnStep.Start);
                DungeonBranch();
            }
        }
        LogStep();
    }

    public void TapLeftButton() => TapChoice(left: true);

    public void TapRightButton() => TapChoice(left: false);

    private void TapChoice(bool left)
    {
        if (needBranchButton)
        {
            // Here Done marks an open crossroads, so the side picks a passage. DispatchChoice then
            // runs in the same tap on the state that passage left, so an event must not open in a
            // step listed there, or this tap would answer its question too.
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
            DispatchChoice(left);
            timeCount = false;
            // With accelTime at 2, this tap and the next fill the short gauge, and the second
            // clears accel, so the third gets the full one. A paid heal clears accel during the
            // dispatch above, so that same tap already gets the full gauge.
            if (accel == 1)
            {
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
                time = FullGauge;
                timeSlider.MaxValue = FullGauge;
            }
            gaugeFilledAt = Pace;
            NoteGauge();
        }
        LogStep();
    }

    private void LogStep() => World.Log.Verbose(StepText(Step));

    // Step codes are a handful of small numbers; their text is made once.
    private static readonly string[] StepTexts = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Steps 0 to 100 come from the table; others, such as -1 or 101, are formatted on the spot
    /// instead of overrunning it.
    /// </summary>
    private static string StepText(int step) =>
        step is >= 0 and <= 100 ? StepTexts[step] : step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A pair without a case does nothing. For mid-bosses, Kind minus FirstBoss gives the table
    /// row, so those four kinds must be consecutive.
    /// </summary>
    private void DispatchGo()
    {
        switch (Kind, Step)
        {
            // The step is left at TipTold on purpose: the choice table handles the same step once
            // the buttons are on.
            case (TurnKind.King, TurnStep.TipTold):
                Say("わかったか？");
                needBranchButton = true;
                break;
            case (TurnKind.Crossroads, TurnStep.Start): DungeonBranch(); break;
            case (TurnKind.Chest, TurnStep.Found): TreasureBoxBranch(); break;
            case (TurnKind.LockedChest, TurnStep.Found): LockedTreasureBoxBranch(); break;
            case (TurnKind.Merchant, TurnStep.Met): MerchantTrade(); break;
            case (TurnKind.Priest, TurnStep.Met): PriestHealing(); break;
            case (TurnKind.KeyBuyer or TurnKind.KeySeller, TurnStep.Met): AskKeyTrade(KeyTradeOf(Kind)); break;
            case (TurnKind.Robber, TurnStep.Met): Robbery(); break;
            case (TurnKind.Mimic, TurnStep.MimicFound): MimicBranch(); break;
            case (TurnKind.Battle, TurnStep.Announce):
                EnemyBattle();
                enemySprite.Scale = UnitScale;
                break;
            case ( >= TurnKind.FirstBoss and <= TurnKind.FourthBoss, TurnStep.Found): MidBossEvent(Kind - TurnKind.FirstBoss, 1); break;
            case ( >= TurnKind.FirstBoss and <= TurnKind.FourthBoss, TurnStep.Answered): MidBossEvent(Kind - TurnKind.FirstBoss, 4); break;
            case (TurnKind.FinalBoss, TurnStep.Found): BossEvent(1); break;
            case (TurnKind.FinalBoss, TurnStep.Met): BossEvent(2); break;
            case (TurnKind.AfterFinalBoss, TurnStep.Found): KilledBossEvent(1); break;
            case (TurnKind.AfterFinalBoss, TurnStep.Outcome): KilledBossEvent(2); break;
            case (TurnKind.AfterFinalBoss, TurnStep.EndingShown): KilledBossEvent(99); break;
            case (TurnKind.Entrance, TurnStep.ToEntrance): Resurrect(); break;
            case (TurnKind.Entrance, TurnStep.ToKing): FirstTimeBranch(); break;
        }
    }

    /// <summary>Left or Right in the state the run stands in; the handlers that take a side get 0 for Left, 1 for Right.</summary>
    private void DispatchChoice(bool left)
    {
        int side = left ? 0 : 1;
        switch (Kind, Step)
        {
            // The guarded cases must stay above the general ones they narrow. Right at Start and
            // left at TipTold both fall through to EnterDungeon.
            case (TurnKind.King, TurnStep.Start) when left: BranchKingTalk(); break;
            case (TurnKind.King, TurnStep.TipTold) when !left: BranchKingTalkMore(); break;
            case (TurnKind.King, TurnStep.Start or TurnStep.TipTold): EnterDungeon(); break;
            case (TurnKind.Chest, TurnStep.OpenOrNot) when left: TreasureBoxOpen(); break;
            // Choosing to open without a key fails this guard and lands in TreasureBoxNotOpen, the
            // same as declining.
            case (TurnKind.LockedChest, TurnStep.OpenOrNot) when left && database.keyNum >= 1: LockedTreasureBoxOpen(); break;
            case (TurnKind.Mimic, TurnStep.Decide) when left: MimicOpened(); break;
            case (TurnKind.Chest or TurnKind.LockedChest, TurnStep.OpenOrNot) or (TurnKind.Mimic, TurnStep.Decide): TreasureBoxNotOpen(); break;
            case (TurnKind.Chest or TurnKind.LockedChest, TurnStep.EquipOrNot): TreasureEquip(side); break;
            case (TurnKind.Merchant, TurnStep.Decide): MerchantTradeComp(side); break;
            case (TurnKind.Priest, TurnStep.Decide): PriestHealing2(side); break;
            case (TurnKind.Priest, TurnStep.PayOrWatch): PriestHealingComp(side); break;
            case (TurnKind.KeyBuyer or TurnKind.KeySeller, TurnStep.Decide): CloseKeyTrade(KeyTradeOf(Kind), accepted: left); break;
            case (TurnKind.Robber, TurnStep.Decide): RobberyComp(side); break;
            case (TurnKind.Battle, TurnStep.AttackOrDefend): EnemyBattle2(side); break;
            case ( >= TurnKind.FirstBoss and <= TurnKind.FourthBoss, TurnStep.Question): MidBossEvent(Kind - TurnKind.FirstBoss, left ? 2 : 3); break;
        }
    }
}
