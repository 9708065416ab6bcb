using System.Numerics;
using Wakaremichi.Ads;
using Wakaremichi.Engine;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

/// <summary>
/// The game screen's controller: the current expedition, driven by the three buttons and the
/// frame tick. One class, one file per concern.
/// </summary>
public sealed partial class GameControl : Behaviour
{
    public const int POTION_ID = ItemId.Potion;
    public const int BUY_KEY = 30;
    public const int SELL_KEY = 20;
    public const int HEAL_PRICE = 20;
    public const int CRITICAL_EFFECT = 3;
    public const int DEFAULT_TIME = 180;
    public const int ACCEL_TIME = 90; // the time gauge while the acceleration trap's effect lasts
    public const int SHUFFLE_SPAN = 8;
    public const int ACCEL_SPAN = 15;

    // The choice-button layout requests held in buttonShuffle: restore, draw a layout, settled.
    public const int SHUFFLE_RESTORE = 0;
    public const int SHUFFLE_DRAW = 1;
    public const int SHUFFLE_SETTLED = 2;

    private static readonly Vector3 LeftPlace = new(-90, -19, 0);
    private static readonly Vector3 RightPlace = new(90, -19, 0);
    private static readonly Vector3 UnitScale = new(1, 1, 0);

    // References found at screen start.
    public Database database = null!;
    public FlashController flashCtrl = null!;
    public AdMobInterstitial adMobInt = null!;
    public AdMobReward adMobRwd = null!;

    // Screen elements, wired when the screen is built.
    public Label progressText = null!;
    public Label hpText = null!;
    public Bar hpSlider = null!;
    public Bar timeSlider = null!;
    public Label dialogText = null!;
    public Label leftButtonText = null!;
    public Label rightButtonText = null!;
    public GameObject leftButton = null!;
    public GameObject rightButton = null!;
    public GameObject goButton = null!;
    public GameObject enemySprite = null!;
    public Picture enemyPicture = null!;
    public Label lvText = null!;
    public Label expText = null!;
    public Label goldText = null!;
    public Label keyText = null!;
    public Label weaponText = null!;
    public Label armorText = null!;
    public Label ringText = null!;
    public Label consumItemText = null!;

    /// <summary>A small word in the status panel: the run's difficulty when it is not ふつう, else empty.</summary>
    public Label? difficultyText;

    /// <summary>The player's choices: the gauge's pace (soft flashes are the overlay's). Null: the usual gauge.</summary>
    public PlayChoices? choices;

    public SoundSource seHit01 = null!;
    public SoundSource seHit02 = null!;
    public SoundSource seHit03 = null!;
    public SoundSource seEquip = null!;
    public SoundSource seSpring = null!;
    public SoundSource seOpen = null!;
    public SoundSource seHeal = null!;
    public SoundSource seDeath = null!;
    public SoundSource seFire = null!;
    public SoundSource seIce = null!;
    public SoundSource seAccel = null!;
    public SoundSource seEncount = null!;
    public SoundSource seFlash = null!;

    // The run.
    public int time = DEFAULT_TIME;
    public bool timeCount;
    public int[] branchType = [0, 0];
    public int leftBranch;
    public int rightBranch;
    public int hp = Database.START_HP;
    public int battleTurn;
    public int criticalCount;
    public int accel;
    public int accelTime;
    public bool needTapGo;
    public bool needBranchButton = true;
    public int buttonShuffle;

    public int shuffleTime;
    public string leftText = "";
    public string rightText = "";
    public int kingTalk;
    public int stolenGold;
    public int karma;
    public Enemy? enemy;
    public int enemyHp;
    public Item? sellItem;
    public int sellItemId;
    public Item? treasure;
    public int treasureId;

    // A run with dice of its own (a seeded run, the dungeon of a day) draws from them.
    private IRandom Random => runRandom ?? World.Random;

    private IPreferenceStore Store => World.Prefs;

