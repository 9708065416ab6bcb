using System.Globalization;
using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Balance;

/// <summary>One battle against an ordinary enemy (not a boss, not a mimic): where, how long, the hero's level as it began and the foe.</summary>
public readonly record struct BattleRecord(int Depth, int Exchanges, int Level = 0, string Foe = "");

/// <summary>What happened in one run, from the king's question to the death or the clear.</summary>
public sealed class RunResult
{
    public bool Cleared;
    public int Depth;                 // depth of the death, or 1000 for a clear
    public string? Cause;             // what took the last hit points
    public long Frames;               // frames of this run, every tap's wait included
    public readonly double?[] BossArrival = new double?[Play.BossCount]; // hp share on meeting each boss, mid-bosses first
    public readonly long[] EarnedByBand = new long[10];
    public readonly long[] SpentByBand = new long[10];
    public readonly List<BattleRecord> Battles = [];
    public long Earned;
    public long Spent;
    public long Stolen;
    public int PriestHeals;
    public int KeysBought;
    public bool PotionPast300;        // held a potion at some step after depth 300
    public readonly (int Level, int Attack, int Defense, int HpMax)?[] AtBand = new (int, int, int, int)?[10]; // the hero as he enters each band
    public int? GoldAtDragon;
    public int? DearestOpenAtDragon;
}

/// <summary>A campaign: one process of the game played until the first clear or a number of runs.</summary>
public sealed class CampaignResult
{
    public required ulong Seed;
    public readonly List<RunResult> Runs = [];
    public int? ClearedOnRun => Runs.FindIndex(r => r.Cleared) is var i and >= 0 ? i + 1 : null;
    public string? Script;
}

/// <summary>
/// Plays the real game headless as one player model. Every tap goes through the buttons a
/// script can press, after a counted number of frames, so the whole run is a headless script.
/// The model decides from what the screen shows: the panel, the captions, the shown buttons,
/// hit points, gold and the equipment labels (read from the controller and the record, which
/// hold exactly what those labels show).
/// </summary>
public sealed class Play
{
    /// <summary>The four mid-bosses and the final boss.</summary>
    public const int BossCount = Encounters.MidBossCount + 1;

    /// <summary>The bosses of a catalogue in the order they are met: the mid-bosses, then the final one.</summary>
    public static string[] BossNamesOf(Catalogue catalogue) =>
        [.. catalogue.Encounters.MidBosses.Select(b => b.EnemyName), catalogue.Encounters.FinalBoss.EnemyName];

    private const long FrameCap = 5_000_000;

    private readonly HeadlessGame game;
    private readonly Model model;
    private readonly IRandom dice;
    private readonly StringBuilder? script;
    private readonly GameObject goButton;
    private readonly GameObject leftButton;
    private readonly GameObject rightButton;
    private readonly GameControl gc;
    private readonly Database db;
    private readonly Encounters encounters;
    private int pendingFrames;
    private long frames;

    public Play(Catalogue catalogue, Model model, ulong seed, bool record)
    {
        this.model = model;
        game = new HeadlessGame(new SplitMix64Random(seed), catalogue: catalogue);
        // The player's own dice: a separate stream, so his choices never shift the game's draws.
        dice = new SplitMix64Random(seed ^ 0x9E3779B97F4A7C15UL);
        game.OpenGameScreen();
        gc = game.Control ?? throw new InvalidOperationException("the game screen did not open");
        db = game.Record!;
        encounters = catalogue.Encounters;
        goButton = game.World.Find("goButton")!;
        leftButton = game.World.Find("leftButton")!;
        rightButton = game.World.Find("rightButton")!;
        if (record)
        {
            script = new StringBuilder();
            script.Append(CultureInfo.InvariantCulture, $"seed {seed}\n");
            script.Append(CultureInfo.InvariantCulture, $"# {model.Name} player, written by tools/Balance\n");
        }
    }

    public HeadlessGame Game => game;

    public string? Script => script?.ToString();

    /// <summary>Plays runs until the first clear or <paramref name="maxRuns"/> runs.</summary>
    public static CampaignResult Campaign(Catalogue catalogue, Model model, ulong seed, int maxRuns, bool record)
    {
        var play = new Play(catalogue, model, seed, record);
        var result = new CampaignResult { Seed = seed };
        for (int i = 0; i < maxRuns; i++)
        {
            var run = play.Run();
            result.Runs.Add(run);
            if (run.Cleared || run.Cause == "stuck")
            {
                break;
            }
        }
        result.Script = play.Script;
        return result;
    }

