/*
 * Checks that Rng repeats its sequence for a given seed and that its floats, ints and points in a
 * ball are spread evenly and stay in range. The statistical tests use fixed seeds, so their
 * tolerances pass or fail the same way on every run. A change to the generator or to how a range
 * is derived from it can therefore move a result that used to pass.
 */
using System.Numerics;

namespace Ringbolt.Platform.Tests;

public class RngTests
{
    [Fact]
    public void SameSeedGivesSameSequenceAndReseedRestartsIt()
    {
        var a = new Rng(12345);
        var b = new Rng(12345);
        var first = new uint[64];
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = a.NextUInt();
            Assert.Equal(first[i], b.NextUInt());
        }

        // By now 64 numbers have been drawn, so matching the first list again shows that Reseed
        // resets the whole state.
        a.Reseed(12345);
        Assert.Equal(12345UL, a.Seed);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], a.NextUInt());

        var other = new Rng(12346);
        int same = 0;
        // Draws are compared position by position. One chance match is let through; two among 64
        // pairs of 32-bit numbers would point to related streams.
        for (int i = 0; i < first.Length; i++) if (other.NextUInt() == first[i]) same++;
        Assert.True(same < 2, $"neighbouring seeds share {same} of 64 draws");
    }

    [Fact]
    public void SequenceIsPinnedSoSeededContentStaysTheSameAcrossBuilds()
    {
        // Seeded tracks and replays depend on these exact numbers. They come from the reference
        // xoshiro128** started from the first two SplitMix64(0) outputs (0xE220A8397B1DCDAF, 0x6E789E6AA1B965F4).
        var rng = new Rng(0);
        Assert.Equal(new uint[] { 3737715805, 2584255861, 2876756834, 3286328325 },
            new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt(), rng.NextUInt() });
    }

    [Fact]
    public void SeedZeroDoesNotProduceADeadStream()
    {
        var rng = new Rng(0);
        uint or = 0;
        // The OR is zero only if all eight draws were zero, as they would be from an xoshiro state
        // of all zeros, which never leaves zero.
        for (int i = 0; i < 8; i++) or |= rng.NextUInt();
        Assert.NotEqual(0u, or);
    }

    [Fact]
    public void ValueStaysInUnitRangeWithUniformMeanAndSpread()
    {
        var rng = new Rng(7);
        const int n = 20000;
        var buckets = new int[10];
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            float v = rng.Value();
            Assert.InRange(v, 0f, 1f);
            sum += v;
            // A value of exactly 1 passes the range check and would index bucket 10, so it is
            // counted in bucket 9.
            buckets[System.Math.Min((int)(v * 10), 9)]++;
        }
        Assert.InRange(sum / n, 0.49, 0.51);
        foreach (int count in buckets) Assert.InRange(count, n / 10 * 0.9, n / 10 * 1.1);
    }

    /// <summary>
    /// The ends may come in either order. Between 1000 and 1000.001 there are only about 16 float
    /// steps, so rounding could easily carry a result past an end.
    /// </summary>
    [Theory]
    [InlineData(-2f, 3f)]
    [InlineData(3f, -2f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(1000f, 1000.001f)]
    public void FloatRangeStaysBetweenEnds(float a, float b)
    {
        var rng = new Rng(99);
        float lo = System.Math.Min(a, b), hi = System.Math.Max(a, b);
        double sum = 0;
        for (int i = 0; i < 5000; i++)
        {
            float v = rng.Range(a, b);
            Assert.InRange(v, lo, hi);
            sum += v;
        }
        // The mean must lie in the middle tenth of the range: for -2 to 3 that is 0.25 to 0.75.
        Assert.InRange(sum / 5000, lo + (hi - lo) * 0.45, lo + (hi - lo) * 0.55);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 5)]
    public void IntRangeIsHalfOpenAndCoversEveryValue(int a, int b)
    {
        var rng = new Rng(2024);
        // The cases keep b - a small enough for an int, even at the extremes: the one ending at
        // int.MaxValue has a span of 4.
        int span = b - a;
        var counts = new int[span];
        const int perValue = 2000;
        for (int i = 0; i < span * perValue; i++)
        {
            int v = rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            counts[v - a]++;
        }
        // With 2000 draws expected per value, each count must lie between 1700 and 2300.
        foreach (int count in counts) Assert.InRange(count, perValue * 0.85, perValue * 1.15);
    }

    [Fact]
    public void IntRangeOverWholeIntSpanStaysInside()
    {
        var rng = new Rng(5);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range does not fit in an int: a wrapped b - a would be -1 and make
            // the range look empty.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }
        Assert.True(sawNegative && sawPositive);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRangeReturnsLowerEndWhenEmpty(int a, int b)
    {
        var rng = new Rng(1);
        // An empty or reversed range returns the first argument, so Range(5, 3) gives 5. Unlike
        // the float version, the ends are not swapped.
        Assert.Equal(a, rng.Range(a, b));
    }

    [Fact]
    public void InsideUnitSphereFillsTheBallUniformly()
    {
        var rng = new Rng(42);
        const int n = 20000;
        double radiusSum = 0;
        var mean = Vector3.Zero;
        int innerHalf = 0;
        for (int i = 0; i < n; i++)
        {
            var p = rng.InsideUnitSphere();
            float length = p.Length();
            Assert.True(length <= 1f, $"length {length}");
            radiusSum += length;
            mean += p / n;
            if (length <= 0.5f) innerHalf++;
        }
        // Uniform in volume: mean radius 3/4, one eighth of the points within half the radius, centred.
        Assert.InRange(radiusSum / n, 0.74, 0.76);
        Assert.InRange(innerHalf / (double)n, 0.115, 0.135);
        Assert.True(mean.Length() < 0.02f, $"mean {mean}");
    }
}
