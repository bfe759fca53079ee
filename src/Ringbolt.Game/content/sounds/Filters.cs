/*
 * Filters audio one sample at a time with a running average, which the high-pass subtracts and the
 * band-pass chains. LowPassFilter holds the state; the other two wrap it. These are mutable
 * structs, so call Process on one variable, once per sample and in order: a copy carries its own
 * state and the source stops advancing.
 */
using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>One-pole low-pass (6 dB per octave). The cutoff may change from sample to sample.</summary>
internal struct LowPassFilter
{
    private float _coefficient;
    private float _state;

    public LowPassFilter(float cutoffHz, int sampleRate = Synth.SampleRate)
    {
        _coefficient = 0f;
        _state = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(float cutoffHz, int sampleRate = Synth.SampleRate)
    {
        // Keeps the cutoff between 1 Hz and 49% of the sample rate, so a zero or negative cutoff
        // still gives a working filter.
        float nyquistSafe = MathF.Min(MathF.Max(cutoffHz, 1f), sampleRate * 0.49f);
        // Share of the gap to the input closed per sample: 1000 Hz at 44100 gives about 0.133. The
        // state is left alone, so retuning mid-sound causes no jump.
        _coefficient = 1f - MathF.Exp(-2f * MathF.PI * nyquistSafe / sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }
}

/// <summary>One-pole high-pass (6 dB per octave): the input less its low-passed part.</summary>
internal struct HighPassFilter
{
    private LowPassFilter _low;

    public HighPassFilter(float cutoffHz, int sampleRate = Synth.SampleRate) => _low = new LowPassFilter(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate = Synth.SampleRate) => _low.SetCutoff(cutoffHz, sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float input) => input - _low.Process(input);
}

/// <summary>Band-pass made of a high-pass into a low-pass, each one-pole.</summary>
internal struct BandPassFilter
{
    private HighPassFilter _high;
    private LowPassFilter _low;

    public BandPassFilter(float lowHz, float highHz, int sampleRate = Synth.SampleRate)
    {
        _high = new HighPassFilter(lowHz, sampleRate);
        _low = new LowPassFilter(highHz, sampleRate);
    }

    public void SetBand(float lowHz, float highHz, int sampleRate = Synth.SampleRate)
    {
        _high.SetCutoff(lowHz, sampleRate);
        _low.SetCutoff(highHz, sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float input) => _low.Process(_high.Process(input));
}
