namespace Ringbolt.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    // scale, work area (x, y, w, h), expected window (x, y, w, h)
    [InlineData(1f, 0, 0, 1920, 1080, 690, 68, 540, 960)] // fits as asked, centred with its title bar
    [InlineData(2f, 0, 0, 3840, 2160, 1380, 136, 1080, 1920)] // a 2x desktop: twice the pixels
    [InlineData(1f, 0, 27, 1366, 741, 488, 59, 389, 741 - 48)] // a laptop under a top panel: shrunk to fit with its title bar
    [InlineData(2f, 0, 0, 1280, 1024, 379, 64, 522, 928)] // 2x on a small screen: as big as fits
    [InlineData(0.5f, 1920, 0, 1080, 1920, 2190, 488, 540, 960)] // scales below 1 are taken as 1; a second monitor's origin
    public void The_first_window_follows_the_content_scale_within_the_work_area_in_portrait(
        float scale, int ax, int ay, int aw, int ah, int x, int y, int w, int h)
    {
        var r = WindowPlacement.First(540, 960, scale, new WindowRect(ax, ay, aw, ah));
        Assert.Equal(new WindowRect(x, y, w, h), r);
        Assert.InRange(r.Width / (double)r.Height, 540 / 960.0 - 0.01, 540 / 960.0 + 0.01);
        Assert.True(r.X >= ax && r.Right <= ax + aw && r.Y >= ay && r.Bottom <= ay + ah);
    }

    static readonly WindowRect[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    public static TheoryData<WindowRect, WindowRect?> RememberedCases() => new()
    {
        { new(100, 50, 600, 900), new WindowRect(100, 50, 600, 900) }, // on the first screen: as it was
        { new(2000, 40, 540, 960), new WindowRect(2000, 40, 540, 960) }, // on the second screen
        { new(1800, 100, 540, 900), new WindowRect(1800, 100, 540, 900) }, // across both, title bar on screen
        { new(5000, 100, 540, 960), null }, // the monitor it was on is gone
        { new(100, -500, 540, 960), null }, // title bar above every screen
        { new(1700, 500, 540, 960), new WindowRect(1700, 120, 540, 960) }, // hangs off the bottom: moved up inside
        { new(10, 10, 2500, 1400), new WindowRect(0, 0, 1920, 1080) }, // bigger than the screen: cut to it
        { new(10, 10, 20, 30), null }, // a size no one can use
    };

    [Theory]
    [MemberData(nameof(RememberedCases))]
    public void A_remembered_window_opens_where_it_was_when_that_is_still_on_a_screen(WindowRect saved, WindowRect? expected)
    {
        Assert.Equal(expected, WindowPlacement.KeepOnScreen(saved, TwoScreens));
    }

    [Fact]
    public void The_place_is_kept_in_a_file_and_a_bad_file_is_said_and_ignored()
    {
        using var dir = new TempDataFolder("place");
        string file = dir.File(WindowPlacement.FileName);
        var warnings = new List<string>();
        Assert.Null(WindowPlacement.Load(file, warnings.Add));
        Assert.Empty(warnings);
        WindowPlacement.Save(file, new WindowRect(-40, 12, 600, 1000), warnings.Add);
        Assert.Equal(new WindowRect(-40, 12, 600, 1000), WindowPlacement.Load(file, warnings.Add));
        File.WriteAllText(file, "{\"x\": 1, \"y\": \"two\"}");
        Assert.Null(WindowPlacement.Load(file, warnings.Add));
        Assert.Single(warnings);
    }
}
