/*
 * Turns surveys into the text tables printed on the console, and measures the accuracy sweep that
 * one of them shows. Print calls Lines once per catalogue to build the band table, then adds
 * details on deaths and on the typical model. Lines holds the targets: it compares the unrounded
 * figures of Survey with fixed limits and formats them for display. Sweep.Run plays its own
 * surveys, and PrintSweep and the plots read its arrays by the index of Accuracies.
 */
using System.Globalization;
using Wakaremichi.Record;

namespace Balance;

/// <summary>First-run clears of the typical model's timing at a range of accuracies, for one or two catalogues.</summary>
public sealed class Sweep
{
    /// <summary>
    /// The index into this array is also the index into Tuned and Landed, so the entries must keep
    /// their order between measuring and printing.
    /// </summary>
    public static readonly double[] Accuracies = [0.75, 0.80, 0.85, 0.90, 0.93, 0.97, 1.00];

    /// <summary>
    /// Shares of 1, not percent; Landed below is null when there is no second catalogue.
    /// </summary>
    public required double[] Tuned;
    public double[]? Landed;
    public required int Runs;

    /// <summary>
    /// Copies the typical model once per accuracy and changes nothing but its name and Accuracy, so
    /// differences along the row come from accuracy. The seeds are the same at each point. One run
    /// per campaign is enough, because FirstClearRate looks at first runs.
    /// </summary>
    public static Sweep Run(Catalogue tuned, Catalogue? landed, int runs, int seed, int threads)
    {
        double[] Measure(Catalogue c) => Accuracies
            .Select(a => Survey.Run(c, Model.Typical with { Name = $"typical@{a:0.00}", Accuracy = a }, runs, seed, 1, threads).FirstClearRate)
            .ToArray();
        return new Sweep { Tuned = Measure(tuned), Landed = landed is null ? null : Measure(landed), Runs = runs };
    }
}

/// <summary>The table of bands a designer reads: one line per target, the figure, and whether it is met.</summary>
public static class Report
{
    /// <summary>
    /// Takes a share of 1: 0.257 prints as 25.7%. The invariant culture keeps the decimal point the
    /// same on every machine.
    /// </summary>
    private static string P(double v) => (100 * v).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// NaN is how Survey says there was nothing to measure, and it prints as a dash.
    /// </summary>
    private static string F(double v, string f = "0.0") => double.IsNaN(v) ? "-" : v.ToString(f, CultureInfo.InvariantCulture);

    private sealed record Line(string Band, string Figure, bool? Met);

