using System.Numerics;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Replays;

/// <summary>
/// The shipped scene, played headless by a scripted player at a varying frame rate through several runs in one
/// runtime (restarts, pauses, a focus loss, a resize), recorded, then each run verified in a fresh runtime.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReplayRunTests : IDisposable
{
    public ReplayRunTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>Plays <paramref name="runs"/> runs of the shipped scene at 30 to 144 frames a second, changing every
    /// frame (with pauses and focus losses unless <paramref name="pauses"/> is false); returns every finished replay.</summary>
    internal static List<(Replay replay, ReplayResult seen)> Play(ulong seed, int runs, bool pauses = true, Action<Engine>? atEnd = null)
    {
        var done = new ScriptedPlayer
        {
            Seed = seed, MinFramesPerSecond = 30, MaxFramesPerSecond = 144, StartTapOneIn = 100,
            PauseOneIn = pauses ? 1 : 0, FocusLossOneIn = pauses ? 1 : 0, ResizeOneIn = 2,
        }.Play(runs, atEnd);
        Assert.Equal(runs, done.Count);
        return done.Select(r => (r.Replay, r.Replay.Result!.Value)).ToList();
    }

    [Fact]
    public void Runs_recorded_at_a_varying_frame_rate_verify_to_the_same_result_and_state_every_sixty_frames()
    {
        var runs = Play(seed: 5, runs: 4);
        foreach (var (replay, seen) in runs)
        {
            var bytes = ReplayFile.Encode(replay);
            Assert.True(ReplayFile.TryDecode(bytes, out var read, out string error), error);
            var v = ReplayVerifier.Verify(read!);
            Assert.True(v.Ok, v.Error + $" (first divergent frame {v.FirstDivergentFrame})");
            Assert.True(v.FirstDivergentFrame is null, $"run {runs.IndexOf((replay, seen))}: first divergent frame {v.FirstDivergentFrame} of {v.Frames}, checkpoints {string.Join(",", replay.Checkpoints.Take(4))} vs {string.Join(",", v.Checkpoints.Take(4))}");
            Assert.Equal(replay.Checkpoints, v.Checkpoints);
            Assert.Equal(seen.Score, v.Score);
            Assert.Equal(seen.Coins, v.Coins);
            Assert.Equal(seen.Frames, v.Frames);
        }
    }

    [Fact]
    public void Watching_a_run_over_the_end_panel_shows_the_same_run_and_gives_the_game_back_as_it_was()
    {
        Play(seed: 8, runs: 1, pauses: false, atEnd: live =>
        {
            // Wait for the end panel of the run just lost.
            var gm = GameManager.Instance!;
            for (int i = 0; i < 200 && !(gm.endPanel?.gameObject.activeInHierarchy ?? false); i++) live.Step(1 / 60f);
            Assert.True(gm.endPanel!.gameObject.activeInHierarchy);
            int finished = 0;
            ReplayRecorder.RunFinished += (_, _) => finished++;
            var watchAsked = 0;
            HostHooks.WatchRequested += () => watchAsked++;
            gm.endPanel.ButtonWatch();
            Assert.Equal(1, watchAsked);
            var last = ReplayRecorder.Current!.Last!;
            int score = ScoreManager.Instance!.Score;

            Assert.True(HostHooks.StartWatching(live, null, out string error), error);
            Assert.NotSame(live, Engine.Current);
            Assert.NotSame(gm, GameManager.Instance);
            Assert.True(HostHooks.WatchFrame(0.5f, nextSpeed: true, skip: false, close: false, tap: null, speed: null));
            Assert.InRange(HostHooks.WatchFramesShown, 1, last.Frames.Count - 1);
            Assert.True(HostHooks.WatchFrame(0.016f, false, skip: true, close: false, tap: null, speed: null));
            Assert.Equal(last.Frames.Count, HostHooks.WatchFramesShown);
            Assert.Equal(score, ScoreManager.Instance!.Score);
            Assert.Equal(GameState.GameOver, GameManager.Instance!.GameState);
            for (int i = 0; i < 100; i++) HostHooks.WatchFrame(0.016f, false, false, false, null, null);
            Assert.True(HostHooks.WatchAtEnd);
            Assert.False(HostHooks.WatchFrame(0.016f, false, false, close: true, tap: null, speed: null));
            HostHooks.StopWatching();

            // The game is back: its engine, manager, panel and listeners; it plays on and records the next run.
            Assert.Same(live, Engine.Current);
            Assert.Same(gm, GameManager.Instance);
            Assert.True(gm.endPanel.gameObject.activeInHierarchy);
            Assert.Equal(score, ScoreManager.Instance!.Score);
            gm.endPanel.ButtonWatch();
            Assert.Equal(2, watchAsked);
            gm.endPanel.ButtonReplay();
            for (int i = 0; i < 60 && GameManager.Instance == gm; i++) live.Step(1 / 60f);
            var next = GameManager.Instance!;
            Assert.NotSame(gm, next);
            for (int i = 0; i < 20; i++) live.Step(1 / 60f);
            live.Input.FeedPointer(true, new Vector2(270, 300));
            live.Input.FeedPointer(false, new Vector2(270, 300));
            for (int i = 0; i < 60 * 120 && finished == 0; i++) live.Step(1 / 60f);
            Assert.Equal(1, finished);
            Assert.True(ReplayVerifier.Verify(ReplayRecorder.Current!.Last!).Ok);
        });
    }
}
