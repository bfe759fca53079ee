using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// One recorded run, from the load of the run scene (the start screen, where the car already drives) to the frame
/// of the crash: what the simulation needs to repeat it and nothing else can change. Immutable.
/// </summary>
public sealed record Replay
{
    /// <summary>The file format's version (<see cref="ReplayFile"/>).</summary>
    public int Version { get; init; } = ReplayFile.CurrentVersion;
    /// <summary>The build that recorded it (<see cref="Replay"/>s of another build are refused).</summary>
    public string BuildId { get; init; } = "";
    /// <summary>The gameplay stream's seed at the load of the run scene.</summary>
    public ulong Seed { get; init; }
    /// <summary>The seed the gameplay stream was reseeded with at the tap that started the run (a board's ticket);
    /// null when none was given there (the stream is then reseeded from <see cref="Seed"/>).</summary>
    public ulong? RunSeed { get; init; }
    /// <summary>The car's id ("001"...).</summary>
    public string Car { get; init; } = "";
    public int ViewWidth { get; init; }
    public int ViewHeight { get; init; }
    /// <summary>UTC time at the load; during the recording the game's UTC clocks run from it with the frame times.</summary>
    public DateTime StartUtc { get; init; }
    /// <summary>The clocks and input state at the load.</summary>
    public EngineResumePoint Start { get; init; }
    /// <summary>The stored settings at the load (coins, cars, gift timer...), without private entries.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> SettingInts { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, string>> SettingStrings { get; init; } = [];
    /// <summary>Every frame from the first after the load to the frame of the crash.</summary>
    public IReadOnlyList<InputFrame> Frames { get; init; } = [];
    /// <summary>State hashes after every <see cref="ReplayRecorder.CheckpointFrames"/>-th frame, as recorded
    /// (informational: to name the first frame where a replay departs; the verifier never trusts them).</summary>
    public IReadOnlyList<uint> Checkpoints { get; init; } = [];
    /// <summary>The result as the recording game saw it (informational only: the verifier never reads it).</summary>
    public ReplayResult? Result { get; init; }

    /// <summary>Sum of the recorded real frame times, in seconds.</summary>
    public double RecordedSeconds
    {
        get
        {
            long ticks = 0;
            foreach (var f in Frames) ticks += f.Ticks;
            return ticks / (double)InputFrame.TicksPerSecond;
        }
    }
}

/// <summary>What a run produced.</summary>
public readonly record struct ReplayResult(int Score, int Coins, int Frames);