    /// <summary>The screen start.</summary>
    public override void Start()
    {
        database = World.FindDatabase()!;
        flashCtrl = World.FindFlash()!;
        adMobInt = gameObject.Get<AdMobInterstitial>()!;
        adMobRwd = gameObject.Get<AdMobReward>()!;
        goButton.SetActive(false);
        Load();
        ShowDifficulty();
        time = FullGauge;
        timeSlider.MaxValue = FullGauge;
        gaugeFilledAt = Pace;
        if (BeginRunLog())
        {
            return;
        }
        if (branchType[0] == TurnKind.King)
        {
            FirstTimeBranch();
            return;
        }
        dialogText.Text = "再開する\r\n";
        needTapGo = true;
        needBranchButton = false;
        if (database.progress == 0)
        {
            kingTalk = Random.Range(1, 12);
            SetState(TurnKind.Entrance, TurnStep.ToKing);
        }
    }

    public void Load()
    {
        var s = Store;
        hp = s.GetInt(RunKeys.KEY_HP, database.hpMax);
        branchType[0] = s.GetInt(RunKeys.KEY_BRANCH, TurnKind.King);
        branchType[1] = s.GetInt(RunKeys.KEY_BRANCH2, TurnStep.Done);
        leftBranch = s.GetInt(RunKeys.KEY_LBRANCH, 0);
        rightBranch = s.GetInt(RunKeys.KEY_RBRANCH, 0);
        stolenGold = s.GetInt(RunKeys.KEY_STOLENGOLD, 0);
        RepairLoadedRun();
    }

    /// <summary>Writes the record and the run in one flush.</summary>
    public void Save()
    {
        database.Save(new RunKeys(hp, branchType[0], leftBranch, rightBranch, stolenGold));
        CheckpointRunLog();
    }

    // Turn states a loaded run may stand in: Go is the only button shown, and these steps act on
    // it without the enemy, offer or chest of the moment, none of which is stored.
    private static readonly HashSet<(int Kind, int Step)> ResumableSteps =
    [
        (TurnKind.Crossroads, TurnStep.Start), (TurnKind.Chest, TurnStep.Found), (TurnKind.LockedChest, TurnStep.Found),
        (TurnKind.Entrance, TurnStep.ToEntrance), (TurnKind.Entrance, TurnStep.ToKing),
    ];

    private void RepairLoadedRun()
    {
        // No hit points left is a state the game plays on from: the hero dies on the first frame.
        // Far below nothing, a blow could wrap the number round to plenty: that is nothing too.
        if (hp > database.hpMax)
        {
            World.Log.Log($"store: repaired: stored {RunKeys.KEY_HP} = {hp} is above the maximum {database.hpMax}; using {database.hpMax}");
            hp = database.hpMax;
        }
        else if (hp < -Database.MaxCount)
        {
            World.Log.Log($"store: repaired: stored {RunKeys.KEY_HP} = {hp} is below {-Database.MaxCount}; using 0");
            hp = 0;
        }
        if (branchType[0] != TurnKind.King && branchType[1] != TurnStep.Done && !ResumableSteps.Contains((branchType[0], branchType[1])))
        {
            World.Log.Log($"store: repaired: stored turn state ({branchType[0]}, {branchType[1]}) shows no button on loading; using step {TurnStep.Done}");
            branchType[1] = TurnStep.Done;
        }
        if (leftBranch is < 0 or > 6 || rightBranch is < 0 or > 6)
        {
            World.Log.Log($"store: repaired: stored passages ({leftBranch}, {rightBranch}) are not passages; using (0, 0)");
            leftBranch = rightBranch = 0;
        }
        if (stolenGold < 0)
        {
            World.Log.Log($"store: repaired: stored {RunKeys.KEY_STOLENGOLD} = {stolenGold} is below 0; using 0");
            stolenGold = 0;
        }
        else if (stolenGold > Database.MaxCount)
        {
            World.Log.Log($"store: repaired: stored {RunKeys.KEY_STOLENGOLD} = {stolenGold} is above {Database.MaxCount}; using {Database.MaxCount}");
            stolenGold = Database.MaxCount;
        }
    }

    /// <summary>The gauge's pace in per cent of the usual one, as chosen now.</summary>
    public int GaugePercent => choices?.GaugePercent ?? 100;

