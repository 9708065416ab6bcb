using System.Runtime.CompilerServices;
using Wakaremichi.Engine;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Expedition;

// What the run leaves behind beside the rules: the summary when it ends, the history, the
// notebook of moves, the notice when the gauge chose a side. None of it draws from the random
// source, changes the panel or the buttons, or takes a tap: every run plays as it would without it.
public sealed partial class GameControl
{
    /// <summary>The history of this launch; null plays without one.</summary>
    public RunBook? runBook;

    /// <summary>The summary shown over the picture when a run ends, until the next Go.</summary>
    public GameObject? runSummaryPanel;
    public Label? runSummaryText;
    public GameObject? runSummaryLabelObject;

    /// <summary>The short notice that the gauge ran out and a side was chosen, until the next tap.</summary>
    public GameObject? autoChoiceNotice;
    public Label? autoChoiceText;

    /// <summary>Runs ended on this screen, and the last one: the trace reports each as it happens.</summary>
    public int runsEnded;
    public RunRecord? lastRunSummary;

    /// <summary>Times the gauge ran out and chose for the player, and what the notice says.</summary>
    public int autoChoices;
    public string? autoChoiceLine;

    /// <summary>Raised when the gauge ran out and a side or an answer was chosen for the player.</summary>
    public event Action<string>? AutoChoice;

    private long runLogFrame;

    private RunRandom? runRandom;

    /// <summary>The seed of the launch's dice, when the host made them from one; a run begun on them before any draw keeps it.</summary>
    public ulong? launchSeed;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, StrongBox<ulong>> SeededRequests = new();

    /// <summary>The title's seeded start: the next game screen of this world starts a run on the dice of this seed.</summary>
    public static void RequestSeededRun(World world, ulong seed) => SeededRequests.AddOrUpdate(world, new StrongBox<ulong>(seed));

    /// <summary>The screen of the day's own slot (day.txt): its run in progress is the history's day line.</summary>
    public bool daySlot;

    /// <summary>The run in progress of this screen's slot, as the history keeps it.</summary>
    private CurrentRun? SlotCurrent
    {
        get => runBook?.History.CurrentOf(daySlot);
        set => runBook?.History.SetCurrent(daySlot, value);
    }

    /// <summary>The day whose dungeon is played now, or null.</summary>
    public DateOnly? PlayedDay => runRandom is DayRandom ? SlotCurrent?.Day : null;

    /// <summary>True when the screen's start was the start of the dungeon of the day.</summary>
    private bool BeginRunLog()
    {
        runLogFrame = World.Frame;
        if (runBook is not { } book)
        {
            return false;
        }
        if (book.RequestedDay is { } day)
        {
            book.RequestedDay = null;
            if (HeroIsNew(database))
            {
                StartDayRun(book, day);
                return true;
            }
        }
        if (SeededRequests.TryGetValue(World, out var requested))
        {
            SeededRequests.Remove(World);
            if (HeroIsNew(database))
            {
                StartSeededRun(book, requested.Value);
                return true;
            }
        }
        if (SlotCurrent is not { } current)
        {
            SlotCurrent = Baseline(null) with { Seed = FreshLaunchSeed() };
            if (SlotCurrent?.Seed is not null)
            {
                book.Save();
            }
        }
        else if (current.Day is { } resumed)
        {
            runRandom = new DayRandom(resumed, current.DayDraws);
            ShowDifficulty();
        }
        else if (current is { Seeded: true, Seed: { } own })
        {
            runRandom = new RunRandom(own, current.DayDraws);
        }
        else if (current.Seed is null && FreshLaunchSeed() is { } seed)
        {
            // The run about to begin plays on the launch's dice as they were made: that seed is its own.
            SlotCurrent = current with { Seed = seed };
            book.Save();
        }
        NoteGauge();
        return false;
    }

    /// <summary>
    /// The launch's seed, while a new hero stands at the king on the launch's dice with no draw made
    /// from them yet: the run about to begin is the one that seed gives.
    /// </summary>
    private ulong? FreshLaunchSeed() =>
        launchSeed is { } seed && !daySlot && World.Random is CountingRandom { Draws: 0 } && HeroIsNew(database) && branchType[0] == TurnKind.King ? seed : null;

    /// <summary>
    /// A seeded run: a new hero at the king as on a new data folder, on the dice of the seed alone,
    /// so the same taps give the same run as a launch on that seed (the runner's --seed). Unranked.
    /// </summary>
    private void StartSeededRun(RunBook book, ulong seed)
    {
        runRandom = new RunRandom(seed, 0);
        SlotCurrent = Baseline(null) with { Seed = seed, Seeded = true };
        book.Save();
        hp = database.hpMax;
        branchType[0] = TurnKind.King;
        branchType[1] = TurnStep.Done;
        leftBranch = 0;
        rightBranch = 0;
        stolenGold = 0;
        accel = 0;
        accelTime = 0;
        FirstTimeBranch();
    }

