using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>
/// Attack-decay-sustain-release envelope, times in seconds. The level rises from 0 over the attack,
/// falls to <see cref="Sustain"/> over the decay, holds until the gate closes, then falls to exactly 0
/// over the release, from whatever level it had reached. Attack and release are never shorter than
/// <see cref="MinimumRamp"/>, so notes neither start nor stop with a click.
/// </summary>
internal readonly struct Adsr
{
    public const float MinimumRamp = 0.002f;

    public float Attack { get; }
    public float Decay { get; }
    public float Sustain { get; }
    public float Release { get; }

    public Adsr(float attack, float decay, float sustain, float release)
    {
        Attack = MathF.Max(attack, MinimumRamp);
        Decay = MathF.Max(decay, 0f);
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = MathF.Max(release, MinimumRamp);
    }

    /// <summary>Level at <paramref name="time"/> after the note started, for a gate held <paramref name="gate"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(float time, float gate)
    {
        if (time <= 0f) return 0f;
        if (time < gate) return Held(time);
        float released = time - gate;
        if (released >= Release) return 0f;
        float fall = 1f - released / Release;
        return Held(gate) * fall * fall;
    }

    /// <summary>Seconds after the start at which the level is back to 0.</summary>
    public float End(float gate) => MathF.Max(gate, 0f) + Release;

    private float Held(float time)
    {
        if (time < Attack)
        {
            // Sine-shaped rise: starts and lands with zero slope.
            float x = time / Attack;
            return 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
        }
        time -= Attack;
        if (time < Decay) return 1f + (Sustain - 1f) * (time / Decay);
        return Sustain;
    }
}
