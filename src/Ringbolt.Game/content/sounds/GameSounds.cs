/*
 * Renders clips by two routes. Music methods place notes and drum hits on a MusicSequencer in
 * beats, then FinishMusic renders, limits and normalises the result. Effect methods fill a mono
 * float buffer, sample by sample from oscillators, noise and filters, or through Play, which adds
 * instrument notes at times in seconds; Effect then sets the peak and the end fades. Noise seeds
 * are fixed and the methods here share no mutable state, which lets CreateAll run them in parallel
 * and keeps the output repeatable.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// Every sound of the game, synthesised at run time. Each method builds a new clip (mono unless
/// stated, 44100 Hz) and returns the same samples on every call. Effects start and end at silence
/// and peak at <see cref="EffectPeak"/>; the two music loops are stereo, repeat seamlessly and
/// peak at <see cref="MusicPeak"/>, so an effect over music still has headroom.
/// </summary>
public static class GameSounds
{
    /// <summary>Peak level of every one-shot effect.</summary>
    public const float EffectPeak = 0.85f;
    /// <summary>Peak level of both music loops.</summary>
    public const float MusicPeak = 0.65f;

    /// <summary>Builds all ten clips, in the order of the methods below. Each is made from instruments of its own,
    /// so they are made two at a time: the same clips, in about the time of the longest (the menu loop; the other
    /// nine together take about as long) rather than of all ten, which the start screen waits for, and start-up
    /// takes one more thread for it, not every core.</summary>
    public static IReadOnlyList<AudioClip> CreateAll()
    {
        Func<AudioClip>[] makers =
        [
            BackgroundMusic, Traffic, Button, CarBreak, Coin,
            GameOver, Tick, Rewarded, Unlock, Banner,
        ];
        var clips = new AudioClip[makers.Length];
        // Each maker writes just the slot of its own index, so the order of the list does not
        // depend on which finishes first and no lock is needed. Parallel.For returns after the
        // last one; a maker that throws surfaces as an AggregateException.
        Parallel.For(0, makers.Length, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i => clips[i] = makers[i]());
        return clips;
    }

    // ---- Music -------------------------------------------------------------------------------

    /// <summary>Calm menu loop: 4 bars at 96 BPM in F major (10 s, stereo).</summary>
    public static AudioClip BackgroundMusic()
    {
        var seq = new MusicSequencer(bpm: 96f, beats: 16f, channels: 2);

        var mallet = new ToneInstrument
        {
            SineLevel = 0.8f, TriangleLevel = 0.3f, Cutoff = 2500f,
            OvertoneLevel = 0.22f, OvertoneRatio = 4f, OvertoneDecay = 0.03f,
            Envelope = new Adsr(0.004f, 0.3f, 0.35f, 0.18f), DecayTime = 0.7f, Gain = 0.5f,
        };
        // A beat is 0.625 s, so a pad chord held 3.8 beats (2.375 s) with a 0.5 s release rings
        // about 0.375 s into the next bar and covers the change.
        var pad = new ToneInstrument
        {
            SawLevel = 0.45f, TriangleLevel = 0.55f, DetuneCents = 9f, Cutoff = 900f, KeyTrack = 1.2f,
            Envelope = new Adsr(0.35f, 0.6f, 0.8f, 0.5f), Gain = 0.075f,
        };
        var strum = new ToneInstrument
        {
            TriangleLevel = 0.7f, PulseLevel = 0.15f, PulseWidth = 0.3f, Cutoff = 1800f,
            Envelope = new Adsr(0.004f, 0.12f, 0.2f, 0.06f), DecayTime = 0.2f, Gain = 0.06f,
        };
        var bass = new ToneInstrument
        {
            SineLevel = 0.75f, TriangleLevel = 0.45f, Cutoff = 500f,
            Envelope = new Adsr(0.006f, 0.25f, 0.6f, 0.08f), Gain = 0.42f,
        };
        var kick = new KickDrum { StartHz = 120f, EndHz = 46f, DecayTime = 0.11f, ClickLevel = 0.08f, Gain = 0.55f };
        var brush = new SnareDrum { ToneHz = 200f, ToneLevel = 0.25f, NoiseLow = 1200f, NoiseHigh = 5000f, NoiseDecay = 0.07f, Gain = 0.15f };
        var shaker = new HiHat { Cutoff = 5500f, Attack = 0.008f, DecayTime = 0.035f, Length = 0.1f, Gain = 0.2f };

        // F - Dm - Bb - C, one chord a bar.
        int[][] chords = [[65, 69, 72], [65, 69, 74], [65, 70, 74], [64, 67, 72]];
        int[] roots = [41, 38, 34, 36];
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 4f;
            int[] chord = chords[bar];
            for (int k = 0; k < chord.Length; k++)
            {
                // k spreads the three chord notes across the stereo field at pans -0.5, 0 and 0.5.
                seq.Note(pad, b, 3.8f, chord[k], 1f, -0.5f + 0.5f * k);
                // The strum falls on the second half of each beat, an octave above the pad: 65
                // becomes 77.
                for (int s = 0; s < 4; s++) seq.Note(strum, b + s + 0.5f, 0.3f, chord[k] + 12, 0.8f, 0.3f);
            }
            int r = roots[bar];
            // The bass walks root, root, fifth, octave, fifth; with r = 41 that is 41, 41, 48, 53,
            // 48.
            seq.Note(bass, b, 1.4f, r);
            seq.Note(bass, b + 1.5f, 0.45f, r, 0.8f);
            seq.Note(bass, b + 2f, 0.9f, r + 7, 0.9f);
            seq.Note(bass, b + 3f, 0.45f, r + 12, 0.8f);
            seq.Note(bass, b + 3.5f, 0.45f, r + 7, 0.8f);

            seq.Hit(kick, b);
            seq.Hit(kick, b + 2f, 0.85f);
            seq.Hit(brush, b + 1f, 1f, 0.1f);
            seq.Hit(brush, b + 3f, 1f, 0.1f);
            for (int e = 0; e < 8; e++) seq.Hit(shaker, b + e * 0.5f, e % 2 == 0 ? 0.7f : 1f, 0.35f);
        }

        (float Beat, float Length, int Note)[] melody =
        [
            (0f, 0.5f, 72), (0.5f, 0.5f, 77), (1f, 1f, 81), (2f, 0.5f, 79), (2.5f, 0.5f, 77), (3f, 1f, 72),
            (4f, 0.5f, 74), (4.5f, 0.5f, 77), (5f, 1f, 81), (6f, 0.5f, 84), (6.5f, 0.5f, 81), (7f, 1f, 79),
            (8f, 0.5f, 74), (8.5f, 0.5f, 77), (9f, 1f, 82), (10f, 0.5f, 81), (10.5f, 0.5f, 79), (11f, 1f, 77),
            (12f, 1f, 76), (13f, 0.5f, 79), (13.5f, 0.5f, 81), (14f, 1.5f, 79), (15.5f, 0.5f, 76),
        ];
        foreach (var (beat, length, note) in melody)
        {
            // The gate closes at 90% of the written length, before the next note starts. The echo
            // of the last note starts at beat 16.25, beyond the loop's 16, so changing how the
            // sequencer treats late starts changes the seam.
            seq.Note(mallet, beat, length * 0.9f, note, 1f, -0.15f);
            // Soft echo a dotted eighth later, on the other side.
            seq.Note(mallet, beat + 0.75f, length * 0.9f, note, 0.28f, 0.45f);
        }

        return FinishMusic("BackgroundMusic", seq);
    }

    /// <summary>Driving loop: 8 bars at 140 BPM in A minor (about 13.7 s, stereo).</summary>
    public static AudioClip Traffic()
    {
        var seq = new MusicSequencer(bpm: 140f, beats: 32f, channels: 2);

        var lead = new ToneInstrument
        {
            PulseLevel = 0.55f, PulseWidth = 0.3f, SawLevel = 0.35f, SineLevel = 0.2f,
            Cutoff = 1400f, KeyTrack = 2f, CutoffSweep = 1500f, CutoffSweepTime = 0.08f,
            VibratoDepth = 0.12f, VibratoRate = 5.5f, VibratoDelay = 0.25f,
            Envelope = new Adsr(0.008f, 0.15f, 0.7f, 0.09f), Gain = 0.3f,
        };
        var stab = new ToneInstrument
        {
            SawLevel = 0.6f, PulseLevel = 0.3f, DetuneCents = 7f, Cutoff = 700f, KeyTrack = 0.8f,
            CutoffSweep = 1800f, CutoffSweepTime = 0.05f,
            Envelope = new Adsr(0.004f, 0.1f, 0.3f, 0.07f), Gain = 0.09f,
        };
        var bass = new ToneInstrument
        {
            SawLevel = 0.7f, PulseLevel = 0.3f, SubLevel = 0.45f, Cutoff = 250f, KeyTrack = 1.5f,
            CutoffSweep = 900f, CutoffSweepTime = 0.06f,
            Envelope = new Adsr(0.004f, 0.12f, 0.65f, 0.05f), Gain = 0.4f,
        };
        var kick = new KickDrum { StartHz = 160f, EndHz = 50f, SweepTime = 0.03f, DecayTime = 0.1f, ClickLevel = 0.2f, Gain = 0.8f };
        var snare = new SnareDrum { ToneHz = 190f, ToneLevel = 0.5f, NoiseDecay = 0.09f, Gain = 0.38f };
        var hat = new HiHat { Cutoff = 7500f, DecayTime = 0.022f, Length = 0.08f, Gain = 0.2f };
        var openHat = new HiHat { Cutoff = 7000f, DecayTime = 0.07f, Length = 0.2f, Gain = 0.16f };

        // Am - F - C - G, twice.
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        int[] roots = [33, 29, 36, 31];
        // Semitones above the bar's root for the eight half-beat steps; over root 33 they give 33,
        // 33, 45, 33, 33, 45, 40, 45.
        int[] bassPattern = [0, 0, 12, 0, 0, 12, 7, 12];
        for (int bar = 0; bar < 8; bar++)
        {
            float b = bar * 4f;
            // Wraps the four-chord progression, so bars 4 to 7 reuse chords 0 to 3.
            int c = bar % 4;
            for (int e = 0; e < 8; e++)
                seq.Note(bass, b + e * 0.5f, 0.42f, roots[c] + bassPattern[e], e % 2 == 0 ? 1f : 0.8f);
            for (int s = 0; s < 4; s++)
                for (int k = 0; k < 3; k++)
                    seq.Note(stab, b + s + 0.5f, 0.22f, chords[c][k] + 12, 1f, -0.4f + 0.4f * k);

            for (int q = 0; q < 4; q++) seq.Hit(kick, b + q);
            // The last bar trades the snare on its fourth beat for four quicker hits at beats 31,
            // 31.25, 31.5 and 31.75, with velocity climbing 0.45, 0.6, 0.75, 0.9, which leads back
            // into the loop's start.
            bool fill = bar == 7;
            seq.Hit(snare, b + 1f);
            if (!fill) seq.Hit(snare, b + 3f);
            else
                for (int f = 0; f < 4; f++) seq.Hit(snare, b + 3f + f * 0.25f, 0.45f + 0.15f * f, -0.2f + 0.13f * f);
            for (int s = 0; s < 16; s++)
            {
                if (s % 4 == 2) seq.Hit(openHat, b + s * 0.25f, 1f, 0.3f);
                else seq.Hit(hat, b + s * 0.25f, s % 4 == 0 ? 0.8f : 0.5f, 0.3f);
            }
        }

        (float Beat, float Length, int Note)[] phrase =
        [
            (0f, 0.5f, 76), (0.5f, 0.5f, 76), (1f, 0.5f, 74), (1.5f, 0.5f, 76), (2f, 1f, 81), (3f, 0.5f, 79), (3.5f, 0.5f, 76),
            (4f, 0.5f, 72), (4.5f, 0.5f, 74), (5f, 1f, 77), (6f, 0.5f, 76), (6.5f, 0.5f, 74), (7f, 1f, 72),
        ];
        (float Beat, float Length, int Note)[] firstEnding =
        [
            (8f, 0.5f, 76), (8.5f, 0.5f, 76), (9f, 0.5f, 74), (9.5f, 0.5f, 76), (10f, 1f, 79), (11f, 0.5f, 76), (11.5f, 0.5f, 72),
            (12f, 1.5f, 74), (13.5f, 0.5f, 71), (14f, 1f, 67), (15f, 1f, 71),
        ];
        (float Beat, float Length, int Note)[] secondEnding =
        [
            (8f, 0.5f, 79), (8.5f, 0.5f, 79), (9f, 0.5f, 81), (9.5f, 0.5f, 79), (10f, 1f, 84), (11f, 0.5f, 83), (11.5f, 0.5f, 79),
            (12f, 1f, 81), (13f, 1f, 79), (14f, 0.5f, 74), (14.5f, 0.5f, 71), (15f, 1f, 74),
        ];
        // The endings are written from beat 8, right after the phrase's eight beats, so phrase and
        // ending take the same offset: 0 for the first 16 beats, 16 for the second.
        AddLead(seq, lead, phrase, 0f);
        AddLead(seq, lead, firstEnding, 0f);
        AddLead(seq, lead, phrase, 16f);
        AddLead(seq, lead, secondEnding, 16f);

        return FinishMusic("Traffic", seq);
    }

    /// <summary>
    /// Places each note twice: the lead slightly to one side, then a quiet repeat three quarters of
    /// a beat later on the other. Gates last 85% of the written length, so repeated pitches are
    /// struck apart.
    /// </summary>
    private static void AddLead(MusicSequencer seq, Instrument lead, (float Beat, float Length, int Note)[] notes, float offset)
    {
        foreach (var (beat, length, note) in notes)
        {
            seq.Note(lead, offset + beat, length * 0.85f, note, 1f, -0.1f);
            seq.Note(lead, offset + beat + 0.75f, length * 0.85f, note, 0.22f, 0.5f);
        }
    }

    /// <summary>
    /// Turns the finished score into a clip. No fades are applied here, unlike in Effect, since a
    /// fade would put a dip at the loop point.
    /// </summary>
    private static AudioClip FinishMusic(string name, MusicSequencer seq)
    {
        float[] samples = seq.Render();
        Synth.SoftLimit(samples, 1.4f);
        // Normalising comes last because the limiter changes the peak; the other way round, the
        // clip would not be sure to peak at MusicPeak.
        Synth.Normalise(samples, MusicPeak);
        return new AudioClip(name, samples, seq.Channels, Synth.SampleRate);
    }

    // ---- Effects -----------------------------------------------------------------------------

    /// <summary>Short rounded UI pop (0.09 s).</summary>
    public static AudioClip Button()
    {
        var buffer = new float[Synth.Frames(0.09f)];
        float dt = 1f / Synth.SampleRate;
        // Phases count in cycles and are stepped by frequency times dt. Summing the steps keeps
        // the wave continuous while the pitch slides, where Sine(f * t) would bend the pitch
        // wrongly.
        float phase = 0f, body = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i * dt;
            // The pitch drops from 1520 Hz towards 620 with a 12 ms time constant: at 12 ms it is
            // about 951 Hz.
            float f = 620f + 900f * MathF.Exp(-t / 0.012f);
            float v = Oscillator.Sine(phase) + 0.3f * Oscillator.Triangle(body);
            // After 90 ms this decay still leaves about 1.7%, which the 15 ms fade-out takes to
            // zero.
            buffer[i] = v * MathF.Exp(-t / 0.022f);
            phase = Oscillator.Advance(phase, f * dt);
            body = Oscillator.Advance(body, 0.5f * f * dt);
        }
        return Effect("Button", buffer, fadeIn: 0.0015f, fadeOut: 0.015f);
    }

    /// <summary>Tyre squeal with rubber hiss (0.65 s).</summary>
    public static AudioClip CarBreak()
    {
        const float duration = 0.65f;
        var buffer = new float[Synth.Frames(duration)];
        float dt = 1f / Synth.SampleRate;
        // One generator feeds jitter, grain and hiss in turn, three draws a sample. Adding,
        // removing or reordering a draw changes all three signals.
        var noise = new SynthNoise(0xB2A4E);
        var jitterFilter = new LowPassFilter(25f);
        var grainFilter = new LowPassFilter(90f);
        var hiss = new BandPassFilter(1800f, 5000f);
        var tame = new LowPassFilter(5000f);
        var tame2 = new LowPassFilter(8000f);
        float phase = 0f, wobble = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i * dt;
            float progress = t / duration;
            // Stick-slip: a fast wobble plus slow random drift, over a pitch that sags as the car slows.
            float jitter = jitterFilter.Process(noise.Next()) * 6f;
            // The base falls from 1320 to 1060 Hz over the clip; the 17 Hz wobble moves it by up
            // to 1.5% each way.
            float f = (1320f - 260f * progress) * (1f + 0.015f * Oscillator.Sine(wobble) + 0.03f * jitter);
            // The overtones are read from the same phase, times 2 and 3 and wrapped to one cycle,
            // so they stay locked to the fundamental as it drifts.
            float tone = Oscillator.Sine(phase) + 0.3f * Oscillator.Sine(phase * 2f % 1f) + 0.1f * Oscillator.Sine(phase * 3f % 1f);
            // The clamp bounds this gain to between 0.6 and 1, so the roughness never silences or
            // boosts the tone.
            float grain = 0.8f + 0.2f * Math.Clamp(grainFilter.Process(noise.Next()) * 8f, -1f, 1f);
            float rub = hiss.Process(noise.Next());

            // Rises over 30 ms, holds until 0.42 s, then eases to 0 at 0.65 s; halfway down, at
            // 0.535 s, the level is 0.5.
            float level = Ramp(t, 0.03f) * (t < 0.42f ? 1f : 1f - Smooth((t - 0.42f) / (duration - 0.42f)));
            // Two one-pole filters in series cut harder than one. The level goes in before them,
            // so they smooth its changes as well.
            buffer[i] = tame2.Process(tame.Process(level * (grain * tone * 0.8f + rub * 0.35f)));
            phase = Oscillator.Advance(phase, f * dt);
            wobble = Oscillator.Advance(wobble, 17f * dt);
        }
        return Effect("CarBreak", buffer, fadeIn: 0.003f, fadeOut: 0.02f);
    }

    /// <summary>Bright two-note rising chime (0.32 s).</summary>
    public static AudioClip Coin()
    {
        var buffer = new float[Synth.Frames(0.32f)];
        var chime = new ToneInstrument
        {
            SineLevel = 0.8f, PulseLevel = 0.18f, PulseWidth = 0.25f, Cutoff = 5000f,
            OvertoneLevel = 0.25f, OvertoneRatio = 3f, OvertoneDecay = 0.04f,
            Envelope = new Adsr(0.002f, 0.05f, 0.8f, 0.03f),
        };
        // Sets the length of the clip: from 0.07 s, a 0.2 s gate and a 0.04 s release end at 0.31
        // s, just inside the 0.32 s buffer.
        var ring = new ToneInstrument
        {
            SineLevel = 0.8f, PulseLevel = 0.18f, PulseWidth = 0.25f, Cutoff = 5000f,
            OvertoneLevel = 0.3f, OvertoneRatio = 3f, OvertoneDecay = 0.05f,
            Envelope = new Adsr(0.002f, 0.05f, 0.85f, 0.04f), DecayTime = 0.09f,
        };
        Play(buffer, chime, 0f, 0.065f, 84f, 0.8f);     // C6
        Play(buffer, ring, 0.07f, 0.2f, 91f, 1f);       // G6
        Play(buffer, ring, 0.07f, 0.2f, 103f, 0.15f);   // G7 sparkle
        return Effect("Coin", buffer, fadeOut: 0.02f);
    }

    /// <summary>Crash (noise burst, metal clank, low thump) then a drooping four-note fail tail (1.42 s).</summary>
    public static AudioClip GameOver()
    {
        var buffer = new float[Synth.Frames(1.42f)];
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(0xC7A54);
        var burst = new LowPassFilter(6000f);
        var burst2 = new LowPassFilter(6000f);
        float thump = 0f;
        ReadOnlySpan<float> clankHz = [523f, 1231f, 1812f, 2637f];
        Span<float> clank = stackalloc float[4];
        // The crash layer fades out fully before it stops, so its end makes no click.
        const float crashEnd = 0.8f;
        // The crash fills only the first 0.8 s; the horn notes from 0.45 s are added over its
        // tail.
        int crashFrames = Synth.Frames(crashEnd);
        for (int i = 0; i < crashFrames; i++)
        {
            float t = i * dt;
            float tail = t < crashEnd - 0.2f ? 1f : 1f - Smooth((t - (crashEnd - 0.2f)) / 0.2f);
            // The noise darkens as it dies: the cutoff falls from 6700 Hz towards 700, and is
            // about 2900 at 80 ms. Both filters are retuned on each sample before they process it,
            // so their starting 6000 Hz is not heard.
            float cutoff = 700f + 6000f * MathF.Exp(-t / 0.08f);
            burst.SetCutoff(cutoff);
            burst2.SetCutoff(cutoff);
            float crash = burst2.Process(burst.Process(noise.Next())) * MathF.Exp(-t / 0.13f) * 1.6f;
            float metal = 0f;
            for (int k = 0; k < clank.Length; k++)
            {
                metal += Oscillator.Sine(clank[k]) / (k + 1f);
                clank[k] = Oscillator.Advance(clank[k], clankHz[k] * dt);
            }
            metal *= 0.35f * MathF.Exp(-t / 0.07f);
            float f = 38f + 70f * MathF.Exp(-t / 0.05f);
            float low = Oscillator.Sine(thump) * MathF.Exp(-t / 0.16f) * 1.1f;
            thump = Oscillator.Advance(thump, f * dt);
            buffer[i] += Ramp(t, 0.002f) * tail * (crash + metal + low);
        }

        var horn = new ToneInstrument
        {
            PulseLevel = 0.5f, SawLevel = 0.4f, SineLevel = 0.25f, Cutoff = 900f, KeyTrack = 1.5f,
            VibratoDepth = 0.3f, VibratoRate = 6f, VibratoDelay = 0.12f,
            Envelope = new Adsr(0.015f, 0.08f, 0.8f, 0.07f), Gain = 0.8f,
        };
        var droop = new ToneInstrument
        {
            PulseLevel = 0.5f, SawLevel = 0.4f, SineLevel = 0.25f, Cutoff = 900f, KeyTrack = 1.5f,
            VibratoDepth = 0.45f, VibratoRate = 5f, VibratoDelay = 0.15f,
            Envelope = new Adsr(0.015f, 0.1f, 0.8f, 0.12f), DecayTime = 0.5f, Gain = 0.8f,
        };
        // Four notes a semitone apart, 67 down to 64, start every 0.19 s. With a 0.16 s gate and a
        // 0.07 s release, each of the first three runs 0.04 s into the next; the droop ends at
        // 1.40 s, inside the 1.42 s buffer.
        Play(buffer, horn, 0.45f, 0.16f, 67f, 1f);
        Play(buffer, horn, 0.64f, 0.16f, 66f, 0.95f);
        Play(buffer, horn, 0.83f, 0.16f, 65f, 0.9f);
        Play(buffer, droop, 1.02f, 0.26f, 64f, 0.95f);
        return Effect("GameOver", buffer, fadeIn: 0.002f, fadeOut: 0.03f);
    }

    /// <summary>Tiny bright carousel tick (0.04 s).</summary>
    public static AudioClip Tick()
    {
        var buffer = new float[Synth.Frames(0.04f)];
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(0x71C);
        var air = new BandPassFilter(3000f, 9000f);
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i * dt;
            // The tone decays with a 7 ms constant and the click with 2.5 ms, so the noise marks
            // the onset and the 2400 Hz tone the rest.
            float tone = Oscillator.Sine(phase) * MathF.Exp(-t / 0.007f);
            float click = air.Process(noise.Next()) * MathF.Exp(-t / 0.0025f) * 0.5f;
            buffer[i] = tone + click;
            phase = Oscillator.Advance(phase, 2400f * dt);
        }
        // The fade-in is shorter than Effect's default, since the click has already lost a quarter
        // of its level by 0.7 ms.
        return Effect("Tick", buffer, fadeIn: 0.0007f, fadeOut: 0.01f);
    }

    /// <summary>Happy rising fanfare landing on a held major chord (1.0 s).</summary>
    public static AudioClip Rewarded()
    {
        var buffer = new float[Synth.Frames(1.0f)];
        var brass = new ToneInstrument
        {
            SawLevel = 0.6f, PulseLevel = 0.35f, Cutoff = 1000f, KeyTrack = 1f, CutoffSweep = 1800f, CutoffSweepTime = 0.07f,
            Envelope = new Adsr(0.01f, 0.06f, 0.85f, 0.05f), Gain = 0.5f,
        };
        var held = new ToneInstrument
        {
            SawLevel = 0.6f, PulseLevel = 0.35f, DetuneCents = 6f, Cutoff = 1000f, KeyTrack = 1f,
            CutoffSweep = 1800f, CutoffSweepTime = 0.1f, VibratoDepth = 0.15f, VibratoDelay = 0.25f,
            Envelope = new Adsr(0.01f, 0.15f, 0.75f, 0.2f), Gain = 0.5f,
        };
        var bell = new ToneInstrument
        {
            SineLevel = 1f, OvertoneLevel = 0.3f, OvertoneRatio = 2f, OvertoneDecay = 0.1f,
            Envelope = new Adsr(0.002f, 0.05f, 0.8f, 0.1f), DecayTime = 0.15f, Gain = 0.22f,
        };
        Play(buffer, brass, 0f, 0.075f, 72f, 0.8f);     // C5
        Play(buffer, brass, 0.09f, 0.075f, 76f, 0.85f); // E5
        Play(buffer, brass, 0.18f, 0.075f, 79f, 0.9f);  // G5
        // Gate 0.5 plus release 0.2 ends the chord at 0.97 s, so a longer one needs a longer
        // buffer.
        Play(buffer, held, 0.27f, 0.5f, 84f, 1f);       // C6 over the chord
        Play(buffer, held, 0.27f, 0.5f, 76f, 0.55f);
        Play(buffer, held, 0.27f, 0.5f, 79f, 0.55f);
        Play(buffer, held, 0.27f, 0.5f, 60f, 0.6f);
        Play(buffer, bell, 0.27f, 0.1f, 96f, 1f);
        Play(buffer, bell, 0.36f, 0.1f, 100f, 0.8f);
        Play(buffer, bell, 0.45f, 0.1f, 103f, 0.7f);
        return Effect("Rewarded", buffer, fadeOut: 0.04f);
    }

    /// <summary>Rising bell arpeggio over a shimmering swell, with scattered sparkles (1.1 s).</summary>
    public static AudioClip Unlock()
    {
        const float duration = 1.1f;
        var buffer = new float[Synth.Frames(duration)];
        var bell = new ToneInstrument
        {
            SineLevel = 1f, TriangleLevel = 0.15f, Cutoff = 6000f,
            OvertoneLevel = 0.35f, OvertoneRatio = 3f, OvertoneDecay = 0.06f,
            Envelope = new Adsr(0.002f, 0.05f, 0.9f, 0.15f), DecayTime = 0.3f, Gain = 0.35f,
        };
        var swell = new ToneInstrument
        {
            TriangleLevel = 1f, DetuneCents = 10f, Cutoff = 3000f,
            Envelope = new Adsr(0.3f, 0.2f, 0.9f, 0.35f), Gain = 0.12f,
        };
        var sparkle = new ToneInstrument
        {
            SineLevel = 1f, Envelope = new Adsr(0.002f, 0.01f, 1f, 0.02f), DecayTime = 0.04f, Gain = 0.12f,
        };
        // Cmaj9 climbing two octaves.
        ReadOnlySpan<int> arpeggio = [72, 76, 79, 83, 86, 88, 91, 95, 98];
        // Nine notes, 55 ms apart, grow from velocity 0.7 to 0.94. The gate is over twice the
        // spacing, so several ring at once.
        for (int k = 0; k < arpeggio.Length; k++)
            Play(buffer, bell, k * 0.055f, 0.12f, arpeggio[k], 0.7f + 0.03f * k);
        Play(buffer, swell, 0.05f, 0.6f, 72f, 1f);
        Play(buffer, swell, 0.05f, 0.6f, 79f, 0.9f);
        Play(buffer, swell, 0.05f, 0.6f, 88f, 0.7f);

        ReadOnlySpan<int> pentatonic = [96, 98, 100, 103, 105, 108];
        // A fixed seed makes the scatter the same on each call. Each sparkle draws time, then
        // pitch, then velocity, so the order of the draws is part of the sound.
        var noise = new SynthNoise(0x0B10C);
        for (int k = 0; k < 12; k++)
        {
            // Starts fall between 0.3 and 0.9 s; a sparkle lasts 0.04 s with its release, so even
            // the latest fits before 1.1 s.
            float at = 0.3f + 0.6f * noise.NextUnit();
            // The cast rounds down, so a draw of 0.5 picks index 3, note 103. The index is in
            // range as long as NextUnit stays below 1.
            int note = pentatonic[(int)(noise.NextUnit() * pentatonic.Length)];
            Play(buffer, sparkle, at, 0.02f, note, 0.5f + 0.5f * noise.NextUnit());
        }
        return Effect("Unlock", buffer, fadeOut: 0.1f);
    }

    /// <summary>Soft whoosh as a banner slides in, finished by a light ping (0.48 s).</summary>
    public static AudioClip Banner()
    {
        var buffer = new float[Synth.Frames(0.48f)];
        float dt = 1f / Synth.SampleRate;
        var noise = new SynthNoise(0xBA77E);
        var band = new BandPassFilter(300f, 900f);
        var darken = new LowPassFilter(3000f);
        const float sweep = 0.3f;
        int whooshFrames = Synth.Frames(sweep);
        for (int i = 0; i < whooshFrames; i++)
        {
            float t = i * dt;
            // Half a sine: 0 at the start, 1 at 0.15 s, 0 again at 0.3 s. It drives brightness and
            // loudness together.
            float shape = MathF.Sin(MathF.PI * t / sweep);
            float centre = 350f + 2200f * shape;
            // At the peak the centre is 2550 Hz, the band 1530 to 3825 and the last low-pass 5100;
            // at the start they are 350, 210 to 525 and 700.
            band.SetBand(centre * 0.6f, centre * 1.5f);
            darken.SetCutoff(centre * 2f);
            // Squaring the shape makes the noise start and stop gently, so it can end mid-buffer
            // without a click.
            buffer[i] += darken.Process(band.Process(noise.Next())) * shape * shape * 0.5f;
        }
        var ping = new ToneInstrument
        {
            SineLevel = 1f, OvertoneLevel = 0.2f, OvertoneRatio = 2f, OvertoneDecay = 0.05f,
            Envelope = new Adsr(0.003f, 0.03f, 0.9f, 0.06f), DecayTime = 0.09f, Gain = 0.6f,
        };
        Play(buffer, ping, 0.2f, 0.2f, 91f, 1f); // G6
        return Effect("Banner", buffer, fadeIn: 0.002f, fadeOut: 0.03f);
    }

    // ---- Helpers -----------------------------------------------------------------------------

    private static void Play(float[] buffer, Instrument instrument, float at, float gate, float midiNote, float velocity)
    {
        // Notes are added, so they mix with what the buffer already holds. A note starting at or
        // past the end is dropped, and a negative start makes AsSpan throw.
        int start = Synth.Frames(at);
        if (start >= buffer.Length) return;
        // The slice runs to the buffer's end, which limits how far the note can write. The start
        // frame passed last depends on the time alone, so it is the same on each call.
        instrument.Add(buffer.AsSpan(start), Oscillator.NoteFrequency(midiNote), velocity, gate, (uint)start);
    }

    /// <summary>
    /// Wraps a mono buffer as a clip. FinishEffect gets the target peak and the fades in seconds,
    /// so gains and velocities inside an effect set the balance of its layers, not its final
    /// loudness.
    /// </summary>
    private static AudioClip Effect(string name, float[] buffer, float fadeIn = 0.001f, float fadeOut = 0.01f) =>
        new(name, Synth.FinishEffect(buffer, EffectPeak, fadeIn, fadeOut), 1, Synth.SampleRate);

    /// <summary>0 at <paramref name="t"/> = 0, rising smoothly to 1 at <paramref name="time"/>.</summary>
    private static float Ramp(float t, float time) => t >= time ? 1f : Smooth(t / time);

    /// <summary>
    /// Smoothstep: 0 to 1 with zero slope at both ends, so 0.25 gives about 0.156 and 0.5 gives
    /// 0.5. The clamp is needed because the cubic turns back down for x above 1.
    /// </summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
