namespace Ringbolt.Game;

/// <summary>
/// The game's configuration in one place: the values of the deployment (addresses, identifiers of the outside
/// services), the economy, the stored keys and file names that more than one part of the game uses, and the few
/// names the scene and the code share. Each value is written here once; the classes that use it read it from here
/// (some keep a field of their own, set from here, that a scene or a test may change).
/// </summary>
public static class GameConfig
{
    // ---- Deployment: store pages, names, addresses ----

    public const string QuillfenStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.quillfen";
    public const string MarrowbyStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.marrowby";
    public const string TesselportStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.tesselport";

    /// <summary>The game's own store page, opened by the rate button and sent with a share.</summary>
    public const string StorePageUrl = "https://store.example.com/store/apps/details?id=com.ringbolt.game";

    /// <summary>The game's name as outside services show it (support mail subject, notifications).</summary>
    public const string AppName = "Ringbolt";

    /// <summary>Where support-ticket mails go.</summary>
    public const string SupportEmail = "support@ringbolt.example.com";

    /// <summary>The leaderboard the end panel reports the best score to.</summary>
    public const string LeaderboardId = "ringbolt.top_score";

    /// <summary>Frames per second the run scene asks for on a desktop.</summary>
    public const int DesktopFrameRate = 60;

    // ---- Outside services: identifiers ----

    public const string AdmobAppId = "ringbolt-ads-app-0001";
    public const string AdmobRewardVideoId = "ringbolt-ads-rewarded-0001";
    public const string VideoNetworkGameId = "3100117";
    public const string AnalyticsAppId = "5c0ffee0ba5e0000000b0175";
    /// <summary>The store the analytics profile names.</summary>
    public const string StoreName = "Google Play";

    // ---- Economy ----

    /// <summary>Coins one prize draw costs (and the first free gift pays): the starting value of
    /// <see cref="GameManager.GachaGoldCount"/>.</summary>
    public const int PrizeDrawPrice = 200;

    /// <summary>Coins a rewarded video watched to the end pays.</summary>
    public const int VideoRewardCoins = 20;

    /// <summary>A rewarded video plays after every this many finished runs, when one is ready.</summary>
    public const int RunsPerVideo = 3;

    // ---- Cars ----

    /// <summary>The car every player owns from the start and drives when no other is chosen; the prize draw never
    /// gives it.</summary>
    public const string StarterCarId = "001";

    /// <summary>The tag of the player's car, which gates, coins, coin creators and obstacles look for.</summary>
    public const string PlayerTag = "Player";

    // ---- Files and stored keys ----

    /// <summary>The crash picture's file name in the data folder: written after a crash, shown on the end panel and
    /// sent with a share.</summary>
    public const string CrashPictureFileName = "screenshot.png";

    /// <summary>Stored int: above 0 while all sound is off.</summary>
    public const string SoundOffKey = "SoundOff";

    /// <summary>Stored int: above 0 while battery save is on.</summary>
    public const string BatterySaveKey = "BatterySave";

    // ---- Shown texts used in more than one place ----

    /// <summary>The share message before the best score ("Ringbolt! Top is 12").</summary>
    public const string ShareMessagePrefix = AppName + "! Top is ";

    /// <summary>The end panel's banner texts (the gift banner's while the gift is ready; its countdown is made by
    /// <see cref="Rules.FreeGiftClock.CountdownText"/>).</summary>
    public const string RateBannerText = "Rate Us", VideoBannerText = "Earn Coin", GiftReadyText = "Free Gift",
        PrizeBannerText = "Win A Car";
}
