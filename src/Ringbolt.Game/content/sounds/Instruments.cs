using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>
/// Something that plays a note. <see cref="Add"/> mixes one note, starting at <c>output[0]</c>, into
/// the buffer; a note lasts <see cref="Duration"/> seconds and, if the buffer is shorter, is cut there.
/// Every note rises from silence and ends at exactly 0, so notes may be laid side by side freely.
/// An instrument keeps no state between notes: the same arguments always add the same samples, and
/// the samples scale linearly with the velocity.
/// </summary>
internal abstract class Instrument
{
    /// <summary>True when the seed changes the sound (noise-based hits); otherwise it is ignored.</summary>
    public virtual bool UsesSeed => false;

    /// <summary>Seconds of sound for a note whose key is held <paramref name="gate"/> seconds.</summary>
    public abstract float Duration(float gate);

    public abstract void Add(Span<float> output, float frequency, float velocity, float gate, uint seed);

    protected static int FrameCount(Span<float> output, float seconds) => Math.Min(output.Length, Synth.Frames(seconds));

    /// <summary>Gain shared by drum hits: a 1 ms rise from 0 and a fall to exactly 0 over the last 10 ms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float HitShape(int index, int count)
    {
        const int rise = Synth.SampleRate / 1000;
        const int fall = Synth.SampleRate / 100;
        float g = 1f;
        if (index < rise) g = index / (float)rise;
        int left = count - 1 - index;
        if (left < fall) g *= left / (float)fall;
        return g;
    }
}

/// <summary>
/// A pitched voice, shaped by an ADSR and an optional exponential decay; covers basses, leads,
/// plucks, bells and pads. The triangle, saw and pulse layers pass through a two-stage low-pass;
/// the sine, sub and overtone layers are pure already and bypass it.
/// </summary>
internal sealed class ToneInstrument : Instrument
{
    public float SineLevel { get; init; }
    public float TriangleLevel { get; init; }
    public float SawLevel { get; init; }
    public float PulseLevel { get; init; }
    public float PulseWidth { get; init; } = 0.5f;
    /// <summary>Sine an octave below the note.</summary>
    public float SubLevel { get; init; }
    /// <summary>Sine at <see cref="OvertoneRatio"/> times the note, decaying with <see cref="OvertoneDecay"/>: a mallet or bell strike.</summary>
    public float OvertoneLevel { get; init; }
    public float OvertoneRatio { get; init; } = 4f;
    public float OvertoneDecay { get; init; } = 0.05f;
    /// <summary>When above 0, a second set of oscillators plays this many cents sharp, for width and warmth.</summary>
    public float DetuneCents { get; init; }

