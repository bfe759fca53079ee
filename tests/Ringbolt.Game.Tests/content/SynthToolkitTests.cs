/*
 * Tests the synthesis building blocks one by one: oscillators, noise, envelope, filters, level
 * helpers and the music sequencer. Oscillators are driven by a phase counted in cycles, which the
 * caller moves on with Oscillator.Advance by frequency over sample rate. Expected values come from
 * exact maths, from properties such as bounded peaks and zero mean, or from a result assembled by
 * hand. SineGain is the shared probe for both filters: it feeds one a steady sine and reports the
 * settled output peak.
 */
using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content;

public class SynthToolkitTests
{
    /// <summary>
    /// Phases below 0 and above 1 must wrap: 7.2 has to give the same value as 0.2, and -0.3 the
    /// same as 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4999f)]
    [InlineData(0.63f)]
    [InlineData(0.75f)]
    [InlineData(0.99f)]
    [InlineData(-0.3f)]
    [InlineData(7.2f)]
    public void Sine_MatchesTheExactSine(float phase)
    {
        Assert.Equal(Math.Sin(2 * Math.PI * phase), Oscillator.Sine(phase), 1e-5);
    }

    [Theory]
    [InlineData(440f)]
    [InlineData(3000f)]
    public void EdgedWaves_StayBoundedAndCentred(float frequency)
    {
        float step = frequency / Synth.SampleRate;
        // Samples per cycle, rounded to a whole number. Twenty such cycles may therefore not end
        // exactly on a cycle boundary, which the 0.05 tolerance on the means absorbs.
        int cycle = (int)MathF.Round(1f / step);
        double saw = 0, pulse = 0, triangle = 0;
        float phase = 0f, peak = 0f;
        for (int i = 0; i < cycle * 20; i++)
        {
            float a = Oscillator.Saw(phase, step), b = Oscillator.Pulse(phase, step), c = Oscillator.Triangle(phase);
            saw += a; pulse += b; triangle += c;
            // One peak covers the three waves; the 1.05 limit leaves a little room for overshoot
            // at the smoothed edges.
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c))));
            phase = Oscillator.Advance(phase, step);
        }
        int n = cycle * 20;
        Assert.True(peak <= 1.05f, $"peak {peak}");
        Assert.Equal(0, saw / n, 0.05);
        Assert.Equal(0, pulse / n, 0.05);
        Assert.Equal(0, triangle / n, 0.05);
    }

    [Fact]
    public void Saw_RoundsOffItsJump()
    {
        // A naive saw jumps by 2 at the wrap; the band-limited one splits the jump over two samples.
        float step = 1000f / Synth.SampleRate;
        // The saw falls at phase 0.5, so these two points lie one sample apart with the jump
        // midway between them. An unsmoothed saw would give a difference near 2, above the
        // accepted range.
        float before = Oscillator.Saw(0.5f - step * 0.5f, step);
        float after = Oscillator.Saw(0.5f + step * 0.5f, step);
        Assert.InRange(before - after, 0.5f, 1.5f);
    }

    [Fact]
    public void Noise_RepeatsPerSeedAndStaysInRange()
    {
        var a = new SynthNoise(42);
        var b = new SynthNoise(42);
        var c = new SynthNoise(43);
        int differ = 0;
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            // Each generator is drawn once per pass, which keeps the three streams aligned. A few
            // chance matches between the seeds are allowed, up to 99 in 10000.
            if (x != c.Next()) differ++;
            Assert.InRange(x, -1f, 1f);
            sum += x;
        }
        Assert.True(differ > 9900);
        Assert.Equal(0, sum / 10000, 0.03);
    }

    [Theory]
    [InlineData(0.5f)]   // held past attack and decay
    [InlineData(0.004f)] // released during the attack
    public void Adsr_RisesFromZeroAndReleasesToZeroWithoutJumps(float gate)
    {
        // Attack 0.01 s, decay 0.05 s, sustain level 0.6, release 0.1 s.
        var env = new Adsr(0.01f, 0.05f, 0.6f, 0.1f);
        Assert.Equal(0f, env.Level(0f, gate));
        float dt = 1f / Synth.SampleRate, previous = 0f, maxStep = 0f;
        // Runs 0.01 s past the envelope's end, so the last level read must be exactly 0.
        for (float t = dt; t < env.End(gate) + 0.01f; t += dt)
        {
            float level = env.Level(t, gate);
            Assert.InRange(level, 0f, 1f);
            maxStep = MathF.Max(maxStep, MathF.Abs(level - previous));
            previous = level;
        }
        Assert.Equal(0f, previous);
        // With this limit, a move from 0 to 1 has to be spread over more than 100 samples.
        Assert.True(maxStep < 0.01f, $"envelope jumps by {maxStep} in one sample");
        // At 0.3 s the long gate is past attack and decay, which end at 0.06 s, and not yet
        // released, so the level is the sustain. The short gate has already finished by then.
        if (gate > 0.1f) Assert.Equal(0.6f, env.Level(0.3f, gate), 1e-5f);
    }

    [Fact]
    public void Adsr_KeepsRampsLongEnoughNotToClick()
    {
        var env = new Adsr(0f, 0f, 1f, 0f);
        // Zero-length ramps are raised to the minimum, since an instant change of level is heard
        // as a click.
        Assert.Equal(Adsr.MinimumRamp, env.Attack);
        Assert.Equal(Adsr.MinimumRamp, env.Release);
    }

    [Theory]
    [InlineData(100f, 10f, 0.95f, 1.01f)]     // well below cutoff: passes
    [InlineData(100f, 1000f, 0f, 0.15f)]      // well above cutoff: cut
    public void LowPass_PassesLowsAndCutsHighs(float cutoff, float tone, float minGain, float maxGain)
    {
        // The tone is ten times below or above the cutoff, far enough for loose gain limits to
        // tell passing from cutting.
        Assert.InRange(SineGain(new LowPassFilter(cutoff), tone, (ref LowPassFilter f, float x) => f.Process(x)), minGain, maxGain);
    }

    [Theory]
    [InlineData(1000f, 100f, 0f, 0.15f)]
    [InlineData(1000f, 10000f, 0.9f, 1.05f)]
    public void HighPass_CutsLowsAndPassesHighs(float cutoff, float tone, float minGain, float maxGain)
    {
        Assert.InRange(SineGain(new HighPassFilter(cutoff), tone, (ref HighPassFilter f, float x) => f.Process(x)), minGain, maxGain);
    }

    [Fact]
    public void Normalise_SetsThePeakAndLeavesSilenceAlone()
    {
        float[] loud = [0.1f, -2f, 0.5f];
        Synth.Normalise(loud, 0.8f);
        // The peak is the absolute value 2, so everything is scaled by 0.4 in place: -2 becomes
        // -0.8 and 0.1 becomes 0.04.
        Assert.Equal(0.8f, loud.Max(MathF.Abs), 1e-6f);
        Assert.Equal(0.04f, loud[0], 1e-6f);

        // A silent buffer has a peak of 0, and dividing by that would fill it with NaN.
        float[] silent = new float[8];
        Synth.Normalise(silent, 0.8f);
        Assert.All(silent, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void FadeEdges_ZeroesBothEnds()
    {
        float[] s = Enumerable.Repeat(1f, 1000).ToArray();
        Synth.FadeEdges(s, 0.001f, 0.002f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // The middle lies outside both fades and must stay untouched, while the next check shows
        // that the fade-in climbs gradually.
        Assert.Equal(1f, s[500]);
        Assert.True(s[10] < s[40]);
    }

    [Fact]
    public void Sequencer_FoldsTailsPastTheEndOntoTheStart()
    {
        // A one-second loop with a note that starts near the end and rings on past it.
        var tone = new ToneInstrument { SineLevel = 1f, Envelope = new Adsr(0.01f, 0f, 1f, 0.05f) };
        // At 60 bpm one beat is one second. The note runs from 0.9 s to 1.2 s and its release ends
        // at 1.25 s, so the last 0.25 s has to fold onto the start.
        var seq = new MusicSequencer(bpm: 60f, beats: 1f, channels: 1);
        seq.Note(tone, beat: 0.9f, lengthBeats: 0.3f, midiNote: 69f, velocity: 0.5f);
        float[] loop = seq.Render();

        // The same note laid on a straight line, then wrapped by hand.
        int frames = Synth.SampleRate;
        // Two seconds hold the whole note including its release, so nothing is cut off before the
        // wrap.
        var line = new float[frames * 2];
        // MIDI note 69 is 440 Hz, and at this tempo 0.3 beats are 0.3 s.
        tone.Add(line.AsSpan(Synth.Frames(0.9f)), 440f, 0.5f, 0.3f, 0);
        for (int i = 0; i < frames; i++)
            Assert.Equal(line[i] + line[i + frames], loop[i], 1e-5f);
        Assert.True(loop.Take(Synth.Frames(0.2f)).Max(MathF.Abs) > 0.4f, "tail did not reach the start");
        // The note is still sounding across the loop point, so the seam is one ordinary step.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) < 2f * MathF.PI * 440f / frames * 0.5f + 1e-3f);
    }

    [Fact]
    public void Sequencer_ScalesByVelocityAndPans()
    {
        var tone = new ToneInstrument { SineLevel = 1f };
        var seq = new MusicSequencer(bpm: 120f, beats: 4f, channels: 2);
        seq.Note(tone, 0f, 1f, 69f, velocity: 1f, pan: -1f);
        seq.Note(tone, 2f, 1f, 69f, velocity: 0.25f, pan: 1f);
        float[] s = seq.Render();
        // Four beats at 120 bpm last two seconds, so half the interleaved array is one second of
        // stereo. That is an even index, which keeps s[half + i] on the left channel.
        int half = s.Length / 2; // beat 2, the second note's start
        float leftFirst = 0, rightFirst = 0, leftSecond = 0, rightSecond = 0;
        for (int i = 0; i < half; i += 2)
        {
            leftFirst = MathF.Max(leftFirst, MathF.Abs(s[i]));
            rightFirst = MathF.Max(rightFirst, MathF.Abs(s[i + 1]));
            leftSecond = MathF.Max(leftSecond, MathF.Abs(s[half + i]));
            rightSecond = MathF.Max(rightSecond, MathF.Abs(s[half + i + 1]));
        }
        Assert.True(rightFirst < 1e-6f && leftSecond < 1e-6f, "pan leaked into the other side");
        // Each note is panned fully to one side, so the ratio of their peaks leaves just the
        // velocities, 0.25 to 1.
        Assert.Equal(0.25f, rightSecond / leftFirst, 1e-3f);
    }

    /// <summary>
    /// The filter goes by reference so that state held in a value type carries over from sample to
    /// sample; by value, each call would work on a fresh copy.
    /// </summary>
    private delegate float Step<T>(ref T filter, float x);

    /// <summary>Steady-state amplitude gain of a filter for a sine at <paramref name="tone"/> hertz.</summary>
    private static float SineGain<T>(T filter, float tone, Step<T> process)
    {
        float peak = 0f, phase = 0f, step = tone / Synth.SampleRate;
        for (int i = 0; i < Synth.SampleRate; i++)
        {
            float y = process(ref filter, Oscillator.Sine(phase));
            // The first half second is ignored to let the filter settle. The input sine peaks at
            // 1, so the output peak is the gain itself.
            if (i > Synth.SampleRate / 2) peak = MathF.Max(peak, MathF.Abs(y));
            phase = Oscillator.Advance(phase, step);
        }
        return peak;
    }
}
