using Wakaremichi.Engine;

namespace Wakaremichi.Hosting;

/// <summary>
/// The seeded generator with a queue in front: values a script forces are returned first, so a
/// tour or a bug report can walk straight into a given event; then the generator goes on.
/// </summary>
public sealed class ForcedRandom : IRandom
{
    private readonly IRandom inner;
    private readonly Queue<int> forced = new();

    public ForcedRandom(IRandom inner) => this.inner = inner;

    /// <summary>A launch's dice from its seed: the window and the headless runner roll the same, so a replay ends alike in both.</summary>
    public static ForcedRandom Seeded(ulong seed) => new(new SplitMix64Random(seed));

    public int Pending => forced.Count;

    public void Force(IEnumerable<int> values)
    {
        foreach (var v in values)
        {
            forced.Enqueue(v);
        }
    }

    public int Range(int lo, int hi)
    {
        if (forced.Count == 0)
        {
            return inner.Range(lo, hi);
        }
        int v = forced.Dequeue();
        if (v < lo || (hi > lo && v >= hi) || (hi <= lo && v != lo))
        {
            forced.Clear();
            throw new ForcedDrawException($"the forced draw {v} does not fit Range({lo}, {hi})");
        }
        return v;
    }
}

public sealed class ForcedDrawException : Exception
{
    public ForcedDrawException(string message) : base(message)
    {
    }

    public ForcedDrawException()
    {
    }

    public ForcedDrawException(string message, Exception inner) : base(message, inner)
    {
    }
}
