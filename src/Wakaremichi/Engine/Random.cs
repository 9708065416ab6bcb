namespace Wakaremichi.Engine;

/// <summary>Random integer draws, lo ≤ r &lt; hi.</summary>
public interface IRandom
{
    int Range(int lo, int hi);
}

/// <summary>
/// SplitMix64. Ours and fixed for all time: a seed must replay the same run on every
/// machine and every .NET version, so nothing here may depend on System.Random.
/// </summary>
public sealed class SplitMix64Random : IRandom
{
    private ulong state;

    public SplitMix64Random(ulong seed) => state = seed;

    public ulong Next()
    {
        unchecked
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public int Range(int lo, int hi)
    {
        if (hi <= lo)
        {
            return lo;
        }
        ulong span = (ulong)((long)hi - lo);
        return (int)(lo + (long)(Next() % span));
    }
}

/// <summary>
/// A random source that returns the values a test gives it, in order, and fails loudly
/// when a value does not fit the draw or the script is used up.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> values;
    private readonly List<(int Lo, int Hi, int Value)> draws = new();

    public ScriptedRandom(params int[] script) => values = new Queue<int>(script);

    public IReadOnlyList<(int Lo, int Hi, int Value)> Draws => draws;

    public int Remaining => values.Count;

    public void Push(params int[] more)
    {
        foreach (var v in more)
        {
            values.Enqueue(v);
        }
    }

    public int Range(int lo, int hi)
    {
        if (values.Count == 0)
        {
            throw new InvalidOperationException($"scripted random used up at draw {draws.Count + 1}: Range({lo}, {hi})");
        }
        int v = values.Dequeue();
        if (v < lo || (v >= hi && hi > lo) || (hi <= lo && v != lo))
        {
            throw new InvalidOperationException($"scripted value {v} does not fit draw {draws.Count + 1}: Range({lo}, {hi})");
        }
        draws.Add((lo, hi, v));
        return v;
    }
}
