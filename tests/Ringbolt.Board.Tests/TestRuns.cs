using System.Collections.Concurrent;
using Ringbolt.Board.Verification;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

namespace Ringbolt.Board.Tests;

/// <summary>A recorded run and the score the game showed at its crash.</summary>
public sealed record TestRun(Replay Replay, byte[] Bytes, int Score);

/// <summary>Honest runs of the shipped scene, played headless by a scripted player and recorded by the game's own
/// recorder (kept for the test process: the same seed and player give the same run).</summary>
public static class TestRuns
{
    /// <summary>The seeds the test servers hand out in turn, so that runs on them are recorded once.</summary>
    public static readonly ulong[] TicketSeeds = { 9001, 9002, 9003, 9004 };

    private static readonly ConcurrentDictionary<(ulong?, ulong), TestRun> Cache = new();

    /// <summary>A run on <paramref name="runSeed"/> by player <paramref name="player"/>, who waits 6 s on the
    /// start screen first (so every run records at least that long).</summary>
    public static TestRun Make(ulong? runSeed, ulong player = 1) => Cache.GetOrAdd((runSeed, player), k =>
    {
        var (replay, bytes) = HeadlessRuns.Play(k.Item1, k.Item2, startDelaySeconds: 6);
        return new TestRun(replay, bytes, replay.Result!.Value.Score);
    });

    /// <summary>The run with its input edited after it was played (it claims the old score): the fast half held
    /// through the middle third of its frames.</summary>
    public static TestRun Edited(TestRun run)
    {
        var frames = run.Replay.Frames.ToArray();
        for (int i = frames.Length / 3; i < 2 * frames.Length / 3; i++)
        {
            frames[i].PointerHeld = true;
            frames[i].X = 440;
            frames[i].Y = 400;
        }
        var edited = run.Replay with { Frames = frames };
        return new TestRun(edited, ReplayFile.Encode(edited), run.Score);
    }

    /// <summary>The same run as another build would record it.</summary>
    public static TestRun OfAnotherBuild(TestRun run)
    {
        var other = run.Replay with { BuildId = "0123456789abcdef0123456789abcdef" };
        return new TestRun(other, ReplayFile.Encode(other), run.Score);
    }

    /// <summary>A recording longer than the file allows.</summary>
    public static byte[] OverTheFrameLimit(TestRun run)
    {
        var frames = new InputFrame[ReplayFile.MaxFrames + 1];
        Array.Fill(frames, run.Replay.Frames[0] with { Ticks = 1 });
        return ReplayFile.Encode(run.Replay with { Frames = frames });
    }
}
