/*
 * Pins down which addresses UrlOpener accepts and how it passes them to the desktop's own
 * launcher. The theories call the static IsAllowed and BuildStartInfo directly, while the facts
 * run Open on an instance built with a log callback, a start delegate and a platform. Those
 * delegates write to lists local to the test, so no real process starts and no state carries over
 * between tests.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ringbolt.Desktop.Services;

namespace Ringbolt.Desktop.Tests.Services;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com")]
    [InlineData("http://example.com/path?q=1&r=two#top")]
    [InlineData("HTTPS://Example.COM/")]
    [InlineData("https://example.com:8443/x")]
    [InlineData("mailto:support@example.com")]
    [InlineData("mailto:support@example.com?subject=Ticket%20123&body=Hi")]
    public void WebAndMailAddresses_AreAllowed(string url)
    {
        Assert.True(UrlOpener.IsAllowed(url));
    }

    /// <summary>
    /// Uri parsing trims surrounding whitespace, and on Unix it reads "/etc/passwd" as an absolute
    /// file URI, so successful parsing alone is not enough to refuse these rows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("example.com")]
    [InlineData("//example.com/path")]
    [InlineData("relative/path.html")]
    [InlineData("http://x y")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com\n--new-window")]
    [InlineData("https://example.com\t")]
    [InlineData("https://exa\u0000mple.com")]
    [InlineData("-rf")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("http://")]
    [InlineData("http:example.com")]
    [InlineData("https:///path-only")]
    [InlineData("mailto:")]
    [InlineData("mailto:?subject=no-recipient")]
    [InlineData("mailto:@example.com")]
    public void EverythingElse_IsRefused(string? url)
    {
        Assert.False(UrlOpener.IsAllowed(url));
    }

    [Fact]
    public void AllowedAddress_GoesToTheOpenerAsOneArgument_WithoutAShell()
    {
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        // Returning true reports a successful start; the fixed platform keeps the expected
        // launcher independent of the machine running the test.
        var opener = new UrlOpener(log.Add, info => { started.Add(info); return true; }, OSPlatform.Linux);

        Assert.True(opener.Open("https://example.com/a?b=1&c=\"quoted\";rm"));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The quotes arrive as %22, so the argument is an escaped form of the input, while & and ;
        // stay literal inside a single list element.
        Assert.Equal(["https://example.com/a?b=1&c=%22quoted%22;rm"], info.ArgumentList);
        // Process.Start throws if both Arguments and ArgumentList are filled, so this one must
        // stay empty.
        Assert.Empty(info.Arguments);
        Assert.Empty(log);
    }

    [Fact]
    public void RefusedAddress_StartsNothing_AndLogsOneLine()
    {
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        var opener = new UrlOpener(log.Add, info => { started.Add(info); return true; }, OSPlatform.Linux);

        Assert.False(opener.Open("file:///etc/passwd"));

        Assert.Empty(started);
        var line = Assert.Single(log);
        Assert.Contains("file:///etc/passwd", line);
    }

    [Fact]
    public void OpenerThatCannotRun_IsLogged_NotThrown()
    {
        var log = new List<string>();
        // Process.Start raises Win32Exception when the executable is missing; Open must turn that
        // into false plus one log entry carrying the message.
        var opener = new UrlOpener(log.Add,
            _ => throw new System.ComponentModel.Win32Exception("No such file or directory"), OSPlatform.Linux);

        Assert.False(opener.Open("https://example.com"));
        Assert.Contains("No such file or directory", Assert.Single(log));
    }

    /// <summary>
    /// Platforms are given as strings because attribute arguments must be constants, which
    /// OSPlatform values are not.
    /// </summary>
    [Theory]
    [InlineData("LINUX", "xdg-open", new string[0])]
    [InlineData("OSX", "open", new string[0])]
    [InlineData("WINDOWS", "rundll32", new[] { "url.dll,FileProtocolHandler" })]
    public void EachDesktop_UsesItsOwnOpener(string platform, string fileName, string[] leadingArguments)
    {
        var info = UrlOpener.BuildStartInfo("https://example.com/", OSPlatform.Create(platform));

        Assert.Equal(fileName, info.FileName);
        // The address comes last: on WINDOWS the list is "url.dll,FileProtocolHandler" then the
        // URL, elsewhere just the URL.
        Assert.Equal([.. leadingArguments, "https://example.com/"], info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }
}
