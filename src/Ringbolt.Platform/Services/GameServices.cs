namespace Ringbolt.Platform;

/// <summary>
/// A game-services SDK behind a social-platform interface: a local user that signs in, leaderboards that take
/// 64-bit scores, achievement progress, and the two screens. Answers come later, on the frame thread.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>Sets the SDK up (default client options, debug logging on) and makes it the active platform.</summary>
    void Activate();

    bool LocalUserAuthenticated { get; }

    /// <summary>Starts the sign-in; <paramref name="done"/> gets its outcome on a later frame.</summary>
    void Authenticate(Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}

/// <summary>No game services: never signed in, every report fails, no screen opens.</summary>
public sealed class NullSocialPlatform : ISocialPlatform
{
    public void Activate() { }
    public bool LocalUserAuthenticated => false;
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(false);
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
}
