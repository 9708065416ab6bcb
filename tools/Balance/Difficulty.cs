/*
 * Grades simulated players against the targets of a difficulty and prints the result. Print calls
 * Bands, which adds the bands picked by the difficulty's key, then the boss and first-battle bands
 * that do not depend on the key. Surveys are looked up by model name, so Target and the names
 * written here must equal Model.Name. A player who was not surveyed adds no band at all, so the
 * total printed in the heading shrinks with the surveys passed in.
 */
using System.Globalization;
using Wakaremichi.Hosting;

namespace Balance;

/// <summary>
/// One of the three difficulties: the catalogue folder it plays, the player it is made for and the
/// bands that player (and the others) must land in. A difficulty is nothing but a catalogue.
/// </summary>
public sealed record Difficulty(string Key, string Label, string? Folder, string Target)
{
    /// <summary>
    /// Key selects the case in DifficultyReport.Bands, and Target must spell a Model's Name: a
    /// mismatch raises no error, the target's bands just go missing.
    /// </summary>
    public static readonly Difficulty Easy = new("easy", "やさしい", "easy", "learner");
    /// <summary>
    /// A null folder makes CataloguePath stop at assets/data itself instead of a folder under it.
    /// </summary>
    public static readonly Difficulty Normal = new("normal", "ふつう", null, "typical");
    public static readonly Difficulty Hard = new("hard", "むずかしい", "hard", "practised");

    /// <summary>
    /// Must stay below the three fields: static initialisers run in textual order, so placed above
    /// them the array would hold nulls.
    /// </summary>
    public static readonly Difficulty[] All = [Easy, Normal, Hard];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown key gives null, which the caller has to
    /// handle.
    /// </summary>
    public static Difficulty? Named(string key) => All.FirstOrDefault(d => d.Key == key);

    /// <summary>The catalogue folder beside the tool (assets/data, or a folder under it).</summary>
    public string CataloguePath => Folder is null
        ? Path.Combine(HeadlessGame.AssetsDir, "data")
        : Path.Combine(HeadlessGame.AssetsDir, "data", Folder);

    /// <summary>
    /// The default catalogue's figures before the difficulties existed (2000 campaigns, seed 1):
    /// ふつう keeps each of them within three points.
    /// </summary>
    public static readonly (string Figure, double Value, Func<Survey[], double?> Of)[] NormalBefore =
    [
        ("practised clears of first runs", 0.931, s => Of(s, "practised")?.FirstClearRate),
        ("typical clears of first runs", 0.322, s => Of(s, "typical")?.FirstClearRate),
        ("typical clears of campaigns", 0.982, s => Of(s, "typical")?.CampaignClearRate),
        ("learner clears of first runs", 0.000, s => Of(s, "learner")?.FirstClearRate),
        ("learner clears of campaigns", 0.000, s => Of(s, "learner")?.CampaignClearRate),
        ("random dies before depth 200", 1.000, s => Of(s, "random")?.DiedBefore(200)),
        ("typical: traps' share of deaths", 0.238, s => Of(s, "typical")?.TrapShare),
        ("typical: largest single cause of death", 0.139, s => Of(s, "typical")?.CauseShares().FirstOrDefault().Value),
        ("typical: マミー kills of those who meet it", 0.086, s => Of(s, "typical")?.BossKill(0).Killed),
        ("typical: ホップアイ kills", 0.081, s => Of(s, "typical")?.BossKill(1).Killed),
        ("typical: リザードロード kills", 0.060, s => Of(s, "typical")?.BossKill(2).Killed),
        ("typical: ドラゴンパピー kills", 0.090, s => Of(s, "typical")?.BossKill(3).Killed),
        ("typical: ドラゴン kills", 0.089, s => Of(s, "typical")?.BossKill(4).Killed),
        ("typical: largest 100-step band of deaths", 0.180, s => Of(s, "typical")?.DeathsByBand().Max()),
        ("typical spends of the gold earned", 0.670, s => Of(s, "typical")?.SpentShare),
    ];

