namespace Ringbolt.Game.Rules;

/// <summary>
/// The rewarded video after a run: from the second finished run on, the game asks whether a video is ready, and
/// plays one after every third finished run when one is.
/// </summary>
public static class VideoCadence
{
    /// <summary>The first finished run after which the game asks for a video.</summary>
    public const int FirstAskAfterRuns = 2;
    /// <summary>A video plays after every this many finished runs.</summary>
    public const int RunsPerVideo = GameConfig.RunsPerVideo;

    /// <summary>Whether the game asks for a video after <paramref name="finishedRuns"/> runs.</summary>
    public static bool Asks(int finishedRuns) => finishedRuns >= FirstAskAfterRuns;

    /// <summary>Whether a video plays after <paramref name="finishedRuns"/> runs, given whether one is ready.</summary>
    public static bool Plays(int finishedRuns, bool videoReady) =>
        Asks(finishedRuns) && videoReady && finishedRuns % RunsPerVideo == 0;
}
