namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    public void TapGoButton()
    {
        if (needTapGo)
        {
            needTapGo = false;
            dialogText.Color = Engine.Rgba.White;
            DispatchGo();
            // The closing rule: a finished event is stored and the next crossroads opens.
            if (Step == 100)
            {
                Save();
                SetStep(0);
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
            if (Step == 100)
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
            timeCount = false;
            if (accel == 1)
            {
                time = 90;
                timeSlider.MaxValue = 90;
                accelTime -= 1;
                if (accelTime < 1)
                {
                    accel = 0;
                }
            }
            else if (accel == 0)
            {
                time = DEFAULT_TIME;
                timeSlider.MaxValue = DEFAULT_TIME;
            }
        }
        LogStep();
    }

    private void LogStep() => World.Log.Log(StepText(Step));

    // Step codes are a handful of small numbers; their text is made once.
    private static readonly string[] StepTexts = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string StepText(int step) =>
        step is >= 0 and <= 100 ? StepTexts[step] : step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void DispatchGo()
    {
        switch (Kind, Step)
        {
            case (0, 1):
                Say("わかったか？");
                needBranchButton = true;
                break;
            case (1, 0): DungeonBranch(); break;
            case (7, 10): TreasureBoxBranch(); break;
            case (8, 10): LockedTreasureBoxBranch(); break;
            case (20, 20): MerchantTrade(); break;
            case (21, 20): PriestHealing(); break;
            case (22, 20): AdventurerTrade(); break;
            case (23, 20): Robbery(); break;
            case (24, 20): Adventurer2Trade(); break;
            case (25, 20): MimicBranch(); break;
            case (30, 20):
                EnemyBattle();
                enemySprite.Scale = UnitScale;
                break;
            case (60, 10): FirstBossEvent(1); break;
            case (60, 30): FirstBossEvent(4); break;
            case (61, 10): SecondBossEvent(1); break;
            case (61, 30): SecondBossEvent(4); break;
            case (62, 10): ThirdBossEvent(1); break;
            case (62, 30): ThirdBossEvent(4); break;
            case (63, 10): FourthBossEvent(1); break;
            case (63, 30): FourthBossEvent(4); break;
            case (90, 10): BossEvent(1); break;
            case (90, 20): BossEvent(2); break;
            case (92, 10): KilledBossEvent(1); break;
            case (92, 20): KilledBossEvent(2); break;
            case (92, 40): KilledBossEvent(99); break;
            case (100, 20): Resurrect(); break;
            case (100, 80): FirstTimeBranch(); break;
        }
    }

    private void DispatchLeft()
    {
        switch (Kind, Step)
        {
            case (0, 0): BranchKingTalk(); break;
            case (0, 1): EnterDungeon(); break;
            case (7, 20): TreasureBoxOpen(); break;
            case (8, 20):
                if (database.keyNum >= 1)
                {
                    LockedTreasureBoxOpen();
                }
                else
                {
                    TreasureBoxNotOpen();
                }
                break;
            case (7, 80) or (8, 80): TreasureEquip(0); break;
            case (20, 40): MerchantTradeComp(0); break;
            case (21, 40): PriestHealing2(0); break;
            case (21, 60): PriestHealingComp(0); break;
            case (22, 40): AdventurerTradeComp(0); break;
            case (23, 40): RobberyComp(0); break;
            case (24, 40): Adventurer2TradeComp(0); break;
            case (25, 40): MimicOpened(); break;
            case (30, 40): EnemyBattle2(0); break;
            case (60, 20): FirstBossEvent(2); break;
            case (61, 20): SecondBossEvent(2); break;
            case (62, 20): ThirdBossEvent(2); break;
            case (63, 20): FourthBossEvent(2); break;
        }
    }

    private void DispatchRight()
    {
        switch (Kind, Step)
        {
            case (0, 0): EnterDungeon(); break;
            case (0, 1): BranchKingTalkMore(); break;
            case (7, 20): TreasureBoxNotOpen(); break;
            case (8, 20): TreasureBoxNotOpen(); break;
            case (7, 80) or (8, 80): TreasureEquip(1); break;
            case (20, 40): MerchantTradeComp(1); break;
            case (21, 40): PriestHealing2(1); break;
            case (21, 60): PriestHealingComp(1); break;
            case (22, 40): AdventurerTradeComp(1); break;
            case (23, 40): RobberyComp(1); break;
            case (24, 40): Adventurer2TradeComp(1); break;
            case (25, 40): TreasureBoxNotOpen(); break;
            case (30, 40): EnemyBattle2(1); break;
            case (60, 20): FirstBossEvent(3); break;
            case (61, 20): SecondBossEvent(3); break;
            case (62, 20): ThirdBossEvent(3); break;
            case (63, 20): FourthBossEvent(3); break;
        }
    }
}
