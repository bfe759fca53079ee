namespace Ringbolt.Game;

/// <summary>Values that belong to the deployment (addresses, rates) in one place.</summary>
public static class GameConfig
{
    public const string QuillfenStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.quillfen";
    public const string MarrowbyStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.marrowby";
    public const string TesselportStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.tesselport";

    /// <summary>The game's own store page, opened by the rate button.</summary>
    public const string StorePageUrl = "https://store.example.com/store/apps/details?id=com.ringbolt.game";

    /// <summary>The game's name as outside services show it (support mail subject, notifications).</summary>
    public const string AppName = "Ringbolt";

    /// <summary>Where support-ticket mails go.</summary>
    public const string SupportEmail = "support@ringbolt.example.com";

    /// <summary>The leaderboard the end panel reports the best score to.</summary>
    public const string LeaderboardId = "ringbolt.top_score";

    /// <summary>Frames per second the run scene asks for on a desktop.</summary>
    public const int DesktopFrameRate = 60;
}