    /// <summary>
    /// Null when that player was not surveyed. The ?. in each NormalBefore row passes the null on,
    /// and Bands then skips the row.
    /// </summary>
    private static Survey? Of(Survey[] surveys, string name) => surveys.FirstOrDefault(s => s.Model.Name == name);

    /// <summary>Every answer right and quick: the best a player can do in the first battles.</summary>
    public static readonly Model RightAndQuick = Model.Typical with
    {
        Name = "right and quick",
        Accuracy = 1.0,
        AnswerLo = 15,
        AnswerHi = 30,
        TimeoutRate = 0,
        ConfusedSlip = 0,
    };

    /// <summary>The first ordinary battles: depth 1 to 50, fought at level 1.</summary>
    public static IReadOnlyList<BattleRecord> FirstBattles(Survey s) =>
        s.FirstRuns.SelectMany(r => r.Battles).Where(b => b.Depth is >= 1 and <= 50 && b.Level == 1).ToList();
}

/// <summary>The band table of one difficulty: each band with its figure and whether it is met.</summary>
public static class DifficultyReport
{
    /// <summary>
    /// Takes a share of 1, not a percentage: 0.322 becomes "32.2%".
    /// </summary>
    private static string P(double v) => (100 * v).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// NaN is how the means here say that there were no battles to average, so it prints as a dash.
    /// </summary>
    private static string F(double v) => double.IsNaN(v) ? "-" : v.ToString("0.0", CultureInfo.InvariantCulture);

    public sealed record Band(string Name, string Figure, bool Met);

    /// <summary>The bands; <paramref name="quick"/> is a survey of <see cref="Difficulty.RightAndQuick"/> (shown, not banded).</summary>
    public static List<Band> Bands(Difficulty d, Survey[] surveys, Survey? quick)
    {
        var bands = new List<Band>();
        Survey? Of(string name) => surveys.FirstOrDefault(s => s.Model.Name == name);
        // Both ends are included, and the raw value is tested, not the rounded figure: 0.4004
        // prints as "40.0%" yet misses a 20-40% band.
        void Range(string name, double v, double lo, double hi) => bands.Add(new Band(name, P(v), v >= lo && v <= hi));

        // The player a difficulty is made for clears a fair share of first runs and nearly every campaign.
        void TargetClears()
        {
            if (Of(d.Target) is { } target)
            {
                Range($"{d.Target} clears 20-40% of first runs", target.FirstClearRate, 0.20, 0.40);
                Range($"{d.Target} clears >=70% of ten-run campaigns", target.CampaignClearRate, 0.70, 1.0);
            }
        }

        // Bands are printed in the order they are added. A key without a case here gets only the
        // shared bands after the switch.
        switch (d.Key)
        {
            case "easy":
                TargetClears();
                if (Of("typical") is { } t)
                {
                    Range("typical clears >=60% of first runs", t.FirstClearRate, 0.60, 1.0);
                }
                if (Of("random") is { } r)
                {
                    Range("random dies before depth 200 in >=90% of runs", r.DiedBefore(200), 0.90, 1.0);
                }
                break;
            case "normal":
                foreach (var (figure, before, of) in Difficulty.NormalBefore)
                {
                    if (of(surveys) is { } v)
                    {
                        // The 1e-9 absorbs floating-point error, so a figure exactly three points
                        // off still counts. For 0.322 the band runs from 0.292 to 0.352.
                        bands.Add(new Band($"{figure} within 3 points of {P(before)}", P(v), Math.Abs(v - before) <= 0.03 + 1e-9));
                    }
                }
                break;
            case "hard":
                TargetClears();
                if (Of("typical") is { } ty)
                {
                    Range("typical clears <=5% of first runs", ty.FirstClearRate, 0, 0.05);
                }
                if (Of("practised") is { } pr)
                {
                    ExchangeBand(bands, pr);
                    // Only the first entry is tested, so the band relies on CauseShares listing
                    // the largest share first.
                    var top = pr.CauseShares().FirstOrDefault();
                    // With no deaths the default entry has a null key and a share of 0: the figure
                    // reads "no deaths" and the band is met.
                    bands.Add(new Band("practised: no single cause >25% of deaths", top.Key is null ? "no deaths" : $"{top.Key} {P(top.Value)}", top.Value <= 0.25));
                }
                if (Of("typical") is { } ty2)
                {
                    ExchangeBand(bands, ty2);
                }
                break;
        }

        if (Of(d.Target) is { } target)
        {
            for (int b = 0; b < Play.BossCount; b++)
            {
                var (met, killed) = target.BossKill(b);
                // A boss that no run reached counts as not met, whatever its kill share. If 200
                // runs reach it and 40 die there, the share is 0.20 and the band is met.
                bands.Add(new Band($"{d.Target}: {target.BossNames[b]} kills 5-25% of the runs that reach it", $"{P(killed)} of {met}", met > 0 && killed >= 0.05 && killed <= 0.25));
            }
        }
        if (Of("typical") is { } typ)
        {
            var first = Difficulty.FirstBattles(typ);
            // Average throws on an empty list, hence NaN; every comparison with NaN is false, so
            // without battles the band is not met.
            double mean = first.Count == 0 ? double.NaN : first.Average(b => (double)b.Exchanges);
            // Extra text for the figure only; the quick player's means never decide whether the
            // band is met.
            string slime = quick is null ? "" : $"; every answer right and quick {F(MeanExchanges(quick))}, a slime {F(MeanExchanges(quick, "スライム"))}";
            bands.Add(new Band("typical: first battles (depth 1-50, level 1) last 3-6 exchanges",
                $"{F(mean)} (slime {F(MeanExchanges(typ, "スライム"))}, {first.Count} battles{slime})", mean >= 3 && mean <= 6));
        }
        return bands;
    }

