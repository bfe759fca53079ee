/*
 * Checks how a requested anti-aliasing mode and the graphics driver's renderer name settle the
 * mode used, and that mode names survive a round trip through text.
 */
using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

public class AntiAliasingTests
{
    /// <summary>
    /// Auto gives Off for llvmpipe, softpipe and GDI Generic, and Msaa for the other names here and
    /// for null. An explicit mode wins over the name: Msaa stays Msaa even on llvmpipe.
    /// </summary>
    [Theory]
    [InlineData(AntiAliasMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasMode.Off)]
    [InlineData(AntiAliasMode.Auto, "softpipe", AntiAliasMode.Off)]
    [InlineData(AntiAliasMode.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntiAliasMode.Msaa)]
    [InlineData(AntiAliasMode.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasMode.Msaa)]
    [InlineData(AntiAliasMode.Auto, "GDI Generic", AntiAliasMode.Off)]
    [InlineData(AntiAliasMode.Auto, null, AntiAliasMode.Msaa)]
    [InlineData(AntiAliasMode.Msaa, "llvmpipe", AntiAliasMode.Msaa)]
    [InlineData(AntiAliasMode.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasMode.Off)]
    [InlineData(AntiAliasMode.Post, "AMD Radeon RX 6600", AntiAliasMode.Post)]
    public void Resolve_PicksByTheRenderer_UnlessAModeWasChosen(AntiAliasMode requested, string? renderer, AntiAliasMode expected) =>
        Assert.Equal(expected, AntiAliasing.Resolve(requested, renderer));

    [Fact]
    public void EveryModeParsesFromItsOwnName_AndNothingElseParses()
    {
        // Looping over the enum's values makes a newly added mode fail here until Name and
        // TryParse agree on it.
        foreach (var mode in Enum.GetValues<AntiAliasMode>())
        {
            Assert.True(AntiAliasing.TryParse(AntiAliasing.Name(mode), out var parsed));
            Assert.Equal(mode, parsed);
        }
        // Parsing is case-sensitive, and null gives false rather than an exception.
        Assert.False(AntiAliasing.TryParse("MSAA", out _));
        Assert.False(AntiAliasing.TryParse("fxaa", out _));
        Assert.False(AntiAliasing.TryParse(null, out _));
    }
}