    /// <summary>
    /// Prints the speed of each survey, then the band table, then the details. The landed surveys
    /// must cover the same models as the first array, since the table pairs the two lists by
    /// position.
    /// </summary>
    public static void Print(Survey[] surveys, Survey[]? landed)
    {
        foreach (var s in surveys.Concat(landed ?? []))
        {
            // Survey does not define its own equality, so Contains compares references. That tells
            // the two surveys of one model apart although their names are the same.
            Console.WriteLine($"{(landed?.Contains(s) == true ? "landed " : "")}{s.Model.Name}: {s.Campaigns.Length} campaigns, {s.Campaigns.Sum(c => c.Runs.Count)} runs in {s.Elapsed.TotalSeconds:0.0} s ({s.RunsPerMinute:0} runs a minute)");
        }
        var lines = Lines(surveys);
        var old = landed is null ? null : Lines(landed);
        Console.WriteLine();
        Console.WriteLine(old is null ? "band | figure | met" : "band | figure | met | landed catalogue");
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            string met = l.Met is null ? "" : l.Met.Value ? "yes" : "NO";
            // Lines adds its rows by which models are present, not by their results, so row i is
            // the same target in both lists. A row added under a condition on measured values
            // would shift this pairing.
            Console.WriteLine(old is null ? $"{l.Band} | {l.Figure} | {met}" : $"{l.Band} | {l.Figure} | {met} | {old[i].Figure}");
        }
        Console.WriteLine();
        foreach (var s in surveys.Where(s => s.Deaths.Count > 0))
        {
            // The first figure is a share of the first runs, but bands and causes are shares of
            // the deaths: with 60% dying and 25.0% in a band, that band took 15% of the runs.
            Console.WriteLine($"{s.Model.Name}: first runs die {P(1 - s.FirstClearRate)}; by band " + string.Join(" ", s.DeathsByBand().Select(P)) +
                "; causes " + string.Join(", ", s.CauseShares().Take(6).Select(kv => $"{kv.Key} {P(kv.Value)}")));
        }
        foreach (var s in surveys.Where(s => s.Model.Name == "typical"))
        {
            Console.WriteLine();
            Console.WriteLine("typical, causes of death (first runs): " +
                string.Join(", ", s.CauseShares().Take(14).Select(kv => $"{kv.Key} {P(kv.Value)}")));
            Console.WriteLine("typical, deaths by band: " + string.Join(" ", s.DeathsByBand().Select(P)));
            Console.WriteLine("typical, hp on arrival at the bosses: " + string.Join(", ",
                s.BossNames.Select((n, b) => $"{n} {P(Survey.Median(s.FirstRuns.Where(r => r.BossArrival[b] is not null).Select(r => r.BossArrival[b]!.Value)))}")));
            Console.WriteLine("typical, exchanges per ordinary battle by band: " + string.Join(" ", s.ExchangesByBand().Select(v => F(v))));
            Console.WriteLine("typical, hero entering each band (median level/attack/defence/hpMax): " + string.Join("  ", Enumerable.Range(0, 10).Select(b =>
            {
                // Medians are taken over the runs that entered the band, so deep bands describe
                // the survivors. A band no run entered prints a dash.
                var at = s.FirstRuns.Where(r => r.AtBand[b] is not null).Select(r => r.AtBand[b]!.Value).ToList();
                return at.Count == 0 ? "-" : $"{Survey.Median(at.Select(a => (double)a.Level))}/{Survey.Median(at.Select(a => (double)a.Attack))}/{Survey.Median(at.Select(a => (double)a.Defense))}/{Survey.Median(at.Select(a => (double)a.HpMax))}";
            })));
            Console.WriteLine($"typical, priest heals per first run: {F(s.FirstRuns.Average(r => (double)r.PriestHeals))}");
        }
    }

    /// <summary>
    /// Builds the rows for the models that were surveyed; a missing model just leaves its rows out.
    /// The limits are written twice, in the text and in the numbers, and the two must be changed
    /// together.
    /// </summary>
    private static List<Line> Lines(Survey[] surveys)
    {
        var lines = new List<Line>();
        Survey? Of(string name) => surveys.FirstOrDefault(s => s.Model.Name == name);
        // Both ends count as met, and the test uses the unrounded value: 0.4004 prints as 40.0%
        // yet misses an upper limit of 0.40.
        void Range(string band, double v, double lo, double hi) => lines.Add(new Line(band, P(v), v >= lo && v <= hi));

        if (Of("practised") is { } p)
        {
            Range("practised clears 50-80% of first runs", p.FirstClearRate, 0.50, 0.80);
        }
        if (Of("typical") is { } t)
        {
            Range("typical clears 20-40% of first runs", t.FirstClearRate, 0.20, 0.40);
            Range("typical clears >=70% of campaigns", t.CampaignClearRate, 0.70, 1.0);
        }
        if (Of("learner") is { } l)
        {
            Range("learner clears <=10% of first runs", l.FirstClearRate, 0, 0.10);
            Range("learner clears 25-60% of campaigns", l.CampaignClearRate, 0.25, 0.60);
        }
        if (Of("random") is { } r)
        {
            Range("random dies before depth 200 in >=95%", r.DiedBefore(200), 0.95, 1.0);
        }
        // Typical is looked up a second time so that its detailed rows come after the clear rates
        // of the other models.
        if (Of("typical") is { } ty)
        {
            Range("typical: traps cause <=30% of deaths", ty.TrapShare, 0, 0.30);
            // CauseShares is sorted with the largest first, so the first entry decides for the
            // rest. Without deaths it is the default pair, with a null key and 0, and the target
            // counts as met.
            var top = ty.CauseShares().FirstOrDefault();
            lines.Add(new Line("typical: no single cause >20% of deaths", $"{top.Key} {P(top.Value)}", top.Value <= 0.20));
            for (int b = 0; b < Play.BossCount; b++)
            {
                var (met, killed) = ty.BossKill(b);
                // The share is of the runs that met this boss, not of the whole survey. A boss
                // nobody met fails the target.
                lines.Add(new Line($"typical: {ty.BossNames[b]} kills 5-25% of those who meet it", $"{P(killed)} of {met}", met > 0 && killed >= 0.05 && killed <= 0.25));
            }
            var bands = ty.DeathsByBand();
            // On a tie the shallowest band is named. Index 3 prints as 301-400.
            int worst = Array.IndexOf(bands, bands.Max());
            lines.Add(new Line("typical: no 100-step band >30% of deaths", $"{worst * 100 + 1}-{worst * 100 + 100}: {P(bands[worst])}", bands[worst] <= 0.30));
            long earnedAll = ty.FirstRuns.Sum(r => r.Earned);
            // Max keeps the division valid when no gold was earned; the robbed share is then 0.
            lines.Add(new Line("typical spends >=60% of the gold it earns", $"{P(ty.SpentShare)} (robbed {P((double)ty.FirstRuns.Sum(r => r.Stolen) / Math.Max(1, earnedAll))})", ty.SpentShare >= 0.60));
            var purse = ty.DragonPurse();
            // Met when at least half of the runs that reached the dragon are within the limit. The
            // medians in the text are for reading and do not decide.
            lines.Add(new Line("typical reaches the dragon with <=3x the dearest open price",
                $"{P(purse.Within)} of {purse.Reached} (median {F(purse.MedianGold, "0")} G, dearest {F(purse.MedianDearest, "0")} G)", purse.Reached > 0 && purse.Within >= 0.5));
            var potion = ty.PotionPast300();
            // Both the potion share and the keys are averaged over the runs past 300, not over the
            // survey.
            lines.Add(new Line("typical holds a potion in >=50% of runs past 300 (no merchant sells one)",
                $"{P(potion.WithPotion)} of {potion.Passed} (keys bought {F(potion.KeysBought, "0.00")} a run)", potion.Passed > 0 && potion.WithPotion >= 0.5));
            var ex = ty.ExchangesByBand();
            // Bands without battles hold NaN, which fails any comparison and would turn the whole
            // row to NO, so they are dropped before the test.
            var known = ex.Where(v => !double.IsNaN(v)).ToArray();
            lines.Add(new Line("typical: an ordinary battle takes 3-6 exchanges at every depth",
                $"{F(known.Min())}-{F(known.Max())}", known.All(v => v >= 3 && v <= 6)));
            double minutes = ty.MedianMinutes(clearedOnly: true);
            // The limits apply to cleared runs; the median over all first runs, which deaths
            // shorten, is shown beside it for comparison.
            lines.Add(new Line("typical: a cleared first run takes 60-100 minutes (median)", $"{F(minutes)} min (all first runs {F(ty.MedianMinutes(false))})",
                !double.IsNaN(minutes) && minutes >= 60 && minutes <= 100));
        }
        return lines;
    }

    public static void PrintSweep(Sweep sweep)
    {
        Console.WriteLine();
        Console.WriteLine($"first-run clears of the typical model by accuracy ({sweep.Runs} runs each)");
        Console.WriteLine("accuracy | tuned" + (sweep.Landed is null ? "" : " | landed"));
        for (int i = 0; i < Sweep.Accuracies.Length; i++)
        {
            Console.WriteLine($"{Sweep.Accuracies[i]:0.00} | {P(sweep.Tuned[i])}" + (sweep.Landed is null ? "" : $" | {P(sweep.Landed[i])}"));
        }
    }
}
