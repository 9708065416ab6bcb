using System.Globalization;

namespace Wakaremichi.Record;

/// <summary>What the kept runs of one difficulty add up to.</summary>
public sealed record DifficultyStatistics
{
    public int Difficulty { get; init; }

    /// <summary>Ranked runs: not seeded and not a day's practice.</summary>
    public int Runs { get; init; }

    public int Clears { get; init; }

    /// <summary>The deepest ranked run, in the history's depth units (×10 m); 0 without runs.</summary>
    public int BestDepth { get; init; }

    /// <summary>The ranked runs' mean depth in metres, rounded; 0 without runs.</summary>
    public int AverageMetres { get; init; }

    /// <summary>What ended most ranked runs that were lost, and how often; null when none was lost.</summary>
    public string? CommonCause { get; init; }

    public int CommonCauseCount { get; init; }

    public long PlayFrames { get; init; }

    /// <summary>Of the ranked runs, the first attempts at a day's dungeon.</summary>
    public int DayRuns { get; init; }

    /// <summary>Seeded runs and a day's practice: kept in the history, left out of every figure above.</summary>
    public int Unranked { get; init; }

    /// <summary>Clears in per cent of the ranked runs, rounded down; 0 without runs.</summary>
    public int ClearPercent => Runs == 0 ? 0 : Clears * 100 / Runs;
}

/// <summary>
/// Figures drawn from the history: each difficulty's statistics, whether a run beat the runs before
/// it, and the hints toward the endings not yet seen.
/// </summary>
public static class RunStatistics
{
    /// <summary>
    /// A run that counts toward bests and statistics. A seeded run (the player chose its dice) and a
    /// day's practice (its map already known) do not; a day's first attempt does, on its difficulty.
    /// </summary>
    public static bool IsRanked(RunRecord r) => !r.Seeded && !r.Practice;

    /// <summary>A run that beat the final boss, whichever ending (or none) followed.</summary>
    public static bool IsClear(RunRecord r) => r.Ending > 0 || r.Cause == RunBook.DragonDefeated;

    public static DifficultyStatistics Of(IReadOnlyList<RunRecord> runs, int difficulty)
    {
        var mine = runs.Where(r => r.Difficulty == difficulty).ToList();
        var ranked = mine.Where(IsRanked).ToList();
        var lost = ranked.Where(r => !IsClear(r)).ToList();
        // The commonest cause; between equals, the one met last.
        var cause = lost
            .Select((r, i) => (r.Cause, i))
            .GroupBy(c => c.Cause, StringComparer.Ordinal)
            .Select(g => (Cause: g.Key, Count: g.Count(), Last: g.Max(c => c.i)))
            .OrderByDescending(g => g.Count).ThenByDescending(g => g.Last)
            .FirstOrDefault();
        return new DifficultyStatistics
        {
            Difficulty = difficulty,
            Runs = ranked.Count,
            Clears = ranked.Count(IsClear),
            BestDepth = ranked.Count == 0 ? 0 : ranked.Max(r => r.Depth),
            AverageMetres = ranked.Count == 0 ? 0 : (int)Math.Round(ranked.Average(r => r.Depth * 10.0), MidpointRounding.AwayFromZero),
            CommonCause = lost.Count == 0 ? null : cause.Cause,
            CommonCauseCount = lost.Count == 0 ? 0 : cause.Count,
            PlayFrames = ranked.Sum(r => r.PlayFrames),
            DayRuns = ranked.Count(r => r.Day is not null),
            Unranked = mine.Count - ranked.Count,
        };
    }

    /// <summary>
    /// Whether a ranked run went deeper than every ranked run of its difficulty kept before it.
    /// The first run of a difficulty has nothing to beat, so it is no new best.
    /// </summary>
    public static bool IsNewBest(IReadOnlyList<RunRecord> runs, RunRecord run)
    {
        if (!IsRanked(run))
        {
            return false;
        }
        int at = -1;
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(runs[i], run))
            {
                at = i;
                break;
            }
        }
        // A run not (yet) in the history is weighed against all of it.
        var earlier = (at < 0 ? runs : runs.Take(at)).Where(r => r.Difficulty == run.Difficulty && IsRanked(r)).ToList();
        return earlier.Count > 0 && earlier.All(r => run.Depth > r.Depth);
    }

    /// <summary>
    /// The deepest any kept run went, in depth units: the mid-bosses at or above it have been met
    /// (each stands at his depth and is met on arrival).
    /// </summary>
    public static int DeepestReached(IReadOnlyList<RunRecord> runs) => runs.Count == 0 ? 0 : runs.Max(r => r.Depth);

    /// <summary>
    /// For each ending 1 to 5, a hint of the road to it, or null: none for an ending seen, and none
    /// until the mid-boss whose question it turns on has been met. <paramref name="bossDepths"/> are
    /// the four mid-bosses' depths, in order.
    /// </summary>
    public static string?[] EndingHints(RunHistory h, IReadOnlyList<int> bossDepths)
    {
        int deepest = DeepestReached(h.Runs);
        var hints = new string?[RunHistory.EndingCount + 1];
        for (int e = 1; e <= RunHistory.EndingCount; e++)
        {
            int boss = HintBoss[e];
            if (!h.EndingSeen(e) && boss < bossDepths.Count && deepest >= bossDepths[boss])
            {
                hints[e] = Hints[e];
            }
        }
        return hints;
    }

    // Which mid-boss's question each ending's hint waits for (0 the first), and the hint itself.
    // The endings follow how many of the four answers were kind ones; the hints say so loosely.
    private static readonly int[] HintBoss = [0, 3, 3, 2, 1, 0];

    private static readonly string?[] Hints =
    [
        null,
        "すべての問いに、まっすぐに",
        "まっすぐな心に、一つだけ迷いを",
        "問いへの心が二つに分かれると…",
        "まっすぐな答えが一つきりなら",
        "欲と力のままに答え続けた先に",
    ];

    /// <summary>"1月4日": a day as the screens name it.</summary>
    public static string DayText(DateOnly d) => d.ToString("M'月'd'日'", CultureInfo.InvariantCulture);
}