    /// <summary>A hero who has not gone down yet: the dungeon of the day may begin from here without losing anything.</summary>
    public static bool HeroIsNew(Database d) => d.progress == 0 && d.GetLevel() == 1 && d.GetExp() == 0 && d.gold == 0 && d.keyNum == 0;

    /// <summary>The same start for every player: a full hero before the king, drawing from the day's source.</summary>
    private void StartDayRun(RunBook book, DateOnly day)
    {
        runRandom = new DayRandom(day, 0);
        // A past day played again, or a day whose result stands already, is practice.
        SlotCurrent = Baseline(day) with { Practice = day != book.Today || book.History.DayResult(day) is not null };
        book.Save();
        ShowDifficulty();
        hp = database.hpMax;
        stolenGold = 0;
        accel = 0;
        accelTime = 0;
        kingTalk = Random.Range(1, 20);
        FirstTimeBranch();
    }

    private CurrentRun Baseline(DateOnly? day) => new()
    {
        KillsBefore = database.killedEnemy,
        DayDraws = 0,
        GoldBefore = database.totalGold,
        ChestsBefore = database.openedChest,
        Day = day,
        Gauge = GaugePercent,
        Seed = day is { } d ? DayRandom.SeedOf(d) : null,
    };

    /// <summary>A run played at a slower gauge is marked with the slowest pace it was played at.</summary>
    private void NoteGauge()
    {
        if (runBook is { } book && SlotCurrent is { } current && PlayChoices.IsSlower(GaugePercent, current.Gauge))
        {
            SlotCurrent = current with { Gauge = GaugePercent };
            book.Save();
        }
    }

    private long PlayFramesSoFar() => (SlotCurrent?.PlayFrames ?? 0) + (World.Frame - runLogFrame);

    /// <summary>Called with the record still holding the run, before it is reset.</summary>
    private void EndRun(int ending, string cause)
    {
        var current = SlotCurrent ?? Baseline(null);
        var run = new RunRecord
        {
            Ended = TrimToMinute(runBook?.Store.LocalNow() ?? default),
            Day = current.Day,
            Seed = current.Seed,
            Seeded = current.Seeded,
            // The first finished attempt of a day is its result; any later one that day is practice.
            Practice = current.Day is { } played && (current.Practice || runBook?.History.DayResult(played) is not null),
            Difficulty = database.difficulty,
            Gauge = PlayChoices.Slowest(current.Gauge, GaugePercent),
            Depth = database.progress,
            Level = database.GetLevel(),
            Kills = Math.Max(0, database.killedEnemy - current.KillsBefore),
            Gold = Math.Max(0, database.totalGold - current.GoldBefore),
            Chests = Math.Max(0, database.openedChest - current.ChestsBefore),
            PlayFrames = PlayFramesSoFar(),
            Ending = ending,
            Cause = cause,
        };
        lastRunSummary = run;
        runsEnded++;
        if (runBook is { } book)
        {
            book.History.Add(run);
            SlotCurrent = Baseline(null);
            runRandom = null;
            runLogFrame = World.Frame;
            book.Save();
        }
        if (runSummaryPanel is not null && runSummaryText is not null)
        {
            runSummaryText.Text = string.Join("\r\n", RunBook.SummaryLines(run, runBook?.History.Runs));
            // The summary takes the place of a notice still standing from the gauge.
            autoChoiceNotice?.SetActive(false);
            runSummaryPanel.SetActive(true);
            runSummaryLabelObject?.SetActive(true);
        }
    }

    private static DateTime TrimToMinute(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, 0);

    private void EndLostRun() => EndRun(0, CauseOfDeath());

    private void EndCompletedRun()
    {
        int ending = RunBook.EndingOf(karma);
        EndRun(ending, ending > 0 ? RunBook.EndingTitles[ending] : "ドラゴンを倒した");
    }

    private string CauseOfDeath()
    {
        if (Kind is TurnKind.Battle or TurnKind.Mimic or >= TurnKind.FirstBoss and <= TurnKind.FinalBoss && enemy is { } foe)
        {
            return foe.GetEnemyName();
        }
        return enemyPicture.Path switch
        {
            Pictures.FireTrap => "炎の罠",
            Pictures.IceTrap => "氷の罠",
            Pictures.Robber => "盗賊",
            _ => enemy?.GetEnemyName() ?? "力尽きた",
        };
    }

