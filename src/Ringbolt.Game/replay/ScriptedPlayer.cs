using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// A player of the shipped scene, headless, whose runs the game's own recorder records: the replay figures', the
/// tests' and the board's honest runs. It taps the start screen, then holds the fast half, the slow half or nothing
/// for a random while at a time, and, as its settings say, pauses, loses focus, plays again from the end panel and
/// resizes the window. Every choice, and the frame time when it varies, comes from one stream seeded from
/// <see cref="PlayerSeed"/>, so the same settings give the same runs, byte for byte.
/// The game's state is process-wide: one player at a time per process, never beside a running game.
/// </summary>
public sealed class ScriptedPlayer
{
    private static readonly object Gate = new();

    /// <summary>How the player drives once a run is on.</summary>
    public enum Driving
    {
        /// <summary>Holds the fast half (x 440), the slow half (x 100) or nothing, for 0.1-1.2 s at a time.</summary>
        Restless,
        /// <summary>Mostly cruises for 1-4 s, now and then a 0.2-0.8 s burst of either speed.</summary>
        Cruising,
    }

    /// <summary>A finished run: the replay and the bytes the recorder encoded.</summary>
    public readonly record struct Run(Replay Replay, byte[] Bytes);

    /// <summary>The runtime's seed.</summary>
    public ulong Seed { get; init; }

    /// <summary>The player's own stream (null: made from <see cref="Seed"/>).</summary>
    public ulong? PlayerSeed { get; init; }

    /// <summary>The seed every run is played on (a board's ticket); null: the game's own.</summary>
    public ulong? RunSeed { get; init; }

    /// <summary>Frames per second: each frame's rate is drawn between the two, or fixed when they are equal.</summary>
    public float MinFramesPerSecond { get; init; } = 60;
    public float MaxFramesPerSecond { get; init; } = 60;

    /// <summary>How long the player waits on the start screen before it taps.</summary>
    public double StartDelaySeconds { get; init; }

    /// <summary>After the wait, the chance each frame that it taps: 1 in this many (1: at once).</summary>
    public int StartTapOneIn { get; init; } = 1;

    /// <summary>One start tap only, once <see cref="StartDelaySeconds"/> have gone by since launch; from the next
    /// frame on the player drives, whatever the screen shows. Otherwise it taps the start screen again every half
    /// second until a run is on, and counts the wait on the start screen only.</summary>
    public bool StartsOnce { get; init; }

    public Driving Style { get; init; } = Driving.Restless;

    /// <summary>Restless: the share of choices, out of ten, that hold a half (the rest let go).</summary>
    public int HoldsOutOfTen { get; init; } = 6;

    /// <summary>Restless: on one choice in ten the player presses Escape (pause) with a chance of 1 in this many, on
    /// another it loses the window's focus likewise (0: never). While paused it comes back now and then.</summary>
    public int PauseOneIn { get; init; }
    public int FocusLossOneIn { get; init; }

    /// <summary>At a play-again, the chance of a new window size: 1 in this many (0: never).</summary>
    public int ResizeOneIn { get; init; }

    /// <summary>Whether the real-time clock runs with the frames (false: it stands still, so a resume's countdown
    /// never ends).</summary>
    public bool RealClockRuns { get; init; } = true;

