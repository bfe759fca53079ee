using System.Globalization;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>What a replayed run produced. <see cref="Checkpoints"/> are the state hashes after every
/// <see cref="ReplayRecorder.CheckpointFrames"/> frames, to compare with the recorded ones.</summary>
public sealed record VerifyResult(bool Ok, string? Error, int Score, int Coins, int Frames, double GameSeconds, string StateHash)
{
    public IReadOnlyList<uint> Checkpoints { get; init; } = [];

    /// <summary>The first frame after which the replayed state differs from the recorded checkpoint, or null when
    /// every checkpoint the file holds agrees (informational: the file's checkpoints decide nothing).</summary>
    public int? FirstDivergentFrame { get; init; }

    /// <summary>The one line <c>--verify</c> prints.</summary>
    public string Line => Ok
        ? string.Create(CultureInfo.InvariantCulture, $"verify: ok score {Score} coins {Coins} frames {Frames} hash {StateHash}")
        : "verify: failed " + Error;

    public static VerifyResult Failed(string error) => new(false, error, 0, 0, 0, 0, "");
}

/// <summary>
/// Replays a recording through the shipped scene without a window: no pictures, no sound, no service answers. Each
/// verification makes its own runtime and resets the game's process-wide state before and after, so verifications
/// in one process run one after another (not on several threads at once). The result comes from the replayed run
/// only: the result the file carries is never read. It replaces the game's process-wide state, so it is not for a
/// process whose game is running.
/// </summary>
public static class ReplayVerifier
{
    private static readonly object Gate = new();

    public static VerifyResult Verify(Replay r) => Verify(r, null);

    /// <summary>As <see cref="Verify(Replay)"/>; <paramref name="afterFrame"/> hears of every frame (diagnostics).</summary>
    internal static VerifyResult Verify(Replay r, Action<int, Engine>? afterFrame)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.BuildId != BuildId.Current) return VerifyResult.Failed("another build");
        if (r.Frames.Count == 0) return VerifyResult.Failed("no frames");
        lock (Gate)
        {
            try
            {
                return Run(r, afterFrame);
            }
            finally
            {
                GameStatics.Reset();
            }
        }
    }

    private static VerifyResult Run(Replay r, Action<int, Engine>? afterFrame)
    {
        int coinsAtStart = 0, endedAt = -1, frame = 0;
        using var engine = Stage(r, null, (now, was) =>
        {
            if (now == GameState.Playing) coinsAtStart = CoinManager.Instance?.Coins ?? 0;
            else if (now == GameState.GameOver && endedAt < 0) endedAt = frame;
        });

        var source = new FrameSource(r.Frames);
        engine.Playback = source;
        var checkpoints = new List<uint>(r.Frames.Count / ReplayRecorder.CheckpointFrames + 1);
        int? divergent = null;
        int n = r.Frames.Count;
        for (frame = 1; frame <= n; frame++)
        {
            engine.Step(0);
            afterFrame?.Invoke(frame, engine);
            if (frame % ReplayRecorder.CheckpointFrames == 0 && frame < n)
            {
                uint c = RunState.Fold(RunState.Hash(engine));
                int i = checkpoints.Count;
                checkpoints.Add(c);
                if (divergent is null && i < r.Checkpoints.Count && r.Checkpoints[i] != c) divergent = frame;
            }
            if (endedAt >= 0 && frame < n)
                return VerifyResult.Failed(string.Create(CultureInfo.InvariantCulture,
                    $"the run ends at frame {endedAt}, before the recording does (frame {n})")) with { Checkpoints = checkpoints, FirstDivergentFrame = divergent };
        }
        if (endedAt != n)
            return VerifyResult.Failed(string.Create(CultureInfo.InvariantCulture,
                $"the run does not end where the recording does (frame {n})")) with { Checkpoints = checkpoints, FirstDivergentFrame = divergent };
        int score = ScoreManager.Instance?.Score ?? 0;
        int coins = (CoinManager.Instance?.Coins ?? 0) - coinsAtStart;
        string hash = RunState.Hash(engine).ToString("x16", CultureInfo.InvariantCulture);
        double gameSeconds = engine.Time.timeAsDouble - r.Start.Time;
        return new VerifyResult(true, null, score, coins, n, gameSeconds, hash) { Checkpoints = checkpoints, FirstDivergentFrame = divergent };
    }

    private const string CarKey = "TARN_CURRENT_CHARACTER";

    /// <summary>A fresh runtime at the recording's start: its settings, clocks, input state, seeds and view, with
    /// the run scene loaded, ready to take the frames. Resets the game's process-wide state first. Silent; draws
    /// through <paramref name="renderer"/> when one is given.</summary>
    internal static Engine Stage(Replay r, IRenderBackend? renderer, Action<GameState, GameState>? stateChanged)
    {
        GameStatics.Reset();
        var clock = new FakeUtcClock(r.StartUtc);
        var engine = new Engine(new EngineOptions
        {
            Seed = r.Seed,
            ScreenWidth = r.ViewWidth,
            ScreenHeight = r.ViewHeight,
            UtcClock = clock,
            TrustedClock = clock,
            Audio = new SilentAudioBackend(),
            Log = new Log { MinimumLevel = LogLevel.Error },
            Renderer = renderer,
        });
        engine.AutoSaveSeconds = 0;
        foreach (var kv in r.SettingInts) engine.Settings.SetInt(kv.Key, kv.Value);
        foreach (var kv in r.SettingStrings) engine.Settings.SetString(kv.Key, kv.Value);
        if (r.Car.Length > 0) engine.Settings.SetString(CarKey, r.Car);
        engine.LoadResumePoint(r.Start);
        engine.BeginRunClock(r.StartUtc);

        GameContent.Register(engine);
        RunSeeds.NextLoadSeed = r.Seed;
        ulong? runSeed = r.RunSeed;
        RunSeeds.Provider = () => runSeed;
        if (stateChanged is not null) GameManager.GameStateChanged += stateChanged;
        engine.Scenes.LoadNow(GameScenes.Main);
        return engine;
    }

    /// <summary>Hands a recording's frames to the runtime one by one.</summary>
    public sealed class FrameSource(IReadOnlyList<InputFrame> frames) : IFramePlayback
    {
        private int _next;
        public int Position => _next;
        public int Count => frames.Count;
        public bool TryNext(out InputFrame frame)
        {
            if (_next >= frames.Count) { frame = default; return false; }
            frame = frames[_next++];
            return true;
        }
    }
}
