using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

// The replay figures of the README.
//   headless N [SEED]      plays N runs of the shipped scene headless at a frame rate that changes every frame
//                          (30 to 144 fps, taps, holds, pauses, focus losses, resizes), records them, verifies each
//                          in a fresh runtime: identical runs, replay size per minute, verification speed
//   start-screen           a two-minute recording with a minute on the start screen: its size
//   verify-logs LOG...     verifies every run a window autoplay printed ("recorded: score S coins C frames F file P")
//                          against what it printed; identical runs and the first divergent frame of any other
// Every command prints RESULT lines. One thread: the figures are per core.
// The verification speed is that of the board's workers: the runtime set up as they have it (HeadlessRuntime).
if (HeadlessRuntime.RunSetUp(args) is int exitCode) return exitCode;
var inv = CultureInfo.InvariantCulture;
string cmd = args.Length > 0 ? args[0] : "headless";
Console.WriteLine("build " + BuildId.Current);
switch (cmd)
{
    case "headless": return Headless(args.Length > 1 ? int.Parse(args[1], inv) : 1000, args.Length > 2 ? ulong.Parse(args[2], inv) : 1);
    case "start-screen": return StartScreen();
    case "verify-logs": return VerifyLogs(args.Skip(1).ToArray());
    default: Console.Error.WriteLine("usage: ReplayFigures headless N [SEED] | start-screen | verify-logs LOG..."); return 2;
}

int Headless(int runs, ulong seed)
{
    var recorded = new List<(Replay replay, byte[] bytes)>();
    var recordClock = Stopwatch.StartNew();
    int perEngine = 25;
    for (ulong s = seed; recorded.Count < runs; s++)
        foreach (var r in Player.Play(s, Math.Min(perEngine, runs - recorded.Count))) recorded.Add(r);
    double recordSeconds = recordClock.Elapsed.TotalSeconds;

    int same = 0, failed = 0;
    double replayed = 0, verifyWall = 0;
    long bytes = 0;
    foreach (var (replay, file) in recorded)
    {
        bytes += file.Length;
        if (!ReplayFile.TryDecode(file, out var read, out string error)) { failed++; Console.WriteLine("unreadable: " + error); continue; }
        var clock = Stopwatch.StartNew();
        var v = ReplayVerifier.Verify(read!);
        verifyWall += clock.Elapsed.TotalSeconds;
        replayed += replay.RecordedSeconds;
        var seen = replay.Result!.Value;
        bool identical = v.Ok && v.FirstDivergentFrame is null && (v.Score, v.Coins, v.Frames) == (seen.Score, seen.Coins, seen.Frames);
        if (identical) same++;
        else
        {
            failed++;
            if (failed <= 10) Console.WriteLine($"differs: {v.Line} (recorded score {seen.Score} coins {seen.Coins} frames {seen.Frames}; first divergent frame {v.FirstDivergentFrame})");
        }
    }
    double minutes = replayed / 60;
    Console.WriteLine(string.Create(inv,
        $"RESULT headless runs={recorded.Count} identical={same} differing={failed} played_minutes={minutes:F1} bytes_per_minute={bytes / minutes:F0} " +
        $"verify_x_real_time={replayed / verifyWall:F0} verify_seconds={verifyWall:F1} record_seconds={recordSeconds:F1} load={Load()}"));
    return failed == 0 ? 0 : 1;
}

int StartScreen()
{
    var (replay, bytes) = Player.PlayLong(startScreenSeconds: 60, runSeconds: 60);
    var v = ReplayVerifier.Verify(replay);
    Console.WriteLine(string.Create(inv,
        $"RESULT start-screen seconds={replay.RecordedSeconds:F1} frames={replay.Frames.Count} bytes={bytes.Length} bytes_per_minute={bytes.Length / (replay.RecordedSeconds / 60):F0} verify={(v.Ok ? "ok" : v.Error)} load={Load()}"));
    return v.Ok ? 0 : 1;
}