    public DateTime UtcStart { get; init; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The player gives up after this many frames.</summary>
    public int MaxFrames { get; init; } = 200_000;

    /// <summary>Plays until <paramref name="runs"/> runs have ended (or <see cref="MaxFrames"/>), playing again from
    /// each end panel; returns every finished run. <paramref name="atEnd"/> then sees the runtime before it closes (the
    /// runs it plays are not returned).</summary>
    public List<Run> Play(int runs, Action<Engine>? atEnd = null)
    {
        lock (Gate)
        {
            GameStatics.Reset();
            try
            {
                return PlayOnce(runs, atEnd);
            }
            finally
            {
                GameStatics.Reset();
            }
        }
    }

    private List<Run> PlayOnce(int runs, Action<Engine>? atEnd)
    {
        var done = new List<Run>();
        var rng = new Rng(PlayerSeed ?? Seed * 31 + 7);
        var realClock = new FakeRealClock();
        using var engine = new Engine(new EngineOptions
        {
            Seed = Seed,
            RealClock = realClock,
            Audio = new SilentAudioBackend(),
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            UtcClock = new FakeUtcClock(UtcStart),
            Log = new Log { MinimumLevel = LogLevel.Error },
        });
        engine.AutoSaveSeconds = 0;
        GameContent.Register(engine);
        ReplayRecorder.Attach(engine);
        ReplayRecorder.RunFinished += (r, bytes) => done.Add(new Run(r, bytes));
        if (RunSeed is { } runSeed) RunSeeds.Provider = () => runSeed;
        engine.Scenes.LoadNow(GameScenes.Main);
        bool fixedRate = MinFramesPerSecond == MaxFramesPerSecond;
        bool comesBack = PauseOneIn > 0 || FocusLossOneIn > 0;
        double waited = 0;
        float hold = 0;
        bool tapped = false;
        for (int frame = 0; frame < MaxFrames && done.Count < runs; frame++)
        {
            float dt = fixedRate ? 1f / MinFramesPerSecond : 1f / rng.Range(MinFramesPerSecond, MaxFramesPerSecond);
            var gm = GameManager.Instance!;
            hold -= dt;
            if (StartsOnce)
            {
                waited += dt;
                if (!tapped && waited >= StartDelaySeconds)
                {
                    Tap(engine, new Vector2(270, 300));
                    tapped = true;
                }
                else if (tapped && hold <= 0) hold = Drive(engine, rng);
            }
            else switch (gm.GameState)
            {
                case GameState.Prepare:
                    waited += dt;
                    if (waited >= StartDelaySeconds && hold <= 0 && OneIn(rng, StartTapOneIn))
                    {
                        Tap(engine, new Vector2(270, 300));
                        hold = 0.5f;
                    }
                    break;
                case GameState.Playing when hold <= 0:
                    hold = Drive(engine, rng);
                    break;
                case GameState.Playing when comesBack:
                    engine.Input.FeedKey(Key.Escape, false);
                    if (!engine.HasFocus && rng.Range(0, 30) == 0) engine.SetFocus(true);
                    if (gm.pausePanel is { } p && p.gameObject.activeSelf && !p.CountingDown && rng.Range(0, 40) == 0)
                        Tap(engine, new Vector2(270, 480));
                    break;
                case GameState.GameOver when hold <= 0 && gm.endPanel is { } end && end.gameObject.activeInHierarchy:
                    end.ButtonReplay();
                    hold = 0.5f;
                    if (OneIn(rng, ResizeOneIn)) engine.SetScreenSize(rng.Range(400, 700), rng.Range(700, 1000));
                    break;
            }
            if (RealClockRuns) realClock.Advance(dt);
            engine.Step(dt);
        }
        var finished = done.ToList();
        atEnd?.Invoke(engine);
        return finished;
    }

    /// <summary>Feeds one choice of input; returns how long it is held.</summary>
    private float Drive(Engine engine, Rng rng)
    {
        if (Style == Driving.Cruising)
        {
            int burst = rng.Range(0, 8);
            engine.Input.FeedPointer(burst < 2, new Vector2(burst == 0 ? 100 : 440, 500));
            return burst < 2 ? rng.Range(0.2f, 0.8f) : rng.Range(1f, 4f);
        }
        int pick = rng.Range(0, 10);
        engine.Input.FeedPointer(pick < HoldsOutOfTen, new Vector2(pick < 3 ? 100 : 440, rng.Range(200f, 700f)));
        float hold = rng.Range(0.1f, 1.2f);
        if (pick == 9 && OneIn(rng, PauseOneIn)) engine.Input.FeedKey(Key.Escape, true);
        if (pick == 8 && OneIn(rng, FocusLossOneIn)) engine.SetFocus(false);
        return hold;
    }

    private static void Tap(Engine engine, Vector2 at)
    {
        engine.Input.FeedPointer(true, at);
        engine.Input.FeedPointer(false, at);
    }

    /// <summary>A chance of 1 in <paramref name="n"/>: 0 never, 1 always (neither draws from the stream).</summary>
    private static bool OneIn(Rng rng, int n) => n == 1 || (n > 1 && rng.Range(0, n) == 0);
}
