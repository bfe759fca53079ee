using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The native dialog, notification and mail plugin on the desktop.
/// <list type="bullet">
/// <item>An alert is an in-window dialog (title, message, one button; Enter and Escape close it).</item>
/// <item>A scheduled notification, when it comes due while the game runs, shows as a toast and, where
/// <c>notify-send</c> exists, as a desktop notification (started with an argument list, never through a shell)
/// with the game's icon and its desktop entry named, so the desktop groups it with the game. The body is escaped
/// for the notification protocol's markup. Several due in one frame come in the order they fall due (scheduled
/// order for the same moment). Clearing cancels every pending one. Nothing is kept after the game closes.</item>
/// <item>The mail composer is a <c>mailto:</c> address opened with the desktop's opener: one checked recipient, the
/// subject and the body percent-escaped, the body as plain text (an HTML body has its line breaks kept and its
/// tags dropped).</item>
/// </list>
/// </summary>
public sealed class DesktopNativeTools : INativeTools
{
    readonly Func<double> _now;
    readonly Func<string, bool> _openUrl;
    readonly Action<string, float> _toast;
    readonly Func<ProcessStartInfo, bool>? _startProcess;
    readonly Log _log;
    readonly List<Pending> _pending = new();
    readonly List<Pending> _due = new();
    int _nextId = 1;

    readonly record struct Pending(int Id, double DueAt, string Title, string Subtitle);

    /// <summary>The desktop entry's id (its file name without ".desktop"), named in each notification.</summary>
    public const string DesktopEntryId = DesktopEntry.Id;

    /// <summary>Folder where the notification icon is written on first use (null: no icon).</summary>
    public string? IconFolder { get; set; }

    string? _iconFile;

    /// <param name="now">Real seconds since launch.</param>
    /// <param name="openUrl">Opens a checked address (the desktop's opener).</param>
    /// <param name="toast">Shows a toast for some seconds.</param>
    /// <param name="startProcess">Starts <c>notify-send</c>; null finds it on the PATH and starts it detached.</param>
    public DesktopNativeTools(Func<double> now, Func<string, bool> openUrl, Action<string, float> toast, Log log,
        Func<ProcessStartInfo, bool>? startProcess = null)
    {
        _now = now;
        _openUrl = openUrl;
        _toast = toast;
        _log = log;
        _startProcess = startProcess;
    }

    public int PendingCount => _pending.Count;

    public void ShowAlert(string title, string message, string button) =>
        Modals.Open(new DialogModal(title ?? "", message ?? "", button ?? "OK"));

    public int ScheduleNotification(long delaySeconds, string title, string subtitle, string ticker, string extraData,
        string smallIcon, string largeIcon, int requestCode)
    {
        int id = _nextId++;
        _pending.Add(new Pending(id, _now() + delaySeconds, title ?? "", subtitle ?? ""));
        _log.Debug($"Notification {id} in {delaySeconds} s: {title}");
        return id;
    }

    public void CancelAllNotifications()
    {
        if (_pending.Count > 0) _log.Debug($"Notifications: {_pending.Count} cancelled");
        _pending.Clear();
    }

