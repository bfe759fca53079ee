using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// The desktop host's command line, parsed once at start-up. Absent optional values mean "the runtime decides"
/// (default data folder, random seed, the runtime's requested frame rate, the real frame time, run until closed).
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;
    public const int MinFps = 1;
    public const int MaxFps = 1000;

    /// <summary>Set to "1", the program only reads its options: help and errors as usual, else exit code
    /// <see cref="CheckOnlyOk"/> without opening anything.</summary>
    public const string CheckOnlyVariable = "RINGBOLT_CHECK_OPTIONS";
    public const int CheckOnlyOk = 10;
    /// <summary>As <see cref="CheckOnlyOk"/>, for a command that needs no display or window packages (<c>--verify</c>).</summary>
    public const int CheckOnlyNoDisplay = 11;

    /// <summary>Folder for stored settings, device id and screenshots; null means the per-user default (<see cref="DataFolder"/>).</summary>
    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>Frame-rate cap that replaces the runtime's request; null follows the runtime (60 when it asks for none).</summary>
    public int? Fps { get; init; }
    /// <summary>Quit after this many frames have been drawn; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG file written from the last frame when the run ends by the frame limit or by the game quitting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Seconds each frame advances the runtime by, in place of the measured frame time.</summary>
    public float? FixedDt { get; init; }
    public bool Mute { get; init; }
    /// <summary>Show the renderer's demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Benchmark mode: render this many frames uncapped, report timings, quit.</summary>
    public int? Bench { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;
    /// <summary>Edge smoothing; <see cref="AntiAliasMode.Auto"/> picks by the GL renderer.</summary>
    public Rendering.AntiAliasMode AntiAlias { get; init; } = Rendering.AntiAliasMode.Auto;
    /// <summary>Forces the run's lighting ("day" or "night"); null leaves it to the game's draw.</summary>
    public string? Lighting { get; init; }
    /// <summary>True when the command line named a log level (<c>--autoplay</c> logs everything otherwise).</summary>
    public bool LogLevelGiven { get; init; }
    /// <summary>Play this many runs by itself through the player's input, print a summary line and quit.</summary>
    public int? Autoplay { get; init; }
    /// <summary>The shared board's server: turns the shared board on for this launch.</summary>
    public Uri? Board { get; init; }
    /// <summary>Open one of the outside services' screens over the game once it runs (to look at it).</summary>
    public string? Screen { get; init; }
    /// <summary>True when <c>--width</c> or <c>--height</c> was given (the remembered window size is not used then).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Install the desktop entry, icons and metainfo, then quit: into the user's data folder ("") or
    /// into the given share folder; null runs the game.</summary>
    public string? InstallDesktop { get; init; }
    /// <summary>Watch this replay file in the window, then quit.</summary>
    public string? Replay { get; init; }
    /// <summary>Verify this replay file without a window: one result line, exit 0 (ok) or 1 (failed).</summary>
    public string? Verify { get; init; }
    /// <summary>Write every finished run's replay into this folder.</summary>
    public string? Record { get; init; }

    public const string Usage =
        """
        Usage: ringbolt [options]

          --data-dir DIR       folder for settings, device id and screenshots
                               (default: the per-user application data folder)
          --seed N             seed for the game's random numbers (0 to 18446744073709551615)
          --width W            window width in pixels (default 540)
          --height H           window height in pixels (default 960)
          --fullscreen         start in fullscreen (F11 or Alt+Enter toggles)
          --fps N              run at N frames per second, whatever the game asks for (1 to 1000)
          --frames N           quit after N frames
          --screenshot FILE    write the last frame to FILE as PNG before quitting
          --fixed-dt S         advance every frame by S seconds (0 < S <= 1)
          --mute               run without sound
          --demo               show the renderer's demo scene instead of the game
          --bench N            render N frames uncapped, print frame-time figures, quit
          --log-level LEVEL    debug, warning or error (default warning)
          --aa MODE            edge smoothing: auto, msaa, post (one filter pass) or off
                               (default auto: multisampling on a GPU, none on a software renderer)
          --lighting L         day or night instead of the game's random pick
          --autoplay N         play N runs by itself (taps, holds, replays, videos; random from
                               --seed), print one summary line and quit; logs at debug level
                               unless --log-level says otherwise
          --screen NAME        once the game runs, open one of the outside services' screens:
                               video, leaderboard, achievements, dialog, toast, share or mail
          --install-desktop    add the game to the desktop's menus: desktop entry, icons and
                               metainfo in the user's data folder (=DIR: under DIR instead)
          --version            print the version and the commit it was built from, and exit
          --record DIR         write every finished run's replay to DIR (run-0001.rbreplay, ...)
                               and print one line per run: score, coins, frames, file
          --replay FILE        watch a replay in the window (1/2/4 or Tab: speed, End: skip to
                               the crash, Escape: stop), then quit
          --verify FILE        replay FILE without a window and print one line:
                               "verify: ok score S coins C frames F hash H" (exit 0)
                               or "verify: failed REASON" (exit 1)
          --board URL          rank runs on the shared board at URL (http or https) for this launch
          -h, --help           print this text and exit

        Sizes accept 64 to 16384 pixels. Exit codes: 0 done, 1 failed to start, 2 bad command line.
        """;

    /// <summary>
    /// Parses a command line. Never throws: bad input yields a one-line error text ready for stderr.
    /// Values may follow as the next argument or after '=' (<c>--fps=60</c>); a later value replaces an earlier one.
    /// </summary>
    public static HostOptionsParse Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Flags take no value; "--mute=yes" is as wrong as an unknown option.
            switch (name)
            {
                case "-h" or "--help" when inlineValue is null:
                    return HostOptionsParse.Help();
                case "--version" when inlineValue is null:
                    return HostOptionsParse.ShowVersion();
                case "--install-desktop":
                    if (inlineValue is { } dir && string.IsNullOrWhiteSpace(dir)) return Fail("--install-desktop= needs a folder path");
                    options = options with { InstallDesktop = inlineValue ?? "" };
                    continue;
                case "--fullscreen" when inlineValue is null:
                    options = options with { Fullscreen = true };
                    continue;
                case "--mute" when inlineValue is null:
                    options = options with { Mute = true };
                    continue;
                case "--demo" when inlineValue is null:
                    options = options with { Demo = true };
                    continue;
                case "-h" or "--help" or "--fullscreen" or "--mute" or "--demo" or "--version":
                    return Fail($"{name} takes no value (got \"{inlineValue}\")");
            }

            if (!TakesValue(name))
            {
                return arg.StartsWith('-')
                    ? Fail($"unknown option \"{arg}\" (see --help)")
                    : Fail($"unexpected argument \"{arg}\" (options start with --, see --help)");
            }

            string? value = inlineValue;
            if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) error = Needs(name, "a folder path", value);
                    else options = options with { DataDir = value };
                    break;
                case "--seed":
                    if (TryULong(value, out ulong seed)) options = options with { Seed = seed };
                    else error = Needs(name, $"a whole number from 0 to {ulong.MaxValue}", value);
                    break;
                case "--width":
                    if (TryInt(value, MinWindowSide, MaxWindowSide, out int width)) options = options with { Width = width, SizeGiven = true };
                    else error = Needs(name, $"a whole number of pixels from {MinWindowSide} to {MaxWindowSide}", value);
                    break;
                case "--height":
                    if (TryInt(value, MinWindowSide, MaxWindowSide, out int height)) options = options with { Height = height, SizeGiven = true };
                    else error = Needs(name, $"a whole number of pixels from {MinWindowSide} to {MaxWindowSide}", value);
                    break;
                case "--fps":
                    if (TryInt(value, MinFps, MaxFps, out int fps)) options = options with { Fps = fps };
                    else error = Needs(name, $"a whole number from {MinFps} to {MaxFps}", value);
                    break;
                case "--frames":
                    if (TryInt(value, 1, int.MaxValue, out int frames)) options = options with { Frames = frames };
                    else error = Needs(name, $"a whole number from 1 to {int.MaxValue}", value);
                    break;
                case "--autoplay":
                    if (TryInt(value, 1, 1_000_000, out int runs)) options = options with { Autoplay = runs };
                    else error = Needs(name, "a whole number of runs from 1 to 1000000", value);
                    break;
                case "--replay" or "--verify":
                    if (string.IsNullOrWhiteSpace(value)) error = Needs(name, "a replay file", value);
                    else options = name == "--replay" ? options with { Replay = value } : options with { Verify = value };
                    break;
                case "--record":
                    if (string.IsNullOrWhiteSpace(value)) error = Needs(name, "a folder path", value);
                    else options = options with { Record = value };
                    break;
                case "--screen":
                    if (value is not null && ScreenPreview.Names.Contains(value)) options = options with { Screen = value };
                    else error = Needs(name, "one of " + string.Join(", ", ScreenPreview.Names), value);
                    break;
                case "--bench":
                    if (TryInt(value, 1, int.MaxValue, out int bench)) options = options with { Bench = bench };
                    else error = Needs(name, $"a whole number of frames from 1 to {int.MaxValue}", value);
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) error = Needs(name, "a file path", value);
                    // The file is written as PNG: any other name would mislabel it.
                    else if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(value).Length <= 4)
                        error = Needs(name, "a file name ending in .png", value);
                    else options = options with { Screenshot = value };
                    break;
                case "--fixed-dt":
                    if (TrySeconds(value, out float dt)) options = options with { FixedDt = dt };
                    else error = Needs(name, "a number of seconds above 0 and at most 1", value);
                    break;
                case "--aa":
                    if (Rendering.AntiAliasing.TryParse(value, out var aa)) options = options with { AntiAlias = aa };
                    else error = Needs(name, "one of auto, msaa, post, off", value);
                    break;
                case "--board":
                    if (Uri.TryCreate(value, UriKind.Absolute, out var board) && (board.Scheme == Uri.UriSchemeHttp || board.Scheme == Uri.UriSchemeHttps)
                        && board.Host.Length > 0)
                        options = options with { Board = board };
                    else error = Needs(name, "an http or https address", value);
                    break;
                case "--lighting":
                    if (value is "day" or "night") options = options with { Lighting = value };
                    else error = Needs(name, "day or night", value);
                    break;
                case "--log-level":
                    switch (value)
                    {
                        case "debug": options = options with { LogLevel = LogLevel.Debug, LogLevelGiven = true }; break;
                        case "warning": options = options with { LogLevel = LogLevel.Warning, LogLevelGiven = true }; break;
                        case "error": options = options with { LogLevel = LogLevel.Error, LogLevelGiven = true }; break;
                        default: error = Needs(name, "one of debug, warning, error", value); break;
                    }
                    break;
            }
            if (error is not null) return Fail(error);
        }
        if (options.Verify is not null && (options.Replay is not null || options.Autoplay is not null || options.Record is not null))
            return Fail("--verify runs alone (no --replay, --autoplay or --record)");
        if (options.Replay is not null && (options.Autoplay is not null || options.Record is not null))
            return Fail("--replay cannot go with --autoplay or --record");
        return HostOptionsParse.Ok(options);
    }

    static bool TakesValue(string name) => name is "--data-dir" or "--seed" or "--width" or "--height" or "--fps"
        or "--frames" or "--screenshot" or "--fixed-dt" or "--bench" or "--log-level" or "--aa" or "--lighting"
        or "--autoplay" or "--screen" or "--replay" or "--verify" or "--record" or "--board";

    static HostOptionsParse Fail(string message) => HostOptionsParse.Fail("ringbolt: " + message);

    static string Needs(string name, string what, string? got) =>
        got is null ? $"{name} needs a value: {what}" : $"{name} needs {what} (got \"{got}\")";

    static bool IsDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    static bool TryULong(string? s, out ulong result)
    {
        result = 0;
        return s is not null && IsDigits(s) && ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out result);
    }

    static bool TryInt(string? s, int min, int max, out int result)
    {
        result = 0;
        if (s is null || !IsDigits(s)) return false;
        // Very long digit strings overflow: treat them as out of range rather than as unreadable.
        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long wide) || wide < min || wide > max)
            return false;
        result = (int)wide;
        return true;
    }

    static bool TrySeconds(string? s, out float result)
    {
        result = 0;
        if (s is null || !float.TryParse(s, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out float v))
            return false;
        if (!float.IsFinite(v) || v <= 0f || v > 1f) return false;
        result = v;
        return true;
    }
}

/// <summary>The outcome of <see cref="HostOptions.Parse"/>: options to run with, a request for help or the version, or an error line.</summary>
public readonly record struct HostOptionsParse(HostOptions? Options, string? Error, bool HelpRequested, bool VersionRequested = false)
{
    public static HostOptionsParse ShowVersion() => new(null, null, false, true);
    public static HostOptionsParse Ok(HostOptions options) => new(options, null, false);
    public static HostOptionsParse Fail(string error) => new(null, error, false);
    public static HostOptionsParse Help() => new(null, null, true);
}
