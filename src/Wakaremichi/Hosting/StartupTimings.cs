using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Engine;

namespace Wakaremichi.Hosting;

/// <summary>
/// Where a launch spends its time before the first frame, for benchmarks/startup.sh: with
/// WAKAREMICHI_TIMINGS=1 each mark is kept and the lot is written to the log once the first frame is
/// up, as "timing: WHAT +N ms (clock T)": N counted from the first mark, T the system's monotonic
/// clock in nanoseconds, which a benchmark can set against the moment the process was loaded.
/// Otherwise every call is a no-op.
/// </summary>
public static class StartupTimings
{
    private static readonly bool On = Environment.GetEnvironmentVariable("WAKAREMICHI_TIMINGS") == "1";
    private static readonly List<(string What, long Ticks)> Marks = [];

    public static bool Enabled => On;

    public static void Mark(string what)
    {
        if (!On)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            Marks.Add((what, now));
        }
    }

    public static void WriteTo(IDebugLog log)
    {
        if (!On)
        {
            return;
        }
        lock (Marks)
        {
            long first = Marks.Count > 0 ? Marks[0].Ticks : 0;
            foreach (var (what, ticks) in Marks)
            {
                double ms = (ticks - first) * 1000.0 / Stopwatch.Frequency;
                // On Linux the timestamp is CLOCK_MONOTONIC itself; elsewhere it is shown as nanoseconds all the same.
                long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
                log.Log(string.Create(CultureInfo.InvariantCulture, $"timing: {what} +{ms:0.0} ms (clock {ns})"));
            }
            Marks.Clear();
        }
    }
}
