using System.Numerics;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

namespace Ringbolt.Board.Verification;

/// <summary>
/// Plays and records runs of the shipped scene headless, as a player would: the load test's and the tests' honest
/// runs. The game's state is process-wide: one run at a time per process, never beside a running game.
/// </summary>
public static class HeadlessRuns
{
    private static readonly object Gate = new();

    /// <summary>One run on <paramref name="runSeed"/> (the ticket's; null: none), at 60 frames per second: the player
    /// waits <paramref name="startDelaySeconds"/> on the start screen, taps, then holds the fast half, the slow half or
    /// nothing for a random while at a time (from <paramref name="inputSeed"/>) until the crash.</summary>
    public static (Replay Replay, byte[] Bytes) Play(ulong? runSeed, ulong inputSeed, double startDelaySeconds = 0.5)
    {
        lock (Gate)
        {
            GameStatics.Reset();
            try
            {
                return PlayOnce(runSeed, inputSeed, startDelaySeconds);
            }
            finally
            {
                GameStatics.Reset();
            }
        }
    }

    private static (Replay, byte[]) PlayOnce(ulong? runSeed, ulong inputSeed, double startDelaySeconds)
    {
        const float dt = 1f / 60f;
        var rng = new Rng(inputSeed * 31 + 7);
        var realClock = new FakeRealClock();
        using var engine = new Engine(new EngineOptions
        {
            Seed = inputSeed,
            RealClock = realClock,
            Audio = new RecordingAudioBackend(),
            ScreenWidth = 540,
            ScreenHeight = 960,
            UtcClock = new FakeUtcClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = new Log { MinimumLevel = Ringbolt.Platform.LogLevel.Error },
        });
        engine.AutoSaveSeconds = 0;
        GameContent.Register(engine);
        ReplayRecorder.Attach(engine);
        (Replay, byte[])? done = null;
        ReplayRecorder.RunFinished += (r, bytes) => done ??= (r, bytes);
        RunSeeds.Provider = () => runSeed;
        engine.Scenes.LoadNow(GameScenes.Main);
        double waited = 0;
        float hold = 0;
        for (int frame = 0; frame < 60 * 60 * 20 && done is null; frame++)
        {
            hold -= dt;
            switch (HostHooks.Phase)
            {
                case HostHooks.RunPhase.Prepare:
                    waited += dt;
                    if (waited >= startDelaySeconds && hold <= 0)
                    {
                        engine.Input.FeedPointer(true, new Vector2(270, 300));
                        engine.Input.FeedPointer(false, new Vector2(270, 300));
                        hold = 0.5f;
                    }
                    break;
                case HostHooks.RunPhase.Playing when hold <= 0:
                    int pick = rng.Range(0, 10);
                    engine.Input.FeedPointer(pick < 7, new Vector2(pick < 3 ? 100 : 440, rng.Range(200f, 700f)));
                    hold = rng.Range(0.1f, 1.2f);
                    break;
            }
            realClock.Advance(dt);
            engine.Step(dt);
        }
        return done ?? throw new InvalidOperationException("the run did not end within 20 minutes");
    }
}
