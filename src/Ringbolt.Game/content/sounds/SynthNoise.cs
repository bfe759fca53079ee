using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>
/// Seeded white-noise source (xorshift32). The same seed always yields the same sequence, on every
/// machine, so sounds built from it are reproducible.
/// </summary>
internal struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed)
    {
        // Spread small seeds over the state and never allow the all-zero state, which would stick.
        _state = seed * 2654435761u ^ 0x9E3779B9u;
        if (_state == 0) _state = 0x6D2B79F5u;
    }

    /// <summary>Next value, uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Next value, uniform in [0, 1).</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}
