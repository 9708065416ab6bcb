/*
 * Draws the balance charts as PNG files from survey and sweep figures that the caller has already
 * measured; nothing is simulated here. Draw is the entry point: it picks the surveys by model name
 * and hands them to one private method per chart, each of which builds its own Plot and saves it.
 * The "landed" data is optional throughout and adds a second series or picture for comparison with
 * the tuned data. The death charts share a bin width and take their vertical scale from the
 * caller, so that separate pictures can be compared.
 */
using ScottPlot;
using Wakaremichi.Record;

namespace Balance;

/// <summary>The four figures of docs/balance.md, drawn from the surveys just measured.</summary>
public static class Plots
{
    private const int Width = 900;
    private const int Height = 520;

    /// <summary>
    /// Matched by position: label i stands under boss index i of BossArrival in BossHp, which sets
    /// exactly five ticks. Adding or reordering bosses means changing this list, the tick count
    /// there and Play.BossCount together.
    /// </summary>
    private static readonly string[] BossLabels = ["mummy 200", "hop-eye 400", "lizard lord 600", "dragon pup 800", "dragon 1000"];

    public static void Draw(string dir, Survey[] surveys, Survey[]? landed, Sweep sweep, Difficulty? difficulty = null)
    {
        ClearRates(Path.Combine(dir, "clear-rate.png"), surveys, landed, sweep, difficulty);
        // A target model with no survey in the set just leaves this picture out. The chart is
        // scaled to its own tallest bin, so its bar heights are not comparable by eye with the
        // typical pictures.
        if (difficulty is not null && difficulty.Target != "typical" && surveys.FirstOrDefault(s => s.Model.Name == difficulty.Target) is { } target)
        {
            // The player the difficulty is made for, when he is not the typical one drawn below: where his first runs die.
            Deaths(Path.Combine(dir, $"deaths-by-depth-{target.Model.Name}.png"), target, $"{difficulty.Key} catalogue", TallestBin(target) * 1.05);
        }
        var typical = surveys.FirstOrDefault(s => s.Model.Name == "typical");
        var typicalLanded = landed?.FirstOrDefault(s => s.Model.Name == "typical");
        // Everything from here on describes the typical player, so without his survey only the
        // clear-rate chart, and perhaps the target's death chart, gets written.
        if (typical is null)
        {
            return;
        }
        // One scale for both, so the two pictures compare at a glance.
        double top = Math.Max(TallestBin(typical), typicalLanded is null ? 0 : TallestBin(typicalLanded)) * 1.05;
        Deaths(Path.Combine(dir, "deaths-by-depth.png"), typical, difficulty is null ? "tuned catalogue" : $"{difficulty.Key} catalogue", top);
        if (typicalLanded is not null)
        {
            Deaths(Path.Combine(dir, "deaths-by-depth-landed.png"), typicalLanded, "landed catalogue", top);
        }
        BossHp(Path.Combine(dir, "boss-arrival-hp.png"), typical, typicalLanded);
        Gold(Path.Combine(dir, "gold-by-depth.png"), typical, typicalLanded);
    }