    public Adsr Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);
    /// <summary>Time constant of an extra exponential fade over the whole note; 0 for none.</summary>
    public float DecayTime { get; init; }

    /// <summary>Filter cutoff is <c>Cutoff + KeyTrack * frequency + CutoffSweep * exp(-t / CutoffSweepTime)</c>.</summary>
    public float Cutoff { get; init; } = 8000f;
    public float KeyTrack { get; init; }
    public float CutoffSweep { get; init; }
    public float CutoffSweepTime { get; init; } = 0.1f;

    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>Vibrato depth in semitones, faded in over <see cref="VibratoDelay"/> seconds.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoDelay { get; init; } = 0.2f;

    /// <summary>Pitch starts this many semitones off and glides to the note with <see cref="BendTime"/>.</summary>
    public float BendSemitones { get; init; }
    public float BendTime { get; init; } = 0.05f;

    public float Gain { get; init; } = 1f;

    public override float Duration(float gate) => Envelope.End(gate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Add(Span<float> output, float frequency, float velocity, float gate, uint seed)
    {
        int count = FrameCount(output, Duration(gate));
        float dt = 1f / Synth.SampleRate;
        float detune = DetuneCents > 0f ? MathF.Pow(2f, DetuneCents / 1200f) : 0f;
        // Partner oscillators start a little apart so they do not sum into one spike.
        float p1 = 0f, p2 = detune > 0f ? 0.37f : 0f, sub = 0f, over = 0f, vib = 0f;
        bool filtered = SawLevel > 0f || PulseLevel > 0f || TriangleLevel > 0f;
        bool pitchMoves = BendSemitones != 0f || VibratoDepth > 0f;
        bool cutoffMoves = CutoffSweep != 0f || (KeyTrack != 0f && pitchMoves);
        var filter1 = new LowPassFilter(Cutoff + KeyTrack * frequency + CutoffSweep);
        var filter2 = filter1;
        float amp = velocity * Gain;

        // Exponential curves advance by a constant factor per sample.
        float decay = 1f, decayStep = DecayTime > 0f ? MathF.Exp(-dt / DecayTime) : 1f;
        float overtone = OvertoneLevel, overtoneStep = MathF.Exp(-dt / MathF.Max(OvertoneDecay, 1e-4f));
        float sweep = CutoffSweep, sweepStep = MathF.Exp(-dt / MathF.Max(CutoffSweepTime, 1e-4f));
        float bend = BendSemitones, bendStep = MathF.Exp(-dt / MathF.Max(BendTime, 1e-4f));
        float vibratoRamp = 1f / MathF.Max(VibratoDelay, 1e-3f);
        float f = frequency;

        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            if (pitchMoves)
            {
                f = frequency;
                if (bend != 0f)
                {
                    f *= MathF.Pow(2f, bend / 12f);
                    bend = MathF.Abs(bend) < 1e-4f ? 0f : bend * bendStep;
                }
                if (VibratoDepth > 0f)
                {
                    float depth = VibratoDepth * MathF.Min(1f, t * vibratoRamp);
                    f *= 1f + depth * 0.0595f * Oscillator.Sine(vib);
                    vib = Oscillator.Advance(vib, VibratoRate * dt);
                }
            }
            float step = f * dt;

            float v = 0f;
            if (filtered)
            {
                v = Wave(p1, step);
                if (detune > 0f) v = 0.5f * (v + Wave(p2, step * detune));
                // The cutoff follows its sweep in small blocks; the steps are far too fine to hear.
                if (cutoffMoves && (i & 15) == 0)
                {
                    float cutoff = Cutoff + KeyTrack * f + sweep;
                    filter1.SetCutoff(cutoff);
                    filter2.SetCutoff(cutoff);
                }
                v = filter2.Process(filter1.Process(v));
            }
            // Spent curves snap to 0 rather than sink into slow denormal floats.
            sweep = sweep * sweepStep;
            if (MathF.Abs(sweep) < 1e-3f) sweep = 0f;
            if (SineLevel > 0f) v += SineLevel * Oscillator.Sine(p1);
            if (SubLevel > 0f)
            {
                v += SubLevel * Oscillator.Sine(sub);
                sub = Oscillator.Advance(sub, step * 0.5f);
            }
            if (OvertoneLevel > 0f)
            {
                v += overtone * Oscillator.Sine(over);
                overtone = overtone < 1e-6f ? 0f : overtone * overtoneStep;
                over = Oscillator.Advance(over, step * OvertoneRatio);
            }

            output[i] += amp * Envelope.Level(t, gate) * decay * v;
            decay = decay < 1e-6f ? 0f : decay * decayStep;

            p1 = Oscillator.Advance(p1, step);
            if (detune > 0f) p2 = Oscillator.Advance(p2, step * detune);
        }
    }

    private float Wave(float phase, float step)
    {
        float v = 0f;
        if (TriangleLevel > 0f) v += TriangleLevel * Oscillator.Triangle(phase);
        if (SawLevel > 0f) v += SawLevel * Oscillator.Saw(phase, step);
        if (PulseLevel > 0f) v += PulseLevel * Oscillator.Pulse(phase, step, PulseWidth);
        return v;
    }
}

