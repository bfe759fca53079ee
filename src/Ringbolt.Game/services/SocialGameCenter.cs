using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Signs the player in to the game services and talks to them: score reports, achievement progress, the
/// leaderboard and achievements screens. Lives as long as the dispatcher.
/// </summary>
public sealed class SocialGameCenter : Behaviour
{
    public static SocialGameCenter? Instance;

    /// <summary>Outcome of the latest completed sign-in.</summary>
    public bool isValueable;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static ISocialPlatform Platform => Engine.Current.Services.Social ?? NullPlatform;
    private static readonly ISocialPlatform NullPlatform = new NullSocialPlatform();

    public bool IsValueable() => isValueable && Platform.LocalUserAuthenticated;

    /// <summary>Sets the services up and starts a sign-in; returns at once, the answer comes on a later frame.</summary>
    public void InitAuthenticate()
    {
        var platform = Platform;
        platform.Activate();
        platform.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool ok)
    {
        Debug.Log(ok ? "login result is ok" : "login result is fail");
        isValueable = ok;
        // A best that reached the stored settings but not the board (the game ended in between) is reported again;
        // the board keeps only a higher score, so one it already has changes nothing.
        int best = Prefs.GetInt(ScoreManager.HIGHSCORE, 0);
        if (ok && best > 0) ReportGameScore(best, GameConfig.LeaderboardId);
    }

    public void ShowLeaderBoard()
    {
        if (Platform.LocalUserAuthenticated) Platform.ShowLeaderboardUI();
        else Debug.Log("------- InitAuthenticate first ---------");
    }

    public void ShowAchievements()
    {
        if (Platform.LocalUserAuthenticated) Platform.ShowAchievementsUI();
        else Debug.Log("------- InitAuthenticate first ---------");
    }

    public void ReportGameScore(long score, string leaderboardID)
    {
        Debug.Log($"Reporting score {score} on leaderboard {leaderboardID}");
        Platform.ReportScore(score, leaderboardID, ScoreReported);
    }

    private static void ScoreReported(bool ok) => Debug.Log(ok ? "Reported score successfully" : "Failed to report score");

    public void ReportAchievements(string achievementId, double progress) =>
        Platform.ReportProgress(achievementId, progress, AchievementReported);

    private static void AchievementReported(bool ok) =>
        Debug.Log(ok ? "Successfully reported achievement progress" : "Failed to report achievement");
}
