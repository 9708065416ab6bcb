/*
 * Pins down the exact numbers of two random sources: SplitMix64Random, where a seed must give the
 * same draws, and ScriptedRandom, which hands out a given list. The seeded tests use a second
 * generator with the same seed as their yardstick.
 */
using Wakaremichi.Engine;

namespace Wakaremichi.Tests.Engine;

public class RandomTests
{
    [Fact]
    public void SplitMix64_gives_the_reference_sequence()
    {
        // The published outputs of SplitMix64 for seed 0: a seed must replay the same run forever.
        var r = new SplitMix64Random(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, r.Next());
        Assert.Equal(0x6E789E6AA1B965F4UL, r.Next());
        Assert.Equal(0x06C45D188009454FUL, r.Next());
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 2)]
    [InlineData(33, 35)]
    [InlineData(-5, 5)]
    public void Range_is_lo_plus_the_next_value_modulo_the_span(int lo, int hi)
    {
        var a = new SplitMix64Random(99);
        var b = new SplitMix64Random(99);
        for (int i = 0; i < 200; i++)
        {
            // One Next here for one Range below keeps both generators in step. With lo -5 and hi 5
            // the span is 10, so a value ending in 7 gives 2.
            int expected = lo + (int)(b.Next() % (ulong)(hi - lo));
            int got = a.Range(lo, hi);
            Assert.Equal(expected, got);
            Assert.InRange(got, lo, hi - 1);
        }
    }

    [Fact]
    public void An_empty_range_gives_its_lower_bound_and_draws_nothing()
    {
        var a = new SplitMix64Random(5);
        Assert.Equal(4, a.Range(4, 4));
        Assert.Equal(4, a.Range(4, 2));
        // Equal to the first output of a fresh generator, so neither empty range used one up.
        Assert.Equal(new SplitMix64Random(5).Next(), a.Next());
    }

    [Fact]
    public void The_scripted_source_fails_loudly()
    {
        var r = new ScriptedRandom(3, 9);
        Assert.Equal(3, r.Range(1, 7));
        // The 9 lies outside 1 to 6 and is refused, yet it is spent: the next call would accept a
        // 9 but finds the list used up.
        var outOfRange = Assert.Throws<InvalidOperationException>(() => r.Range(1, 7));
        Assert.Contains("Range(1, 7)", outOfRange.Message, StringComparison.Ordinal);
        var usedUp = Assert.Throws<InvalidOperationException>(() => r.Range(0, 10));
        Assert.Contains("used up", usedUp.Message, StringComparison.Ordinal);
        // Only the draw that succeeded is recorded, as lower bound, upper bound and value.
        Assert.Equal([(1, 7, 3)], r.Draws);
    }
}
