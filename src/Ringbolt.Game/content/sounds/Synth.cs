namespace Ringbolt.Game.Content;

/// <summary>Shared constants and whole-buffer steps used to finish generated clips.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Number of sample frames in <paramref name="seconds"/>.</summary>
    public static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Largest absolute sample value.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    /// <summary>Scales the buffer so its peak is exactly <paramref name="peak"/>; a silent buffer is left silent.</summary>
    public static void Normalise(Span<float> samples, float peak)
    {
        float current = Peak(samples);
        if (current <= 0f || !float.IsFinite(current)) return;
        float gain = peak / current;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// Gentle memoryless saturation: loud peaks are rounded off so the body of a mix can sit louder
    /// under the same peak. Works sample by sample, so a seamless loop stays seamless.
    /// </summary>
    public static void SoftLimit(Span<float> samples, float drive)
    {
        Normalise(samples, 1f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(drive * samples[i]) * norm;
    }

    /// <summary>
    /// Ramps the first <paramref name="fadeIn"/> seconds up from exactly 0 and the last
    /// <paramref name="fadeOut"/> seconds down to exactly 0 (the first and last samples become 0).
    /// </summary>
    public static void FadeEdges(Span<float> samples, float fadeIn, float fadeOut)
    {
        int n = samples.Length;
        if (n == 0) return;
        int inFrames = Math.Min(Math.Max(Frames(fadeIn), 1), n);
        for (int i = 0; i < inFrames; i++)
        {
            float x = i / (float)inFrames;
            samples[i] *= x * x;
        }
        int outFrames = Math.Min(Math.Max(Frames(fadeOut), 1), n);
        for (int i = 0; i < outFrames; i++)
        {
            float x = i / (float)outFrames;
            samples[n - 1 - i] *= x * x;
        }
    }

    /// <summary>
    /// Finishes a one-shot effect: silent edges, then normalised to <paramref name="peak"/>.
    /// Fading goes first so the normalised peak is the one that is heard.
    /// </summary>
    public static float[] FinishEffect(float[] samples, float peak, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        FadeEdges(samples, fadeIn, fadeOut);
        Normalise(samples, peak);
        return samples;
    }

    /// <summary>Constant-power pan gains for <paramref name="pan"/> in [-1 (left), 1 (right)].</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI * 0.25f);
        return (MathF.Cos(angle), MathF.Sin(angle));
    }
}
