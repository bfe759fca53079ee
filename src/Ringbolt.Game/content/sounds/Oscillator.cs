using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>
/// Waveforms evaluated at a phase measured in cycles, in [0, 1). The edged waveforms take the phase
/// step per sample (<c>frequency / sampleRate</c>) and round off their jumps over that step, so they
/// stay free of the harsh aliasing that naive square and saw waves have.
/// </summary>
internal static class Oscillator
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Advances a phase by one step and wraps it back into [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float step)
    {
        phase += step;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    /// <summary>sin(2π·phase) for any phase, within 4e-6 of the exact value.</summary>
    public static float Sine(float phase)
    {
        // Fold to a quarter cycle around 0, where a short odd polynomial is accurate.
        float x = phase - MathF.Floor(phase + 0.5f);
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;
        float z = TwoPi * x;
        float z2 = z * z;
        return z * (1f + z2 * (-1f / 6f + z2 * (1f / 120f + z2 * (-1f / 5040f + z2 * (1f / 362880f)))));
    }

    /// <summary>Triangle that starts at 0 and rises, like <see cref="Sine"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase)
    {
        float p = phase + 0.25f;
        p -= MathF.Floor(p);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>Band-limited rising saw in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float step)
    {
        float p = phase + 0.5f;
        p -= MathF.Floor(p);
        return 2f * p - 1f - PolyBlep(p, step);
    }

    /// <summary>Band-limited pulse, high for the first <paramref name="duty"/> of each cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float step, float duty = 0.5f)
    {
        float value = phase < duty ? 1f : -1f;
        value += PolyBlep(phase, step);
        float fall = phase - duty;
        fall -= MathF.Floor(fall);
        value -= PolyBlep(fall, step);
        return value;
    }

    /// <summary>Residual that smooths a unit jump at phase 0 over one sample either side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float phase, float step)
    {
        if (step <= 0f) return 0f;
        if (phase < step)
        {
            float t = phase / step;
            return t + t - t * t - 1f;
        }
        if (phase > 1f - step)
        {
            float t = (phase - 1f) / step;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 is A4 = 440 Hz).</summary>
    public static float NoteFrequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);
}
