using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// The window shows its first picture without waiting for the first scene, and that picture is what the start
/// screen then shows most of: its ground, by day and by night.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstPictureWindowTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("first-picture");

    public FirstPictureWindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    // Meadow and snow by day, town and snow by night (seeds as the game tests pick them).
    [WindowTheory]
    [InlineData(4ul)]
    [InlineData(2ul)]
    [InlineData(1ul)]
    [InlineData(9ul)]
    public void The_first_picture_comes_before_the_start_screen_in_the_colour_of_its_ground(ulong seed)
    {
        string shot = Path.Combine(_data.Path, $"start-{seed}.png");
        using var host = HostProcess.Start(_x.Display, ["--data-dir", Path.Combine(_data.Path, seed.ToString(CultureInfo.InvariantCulture)),
            "--mute", "--log-level", "debug", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", "3", "--screenshot", shot]);
        Assert.Equal(0, host.WaitForExit());

        // The first picture is shown by the window's thread before it waits for the scene, and the start screen after.
        var lines = host.Output.Split('\n');
        int first = Array.FindIndex(lines, l => l.Contains("DesktopHost: first frame shown at unix time", StringComparison.Ordinal));
        int start = Array.FindIndex(lines, l => l.Contains("DesktopHost: start screen shown at unix time", StringComparison.Ordinal));
        Assert.True(first >= 0 && start > first, host.Output);
        Assert.Contains("(the start screen's ground;", lines[first]);

        var (w, h, pixels, format) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal(TextureFormat.RGB24, format);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i + 2 < pixels.Length; i += 3)
        {
            int c = pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        var (commonest, n) = counts.MaxBy(kv => kv.Value);
        var picture = FirstPicture.For(seed);
        int[] got = [commonest >> 16, commonest >> 8 & 255, commonest & 255];
        int[] want = [picture.R, picture.G, picture.B];
        Assert.True(got.Zip(want).All(p => Math.Abs(p.First - p.Second) <= 6),
            $"the start screen shows most ({n} of {w * h} pixels) rgb({string.Join(",", got)}); the first picture is rgb({string.Join(",", want)})");
        Assert.True(n > w * h / 8, $"the commonest colour covers only {n} of {w * h} pixels");
    }
}