    /// <summary>Plays one run to its end: the hero dies or the dragon falls.</summary>
    public RunResult Run()
    {
        const int FinalBoss = Encounters.MidBossCount;
        var r = new RunResult();
        long startFrames = frames;
        int deaths = db.deadCount;
        int clears = db.clearCount;
        int lastDepth = 0;
        int battleDepth = 0;
        int battleLevel = 0;
        string battleFoe = "";
        int exchanges = 0;
        bool ordinaryBattle = false;
        int lastGold = db.gold;
        int lastStolen = gc.stolenGold;
        int lastKind = -1;
        int keysBought = 0;

        while (true)
        {
            WaitForButtons();
            if (frames - startFrames > FrameCap)
            {
                r.Cause = "stuck";
                break;
            }

            // Book-keeping from the state the screen now shows.
            int depth = db.progress;
            if (depth > 0)
            {
                lastDepth = depth;
            }
            int band = Math.Clamp((Math.Max(lastDepth, 1) - 1) / 100, 0, 9);
            if (db.deadCount == deaths && depth > 0)
            {
                r.AtBand[band] ??= (db.GetLevel(), db.GetAttack(), db.GetDefense(), db.hpMax);
            }
            int gold = db.gold;
            int stolen = gc.stolenGold - lastStolen;
            if (stolen < 0)
            {
                stolen = 0;
            }
            int delta = gold - lastGold;
            // A death resets the purse: that is no spending.
            if (db.deadCount == deaths)
            {
                if (delta > 0)
                {
                    r.Earned += delta;
                    r.EarnedByBand[band] += delta;
                }
                else if (delta < 0 && -delta > stolen)
                {
                    r.Spent += -delta - stolen;
                    r.SpentByBand[band] += -delta - stolen;
                }
            }
            r.Stolen += stolen;
            lastGold = gold;
            lastStolen = gc.stolenGold;

            int potions = db.HowManyItem(ItemId.Potion);
            if (potions > 0 && lastDepth > 300)
            {
                r.PotionPast300 = true;
            }

            if (Kind != lastKind && Step == TurnStep.Found && Kind is >= TurnKind.FirstBoss and <= TurnKind.FourthBoss or TurnKind.FinalBoss)
            {
                int boss = Kind == TurnKind.FinalBoss ? FinalBoss : Kind - TurnKind.FirstBoss;
                r.BossArrival[boss] ??= (double)gc.hp / db.hpMax;
                if (Kind == TurnKind.FinalBoss)
                {
                    r.GoldAtDragon = db.gold;
                    r.DearestOpenAtDragon = DearestOpenPrice();
                }
            }
            lastKind = Kind;

            if (db.clearCount != clears)
            {
                // The after-boss talk: tap through it to the entrance, then the run is done.
                r.Cleared = true;
                r.Depth = Encounters.Bottom;
                while (!AtTheKingsQuestion)
                {
                    Tap("go", Delay(model.ReadLo, model.ReadHi));
                    WaitForButtons();
                }
                break;
            }
            if (db.deadCount != deaths)
            {
                r.Depth = lastDepth;
                r.Cause = CauseOfDeath();
                if (ordinaryBattle)
                {
                    r.Battles.Add(new BattleRecord(battleDepth, exchanges, battleLevel, battleFoe));
                }
                // On to the entrance, so the next run starts at the king's question.
                while (!AtTheKingsQuestion)
                {
                    Tap("go", Delay(model.ReadLo, model.ReadHi));
                    WaitForButtons();
                }
                break;
            }

            if (gc.needBranchButton && Caption(leftLabel: true) == "攻撃する")
            {
                Answer();
                exchanges++;
                continue;
            }
            if (Kind == TurnKind.Battle && Step == TurnStep.Done && exchanges > 0)
            {
                if (ordinaryBattle)
                {
                    r.Battles.Add(new BattleRecord(battleDepth, exchanges, battleLevel, battleFoe));
                }
                exchanges = 0;
            }
            if (Kind == TurnKind.Battle && Step == TurnStep.Announce && exchanges == 0)
            {
                var foe = gc.enemy;
                ordinaryBattle = foe is not null && !encounters.IsBoss(foe.enemyName) && !encounters.IsMimic(foe.enemyName);
                battleDepth = lastDepth;
                battleLevel = db.GetLevel();
                battleFoe = foe?.enemyName ?? "";
            }
            if (Kind != TurnKind.Battle)
            {
                exchanges = 0;
            }

            if (gc.needBranchButton)
            {
                var (button, delay) = Choose(r, ref keysBought);
                Tap(button, delay);
            }
            else
            {
                Tap("go", Kind == TurnKind.Battle ? Delay(model.BattleGoLo, model.BattleGoHi) : Delay(model.ReadLo, model.ReadHi));
            }
        }
        r.KeysBought = keysBought;
        r.Frames = frames - startFrames;
        return r;
    }

