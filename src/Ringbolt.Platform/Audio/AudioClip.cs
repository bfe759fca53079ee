namespace Ringbolt.Platform;

/// <summary>A sound held in memory as PCM samples, interleaved when there are two channels, in [-1, 1].</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)(channels * frequency);

    /// <summary>An audio backend may keep its own handle for the clip here.</summary>
    public object? backendHandle { get; set; }
}