    /// <summary>
    /// The gauge's full length in frames: the usual 180 (90 while accelerated) at the chosen pace. The
    /// count runs down one a frame from it, so at the same share of the gauge every fraction is the same.
    /// </summary>
    public int FullGauge => DEFAULT_TIME * Pace / 100;

    /// <summary>No time limit: the gauge stands full and nothing is chosen for the player.</summary>
    public bool NoTimeLimit => GaugePercent == PlayChoices.NoTimeLimit;

    // The gauge's length is the usual one without a limit: it only stands there, full.
    private int Pace => NoTimeLimit ? 100 : GaugePercent;

    // The pace the gauge was last filled at: it is filled as a choice is made, for the gauge after it.
    private int gaugeFilledAt = 100;

    /// <summary>
    /// The gauge begins to run. A pace chosen since it was filled (the settings, between two gauges) fills
    /// it anew at that pace, so the change shows in this gauge, not one gauge late; the share already run
    /// is kept, as the blows count by the share.
    /// </summary>
    private void StartGauge()
    {
        if (gaugeFilledAt != Pace)
        {
            time = time * Pace / gaugeFilledAt;
            timeSlider.MaxValue = timeSlider.MaxValue * Pace / gaugeFilledAt;
            gaugeFilledAt = Pace;
        }
        timeCount = !NoTimeLimit;
    }

    public int AccelGauge => ACCEL_TIME * Pace / 100;

    /// <summary>The status panel's word for the run's difficulty, or for the day whose dungeon is played (今日の迷宮, 1月4日).</summary>
    private void ShowDifficulty()
    {
        if (difficultyText is not null)
        {
            difficultyText.Text = PlayedDay is { } day
                ? DayMark(day, runBook?.Today)
                : database.difficulty == Difficulty.Normal ? "" : Difficulty.Caption(database.difficulty);
        }
    }

    /// <summary>The day's mark in the status panel's corner: 今日の迷宮 for today's, else the date (1月4日), short enough for its box.</summary>
    public static string DayMark(DateOnly day, DateOnly? today) =>
        day == today ? "今日の迷宮" : RunStatistics.DayText(day);

    /// <summary>Shows the Go button 0.3 seconds after a battle exchange.</summary>
    public void BattleWait() => World.StartWait(0.3f, () => needTapGo = true, gameObject);

    public void TapGoButtonDebug() => database.progress += 1;

    public void TapBackButtonDebug() => database.progress -= 1;

    public void TapHealButtonDebug() => hp = database.hpMax;

    public void TapShuffleButtonDebug() => buttonShuffle = SHUFFLE_DRAW;

    private int Kind => branchType[0];

    private int Step => branchType[1];

    private void SetState(int kind, int step)
    {
        branchType[0] = kind;
        branchType[1] = step;
    }

    private void SetStep(int step) => branchType[1] = step;

    private void Say(string text) => dialogText.Text = text;

    private void Append(string text) => dialogText.Text += text;

    private void TextRed() => dialogText.Color = Rgba.Red;

    private void ShowPicture(string? path) => enemyPicture.Path = path;

    private void Captions(string left, string right)
    {
        leftButtonText.Text = left;
        rightButtonText.Text = right;
    }

    /// <summary>Stops the gauge and hides the choice buttons: how every event begins.</summary>
    private void Halt()
    {
        timeCount = false;
        needBranchButton = false;
    }

    /// <summary>A timed question: the gauge runs and the choice buttons show.</summary>
    private void Ask(int kind, int step, string left, string right)
    {
        SetState(kind, step);
        Captions(left, right);
        StartGauge();
        needBranchButton = true;
    }

    /// <summary>How an event waits for Go: the gauge stopped, the choice buttons hidden, the run in this state.</summary>
    private void WaitForGo(int kind, int step)
    {
        Halt();
        SetState(kind, step);
        needTapGo = true;
    }

    private void WaitForGo(int step) => WaitForGo(Kind, step);

    /// <summary>How a settled event ends: finished, with the Go button.</summary>
    private void Finish() => WaitForGo(TurnStep.Done);
}
