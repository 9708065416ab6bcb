/*
 * Plays many campaigns of one model in parallel and answers questions about the results. Run is
 * the way to get a Survey; the other members compute their figures from Campaigns on each call and
 * store nothing. Most rates look at the first run of a campaign, while CampaignClearRate and
 * RunsPerMinute use whole campaigns. Depth is cut into ten bands of 100 steps, and NaN stands for
 * a band or median without data.
 */
using System.Diagnostics;
using Wakaremichi.Record;

namespace Balance;

/// <summary>Many campaigns of one model on one catalogue, played in parallel, in seed order.</summary>
public sealed class Survey
{
    public required Model Model;
    public required Catalogue Catalogue;
    public required CampaignResult[] Campaigns;
    public required TimeSpan Elapsed;

    /// <summary>The bosses of the surveyed catalogue, in the order they are met.</summary>
    public string[] BossNames => Play.BossNamesOf(Catalogue);

    /// <summary>
    /// Relies on each campaign holding at least one run. The query is lazy and walks the campaigns
    /// again on every use.
    /// </summary>
    public IEnumerable<RunResult> FirstRuns => Campaigns.Select(c => c.Runs[0]);

    /// <summary>The seed of campaign <paramref name="index"/> of a survey started at <paramref name="baseSeed"/>.</summary>
    public static ulong SeedOf(int baseSeed, int index) => ((ulong)(uint)baseSeed << 32) | (uint)index;

