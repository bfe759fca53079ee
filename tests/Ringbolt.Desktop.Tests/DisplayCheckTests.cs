/*
 * Pins which X display names DisplayCheck.TryParseDisplay must accept, with the host and number it
 * hands back, and which it must refuse.
 */
namespace Ringbolt.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:1", "unix", 1)]
    [InlineData("localhost:10.0", "localhost", 10)]
    public void DisplayNames_AreSplitIntoHostAndNumber(string display, string host, int number)
    {
        // In ":99.0" the part after the dot is dropped, giving 99, and a missing host comes back
        // as "".
        Assert.True(DisplayCheck.TryParseDisplay(display, out string gotHost, out int gotNumber));
        Assert.Equal((host, number), (gotHost, gotNumber));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData("host:-1")]
    public void MalformedDisplayNames_AreRejected(string display)
    {
        Assert.False(DisplayCheck.TryParseDisplay(display, out _, out _));
    }
}
