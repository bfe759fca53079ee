using System.Collections;
using System.Globalization;
using System.Net;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Menu helpers without state: outside links (store, maker's pages, support mail), address escaping, a shuffle,
/// date-times kept in stored settings, a real-time wait and a scene change. The link operations need a live
/// <see cref="AppInfo"/> whose links are complete (after its first frame); without one they log a line and do nothing.
/// </summary>
public static class Utilities
{
    /// <summary>The phone systems that have a store of their own.</summary>
    public enum StorePlatform { Other, Android, IOS }

    /// <summary>Which store the device belongs to, from the platform's operating system name.</summary>
    public static StorePlatform CurrentStorePlatform()
    {
        var os = Engine.Current.Platform.OperatingSystem ?? "";
        if (os.StartsWith("Android", StringComparison.OrdinalIgnoreCase)) return StorePlatform.Android;
        if (os.StartsWith("iOS", StringComparison.OrdinalIgnoreCase) || os.StartsWith("iPhone", StringComparison.OrdinalIgnoreCase)
            || os.StartsWith("iPadOS", StringComparison.OrdinalIgnoreCase))
            return StorePlatform.IOS;
        return StorePlatform.Other;
    }

    public static void ButtonClickSound()
    {
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.button);
    }

    /// <summary>The store page of this app on Android or iOS; nothing elsewhere.</summary>
    public static void RateApp()
    {
        var info = Info(nameof(RateApp));
        if (info is null) return;
        switch (CurrentStorePlatform())
        {
            case StorePlatform.Android: OpenAddress(info.PLAYSTORE_LINK); break;
            case StorePlatform.IOS: OpenAddress(info.APPSTORE_LINK); break;
        }
    }

    /// <summary>The maker's page in the store on Android or iOS; nothing elsewhere.</summary>
    public static void ShowMoreGames()
    {
        var info = Info(nameof(ShowMoreGames));
        if (info is null) return;
        switch (CurrentStorePlatform())
        {
            case StorePlatform.Android: OpenAddress(info.PLAYSTORE_HOMEPAGE); break;
            case StorePlatform.IOS: OpenAddress(info.APPSTORE_HOMEPAGE); break;
        }
    }

    public static void OpenFacebookPage()
    {
        var info = Info(nameof(OpenFacebookPage));
        if (info is not null) OpenAddress(info.FACEBOOK_LINK);
    }

    public static void OpenTwitterPage()
    {
        var info = Info(nameof(OpenTwitterPage));
        if (info is not null) OpenAddress(info.TWITTER_LINK);
    }

    /// <summary>A mail to the support address with the subject "<c>APP_NAME [version] Support</c>" and an empty body.</summary>
    public static void ContactUs()
    {
        var info = Info(nameof(ContactUs));
        if (info is null) return;
        OpenAddress(SupportMailLink(info.SUPPORT_EMAIL, info.APP_NAME, Application.version));
    }

    /// <summary>The support mail address: "mailto:" + address + "?subject=" + escaped subject + "&amp;body=" (empty).</summary>
    public static string SupportMailLink(string supportEmail, string appName, string version)
    {
        string subject = EscapeURL(appName + " [" + version + "] Support");
        string body = EscapeURL("");
        return "mailto:" + supportEmail + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>Escapes <paramref name="url"/> as UTF-8 for use in an address, every space written as "%20".</summary>
    public static string EscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20");

    /// <summary>0 to <paramref name="length"/> − 1 in a uniformly random order (every index, the last included, can
    /// land anywhere). A length of 0 or less gives an empty array.</summary>
    public static int[] GenerateShuffleIndices(int length)
    {
        if (length <= 0) return Array.Empty<int>();
        var indices = new int[length];
        for (int i = 0; i < length; i++) indices[i] = i;
        for (int i = 0; i < length; i++)
        {
            int j = Rand.Range(i, length);
            (indices[i], indices[j]) = (indices[j], indices[i]);
        }
        return indices;
    }

    /// <summary>Stores <paramref name="time"/> under <paramref name="ppkey"/> as the decimal text of its packed
    /// 64-bit form (ticks and kind), and writes the stored settings out at once.</summary>
    public static void StoreTime(string ppkey, DateTime time)
    {
        Prefs.SetString(ppkey, time.ToBinary().ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>The date-time stored under <paramref name="ppkey"/>, or <paramref name="defaultTime"/> when the key
    /// is absent or empty, or its text is not a decimal 64-bit number or not a date-time.</summary>
    public static DateTime GetTime(string ppkey, DateTime defaultTime)
    {
        var text = Prefs.GetString(ppkey, "");
        if (string.IsNullOrEmpty(text)) return defaultTime;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return defaultTime;
        try
        {
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            return defaultTime;
        }
    }

    /// <summary>A routine that ends once <paramref name="time"/> seconds of real time have passed, whatever the game
    /// clock's scale; 0 or less ends on its first step.</summary>
    public static IEnumerator CRWaitForRealSeconds(float time)
    {
        float end = Time.realtimeSinceStartup + time;
        while (Time.realtimeSinceStartup < end) yield return null;
    }

    /// <summary>Loads <paramref name="sceneName"/> in place of the loaded scenes.</summary>
    public static void GoToScene(string sceneName) => Scenes.LoadScene(sceneName);

    /// <summary>Hands <paramref name="url"/> to the platform's open-address operation, unless it is made from an
    /// identity the deployment never filled in: that is refused with one log line.</summary>
    public static bool OpenAddress(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Contains(AppInfo.PlaceholderMark, StringComparison.Ordinal))
        {
            Debug.LogWarning($"Link not set up, not opened: {url}");
            return false;
        }
        return Engine.Current.Platform.OpenUrl(url);
    }

    private static AppInfo? Info(string operation)
    {
        var info = AppInfo.Instance;
        if (info.IsAlive()) return info;
        Debug.LogWarning($"{operation}: no app info");
        return null;
    }
}