    private static void ExchangeBand(List<Band> bands, Survey s)
    {
        // Depth bands without a mean are dropped first, so a depth nobody reached neither fails
        // the check nor spoils the minimum and maximum.
        var known = s.ExchangesByBand().Where(v => !double.IsNaN(v)).ToArray();
        // The length checks matter twice: Min and Max throw on an empty array, and All is true for
        // one. Means of 3.4, 5.9 and NaN give "3.4-5.9" and are met; a single 6.1 fails the whole
        // band.
        bands.Add(new Band($"{s.Model.Name}: an ordinary battle takes 3-6 exchanges at every depth",
            known.Length == 0 ? "-" : $"{F(known.Min())}-{F(known.Max())}", known.Length > 0 && known.All(v => v >= 3 && v <= 6)));
    }

    /// <summary>Mean exchanges of the first battles, of one foe or of all.</summary>
    public static double MeanExchanges(Survey s, string? foe = null)
    {
        // Foe names are compared exactly, so a name the catalogue does not use gives NaN, not an
        // error.
        var b = Difficulty.FirstBattles(s).Where(x => foe is null || x.Foe == foe).ToList();
        return b.Count == 0 ? double.NaN : b.Average(x => (double)x.Exchanges);
    }

    public static void Print(Difficulty d, Survey[] surveys, Survey? quick)
    {
        var bands = Bands(d, surveys, quick);
        Console.WriteLine();
        Console.WriteLine($"difficulty {d.Key} ({d.Label}), catalogue {d.CataloguePath}, made for the {d.Target} player: {bands.Count(b => b.Met)} of {bands.Count} bands met");
        Console.WriteLine("band | figure | met");
        foreach (var b in bands)
        {
            Console.WriteLine($"{b.Name} | {b.Figure} | {(b.Met ? "yes" : "NO")}");
        }
        // The random player can still count in the bands above, but gets no detail line here;
        // neither does a survey without deaths, which has no shares to show.
        foreach (var s in surveys.Where(s => s.Deaths.Count > 0 && !s.Model.AtRandom))
        {
            Console.WriteLine($"{s.Model.Name}: first runs clear {P(s.FirstClearRate)}, campaigns {P(s.CampaignClearRate)}; deaths by band " +
                string.Join(" ", s.DeathsByBand().Select(P)) + "; causes " + string.Join(", ", s.CauseShares().Take(6).Select(kv => $"{kv.Key} {P(kv.Value)}")) +
                "; exchanges by band " + string.Join(" ", s.ExchangesByBand().Select(F)));
        }
    }
}
