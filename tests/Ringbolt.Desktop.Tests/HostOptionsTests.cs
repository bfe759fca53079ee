/*
 * Pins down how HostOptions.Parse turns a command line into one of three outcomes: filled options,
 * a request for help, or an error text of a single line. Each test hands Parse its own argument
 * array and looks at the Options, HelpRequested and Error of the result, so the tests share no
 * state and may run in any order. The accepted cases compare option values, and the refused ones
 * compare the message word for word, which makes the wording and the ranges in it part of what is
 * held fixed.
 */
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// The first comparison is between two separate instances, so it relies on HostOptions
    /// comparing by value.
    /// </summary>
    [Fact]
    public void NoArguments_GiveTheDefaults()
    {
        var options = HostOptions.Parse([]).Options!;
        Assert.Equal(new HostOptions(), options);
        // Written out as numbers because the comparison above only sets the defaults against
        // themselves and would still pass if they changed.
        Assert.Equal((540, 960), (options.Width, options.Height));
        // Null stands for "not given" here and for Frames; zero could not be typed instead, as the
        // parser refuses 0 for both.
        Assert.Null(options.Fps);
        Assert.Null(options.Frames);
        Assert.Equal(LogLevel.Warning, options.LogLevel);
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        // Mixes both ways to give a value, the next word (--width 800) and an equals sign
        // (--height=600), with flags that must not swallow the word after them. The seed is the
        // largest ulong, so reading it through a signed type would fail.
        var parsed = HostOptions.Parse([
            "--data-dir", "some dir", "--seed", "18446744073709551615", "--width", "800", "--height=600",
            "--fullscreen", "--fps", "1000", "--frames", "3", "--screenshot", "out/shot.png", "--fixed-dt", "0.0166",
            "--mute", "--bench", "200", "--log-level", "debug", "--aa", "post", "--lighting", "night",
            "--autoplay", "3", "--screen", "leaderboard", "--record", "runs",
        ]);

        Assert.Null(parsed.Error);
        // Comparing the whole object also catches an option that disturbs another's value. No
        // argument names LogLevelGiven or SizeGiven: the parser has to set them itself when it
        // reads the values they go with.
        Assert.Equal(new HostOptions
        {
            DataDir = "some dir", Seed = ulong.MaxValue, Width = 800, Height = 600, Fullscreen = true, Fps = 1000,
            Frames = 3, Screenshot = "out/shot.png", FixedDt = 0.0166f, Mute = true, Bench = 200, LogLevel = LogLevel.Debug,
            AntiAlias = Desktop.Rendering.AntiAliasMode.Post, Lighting = "night",
            LogLevelGiven = true, Autoplay = 3, Screen = "leaderboard", SizeGiven = true, Record = "runs",
        }, parsed.Options);
        // Replay and Verify are parsed on their own because the parser refuses either one beside
        // the --autoplay and --record used above.
        Assert.Equal("a.rbreplay", HostOptions.Parse(["--replay", "a.rbreplay"]).Options!.Replay);
        Assert.Equal("a.rbreplay", HostOptions.Parse(["--verify=a.rbreplay"]).Options!.Verify);
    }

    /// <summary>
    /// A repeated option is no error, even when the two are written differently: 60 as a separate
    /// word, then 30 after an equals sign, gives 30.
    /// </summary>
    [Fact]
    public void ALaterValue_ReplacesAnEarlierOne()
    {
        Assert.Equal(30, HostOptions.Parse(["--fps", "60", "--fps=30"]).Options!.Fps);
    }

    /// <summary>
    /// Arguments are taken from left to right and help ends the reading: in the last row --fps 60
    /// is accepted, --help stops there, and the unknown --bogus is never reported.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--fps", "60", "--help", "--bogus")]
    public void Help_IsRequestedBeforeAnyLaterError(params string[] args)
    {
        var parsed = HostOptions.Parse(args);
        Assert.True(parsed.HelpRequested);
        // Values read before the help request are dropped too, such as the 60 of the last row.
        Assert.Null(parsed.Options);
        Assert.Null(parsed.Error);
    }

    [Fact]
    public void Usage_NamesEveryOption()
    {
        // This list is kept by hand, so a new option is only checked once its name is added here.
        foreach (var name in new[] { "--data-dir", "--seed", "--width", "--height", "--fullscreen", "--fps", "--frames",
                     "--screenshot", "--fixed-dt", "--mute", "--bench", "--log-level", "--aa", "--lighting",
                     "--autoplay", "--screen", "--record", "--replay", "--verify", "--help" })
            Assert.Contains(name, HostOptions.Usage);
    }

    /// <summary>
    /// The first string of a row is the expected message, the rest the command line. A missing
    /// value and a bad one read differently: --fps at the end or before --mute "needs a value",
    /// while --fps= has an empty one and is answered with (got ""). A single dash does not stop a
    /// word from being a value, so --seed -1 fails on its range. Numbers too large for any integer
    /// type get the same range message. The last two rows hold options that are each valid alone
    /// but refused together.
    /// </summary>
    [Theory]
    [InlineData("ringbolt: unknown option \"--bogus\" (see --help)", "--bogus")]
    [InlineData("ringbolt: unknown option \"-x\" (see --help)", "-x")]
    [InlineData("ringbolt: unexpected argument \"60\" (options start with --, see --help)", "60")]
    [InlineData("ringbolt: --mute takes no value (got \"yes\")", "--mute=yes")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"abc\")", "--fps", "abc")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"0\")", "--fps", "0")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"1001\")", "--fps", "1001")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"60.5\")", "--fps", "60.5")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"99999999999999999999\")", "--fps", "99999999999999999999")]
    [InlineData("ringbolt: --fps needs a value: a whole number from 1 to 1000", "--fps")]
    [InlineData("ringbolt: --fps needs a value: a whole number from 1 to 1000", "--fps", "--mute")]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"\")", "--fps=")]
    [InlineData("ringbolt: --seed needs a whole number from 0 to 18446744073709551615 (got \"-1\")", "--seed", "-1")]
    [InlineData("ringbolt: --seed needs a whole number from 0 to 18446744073709551615 (got \"18446744073709551616\")", "--seed", "18446744073709551616")]
    [InlineData("ringbolt: --width needs a whole number of pixels from 64 to 16384 (got \"10\")", "--width", "10")]
    [InlineData("ringbolt: --height needs a whole number of pixels from 64 to 16384 (got \"+900\")", "--height", "+900")]
    [InlineData("ringbolt: --frames needs a whole number from 1 to 2147483647 (got \"0\")", "--frames", "0")]
    [InlineData("ringbolt: --bench needs a whole number of frames from 1 to 2147483647 (got \"many\")", "--bench", "many")]
    [InlineData("ringbolt: --fixed-dt needs a number of seconds above 0 and at most 1 (got \"0\")", "--fixed-dt", "0")]
    [InlineData("ringbolt: --fixed-dt needs a number of seconds above 0 and at most 1 (got \"1.5\")", "--fixed-dt", "1.5")]
    [InlineData("ringbolt: --fixed-dt needs a number of seconds above 0 and at most 1 (got \"NaN\")", "--fixed-dt", "NaN")]
    [InlineData("ringbolt: --fixed-dt needs a number of seconds above 0 and at most 1 (got \"0,5\")", "--fixed-dt", "0,5")]
    [InlineData("ringbolt: --log-level needs one of debug, warning, error (got \"info\")", "--log-level", "info")]
    [InlineData("ringbolt: --data-dir needs a folder path (got \" \")", "--data-dir", " ")]
    [InlineData("ringbolt: --screenshot needs a value: a file path", "--screenshot")]
    [InlineData("ringbolt: --screenshot needs a file name ending in .png (got \"shot.jpg\")", "--screenshot", "shot.jpg")]
    [InlineData("ringbolt: --screenshot needs a file name ending in .png (got \"shot\")", "--screenshot", "shot")]
    [InlineData("ringbolt: --screenshot needs a file name ending in .png (got \"shot.png.txt\")", "--screenshot", "shot.png.txt")]
    [InlineData("ringbolt: --screenshot needs a file name ending in .png (got \"out/.png\")", "--screenshot", "out/.png")]
    [InlineData("ringbolt: --aa needs one of auto, msaa, post, off (got \"fxaa\")", "--aa", "fxaa")]
    [InlineData("ringbolt: --lighting needs day or night (got \"dusk\")", "--lighting=dusk")]
    [InlineData("ringbolt: --autoplay needs a whole number of runs from 1 to 1000000 (got \"0\")", "--autoplay", "0")]
    [InlineData("ringbolt: --screen needs one of video, leaderboard, achievements, dialog, toast, share, mail (got \"shop\")", "--screen", "shop")]
    [InlineData("ringbolt: --verify needs a value: a replay file", "--verify")]
    [InlineData("ringbolt: --record needs a folder path (got \" \")", "--record", " ")]
    [InlineData("ringbolt: --verify runs alone (no --replay, --autoplay or --record)", "--verify", "a", "--autoplay", "2")]
    [InlineData("ringbolt: --replay cannot go with --autoplay or --record", "--replay", "a", "--record", "d")]
    public void BadArguments_GiveOneLineError(string expected, params string[] args)
    {
        var parsed = HostOptions.Parse(args);
        Assert.Null(parsed.Options);
        Assert.False(parsed.HelpRequested);
        // An exact match, so changing a message or a limit in the parser means changing its rows
        // here.
        Assert.Equal(expected, parsed.Error);
        // Holds the rows themselves to one line: an expected text with a line break would pass the
        // comparison above but fail here.
        Assert.DoesNotContain('\n', parsed.Error!);
    }

    /// <summary>
    /// The decimal separator is a dot, with the leading zero optional and exponents allowed; the
    /// comma form 0,5 is among the refused arguments above. The value 1 is the top of the range and
    /// still accepted.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData(".25", 0.25f)]
    public void FixedDt_AcceptsInvariantDecimals(string text, float expected)
    {
        Assert.Equal(expected, HostOptions.Parse(["--fixed-dt", text]).Options!.FixedDt);
    }
}
