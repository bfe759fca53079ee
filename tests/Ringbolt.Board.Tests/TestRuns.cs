using Ringbolt.Board.StandIn;

namespace Ringbolt.Board.Tests;

/// <summary>A replay and what replaying it gives.</summary>
public sealed record TestRun(Replay Replay, byte[] Bytes, int Score);

/// <summary>Makes runs to upload: a recording of <paramref name="frames"/> frames at 60 per second, the first
/// <c>fastFrames</c> of them holding the fast half.</summary>
public static class TestRuns
{
    public static TestRun Make(ulong? runSeed, int frames, int fastFrames, string? build = null, ulong seed = 77)
    {
        var times = new float[frames];
        var inputs = new byte[frames];
        for (int i = 0; i < frames; i++)
        {
            times[i] = 1f / 60f;
            inputs[i] = i < fastFrames ? (byte)1 : (byte)0;
        }
        var replay = new Replay(1, build ?? BuildId.Current, seed, runSeed, 0, 540, 960, times, inputs);
        var result = ReplayVerifier.Verify(replay);
        return new TestRun(replay, ReplayFile.Encode(replay), result.Score);
    }

    /// <summary>The same run with its input edited after it was played (the score claimed stays the old one).</summary>
    public static TestRun Edited(TestRun run)
    {
        var inputs = (byte[])run.Replay.Inputs.Clone();
        for (int i = 0; i < inputs.Length; i++) inputs[i] = 1;
        var edited = run.Replay with { Inputs = inputs };
        return new TestRun(edited, ReplayFile.Encode(edited), run.Score);
    }
}