/// <summary>Bass drum: a sine that drops in pitch, with a soft click on top. Ignores the note's pitch and gate.</summary>
internal sealed class KickDrum : Instrument
{
    public float StartHz { get; init; } = 150f;
    public float EndHz { get; init; } = 48f;
    public float SweepTime { get; init; } = 0.035f;
    public float DecayTime { get; init; } = 0.12f;
    public float ClickLevel { get; init; } = 0.15f;
    public float Length { get; init; } = 0.35f;
    public float Gain { get; init; } = 1f;

    public override float Duration(float gate) => Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Add(Span<float> output, float frequency, float velocity, float gate, uint seed)
    {
        int count = FrameCount(output, Length);
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(seed);
        var clickFilter = new LowPassFilter(3000f);
        float phase = 0f;
        float amp = velocity * Gain;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float f = EndHz + (StartHz - EndHz) * MathF.Exp(-t / SweepTime);
            float body = Oscillator.Sine(phase) * MathF.Exp(-t / DecayTime);
            float click = clickFilter.Process(noise.Next()) * MathF.Exp(-t / 0.004f) * ClickLevel;
            output[i] += amp * HitShape(i, count) * (body + click);
            phase = Oscillator.Advance(phase, f * dt);
        }
    }

}

/// <summary>Snare or clap: a short tone body under band-passed noise. Ignores the note's pitch and gate.</summary>
internal sealed class SnareDrum : Instrument
{
    public float ToneHz { get; init; } = 185f;
    public float ToneLevel { get; init; } = 0.5f;
    public float ToneDecay { get; init; } = 0.045f;
    public float NoiseLow { get; init; } = 900f;
    public float NoiseHigh { get; init; } = 7000f;
    public float NoiseDecay { get; init; } = 0.1f;
    public float Length { get; init; } = 0.3f;
    public float Gain { get; init; } = 1f;

    public override float Duration(float gate) => Length;

    public override bool UsesSeed => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Add(Span<float> output, float frequency, float velocity, float gate, uint seed)
    {
        int count = FrameCount(output, Length);
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(seed);
        var band = new BandPassFilter(NoiseLow, NoiseHigh);
        var soften = new LowPassFilter(NoiseHigh);
        float phase = 0f;
        float amp = velocity * Gain;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float tone = ToneLevel * Oscillator.Sine(phase) * MathF.Exp(-t / ToneDecay);
            float hiss = soften.Process(band.Process(noise.Next())) * MathF.Exp(-t / NoiseDecay) * 2f;
            output[i] += amp * HitShape(i, count) * (tone + hiss);
            phase = Oscillator.Advance(phase, ToneHz * dt);
        }
    }
}

/// <summary>Hi-hat or shaker: high-passed noise with a quick decay. Ignores the note's pitch and gate.</summary>
internal sealed class HiHat : Instrument
{
    public float Cutoff { get; init; } = 7000f;
    public float DecayTime { get; init; } = 0.03f;
    /// <summary>Seconds to swell in; a few milliseconds make a shaker rather than a tick.</summary>
    public float Attack { get; init; } = 0.001f;
    public float Length { get; init; } = 0.12f;
    /// <summary>Low-pass that takes the fizz off the top.</summary>
    public float Brightness { get; init; } = 11000f;
    public float Gain { get; init; } = 1f;

    public override float Duration(float gate) => Length;

    public override bool UsesSeed => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Add(Span<float> output, float frequency, float velocity, float gate, uint seed)
    {
        int count = FrameCount(output, Length);
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(seed);
        var high1 = new HighPassFilter(Cutoff);
        var high2 = new HighPassFilter(Cutoff);
        var soften = new LowPassFilter(Brightness);
        float amp = velocity * Gain;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float rise = t < Attack ? t / Attack : 1f;
            float v = soften.Process(high2.Process(high1.Process(noise.Next())));
            output[i] += amp * rise * MathF.Exp(-t / DecayTime) * HitShape(i, count) * v;
        }
    }
}
