/*
 * These tests pin down where the platform keeps its data and state folders on Linux, macOS and
 * Windows. The path rules are checked purely as text: the operating system, the home folder and a
 * fake environment lookup are passed in, so the rows for all three systems run on whichever
 * machine hosts the tests. The resolve tests then use a real temporary folder to check that a
 * chosen folder wins, becomes absolute and is created where possible.
 */
namespace Ringbolt.Platform.Tests;

public class DataFolderTests
{
    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset and falls back to the home folder, and a
    /// trailing separator must not be doubled: "/data/xdg/" gives "/data/xdg/Ringbolt". The macOS
    /// and Windows rows set XDG_DATA_HOME to show that it is ignored there.
    /// </summary>
    public static TheoryData<OSPlatformKind, string?, string?, string, string> Cases() => new()
    {
        // os, XDG_DATA_HOME, APPDATA, home, expected
        { OSPlatformKind.Linux, null, null, "/home/ada", "/home/ada/.local/share/Ringbolt" },
        { OSPlatformKind.Linux, "", null, "/home/ada", "/home/ada/.local/share/Ringbolt" },
        { OSPlatformKind.Linux, "/data/xdg", null, "/home/ada", "/data/xdg/Ringbolt" },
        { OSPlatformKind.Linux, "/data/xdg/", null, "/home/ada", "/data/xdg/Ringbolt" },
        { OSPlatformKind.Linux, "relative/xdg", null, "/home/ada", "/home/ada/.local/share/Ringbolt" },
        { OSPlatformKind.Linux, null, null, "/home/ada/", "/home/ada/.local/share/Ringbolt" },
        { OSPlatformKind.Linux, null, null, "/", "/.local/share/Ringbolt" },
        { OSPlatformKind.MacOS, "/data/xdg", null, "/Users/ada", "/Users/ada/Library/Application Support/Ringbolt" },
        { OSPlatformKind.Windows, "/data/xdg", @"C:\Users\ada\AppData\Roaming", @"C:\Users\ada", @"C:\Users\ada\AppData\Roaming\Ringbolt" },
        { OSPlatformKind.Windows, null, @"D:\Roam\", @"C:\Users\ada", @"D:\Roam\Ringbolt" },
        { OSPlatformKind.Windows, null, null, @"C:\Users\ada", @"C:\Users\ada\AppData\Roaming\Ringbolt" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DefaultPathFollowsEachPlatformsConvention(OSPlatformKind os, string? xdg, string? appData, string home, string expected)
    {
        string? GetEnv(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        };

        Assert.Equal(expected, DataFolder.DefaultPath("Ringbolt", GetEnv, home, os));
    }

    [Theory]
    [InlineData(OSPlatformKind.Linux, null, "/home/ada", "/home/ada/.local/state/Ringbolt")]
    [InlineData(OSPlatformKind.Linux, "/var/xdg-state/", "/home/ada", "/var/xdg-state/Ringbolt")]
    [InlineData(OSPlatformKind.Linux, "relative/state", "/home/ada", "/home/ada/.local/state/Ringbolt")]
    [InlineData(OSPlatformKind.MacOS, "/var/xdg-state", "/Users/ada", "/Users/ada/Library/Application Support/Ringbolt")]
    [InlineData(OSPlatformKind.Windows, @"C:\Users\ada\AppData\Local", @"C:\Users\ada", @"C:\Users\ada\AppData\Local\Ringbolt")]
    [InlineData(OSPlatformKind.Windows, null, @"C:\Users\ada", @"C:\Users\ada\AppData\Local\Ringbolt")]
    public void StatePathFollowsEachPlatformsConvention(OSPlatformKind os, string? value, string home, string expected)
    {
        // Only the variable that belongs to the system under test is answered, so a lookup of any
        // other name, such as APPDATA for Windows state, gets null and ends in the fallback path.
        string? GetEnv(string name) => name == (os == OSPlatformKind.Windows ? "LOCALAPPDATA" : "XDG_STATE_HOME") ? value : null;
        Assert.Equal(expected, DataFolder.StatePath("Ringbolt", GetEnv, home, os));
    }

    [Fact]
    public void AChosenDataFolderHoldsTheStateToo()
    {
        using var dir = new TempFolder();
        Assert.Equal(dir.File("chosen"), DataFolder.ResolveState(dir.File("chosen"), "Ringbolt"));
        Assert.True(Directory.Exists(dir.File("chosen")));
    }

    [Fact]
    public void ResolveMakesTheOverrideAbsoluteAndCreatesIt()
    {
        using var dir = new TempFolder();
        // Neither "custom" nor "data" exists yet, so resolving has to create both levels as well
        // as make the path absolute.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, dir.File("custom", "data"));

        string resolved = DataFolder.Resolve(relative, "Ringbolt");

        Assert.True(Path.IsPathFullyQualified(resolved));
        Assert.Equal(dir.File("custom", "data"), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void ResolveReturnsTheOverrideEvenWhenItCannotBeCreated()
    {
        using var dir = new TempFolder();
        // A plain file stands where the parent folder would have to be, so creation must fail, yet
        // the wanted path still comes back without an exception.
        File.WriteAllText(dir.File("blocker"), "x");
        string wanted = dir.File("blocker", "data");

        Assert.Equal(wanted, DataFolder.Resolve(wanted, "Ringbolt"));
    }
}
