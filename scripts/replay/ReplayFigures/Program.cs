using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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

/// <summary>A scripted player of the shipped scene, headless, at a frame rate that changes every frame.</summary>
static class Player
{
    public static List<(Replay, byte[])> Play(ulong seed, int runs)
    {
        GameStatics.Reset();
        var done = new List<(Replay, byte[])>();
        var rng = new Rng(seed * 31 + 7);
        using var engine = new Engine(new EngineOptions
        {
            Seed = seed, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960,
            UtcClock = new FakeUtcClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = new Log { MinimumLevel = LogLevel.Error },
        });
        GameContent.Register(engine);
        ReplayRecorder.Attach(engine);
        ReplayRecorder.RunFinished += (r, b) => done.Add((r, b));
        engine.Scenes.LoadNow(GameScenes.Main);
        float hold = 0;
        int frames = 0;
        while (done.Count < runs && frames++ < 5_000_000)
        {
            float dt = 1f / rng.Range(30f, 144f);
            var gm = GameManager.Instance!;
            hold -= dt;
            if (gm.GameState == GameState.Prepare && hold <= 0 && rng.Range(0, 100) == 0)
            {
                engine.Input.FeedPointer(true, new Vector2(270, 300));
                engine.Input.FeedPointer(false, new Vector2(270, 300));
                hold = 0.5f;
            }
            else if (gm.GameState == GameState.Playing && hold <= 0)
            {
                int pick = rng.Range(0, 10);
                engine.Input.FeedPointer(pick < 6, new Vector2(pick < 3 ? 100 : 440, rng.Range(200f, 700f)));
                hold = rng.Range(0.1f, 1.2f);
                if (pick == 9 && rng.Range(0, 4) == 0) engine.Input.FeedKey(Key.Escape, true);
                if (pick == 8 && rng.Range(0, 4) == 0) engine.SetFocus(false);
            }
            else if (gm.GameState == GameState.Playing)
            {
                engine.Input.FeedKey(Key.Escape, false);
                if (!engine.HasFocus && rng.Range(0, 30) == 0) engine.SetFocus(true);
                if (gm.pausePanel is { } p && p.gameObject.activeSelf && !p.CountingDown && rng.Range(0, 40) == 0)
                {
                    engine.Input.FeedPointer(true, new Vector2(270, 480));
                    engine.Input.FeedPointer(false, new Vector2(270, 480));
                }
            }
            else if (gm.GameState == GameState.GameOver && gm.endPanel is { } end && end.gameObject.activeInHierarchy && hold <= 0)
            {
                end.ButtonReplay();
                hold = 0.5f;
                if (rng.Range(0, 4) == 0) engine.SetScreenSize(rng.Range(400, 700), rng.Range(700, 1000));
            }
            engine.Step(dt);
        }
        GameStatics.Reset();
        return done;
    }

    /// <summary>A minute on the start screen, then a run of about a minute (held at the safe speed changes).</summary>
    public static (Replay, byte[]) PlayLong(float startScreenSeconds, float runSeconds)
    {
        (Replay, byte[])? longest = null;
        for (ulong seed = 1; seed < 120; seed++)
        {
            GameStatics.Reset();
            (Replay, byte[])? found = null;
            var rng = new Rng(seed);
            using var engine = new Engine(new EngineOptions
            {
                Seed = seed, Audio = new SilentAudioBackend(), UtcClock = new FakeUtcClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)),
                Log = new Log { MinimumLevel = LogLevel.Error },
            });
            GameContent.Register(engine);
            ReplayRecorder.Attach(engine);
            ReplayRecorder.RunFinished += (r, b) => found = (r, b);
            engine.Scenes.LoadNow(GameScenes.Main);
            double t = 0;
            bool tapped = false;
            float hold = 0;
            while (found is null && t < startScreenSeconds + 600)
            {
                float dt = 1f / rng.Range(55f, 65f);
                t += dt;
                hold -= dt;
                if (!tapped && t >= startScreenSeconds)
                {
                    engine.Input.FeedPointer(true, new Vector2(270, 300));
                    engine.Input.FeedPointer(false, new Vector2(270, 300));
                    tapped = true;
                }
                else if (tapped && hold <= 0)
                {
                    // Mostly cruising, now and then a short burst of either speed.
                    int pick = rng.Range(0, 8);
                    engine.Input.FeedPointer(pick < 2, new Vector2(pick == 0 ? 100 : 440, 500));
                    hold = pick < 2 ? rng.Range(0.2f, 0.8f) : rng.Range(1f, 4f);
                }
                engine.Step(dt);
            }
            GameStatics.Reset();
            if (found is { } f)
            {
                if (f.Item1.RecordedSeconds >= startScreenSeconds + runSeconds) return f;
                if (longest is null || f.Item1.RecordedSeconds > longest.Value.Item1.RecordedSeconds) longest = f;
            }
        }
        return longest ?? throw new InvalidOperationException("no run ended");
    }
}
