/*
 * Sends addresses through Application.OpenURL and checks that each one is either recorded as
 * opened or logged as refused, never both.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Services;

/// <summary>The headless stand-in for the desktop's services keeps to the same address rule as the desktop.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlatformServicesTests
{
    [Theory]
    [InlineData("https://store.example.com/apps/details?id=com.ringbolt.quillfen", true)]
    [InlineData("mailto:help@example.com?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://exa mple.com", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        using var host = new TestHost();
        // The cast relies on the test host running with the headless services, whose OpenedUrls
        // list stands in for a real browser or mail program.
        var services = (NullPlatformServices)host.Engine.Platform;
        Application.OpenURL(url);
        Assert.Equal(opened, services.OpenedUrls.Contains(url));
        Assert.Equal(!opened, host.Log.Contains($"Refused to open address: {url}"));
    }
}