    public static Survey Run(Catalogue catalogue, Model model, int count, int baseSeed, int maxRuns, int threads)
    {
        var results = new CampaignResult[count];
        var clock = Stopwatch.StartNew();
        // Campaign i takes its seed from its index and writes to its own slot, so no lock is
        // needed and neither the order nor the seeds depend on the number of threads. The
        // catalogue and the model are shared by the threads.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads },
            i => results[i] = Play.Campaign(catalogue, model, SeedOf(baseSeed, i), maxRuns, record: false));
        return new Survey { Model = model, Catalogue = catalogue, Campaigns = results, Elapsed = clock.Elapsed };
    }

    /// <summary>
    /// Average throws on an empty sequence, so the survey needs at least one campaign.
    /// </summary>
    public double FirstClearRate => FirstRuns.Average(r => r.Cleared ? 1.0 : 0.0);

    /// <summary>
    /// ClearedOnRun is null when no run cleared within the limit, so this rate rises with maxRuns.
    /// </summary>
    public double CampaignClearRate => Campaigns.Average(c => c.ClearedOnRun is null ? 0.0 : 1.0);

    /// <summary>
    /// The limit itself is outside: a death at depth 200 does not count for DiedBefore(200).
    /// </summary>
    public double DiedBefore(int depth) => FirstRuns.Average(r => !r.Cleared && r.Depth < depth ? 1.0 : 0.0);

    /// <summary>
    /// Builds a new list on each call, which is why the loops below keep it in a local.
    /// </summary>
    public IReadOnlyList<RunResult> Deaths => FirstRuns.Where(r => !r.Cleared).ToList();

    /// <summary>
    /// Shares are of the deaths and add up to 1, largest first. Deaths without a cause are gathered
    /// under "?".
    /// </summary>
    public IEnumerable<KeyValuePair<string, double>> CauseShares()
    {
        var deaths = Deaths;
        if (deaths.Count == 0)
        {
            return [];
        }
        return deaths.GroupBy(r => r.Cause ?? "?")
            .Select(g => new KeyValuePair<string, double>(g.Key, (double)g.Count() / deaths.Count))
            .OrderByDescending(kv => kv.Value);
    }

    public double TrapShare => Deaths.Count == 0 ? 0 : Deaths.Average(r => r.Cause is "炎の罠" or "氷の罠" ? 1.0 : 0.0);

    /// <summary>Of the first runs that met boss <paramref name="boss"/>, the share it killed.</summary>
    public (int Met, double Killed) BossKill(int boss)
    {
        var met = FirstRuns.Where(r => r.BossArrival[boss] is not null).ToList();
        if (met.Count == 0)
        {
            return (0, 0);
        }
        string name = BossNames[boss];
        // A run that met the boss and later died of something else counts in Met but not in
        // Killed. The match is by name, so the cause must be spelled as in BossNames.
        return (met.Count, met.Average(r => !r.Cleared && r.Cause == name ? 1.0 : 0.0));
    }

    public double[] DeathsByBand()
    {
        var bands = new double[10];
        var deaths = Deaths;
        foreach (var d in deaths)
        {
            // Depth 100 falls in band 0 and 101 in band 1; the clamp keeps depths past 1000 in
            // band 9.
            bands[Math.Clamp((d.Depth - 1) / 100, 0, 9)]++;
        }
        // Without deaths the zeros are returned as they are, since 0 / 0 would give NaN.
        return deaths.Count == 0 ? bands : bands.Select(b => b / deaths.Count).ToArray();
    }

    public double SpentShare
    {
        get
        {
            long earned = FirstRuns.Sum(r => r.Earned);
            // Divides the totals, so rich runs weigh more: 50 of 100 spent in one run and 900 of
            // 900 in another give 0.95, not 0.75.
            return earned == 0 ? 0 : (double)FirstRuns.Sum(r => r.Spent) / earned;
        }
    }

    /// <summary>Of the first runs that reached the dragon, the share holding at most three times the dearest open price.</summary>
    public (int Reached, double Within, double MedianGold, double MedianDearest) DragonPurse()
    {
        // DearestOpenAtDragon is read with Value below, so it must be set in each run where
        // GoldAtDragon is.
        var at = FirstRuns.Where(r => r.GoldAtDragon is not null).ToList();
        if (at.Count == 0)
        {
            return (0, 0, 0, 0);
        }
        return (at.Count,
            at.Average(r => r.GoldAtDragon <= 3 * r.DearestOpenAtDragon ? 1.0 : 0.0),
            Median(at.Select(r => (double)r.GoldAtDragon!.Value)),
            Median(at.Select(r => (double)r.DearestOpenAtDragon!.Value)));
    }

    public (int Passed, double WithPotion, double KeysBought) PotionPast300()
    {
        // Past means beyond step 300: a death at 300 is out, one at 301 is in.
        var past = FirstRuns.Where(r => r.Cleared || r.Depth > 300).ToList();
        return past.Count == 0 ? (0, 0, 0) : (past.Count, past.Average(r => r.PotionPast300 ? 1.0 : 0.0), past.Average(r => (double)r.KeysBought));
    }

    public double[] ExchangesByBand()
    {
        var sums = new double[10];
        var counts = new int[10];
        foreach (var b in FirstRuns.SelectMany(r => r.Battles))
        {
            int band = Math.Clamp((b.Depth - 1) / 100, 0, 9);
            sums[band] += b.Exchanges;
            counts[band]++;
        }
        // The mean is per battle, not per run, so a run with many battles in a band weighs more
        // there.
        return sums.Select((s, i) => counts[i] == 0 ? double.NaN : s / counts[i]).ToArray();
    }

    /// <summary>
    /// Counts 3600 frames to the minute, so 216000 frames are 60 minutes.
    /// </summary>
    public double MedianMinutes(bool clearedOnly) =>
        Median(FirstRuns.Where(r => !clearedOnly || r.Cleared).Select(r => r.Frames / 3600.0));

    /// <summary>
    /// Despite the helper's name, this counts the runs of whole campaigns. The floor on the time
    /// avoids a division by zero.
    /// </summary>
    public double RunsPerMinute => FirstRunsCount() / Math.Max(1e-9, Elapsed.TotalMinutes);

    private int FirstRunsCount() => Campaigns.Sum(c => c.Runs.Count);

    /// <summary>
    /// Sorts first, then takes the middle value or the mean of the middle two: 1, 3, 10 give 3 and
    /// 1, 3, 5, 10 give 4. An empty input gives NaN.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