    private int Kind => gc.branchType[0];

    private int Step => gc.branchType[1];

    /// <summary>Back at the entrance with Go opening the king's question: where a run starts.</summary>
    private bool AtTheKingsQuestion => Kind == TurnKind.Entrance && Step == TurnStep.ToKing;

    private string Panel => gc.dialogText.Text;

    private string Caption(bool leftLabel) => leftLabel ? gc.leftButtonText.Text : gc.rightButtonText.Text;

    private int Delay(int lo, int hi) => lo >= hi ? lo : dice.Range(lo, hi + 1);

    private bool Chance(double p) => p > 0 && dice.Range(0, 1_000_000) < p * 1_000_000;

    /// <summary>Steps until a button is on screen, at least one frame after the last tap.</summary>
    private void WaitForButtons()
    {
        int waited = 0;
        do
        {
            StepFrame();
            waited++;
        }
        while (!(goButton.Active || leftButton.Active || rightButton.Active) && waited < 100_000);
    }

    private void StepFrame()
    {
        game.World.Step();
        frames++;
        pendingFrames++;
    }

    private void Tap(string button, int delay)
    {
        // The gauge must not run out while he makes up his mind.
        if (gc.timeCount)
        {
            delay = Math.Min(delay, Math.Max(0, gc.time - 2));
        }
        for (int i = 0; i < delay; i++)
        {
            StepFrame();
        }
        Flush();
        script?.Append(button).Append('\n');
        game.World.Tap(button switch { "go" => "goButton", "left" => "leftButton", _ => "rightButton" });
    }

    /// <summary>Lets the gauge run out: the game picks for him.</summary>
    private void TimeOut()
    {
        while (gc.timeCount && gc.needBranchButton)
        {
            StepFrame();
        }
    }

    private void Flush()
    {
        if (script is not null && pendingFrames > 0)
        {
            script.Append(CultureInfo.InvariantCulture, $"frames {pendingFrames}\n");
        }
        pendingFrames = 0;
    }

    /// <summary>Ends the script with the frames waited since the last tap.</summary>
    public void FinishScript() => Flush();

    private void Answer()
    {
        if (model.AtRandom)
        {
            Tap(Chance(0.5) ? "left" : "right", Delay(model.AnswerLo, model.AnswerHi));
            return;
        }
        if (Chance(model.TimeoutRate))
        {
            TimeOut();
            return;
        }
        // The announcement on the panel is the enemy's move: an open one asks for an attack, every other
        // one (a guard, light, fire, silence) for defence.
        bool attack = MoveCode.IsOpen(gc.enemy!.GetActPattern(gc.battleTurn));
        if (!Chance(model.Accuracy))
        {
            attack = !attack;
        }
        bool swapped = leftButton.Position.X > 0;
        if (swapped && Chance(model.ConfusedSlip))
        {
            attack = !attack;
        }
        Tap(attack ? "left" : "right", Delay(model.AnswerLo, model.AnswerHi));
    }

    private (string Button, int Delay) Choose(RunResult r, ref int keysBought)
    {
        string left = Caption(true);
        int read = Delay(model.ReadLo, model.ReadHi);
        if (model.AtRandom)
        {
            return (Chance(0.5) ? "left" : "right", Delay(model.WalkLo, model.WalkHi));
        }
        double share = (double)gc.hp / db.hpMax;
        int priestPrice = GameControl.PriestFee(db.GetLevel());
        switch (left)
        {
            case "左に進む":
                return (Walk(share, priestPrice), Delay(model.WalkLo, model.WalkHi));
            case "聞く":
                return ("right", read);
            case "わかった":
                return ("left", read);
            case "開ける":
                return (Kind == TurnKind.Mimic && share < model.MimicAbove ? "right" : "left", read);
            case "鍵で開ける":
                return (db.keyNum > 0 ? "left" : "right", read);
            case "装備する":
                return (WantsRing(gc.treasureId) ? "left" : "right", read);
            case "買う":
                return (WantsToBuy(priestPrice) ? "left" : "right", read);
            case "回復する":
                // With a full purse he heals sooner: the gold is there to keep him alive.
                return ((share < model.HealBelow || (share < 0.8 && db.gold >= 5 * priestPrice)) && db.gold >= priestPrice ? "left" : "right", read);
            case "Goldを払う":
                if (db.gold >= priestPrice)
                {
                    r.PriestHeals++;
                    return ("left", read);
                }
                return ("right", read);
            case "鍵を売る":
                return ("right", read);
            case "鍵を買う":
                // Spare gold goes into keys: every locked chest holds gear, a ring or a potion.
                if (db.keyNum < 3 && db.gold - GameControl.KeySellerPrice(db.GetLevel()) > 2 * priestPrice)
                {
                    keysBought++;
                    return ("left", read);
                }
                return ("right", read);
            case "お金を渡す":
                // Refusing costs a fifth of the hit points, paying eight tenths of the purse.
                return (db.gold * 8 / 10 > priestPrice && share >= 0.35 ? "right" : "left", read);
            default:
                // A mid-boss's question: either answer, the fight follows all the same.
                return (Chance(0.5) ? "left" : "right", read);
        }
    }

