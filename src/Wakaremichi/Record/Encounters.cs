namespace Wakaremichi.Record;

/// <summary>
/// Who is met where, from the catalogue's encounters file: the ordinary enemies behind each kind
/// of passage by depth band, the mimics by depth band and the depths where a left "なにもない" may
/// hide one, and the bosses with their depths. Read-only once parsed; the catalogue check has made
/// sure that the bands of each list cover depths 1 to <see cref="Bottom"/> once each and that every
/// name is an enemy of the catalogue.
/// </summary>
public sealed class Encounters
{
    /// <summary>The dungeon's deepest step: the final boss's depth, and the last depth a band covers.</summary>
    public const int Bottom = 1000;

    /// <summary>The mid-bosses, each with its own question, met in this order before the final boss.</summary>
    public const int MidBossCount = 4;

    /// <summary>Depths <see cref="From"/> to <see cref="To"/>, both included, where <see cref="EnemyName"/> is met.</summary>
    public readonly record struct Band(int From, int To, string EnemyName);

    public readonly record struct Boss(int Depth, string EnemyName);

    // By Enemy.KindOfEnemy, each sorted from the entrance down.
    private readonly Band[][] ordinary;
    private readonly Band[] mimics;
    private readonly Boss[] midBosses;

    public Encounters(Band[][] ordinary, Band[] mimics, int mimicChestsFrom, int mimicChestsTo, Boss[] midBosses, Boss finalBoss)
    {
        this.ordinary = ordinary;
        this.mimics = mimics;
        MimicChestsFrom = mimicChestsFrom;
        MimicChestsTo = mimicChestsTo;
        this.midBosses = midBosses;
        FinalBoss = finalBoss;
    }

    /// <summary>The shallowest depth where a left "なにもない" may hide a mimic.</summary>
    public int MimicChestsFrom { get; }

    /// <summary>The deepest depth where a left "なにもない" may hide a mimic.</summary>
    public int MimicChestsTo { get; }

    /// <summary>The four mid-bosses in the order they are met, their depths rising.</summary>
    public IReadOnlyList<Boss> MidBosses => midBosses;

    /// <summary>The depth of mid-boss <paramref name="which"/>, 0 to 3; read on every frame.</summary>
    public int MidBossDepth(int which) => midBosses[which].Depth;

    public Boss FinalBoss { get; }

    /// <summary>One step below the final boss: the talk that ends the run.</summary>
    public int ClearDepth => FinalBoss.Depth + 1;

    public IReadOnlyList<Band> Ordinary(Enemy.KindOfEnemy kind) => ordinary[(int)kind];

    public IReadOnlyList<Band> Mimics => mimics;

    /// <summary>The ordinary enemy met behind a passage of this kind at this depth.</summary>
    public string OrdinaryAt(Enemy.KindOfEnemy kind, int depth) => At(ordinary[(int)kind], depth);

    /// <summary>The mimic that bites at this depth.</summary>
    public string MimicAt(int depth) => At(mimics, depth);

    public bool MimicChestsAt(int depth) => depth >= MimicChestsFrom && depth <= MimicChestsTo;

    /// <summary>Every enemy this file names: the ordinary ones, the mimics, the bosses.</summary>
    public IEnumerable<string> EnemyNames =>
        ordinary.SelectMany(k => k).Concat(mimics).Select(b => b.EnemyName)
            .Concat(MidBosses.Select(b => b.EnemyName)).Append(FinalBoss.EnemyName).Distinct(StringComparer.Ordinal);

    public bool IsBoss(string enemyName) =>
        FinalBoss.EnemyName == enemyName || MidBosses.Any(b => b.EnemyName == enemyName);

    public bool IsMimic(string enemyName) => mimics.Any(b => b.EnemyName == enemyName);

    // A depth beyond either end (the debug panel can take the hero there) meets whoever stands at that end.
    private static string At(Band[] bands, int depth)
    {
        int d = Math.Clamp(depth, 1, Bottom);
        foreach (var b in bands)
        {
            if (d <= b.To)
            {
                return b.EnemyName;
            }
        }
        return bands[^1].EnemyName;
    }
}
