using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Verification;

/// <summary>
/// Honest runs of the shipped scene for the load test and the tests, played headless by the game's scripted player.
/// The game's state is process-wide: one run at a time per process, never beside a running game.
/// </summary>
public static class HeadlessRuns
{
    /// <summary>One run on <paramref name="runSeed"/> (the ticket's; null: none), at 60 frames per second: the player
    /// waits <paramref name="startDelaySeconds"/> on the start screen, taps, then holds the fast half, the slow half or
    /// nothing for a random while at a time (from <paramref name="inputSeed"/>) until the crash.</summary>
    public static (Replay Replay, byte[] Bytes) Play(ulong? runSeed, ulong inputSeed, double startDelaySeconds = 0.5)
    {
        var player = new ScriptedPlayer
        {
            Seed = inputSeed,
            RunSeed = runSeed,
            StartDelaySeconds = startDelaySeconds,
            HoldsOutOfTen = 7,
            UtcStart = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc),
            MaxFrames = 60 * 60 * 20,
        };
        var runs = player.Play(1);
        return runs.Count == 1 ? (runs[0].Replay, runs[0].Bytes) : throw new InvalidOperationException("the run did not end within 20 minutes");
    }
}
