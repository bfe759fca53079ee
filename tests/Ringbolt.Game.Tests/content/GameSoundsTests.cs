/*
 * Checks the rendered game clips for length, format, level, clean edges, loop seams and pitch by
 * measuring their raw samples. The Slots table drives the theories: Named filters its rows into
 * effect and music lists, and tests look clips up by slot name in the shared Built dictionary. One
 * string therefore has to serve as both the clip's name and the name of the GameSounds method that
 * makes it, because Make calls that method by reflection. Pitch and LowBandShare reduce a stretch
 * of samples to one number, so notes can be compared without stored reference audio.
 */
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

public class GameSoundsTests
{
    /// <summary>Each slot with the length (seconds) and peak it must keep.</summary>
    public static TheoryData<string, float, float, bool> Slots => new()
    {
        { nameof(GameSounds.BackgroundMusic), 8f, 16f, true },
        { nameof(GameSounds.Traffic), 8f, 16f, true },
        { nameof(GameSounds.Button), 0.01f, 0.15f, false },
        { nameof(GameSounds.CarBreak), 0.4f, 0.8f, false },
        { nameof(GameSounds.Coin), 0.2f, 0.4f, false },
        { nameof(GameSounds.GameOver), 1f, 1.6f, false },
        { nameof(GameSounds.Tick), 0.005f, 0.08f, false },
        { nameof(GameSounds.Rewarded), 0.6f, 1.2f, false },
        { nameof(GameSounds.Unlock), 0.6f, 1.2f, false },
        { nameof(GameSounds.Banner), 0.3f, 0.6f, false },
    };

    public static TheoryData<string> AllSlots => Named(_ => true);
    public static TheoryData<string> Effects => Named(music => !music);
    public static TheoryData<string> Music => Named(music => music);

    /// <summary>
    /// Runs the predicate on the music flag in column 3 and keeps the slot name from column 0. Both
    /// are read by position and cast, so reordering the columns of Slots breaks this at run time,
    /// not at compile time.
    /// </summary>
    private static TheoryData<string> Named(Func<bool, bool> keep)
    {
        var data = new TheoryData<string>();
        foreach (var row in Slots)
            if (keep((bool)row[3])) data.Add((string)row[0]);
        return data;
    }

    // Each clip is built once for the whole class; the determinism test builds its own.
    private static readonly Dictionary<string, AudioClip> Built = GameSounds.CreateAll().ToDictionary(c => c.name);

    /// <summary>
    /// Finds a public parameterless method by the slot's name and renders a fresh clip, bypassing
    /// Built so that two calls can be compared.
    /// </summary>
    private static AudioClip Make(string slot) =>
        (AudioClip)typeof(GameSounds).GetMethod(slot)!.Invoke(null, null)!;

