using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// Seedable pseudo-random generator (xoshiro128**, seeded through SplitMix64).
/// The same seed always gives the same sequence on every machine and runtime, so gameplay that draws
/// from one instance replays exactly. Not thread-safe; no call allocates.
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    /// <summary>The seed given last to the constructor or <see cref="Reseed"/>.</summary>
    public ulong Seed { get; private set; }

    /// <summary>Restarts the sequence; afterwards the draws equal those of <c>new Rng(seed)</c>.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // The all-zero state would only ever yield zeros.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 0x9E3779B9u;
    }

    /// <summary>The generator's state, folded into 64 bits (for state hashes).</summary>
    public ulong State => ((ulong)_s0 << 32 | _s1) ^ ((ulong)_s2 << 32 | _s3) * 0x9E3779B97F4A7C15UL;

    /// <summary>Uniform over all 32-bit values.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1]; both 0 and 1 can be returned.</summary>
    public float Value() => (float)NextUnitDouble();

    /// <summary>Uniform in [a, b] (or [b, a] when b &lt; a); both ends can be returned.</summary>
    public float Range(float a, float b)
    {
        double v = a + ((double)b - a) * NextUnitDouble();
        float lo = System.Math.Min(a, b), hi = System.Math.Max(a, b);
        return System.Math.Clamp((float)v, lo, hi);
    }

    /// <summary>Uniform integer in [a, b) without bias; returns <paramref name="a"/> when b &lt;= a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = (uint)((long)b - a);
        // Lemire's multiply-and-reject: exact uniformity with at most rare extra draws.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)a + (long)(m >> 32));
    }

    /// <summary>A point uniformly distributed inside the unit sphere (length at most 1).</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            float x = (float)(NextUnitDouble() * 2.0 - 1.0);
            float y = (float)(NextUnitDouble() * 2.0 - 1.0);
            float z = (float)(NextUnitDouble() * 2.0 - 1.0);
            var v = new Vector3(x, y, z);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private double NextUnitDouble() => NextUInt() / 4294967295.0;

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
