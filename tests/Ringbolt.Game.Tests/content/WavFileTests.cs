/*
 * Checks WavFile.WriteWav by writing clips to disk and reading the raw bytes back. One test
 * compares each header field with the 16-bit PCM layout; the others go through WriteAndRead, which
 * decodes the samples for comparison with the clip. xUnit creates a new instance for each test
 * case, so each case gets its own temporary folder from the constructor and removes it in Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

public sealed class WavFileTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ringbolt-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<int, int> Formats => new() { { 1, 44100 }, { 2, 44100 }, { 1, 22050 } };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WriteWav_WritesACanonicalPcmHeader(int channels, int frequency)
    {
        // Ten silent frames are enough, since only the header and the file size are examined.
        var clip = new AudioClip("clip", new float[channels * 10], channels, frequency);
        string path = Path.Combine(_folder, "header.wav");
        WavFile.WriteWav(clip, path);
        byte[] b = File.ReadAllBytes(path);

        Assert.Equal(44 + clip.samples.Length * 2, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own eight-byte start: a mono file of 64 bytes stores 56.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        // Format code 1 means uncompressed PCM.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(frequency, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second, then bytes per frame: stereo at 44100 Hz gives 176400 and 4.
        Assert.Equal(frequency * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(clip.samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
    }

    [Fact]
    public void WriteWav_RoundTripsSamplesWithinSixteenBits()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.5f, 1f / 3f, -0.7071f, 1e-6f, 0.99999f];
        var read = WriteAndRead(new AudioClip("values", samples, 1), "values.wav");
        // Half a 16-bit step is allowed, so the writer must round to nearest. 0.99999 scales to
        // 32766.67; cutting that to 32766 would miss by 0.67 of a step. The extra 1e-7 covers
        // float error.
        for (int i = 0; i < samples.Length; i++)
            Assert.True(MathF.Abs(read[i] - samples[i]) <= 0.5f / 32767f + 1e-7f, $"sample {i}: {samples[i]} came back as {read[i]}");
    }

    [Fact]
    public void WriteWav_ClampsOutOfRangeAndWritesNaNAsSilence()
    {
        var read = WriteAndRead(new AudioClip("wild", [1.5f, -3f, float.NaN, float.PositiveInfinity], 1), "wild.wav");
        // The comparison is exact, so -3 has to be stored as -32767; -32768 would read back
        // slightly below -1.
        Assert.Equal(new[] { 1f, -1f, 0f, 1f }, read);
    }

    [Fact]
    public void WriteWav_SavesEveryGameSound()
    {
        foreach (var clip in GameSounds.CreateAll())
        {
            var read = WriteAndRead(clip, clip.name + ".wav");
            Assert.Equal(clip.samples.Length, read.Length);
            // Checks a sample of each long clip to keep the test quick. The stride is odd, so in
            // stereo clips it alternates between left and right.
            for (int i = 0; i < read.Length; i += 997)
                Assert.Equal(clip.samples[i], read[i], 1f / 32767f);
        }
    }

    /// <summary>Writes the clip, checks the sizes in its header, and returns its samples scaled back to [-1, 1].</summary>
    private float[] WriteAndRead(AudioClip clip, string file)
    {
        string path = Path.Combine(_folder, file);
        WavFile.WriteWav(clip, path);
        byte[] b = File.ReadAllBytes(path);
        // Offsets 40 and 44 hold only for a header with no extra chunks before the data.
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, dataBytes);
        // Two bytes per sample, scaled by 32767 so that the largest positive value reads back as
        // exactly 1.
        var samples = new float[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)) / 32767f;
        return samples;
    }
}