    [Fact]
    public void CreateAll_BuildsTheTenSlotsInOrder()
    {
        var names = GameSounds.CreateAll().Select(c => c.name).ToArray();
        // Compares whole sequences, so a clip added to CreateAll without a matching row in Slots,
        // or in another position, fails here.
        Assert.Equal(Slots.Select(row => (string)row[0]).ToArray(), names);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Clip_HasItsLengthFormatAndPeak(string slot, float minSeconds, float maxSeconds, bool music)
    {
        var clip = Built[slot];

        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(music ? 2 : 1, clip.channels);
        // Samples are interleaved, so a stereo array must hold whole left-right frames.
        Assert.Equal(0, clip.samples.Length % clip.channels);
        float peak = clip.samples.Max(MathF.Abs);
        if (music) Assert.InRange(peak, 0.5f, 0.7f);
        else Assert.InRange(peak, 0.5f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(AllSlots))]
    public void Clip_HasOnlyFiniteSamples(string slot)
    {
        // FindIndex gives -1 when nothing matches; otherwise the failure shows the index of the
        // first NaN or infinity.
        int bad = Array.FindIndex(Built[slot].samples, s => !float.IsFinite(s));
        Assert.Equal(-1, bad);
    }

    [Theory]
    [MemberData(nameof(AllSlots))]
    public void Clip_IsTheSameOnEveryCall(string slot)
    {
        var first = Make(slot).samples;
        var second = Make(slot).samples;
        // Compares with no tolerance, so a clip drawing on unseeded randomness or on state left by
        // an earlier call would fail.
        Assert.True(first.AsSpan().SequenceEqual(second), $"{slot} differs between two calls");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_StartsAndEndsInSilence(string slot)
    {
        var s = Built[slot].samples;

        Assert.Equal(0f, s[0], 1e-4f);
        Assert.Equal(0f, s[^1], 1e-4f);
        // Ramps, not cliffs: the first and last 0.2 ms stay far below the peak.
        const int edge = 9;
        // Nine samples at 44100 Hz last about 0.204 ms.
        Assert.True(s.Take(edge).Max(MathF.Abs) < 0.1f, "effect starts with a click");
        Assert.True(s.TakeLast(edge).Max(MathF.Abs) < 0.1f, "effect stops with a click");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_LoopsWithoutASeam(string slot)
    {
        var clip = Built[slot];
        int channels = clip.channels, frames = clip.samples.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            // Wraps any frame number into the loop. C# keeps the sign of a remainder, hence the
            // added frames: with 1000 frames, -1 gives -1, then 999, then 999, the last frame.
            float Sample(int frame) => clip.samples[((frame % frames + frames) % frames) * channels + c];
            float wrap = MathF.Abs(Sample(0) - Sample(frames - 1));

            double mean = 0;
            // Averages the steps inside the clip only. Starting at 1 leaves out the wrap step, so
            // the seam can't raise the mean it is judged against.
            for (int i = 1; i < frames; i++) mean += MathF.Abs(Sample(i) - Sample(i - 1));
            mean /= frames - 1;
            // Steps within 2 ms either side of the loop point, the wrap step itself left out.
            float local = 0f;
            // 88 frames are about 2 ms at 44100 Hz. Negative i reads the end of the loop, positive
            // i its start, and i = 0 would be the wrap step.
            for (int i = -88; i <= 88; i++)
                if (i != 0) local = MathF.Max(local, MathF.Abs(Sample(i) - Sample(i - 1)));

            // Three limits work together: an absolute one, one against the clip's average
            // movement, and one against the movement around the seam, which catches a jump that
            // stands out in a quiet passage.
            Assert.True(wrap < 0.1f, $"{slot} channel {c}: last and first samples differ by {wrap}");
            Assert.True(wrap <= 8 * mean, $"{slot} channel {c}: loop step {wrap} against a mean step of {mean}");
            Assert.True(wrap <= 1.5f * local, $"{slot} channel {c}: loop step {wrap} against nearby steps up to {local}");
        }
    }

    [Fact]
    public void Coin_PlaysTwoRisingNotes()
    {
        var s = Built[nameof(GameSounds.Coin)].samples;
        // The windows sit inside each note, away from the change between them. The shorter one
        // holds about 2205 samples, five times the longest lag Pitch tries.
        float first = Pitch(s, 0.01f, 0.06f);
        float second = Pitch(s, 0.1f, 0.2f);
        Assert.True(second > first * 1.1f, $"second note {second} Hz is not above the first {first} Hz");
    }

    [Fact]
    public void GameOver_OpensWithALowThumpAndEndsOnAFallingTail()
    {
        var s = Built[nameof(GameSounds.GameOver)].samples;

        // The thump: most of the opening's energy is below 200 Hz once the noise has been filtered off.
        float lowShare = LowBandShare(s, 0f, 0.25f, 200f);
        Assert.True(lowShare > 0.3f, $"only {lowShare:P0} of the crash is low thump");

        // Both windows lie after the opening crash measured above, and the later one must be more
        // than 5% lower in pitch.
        float early = Pitch(s, 0.47f, 0.6f);
        float late = Pitch(s, 1.05f, 1.2f);
        Assert.True(late < early * 0.95f, $"tail rises or holds: {early} Hz then {late} Hz");
    }

    /// <summary>Fundamental by autocorrelation over [from, to) seconds, searched between 100 Hz and 3 kHz.</summary>
    private static float Pitch(float[] s, float from, float to)
    {
        int a = (int)(from * 44100), b = (int)(to * 44100);
        // Lags are periods in samples. Integer division gives 14 to 441, which is 3150 Hz down to
        // 100 Hz.
        int minLag = 44100 / 3000, maxLag = 44100 / 100;
        double best = double.MinValue;
        int bestLag = minLag;
        // Indexed by lag itself. Entries below minLag stay 0, and the peak test reads one of them
        // as the left neighbour of the first lag.
        double[] score = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            // The tiny starting energies prevent 0/0 on silence. There each score is 0, the first
            // lag is accepted, and the result is 3150 Hz.
            double sum = 0, here = 1e-12, there = 1e-12;
            for (int i = a; i + lag < b; i++)
            {
                sum += s[i] * s[i + lag];
                here += s[i] * s[i];
                there += s[i + lag] * s[i + lag];
            }
            // Fewer pairs overlap at longer lags, so dividing by the energy of both stretches
            // keeps scores comparable, between -1 and 1.
            score[lag] = sum / Math.Sqrt(here * there);
        }
        // First lag that comes within 10% of the best correlation: the period, not a multiple of it.
        for (int lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, score[lag]);
        // A 441 Hz tone repeats every 100 samples and so scores high at 100, 200 and 300. Taking
        // the first strong peak returns 100; taking the highest could return 200 and report the
        // note an octave low.
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            bool peak = score[lag] >= score[lag - 1] && (lag == maxLag || score[lag] >= score[lag + 1]);
            if (peak && score[lag] >= 0.9 * best)
            {
                bestLag = lag;
                break;
            }
        }
        // Lags are whole samples, so high pitches are coarse: lag 14 reads as 3150 Hz and lag 15
        // as 2940 Hz.
        return 44100f / bestLag;
    }

    /// <summary>Energy share of [from, to) seconds that passes a two-stage one-pole low-pass at <paramref name="cutoff"/>.</summary>
    private static float LowBandShare(float[] s, float from, float to, float cutoff)
    {
        int a = (int)(from * 44100), b = (int)(to * 44100);
        // Smoothing factor of a one-pole filter: a 200 Hz cutoff gives about 0.028, so each output
        // moves 2.8% of the way to its input per sample.
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / 44100f);
        float y1 = 0f, y2 = 0f;
        double low = 0, all = 1e-12;
        for (int i = a; i < b; i++)
        {
            y1 += k * (s[i] - y1);
            // The second stage takes the first one's new output, which steepens the cut above the
            // cutoff.
            y2 += k * (y1 - y2);
            low += y2 * y2;
            all += s[i] * s[i];
        }
        return (float)(low / all);
    }
}