    private bool WantsRing(int id)
    {
        int worn = RingWorn();
        return id == ItemId.IceRing ? worn != ItemId.IceRing : worn == ItemId.None;
    }

    /// <summary>The ring the status panel names.</summary>
    private int RingWorn() =>
        db.ring.GetItemName() == Catalogue.IceRingName ? ItemId.IceRing : db.ring.GetItemName() == Catalogue.FireRingName ? ItemId.FireRing : ItemId.None;

    private bool WantsToBuy(int priestPrice)
    {
        var item = gc.sellItem;
        if (item is null || db.gold < item.GetValue())
        {
            return false;
        }
        bool wanted = item.GetKindOfItem() switch
        {
            Item.KindOfItem.Weapon or Item.KindOfItem.Armour => true,
            Item.KindOfItem.Ring => WantsRing(gc.sellItemId),
            _ => false,
        };
        // Keeps the priest's fee in the purse.
        return wanted && db.gold - item.GetValue() >= priestPrice;
    }

    /// <summary>Picks a passage by its hint: fights and chests while healthy, help and safety when hurt.</summary>
    private string Walk(double share, int priestPrice)
    {
        bool hurt = share < model.CarefulBelow;
        bool canPay = db.gold >= priestPrice;
        int ring = RingWorn();
        double Score(int hint, bool isLeft) => hint switch
        {
            HintCode.Nothing => isLeft && !hurt && share >= model.MimicAbove ? 1.6 : hurt ? 2.2 : 1.0,
            HintCode.Light => hurt ? (ring == ItemId.FireRing ? 2.0 : 1.2) : 2.4,
            HintCode.Stirring or HintCode.Groan => hurt ? 0.4 : 3.0,
            HintCode.Figure => hurt ? (canPay ? 3.0 : 1.0) : 2.0,
            HintCode.Sound => hurt ? (ring == ItemId.IceRing ? 2.6 : 1.8) : (ring == ItemId.IceRing ? 2.2 : 1.1),
            _ => 1.0,
        };
        double l = Score(gc.leftBranch, true);
        double rt = Score(gc.rightBranch, false);
        if (Math.Abs(l - rt) < 1e-9)
        {
            return Chance(0.5) ? "left" : "right";
        }
        return l > rt ? "left" : "right";
    }

    /// <summary>The dearest item the merchant could still offer: the next weapon, the next armour, a ring not held.</summary>
    private int DearestOpenPrice()
    {
        var ids = Enumerable.Range(0, Database.ItemCount);
        // The next weapon and the next armour are the first of their kind not held exactly once; a ring is open until held.
        int[] open =
        [
            .. new Func<int, bool>[] { ItemId.IsWeapon, ItemId.IsArmour }.Select(kind => ids.Where(kind).FirstOrDefault(id => db.HowManyItem(id) != 1, ItemId.None)),
            .. ids.Where(id => ItemId.IsRing(id) && db.HowManyItem(id) == 0),
        ];
        return open.Where(id => id != ItemId.None).Select(id => db.GetItem(id).GetValue()).DefaultIfEmpty(0).Max();
    }

    private string CauseOfDeath()
    {
        string p = Panel;
        if (p.Contains("炎の罠があった", StringComparison.Ordinal))
        {
            return "炎の罠";
        }
        if (p.Contains("氷の罠があった", StringComparison.Ordinal))
        {
            return "氷の罠";
        }
        if (p.Contains("強盗に抵抗した", StringComparison.Ordinal) || p.Contains("盗賊の怒り", StringComparison.Ordinal))
        {
            return "盗賊";
        }
        if (p.Contains("宝箱はミミックだった", StringComparison.Ordinal))
        {
            return "ミミックの噛みつき";
        }
        return gc.enemy?.enemyName ?? "?";
    }
}
