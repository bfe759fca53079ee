/*
 * Checks that a scripted player records repeatable replays and that its settings can be seen in
 * them. Each test has a ScriptedPlayer play a number of runs, then inspects the replays and bytes
 * that come back. The theory draws its cases from Settings, where a predicate says what the
 * recording must contain, and then puts each run through ReplayVerifier. xUnit builds a new
 * instance per case, so the constructor and Dispose reset the game's statics around each one.
 */
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Replays;

/// <summary>The scripted player of the shipped scene that the replay figures, these tests and the board's honest
/// runs share: the same settings give the same bytes, and each setting shows in what it records.</summary>
[Collection(GameCollection.Name)]
public sealed class ScriptedPlayerTests : IDisposable
{
    public ScriptedPlayerTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Bit of the Escape key in a frame's Keys mask; a nonzero AND with it means the key is down in
    /// that frame.
    /// </summary>
    private const uint Escape = 1u << (int)Key.Escape;

    [Fact]
    public void The_same_settings_give_the_same_bytes_and_another_seed_other_runs()
    {
        // Each call builds a new player, so equal bytes must come from the settings and not from
        // state kept in a player.
        ScriptedPlayer Player(ulong seed) => new()
        {
            Seed = seed, MinFramesPerSecond = 30, MaxFramesPerSecond = 144, StartTapOneIn = 100, PauseOneIn = 1,
            FocusLossOneIn = 1, ResizeOneIn = 2,
        };
        var first = Player(3).Play(2);
        var again = Player(3).Play(2);
        var other = Player(4).Play(2);
        Assert.Equal(2, first.Count);
        Assert.Equal(first.Select(r => r.Bytes), again.Select(r => r.Bytes));
        Assert.NotEqual(first[0].Bytes, other[0].Bytes);
        // What the recorder handed over is the file of the replay it handed over.
        Assert.All(first, r => Assert.Equal(ReplayFile.Encode(r.Replay), r.Bytes));
    }

    /// <summary>
    /// Each row holds a name, a player, a run count and a predicate over the finished runs. The
    /// resize row skips the first run because a new size comes only with a play-again. The last row
    /// tells presses apart by height: exactly one at Y 300 starts the run, and the presses after
    /// the first are at Y 500.
    /// </summary>
    public static TheoryData<string, ScriptedPlayer, int, Func<List<ScriptedPlayer.Run>, bool>> Settings => new()
    {
        {
            "a fixed rate and a wait of 3 s on the start screen", new ScriptedPlayer { Seed = 1, StartDelaySeconds = 3 }, 1,
            runs => runs[0].Replay.Frames.All(f => f.Ticks is 166 or 167) && FirstPressAt(runs[0].Replay) is > 2.98 and < 3.05
        },
        {
            "the board's run seed", new ScriptedPlayer { Seed = 2, RunSeed = 424242 }, 1,
            runs => runs[0].Replay.RunSeed == 424242
        },
        {
            "no pauses nor focus losses", new ScriptedPlayer { Seed = 5, MinFramesPerSecond = 30, MaxFramesPerSecond = 144 }, 2,
            runs => runs.All(r => r.Replay.Frames.All(f => f.Focused && (f.Keys & Escape) == 0))
                && runs.SelectMany(r => r.Replay.Frames).Select(f => f.Ticks).Distinct().Count() > 100
        },
        {
            "pauses, focus losses and a new size at each play-again",
            new ScriptedPlayer { Seed = 5, PauseOneIn = 1, FocusLossOneIn = 1, ResizeOneIn = 1 }, 3,
            runs => runs.Any(r => r.Replay.Frames.Any(f => (f.Keys & Escape) != 0))
                && runs.Any(r => r.Replay.Frames.Any(f => !f.Focused))
                && runs.Skip(1).All(r => (r.Replay.ViewWidth, r.Replay.ViewHeight) != (540, 960))
        },
        {
            "one start tap after a minute, then cruising", new ScriptedPlayer
            {
                Seed = 1, PlayerSeed = 1, StartsOnce = true, StartDelaySeconds = 60, Style = ScriptedPlayer.Driving.Cruising,
            }, 1,
            runs => runs[0].Replay.Frames.Count(f => f.PointerPressed && f.Y == 300) == 1 && FirstPressAt(runs[0].Replay) is > 59.98 and < 60.05
                && runs[0].Replay.Frames.Where(f => f.PointerPressed).Skip(1).All(f => f.Y == 500)
        },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_shows_in_the_recording_and_every_run_verifies(string what, ScriptedPlayer player, int runs,
        Func<List<ScriptedPlayer.Run>, bool> shows)
    {
        var played = player.Play(runs);
        Assert.Equal(runs, played.Count);
        Assert.True(shows(played), what);
        foreach (var run in played)
        {
            var v = ReplayVerifier.Verify(run.Replay);
            // Ok alone is not enough: a run must also have no divergent frame.
            Assert.True(v.Ok && v.FirstDivergentFrame is null, $"{what}: {v.Line} (first divergent frame {v.FirstDivergentFrame})");
            Assert.Equal(run.Replay.Result!.Value.Score, v.Score);
        }
    }

    /// <summary>Seconds from the recording's start to the first press.</summary>
    private static double FirstPressAt(Replay replay)
    {
        long ticks = 0;
        foreach (var f in replay.Frames)
        {
            // The frame's own length is added before its press is looked at, so the result is the
            // time at the end of the pressing frame. The ranges in Settings leave room for that.
            ticks += f.Ticks;
            if (f.PointerPressed) return (double)ticks / InputFrame.TicksPerSecond;
        }
        // NaN fails both comparisons of a range pattern, so a replay without a press fails its
        // case instead of passing as zero.
        return double.NaN;
    }
}
