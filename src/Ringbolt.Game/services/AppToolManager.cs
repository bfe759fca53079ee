using System.Text;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Native alerts, local notifications and the support-ticket mail, whose id it makes and records in stored
/// settings. Lives as long as the dispatcher.
/// </summary>
public sealed class AppToolManager : Behaviour
{
    public static AppToolManager? instance;

    public const string SupportTicketIdsKey = "SupportTicketIDs";
    public const string TicketAlphabet = "QWRTYPSDFGHJKLZXVCBNM23456789";
    public const int NotificationRequestCode = 100;
    private const string Rule = "----------------------------------------------------------";

    /// <summary>The id of the latest support ticket made by this service.</summary>
    public string ticketId = "";

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static INativeTools? Tools => Engine.Current.Services.Tools;

    public static bool NotificationsRequireUserAuthorisation() => false;

    public void RequestNotificationPermission() { }

    public void ShowDialog(string title, string msg, string button) => Tools?.ShowAlert(title, msg, button);

    /// <summary>Schedules one notification <paramref name="nextSpan"/> from now (whole seconds); a delay of a
    /// minute or less is dropped.</summary>
    public void SetLocalNotifications(string name, string msg, TimeSpan nextSpan)
    {
        if (nextSpan.TotalSeconds <= 60.0) return;
        Tools?.ScheduleNotification((long)nextSpan.TotalSeconds, name, msg, msg, "", "", "", NotificationRequestCode);
    }

    public void ClearLocalNotifications() => Tools?.CancelAllNotifications();

    /// <summary>Makes a ticket id, records it, and opens the mail composer with the ticket's subject and body.</summary>
    public void EmailNewSupportTicket(string appName, string email, string secretMsg)
    {
        ticketId = NewTicketId(Time.utcNow);
        AddSupportTicketToStoredSettings();
        string subject = appName + " Support Ticket: " + ticketId;
        string body = TicketBody(ticketId, Engine.Current.Platform.OperatingSystem, Engine.Current.Platform.DeviceModel, secretMsg);
        Tools?.OpenMailComposer(email, subject, body, true);
    }

    /// <summary>
    /// A ticket id: three groups of five characters of <see cref="TicketAlphabet"/> joined by "-". Drawn from a
    /// generator of its own, seeded from the time, so making a ticket leaves the game's random stream alone.
    /// </summary>
    public static string NewTicketId(DateTime utcNow)
    {
        long fileTime = utcNow.AddDays(4733).ToFileTimeUtc();
        var random = new Random(unchecked((int)fileTime));
        var id = new StringBuilder(17);
        for (int group = 0; group < 3; group++)
        {
            if (group > 0) id.Append('-');
            for (int i = 0; i < 5; i++) id.Append(TicketAlphabet[random.Next(0, TicketAlphabet.Length)]);
        }
        return id.ToString();
    }

    public static string TicketBody(string ticketId, string operatingSystem, string deviceModel, string secretMsg) =>
        Rule + "<br>This is your Ticket ID. Do not remove this.<br>TICKET ID: " + ticketId
        + "<br>Operating System:" + operatingSystem + " Device:" + deviceModel
        + "<br>[" + secretMsg + "]<br><br>Please describe your issue below:<br>" + Rule + "<br>";

    public void AddSupportTicketToStoredSettings()
    {
        Debug.Log($"AddSupportTicketToStoredSettings:{ticketId}");
        if (string.IsNullOrEmpty(ticketId))
        {
            Debug.LogWarning("AddSupportTicketToStoredSettings called before a ticketId was created");
            return;
        }
        string old = Prefs.GetString(SupportTicketIdsKey, "");
        Prefs.SetString(SupportTicketIdsKey, old.Length == 0 ? ticketId : old + "," + ticketId);
        Prefs.Save();
    }
}