    /// <summary>Shows the notifications that came due; call once per frame on the frame thread.</summary>
    public void Tick()
    {
        if (_pending.Count == 0) return;
        double now = _now();
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].DueAt <= now) _due.Add(_pending[i]);
            else _pending[kept++] = _pending[i];
        }
        if (_due.Count == 0) return;
        _pending.RemoveRange(kept, _pending.Count - kept);
        // The earliest due first; the same moment in the order they were scheduled.
        _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Id.CompareTo(b.Id));
        foreach (var n in _due)
        {
            _toast(n.Subtitle.Length > 0 ? n.Title + "\n" + n.Subtitle : n.Title, 4f);
            Notify(n.Title, n.Subtitle);
        }
    }

    /// <summary>
    /// A body as <c>notify-send</c> passes it on: the notification protocol reads the body as markup, so
    /// <c>&amp;</c>, <c>&lt;</c> and <c>&gt;</c> become entities; notify-send itself reads backslash escapes,
    /// so a backslash is doubled. The text shows exactly as written.
    /// </summary>
    public static string EscapeBody(string body)
    {
        var b = new StringBuilder(body.Length + 8);
        foreach (char c in body)
        {
            switch (c)
            {
                case '&': b.Append("&amp;"); break;
                case '<': b.Append("&lt;"); break;
                case '>': b.Append("&gt;"); break;
                case '\\': b.Append("\\\\"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

    /// <summary>The notification icon's file, written from the game's icon art the first time (null when it cannot be).</summary>
    string? IconFile()
    {
        if (_iconFile is not null || IconFolder is null) return _iconFile;
        string path = Path.Combine(IconFolder, "notification-icon-128.png");
        try
        {
            if (!File.Exists(path))
                AtomicFile.Write(path, Png.Encode(128, 128, Rendering.IconArt.Rgba(128), TextureFormat.RGBA32));
            _iconFile = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Notification: no icon: " + e.Message);
            IconFolder = null;
        }
        return _iconFile;
    }

    void Notify(string title, string body)
    {
        var start = new ProcessStartInfo("notify-send") { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--app-name=Ringbolt");
        if (IconFile() is string icon) start.ArgumentList.Add("--icon=" + icon);
        start.ArgumentList.Add("--hint=string:desktop-entry:" + DesktopEntryId);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title.Length > 0 ? title : "Ringbolt");
        if (body.Length > 0) start.ArgumentList.Add(EscapeBody(body));
        try
        {
            if (_startProcess is not null) _startProcess(start);
            else if (FindOnPath("notify-send") is string path)
            {
                start.FileName = path;
                using var p = Process.Start(start);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning("Notification: notify-send failed: " + e.Message);
        }
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Puts text on the clipboard (the support address, with the mail); true when the clipboard took it.</summary>
    public Func<string, bool>? ClipboardSetter { get; init; }

    bool SetClipboard(string text)
    {
        try { return ClipboardSetter?.Invoke(text) ?? false; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning("Mail: the clipboard failed: " + e.Message);
            return false;
        }
    }

    /// <summary>What the toast says after the support button: whether the desktop's mail handler was started (it
    /// cannot tell whether a mail program then opened), and whether the address is on the clipboard.</summary>
    public static string MailMessage(string to, bool handed, bool copied)
    {
        string head = handed ? "Asked your mail app to write to " + to : "No mail app could be opened. Write to " + to;
        return copied ? head + "\n(the address is on the clipboard)" : head;
    }

    public void OpenMailComposer(string to, string subject, string body, bool isHtml)
    {
        if (!MailtoLink.TryBuild(to, subject, isHtml ? MailtoLink.HtmlToText(body) : body, out string link))
        {
            _log.Warning("Mail: refused the recipient \"" + MailtoLink.Printable(to) + "\"");
            _toast("Could not open a mail: the address is not valid", 3f);
            return;
        }
        _toast(MailMessage(to, _openUrl(link), SetClipboard(to)), 5f);
    }
}

/// <summary>Builds <c>mailto:</c> addresses whose parts cannot add fields of their own.</summary>
public static partial class MailtoLink
{
    [GeneratedRegex(@"^[A-Za-z0-9._+\-]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9\-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9\-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex Recipient();

    /// <summary>True for one plain address: letters, digits and ._+- before the @, a dotted host name after it.</summary>
    public static bool IsValidRecipient(string? address) =>
        address is not null && address.Length <= 254 && !address.StartsWith('-') && !address.StartsWith('.') && Recipient().IsMatch(address);

    /// <summary>"mailto:" + recipient + "?subject=" + escaped subject + "&amp;body=" + escaped body (line breaks as CRLF).</summary>
    public static bool TryBuild(string to, string subject, string body, out string link)
    {
        link = "";
        if (!IsValidRecipient(to)) return false;
        string crlfBody = body.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\r\n");
        link = "mailto:" + to + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(crlfBody);
        return true;
    }

    /// <summary>Plain text of a simple HTML body: &lt;br&gt; and &lt;p&gt; become line breaks, other tags go,
    /// entities are decoded.</summary>
    public static string HtmlToText(string html)
    {
        var text = Regex.Replace(html ?? "", @"<\s*br\s*/?\s*>|<\s*/\s*p\s*>", "\n", RegexOptions.IgnoreCase);
        text = Regex.Replace(text, "<[^>]*>", "");
        return WebUtility.HtmlDecode(text);
    }

    internal static string Printable(string? s)
    {
        if (s is null) return "";
        var b = new StringBuilder(Math.Min(s.Length, 120));
        foreach (char c in s.Length > 120 ? s[..120] : s) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }
}
