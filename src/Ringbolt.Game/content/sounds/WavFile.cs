using System.Buffers.Binary;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Saves clips as 16-bit PCM WAV files, for listening to them outside the game.</summary>
public static class WavFile
{
    /// <summary>
    /// Writes <paramref name="clip"/> to <paramref name="path"/> (replacing any file there) as a canonical
    /// 44-byte-header RIFF/WAVE file: 16-bit signed little-endian PCM, the clip's channels and rate.
    /// Samples are clamped to [-1, 1] and rounded to the nearest 16-bit step; NaN is written as 0.
    /// </summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(path);
        float[] samples = clip.samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], ToPcm16(samples[i]));

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The 16-bit value written for one sample.</summary>
    internal static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float clamped = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(clamped * 32767f);
    }
}
