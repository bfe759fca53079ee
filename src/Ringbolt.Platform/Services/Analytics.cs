namespace Ringbolt.Platform;

/// <summary>An analytics SDK started with an app key and a channel, recording named events.</summary>
public interface IKeyedAnalytics
{
    void Start(string appKey, string channel);
    void Event(string name);
}

/// <summary>
/// An analytics SDK with an asynchronous dependency check, a collection switch, a user property, a user id and
/// session settings. The check's task may complete on a worker thread.
/// </summary>
public interface IProfileAnalytics
{
    /// <summary>Checks and fixes the SDK's dependencies; 0 means available, anything else names a failure.</summary>
    Task<int> CheckAndFixDependenciesAsync();
    string StatusName(int status);
    void SetAnalyticsCollectionEnabled(bool enabled);
    /// <summary>The SDK's standard name of the sign-up-method user property.</summary>
    string SignUpMethodProperty { get; }
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void SetMinimumSessionDuration(TimeSpan duration);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void LogEvent(string name);
}

/// <summary>A native share sheet: one file, a subject and a text; nothing comes back.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}

/// <summary>Native alerts, local notifications and the e-mail composer.</summary>
public interface INativeTools
{
    void ShowAlert(string title, string message, string button);

    /// <summary>Schedules one notification <paramref name="delaySeconds"/> from now; returns its id.</summary>
    int ScheduleNotification(long delaySeconds, string title, string subtitle, string ticker, string extraData,
        string smallIcon, string largeIcon, int requestCode);

    void CancelAllNotifications();
    void OpenMailComposer(string to, string subject, string body, bool isHtml);
}