    private static void ClearRates(string path, Survey[] surveys, Survey[]? landed, Sweep sweep, Difficulty? difficulty)
    {
        var plt = new Plot();
        // Both sweep curves use these x values, so entry i of sweep.Tuned and of sweep.Landed must
        // belong to accuracy i. Shares of 1 become percentages here.
        double[] xs = Sweep.Accuracies.Select(a => 100 * a).ToArray();
        var tuned = plt.Add.Scatter(xs, sweep.Tuned.Select(v => 100 * v).ToArray());
        tuned.LegendText = "tuned, typical timing";
        tuned.LineWidth = 2;
        if (sweep.Landed is { } old)
        {
            var l = plt.Add.Scatter(xs, old.Select(v => 100 * v).ToArray());
            l.LegendText = "landed, typical timing";
            l.LinePattern = LinePattern.Dashed;
            l.LineWidth = 2;
        }
        void Models(Survey[] set, string label, MarkerShape shape)
        {
            var ms = set.Where(s => !s.Model.AtRandom).ToArray();
            // A model's marker can lie off the curve at the same accuracy, because the curve holds
            // the typical timing while each model answers with its own.
            var m = plt.Add.ScatterPoints(ms.Select(s => 100 * s.Model.Accuracy).ToArray(), ms.Select(s => 100 * s.FirstClearRate).ToArray());
            m.MarkerShape = shape;
            m.MarkerSize = 12;
            m.LegendText = label;
            foreach (var s in ms)
            {
                var t = plt.Add.Text(s.Model.Name, 100 * s.Model.Accuracy, 100 * s.FirstClearRate);
                t.LabelFontSize = 12;
                t.OffsetX = 6;
            }
        }
        Models(surveys, "models (own timing), tuned", MarkerShape.FilledCircle);
        if (landed is not null)
        {
            Models(landed, "models (own timing), landed", MarkerShape.OpenSquare);
        }
        // The band is fixed at 20 to 40% of clears; a difficulty changes only the name in its
        // legend.
        var band = plt.Add.HorizontalSpan(20, 40);
        band.FillStyle.Color = Colors.Green.WithAlpha(0.12);
        band.LegendText = $"{difficulty?.Target ?? "typical"} target 20-40%";
        plt.Title(difficulty is null ? "First-run clears by accuracy" : $"First-run clears by accuracy: {difficulty.Key} catalogue");
        plt.XLabel("right answers (%)");
        plt.YLabel("first runs that beat the dragon (%)");
        // The x axis starts at 73%, so a model with a lower accuracy would be added to the plot
        // but fall outside the picture.
        plt.Axes.SetLimits(73, 101, 0, 100);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Each result must also appear in the groups array in Deaths, spelt the same, or the lookup
    /// there gives -1 and indexing counts throws. A cause that matches nothing, null included,
    /// counts as an ordinary enemy.
    /// </summary>
    private static string Group(string? cause, string[] bosses) => cause switch
    {
        "炎の罠" => "fire trap",
        "氷の罠" => "ice trap",
        "盗賊" or "ミミックの噛みつき" => "robber or mimic bite",
        _ when Array.IndexOf(bosses, cause) >= 0 => "boss",
        _ => "ordinary enemy",
    };

    private const int DeathBin = 50;

    /// <summary>
    /// Height of the tallest whole stack, in percent of runs. It must bin exactly as Deaths does,
    /// or bars could outgrow the axis. For example, 30 deaths at depths 101 to 150 in 200 runs give
    /// bin 2 a height of 15. With no deaths the result is 0, where Max alone would throw.
    /// </summary>
    private static double TallestBin(Survey s) =>
        s.Deaths.GroupBy(d => Math.Clamp((d.Depth - 1) / DeathBin, 0, Encounters.Bottom / DeathBin - 1)).Select(g => 100.0 * g.Count() / s.Campaigns.Length).DefaultIfEmpty(0).Max();

    private static void Deaths(string path, Survey s, string catalogue, double top)
    {
        var plt = new Plot();
        string[] groups = ["ordinary enemy", "boss", "fire trap", "ice trap", "robber or mimic bite"];
        var colours = new[] { Colors.SteelBlue, Colors.DarkRed, Colors.Orange, Colors.LightSkyBlue, Colors.Gray };
        const int bin = DeathBin;
        int bins = Encounters.Bottom / bin;
        var counts = new double[groups.Length, bins];
        int runs = s.Campaigns.Length;
        foreach (var d in s.Deaths)
        {
            // Depth counts from 1, so 50 is still in bin 0 and 51 opens bin 1. The clamp keeps
            // depths outside the range in the first or last bin.
            int b = Math.Clamp((d.Depth - 1) / bin, 0, bins - 1);
            // Each death adds its share of all runs, not of all deaths, so the stacks together add
            // up to the share of runs that died.
            counts[Array.IndexOf(groups, Group(d.Cause, s.BossNames)), b] += 100.0 / runs;
        }
        for (int g = 0; g < groups.Length; g++)
        {
            var bars = new List<Bar>();
            for (int b = 0; b < bins; b++)
            {
                // Bars are stacked by hand: group g starts where the earlier groups of the same
                // bin end, so the order of groups is the order from bottom to top.
                double below = 0;
                for (int h = 0; h < g; h++)
                {
                    below += counts[h, b];
                }
                bars.Add(new Bar { Position = b * bin + bin / 2.0, ValueBase = below, Value = below + counts[g, b], FillColor = colours[g], Size = bin * 0.9 });
            }
            var plot = plt.Add.Bars(bars);
            plot.LegendText = groups[g];
        }
        plt.Title($"Where {s.Model.Name} first runs die ({catalogue}, {runs} runs, {100 * (1 - s.FirstClearRate):0}% die)");
        plt.XLabel("depth (steps)");
        plt.YLabel("share of all first runs (%)");
        plt.Axes.SetLimits(0, Encounters.Bottom, 0, top);
        plt.ShowLegend(Alignment.UpperRight);
        plt.SavePng(path, Width, Height);
    }

    private static void BossHp(string path, Survey tuned, Survey? landed)
    {
        var plt = new Plot();
        void Series(Survey s, double offset, Color colour, string label)
        {
            var bars = new List<Bar>();
            for (int b = 0; b < Play.BossCount; b++)
            {
                // BossArrival is null for a boss the run did not reach, so the median covers
                // arrivals only. Later bosses may rest on far fewer runs than the first.
                var at = s.FirstRuns.Where(r => r.BossArrival[b] is not null).Select(r => 100 * r.BossArrival[b]!.Value).ToList();
                if (at.Count == 0)
                {
                    continue;
                }
                // With offsets of -0.2 and 0.2 a width of 0.38 leaves a thin gap: the pair at boss
                // 1 spans 0.61 to 0.99 and 1.01 to 1.39.
                bars.Add(new Bar { Position = b + offset, Value = Survey.Median(at), FillColor = colour, Size = 0.38 });
            }
            plt.Add.Bars(bars).LegendText = label;
        }
        Series(tuned, -0.2, Colors.SteelBlue, "tuned");
        if (landed is not null)
        {
            Series(landed, 0.2, Colors.LightGray, "landed");
        }
        plt.Axes.Bottom.SetTicks(Enumerable.Range(0, 5).Select(i => (double)i).ToArray(), BossLabels);
        plt.Title("Hit points on arrival at each boss (typical first runs, median)");
        plt.YLabel("share of max HP (%)");
        plt.Axes.SetLimitsY(0, 100);
        plt.ShowLegend(Alignment.UpperRight);
        plt.SavePng(path, Width, Height);
    }

    private static void Gold(string path, Survey tuned, Survey? landed)
    {
        var plt = new Plot();
        // Points sit at the middle of each 100-step band: 50, 150, up to 950.
        double[] xs = Enumerable.Range(0, 10).Select(b => b * 100 + 50.0).ToArray();
        void Series(Survey s, string name, LinePattern pattern)
        {
            // Per run still alive in the band, so dying runs do not drag the deep bands down.
            double[] earned = new double[10];
            double[] spent = new double[10];
            for (int b = 0; b < 10; b++)
            {
                // A run counts if it got past the band's start, even if it died inside: for band
                // 3, a death at 301 counts and one at 300 does not.
                var alive = s.FirstRuns.Where(r => r.Cleared || r.Depth > b * 100).ToList();
                // An empty band gives NaN, since Average would throw on no runs and a zero would
                // read as no gold earned.
                earned[b] = alive.Count == 0 ? double.NaN : alive.Average(r => (double)r.EarnedByBand[b]);
                spent[b] = alive.Count == 0 ? double.NaN : alive.Average(r => (double)r.SpentByBand[b]);
            }
            var e = plt.Add.Scatter(xs, earned);
            e.LegendText = $"earned, {name}";
            e.LinePattern = pattern;
            e.Color = Colors.DarkGoldenRod;
            e.LineWidth = 2;
            var sp = plt.Add.Scatter(xs, spent);
            sp.LegendText = $"spent, {name}";
            sp.LinePattern = pattern;
            sp.Color = Colors.SteelBlue;
            sp.LineWidth = 2;
        }
        Series(tuned, "tuned", LinePattern.Solid);
        if (landed is not null)
        {
            Series(landed, "landed", LinePattern.Dashed);
        }
        plt.Title("Gold earned and spent per 100 steps (typical first runs still alive)");
        plt.XLabel("depth (steps)");
        plt.YLabel("gold per run in the band");
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(path, Width, Height);
    }
}