int VerifyLogs(string[] logs)
{
    var line = new Regex(@"recorded: score (\d+) coins (-?\d+) frames (\d+) file (.+)$");
    int total = 0, same = 0;
    long bytes = 0;
    double seconds = 0, wall = 0;
    var ticks = new HashSet<int>();
    foreach (var log in logs)
        foreach (var text in File.ReadLines(log))
        {
            var m = line.Match(text);
            if (!m.Success) continue;
            total++;
            string path = m.Groups[4].Value.Trim();
            if (!ReplayFile.TryRead(path, out var replay, out string error)) { Console.WriteLine($"unreadable {path}: {error}"); continue; }
            bytes += new FileInfo(path).Length;
            seconds += replay!.RecordedSeconds;
            foreach (var f in replay.Frames) ticks.Add(f.Ticks);
            var clock = Stopwatch.StartNew();
            var v = ReplayVerifier.Verify(replay);
            wall += clock.Elapsed.TotalSeconds;
            int N(int g) => int.Parse(m.Groups[g].Value, inv);
            if (v.Ok && v.FirstDivergentFrame is null && (v.Score, v.Coins, v.Frames) == (N(1), N(2), N(3))) same++;
            else Console.WriteLine($"differs {path}: {v.Line}; printed score {N(1)} coins {N(2)} frames {N(3)}; first divergent frame {v.FirstDivergentFrame}");
        }
    Console.WriteLine(string.Create(inv,
        $"RESULT window runs={total} identical={same} differing={total - same} played_minutes={seconds / 60:F1} bytes_per_minute={(seconds > 0 ? bytes / (seconds / 60) : 0):F0} " +
        $"distinct_frame_times={ticks.Count} verify_x_real_time={(wall > 0 ? seconds / wall : 0):F0} load={Load()}"));
    return total > 0 && same == total ? 0 : 1;
}

static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

/// <summary>The game's scripted player as the figures use it: 30 to 144 frames a second, changing every frame; now and
/// then a pause, a focus loss or a new window size (the real-time clock stands still, as the figures always had it).
/// </summary>
static class Player
{
    public static List<(Replay, byte[])> Play(ulong seed, int runs) =>
        new ScriptedPlayer
        {
            Seed = seed, MinFramesPerSecond = 30, MaxFramesPerSecond = 144, StartTapOneIn = 100,
            PauseOneIn = 4, FocusLossOneIn = 4, ResizeOneIn = 4, RealClockRuns = false, MaxFrames = 5_000_000,
        }.Play(runs).Select(r => (r.Replay, r.Bytes)).ToList();

    /// <summary>A minute on the start screen, then a run of about a minute (mostly cruising, now and then a burst):
    /// the first seed whose run lasts that long, else the longest.</summary>
    public static (Replay, byte[]) PlayLong(float startScreenSeconds, float runSeconds)
    {
        ScriptedPlayer.Run? longest = null;
        for (ulong seed = 1; seed < 120; seed++)
        {
            var runs = new ScriptedPlayer
            {
                Seed = seed, PlayerSeed = seed, MinFramesPerSecond = 55, MaxFramesPerSecond = 65, StartsOnce = true,
                StartDelaySeconds = startScreenSeconds, Style = ScriptedPlayer.Driving.Cruising, RealClockRuns = false,
                MaxFrames = (int)((startScreenSeconds + 600) * 65),
            }.Play(1);
            if (runs.Count == 0) continue;
            var found = runs[0];
            if (found.Replay.RecordedSeconds >= startScreenSeconds + runSeconds) return (found.Replay, found.Bytes);
            if (longest is null || found.Replay.RecordedSeconds > longest.Value.Replay.RecordedSeconds) longest = found;
        }
        return longest is { } l ? (l.Replay, l.Bytes) : throw new InvalidOperationException("no run ended");
    }
}
