using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The app's identity settings and the outside links made from them: store pages, the maker's pages, the support
/// address. A long-lived singleton: the first one survives scene loads, a later copy removes its own object at once.
/// The links are completed once, before the first frame of the first copy, so read them only after that frame.
/// Values in square brackets ("[YOUR_…]") are placeholders of a deployment that has not set them; links made from
/// them are never opened (<see cref="Utilities"/> refuses them with one log line).
/// </summary>
public sealed class AppInfo : LongLived<AppInfo>
{

    public string APP_NAME = "[YOUR_APP_NAME]";
    public string APPSTORE_ID = "[YOUR_APPSTORE_ID";
    public string BUNDLE_ID = "[YOUR_BUNDLE_ID]";

    // Link prefixes: settings of the deployment, completed with the identifiers above.
    public string APPSTORE_LINK = "https://store.example.com/ios/app/id";
    public string PLAYSTORE_LINK = "https://store.example.com/apps/details?id=";
    public string APPSTORE_SHARE_LINK = "https://store.example.com/ios/app/id";
    public string PLAYSTORE_SHARE_LINK = "https://store.example.com/store/apps/details?id=";

    public string APPSTORE_HOMEPAGE = "[YOUR_APPSTORE_PUBLISHER_LINK]";
    public string PLAYSTORE_HOMEPAGE = "[YOUR_GOOGLEPLAY_PUBLISHER_NAME]";
    public string FACEBOOK_ID = "[YOUR_FACEBOOK_PAGE_ID]";
    public string TWITTER_NAME = "[YOUR_TWITTER_PAGE_NAME]";
    public string SUPPORT_EMAIL = "[YOUR_SUPPORT_EMAIL]";
    public string FACEBOOK_LINK = "https://www.facebook.com/";
    public string TWITTER_LINK = "https://twitter.com/";

    /// <summary>Marks an identity value that the deployment has not filled in.</summary>
    public const string PlaceholderMark = "[YOUR_";

    internal static void ResetStatics() => ResetInstance();

    protected override void Start()
    {
        APPSTORE_LINK += APPSTORE_ID;
        APPSTORE_SHARE_LINK += APPSTORE_ID;
        PLAYSTORE_LINK += BUNDLE_ID;
        PLAYSTORE_SHARE_LINK += BUNDLE_ID;
        FACEBOOK_LINK += FACEBOOK_ID;
        TWITTER_LINK += TWITTER_NAME;
    }
}