    /// <summary>The next Go clears what was shown beside the panel.</summary>
    private void HideRunNotices()
    {
        runSummaryPanel?.SetActive(false);
        runSummaryLabelObject?.SetActive(false);
        autoChoiceNotice?.SetActive(false);
    }

    /// <summary>The gauge ran out: say that the side (or the answer) was chosen for the player.</summary>
    private void NoteAutoChoice(bool right)
    {
        string line = Kind == TurnKind.Crossroads
            ? (right ? "時間切れ：右の道が選ばれた" : "時間切れ：左の道が選ばれた")
            : ChosenAnswerLine((right ? rightButtonText : leftButtonText)?.Text);
        autoChoices++;
        autoChoiceLine = line;
        if (autoChoiceNotice is not null && autoChoiceText is not null)
        {
            autoChoiceText.Text = line;
            autoChoiceNotice.SetActive(true);
        }
        AutoChoice?.Invoke(line);
    }

    /// <summary>The notice for an answer the gauge chose: the caption of the button it pressed (「攻撃する」, 「開ける」…).</summary>
    private static string ChosenAnswerLine(string? caption)
    {
        string said = (caption ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Trim();
        return said.Length == 0 ? "時間切れ：答えが選ばれた" : "時間切れ：「" + said + "」が選ばれた";
    }

    /// <summary>An announcement is made: the notebook has met it.</summary>
    private void NoteMoveMet(int code)
    {
        if (NotebookKey(code) is { } key && runBook is { } book && book.History.NoteMove(key, null))
        {
            book.Save();
        }
    }

    /// <summary>An answer was given in time: the notebook learns what works against the move.</summary>
    private void NoteMoveAnswered(int code)
    {
        var works = code switch
        {
            _ when MoveCode.IsOpen(code) => MoveAnswer.Attack,
            _ when MoveCode.IsAttack(code) => MoveAnswer.Defend,
            MoveCode.Light or MoveCode.Fire => MoveAnswer.Defend,
            _ => (MoveAnswer?)null,
        };
        if (works is { } w && NotebookKey(code) is { } key && runBook is { } book && book.History.NoteMove(key, w))
        {
            book.Save();
        }
    }

    /// <summary>The announcement as the player reads it, without its line break; null for codes that say nothing at all.</summary>
    private static string? NotebookKey(int code)
    {
        string said = Announcement(code);
        return said.Length == 0 ? null : said.TrimEnd('\r', '\n');
    }

    /// <summary>Keeps the play time of the run in the history now and then, so a crash loses little of it.</summary>
    private void CheckpointRunLog()
    {
        // A day's run is kept at every save, so a restart resumes its dice where the save left them.
        if (runBook is { } book && SlotCurrent is { } current && (runRandom is not null || World.Frame - runLogFrame >= CheckpointFrames))
        {
            SlotCurrent = current with { PlayFrames = PlayFramesSoFar(), DayDraws = runRandom?.Draws ?? 0 };
            runLogFrame = World.Frame;
            book.Save();
        }
    }

    private const int CheckpointFrames = 60 * World.StepsPerSecond;
}

/// <summary>
/// A run's own dice: the game's generator from the run's seed, counting its draws, so a relaunch
/// resumes them where the history's current line left them (a seeded run, the dungeon of a day).
/// </summary>
public class RunRandom : IRandom
{
    private readonly SplitMix64Random inner;

    public RunRandom(ulong seed, long draws)
    {
        Seed = seed;
        inner = new SplitMix64Random(seed);
        for (long i = 0; i < draws; i++)
        {
            inner.Next();
        }
        Draws = draws;
    }

    public ulong Seed { get; }

    public long Draws { get; private set; }

    public int Range(int lo, int hi)
    {
        if (hi > lo)
        {
            Draws++;
        }
        return inner.Range(lo, hi);
    }
}

/// <summary>The dice of the dungeon of a day: a run's dice seeded by the date.</summary>
public sealed class DayRandom(DateOnly day, long draws) : RunRandom(SeedOf(day), draws)
{
    /// <summary>The seed of a day: the same on every machine.</summary>
    public static ulong SeedOf(DateOnly day) =>
        unchecked(((ulong)((day.Year * 10000) + (day.Month * 100) + day.Day) * 0x9E3779B97F4A7C15UL) ^ 0x5745_4B41_5245_4D49UL);
}

/// <summary>
/// A launch's dice, counting the draws made from them (values pass through untouched): a run begun
/// before any draw plays on the launch's seed as it stands, and the history can keep that seed.
/// </summary>
public sealed class CountingRandom(IRandom inner) : IRandom
{
    public IRandom Inner { get; } = inner;

    public long Draws { get; private set; }

    public int Range(int lo, int hi)
    {
        int v = Inner.Range(lo, hi);
        Draws++;
        return v;
    }
}
