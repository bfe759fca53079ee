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
/// <c>notify-send</c> exists, as a desktop notification (started with an argument list, never through a shell).
/// Clearing cancels every pending one. Nothing is kept after the game closes.</item>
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
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].DueAt > now) continue;
            _due.Add(_pending[i]);
            _pending.RemoveAt(i);
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var n = _due[i];
            _toast(n.Subtitle.Length > 0 ? n.Title + "\n" + n.Subtitle : n.Title, 4f);
            Notify(n.Title, n.Subtitle);
        }
    }

    void Notify(string title, string body)
    {
        var start = new ProcessStartInfo("notify-send") { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--app-name=Ringbolt");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title.Length > 0 ? title : "Ringbolt");
        if (body.Length > 0) start.ArgumentList.Add(body);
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

    public void OpenMailComposer(string to, string subject, string body, bool isHtml)
    {
        if (!MailtoLink.TryBuild(to, subject, isHtml ? MailtoLink.HtmlToText(body) : body, out string link))
        {
            _log.Warning("Mail: refused the recipient \"" + MailtoLink.Printable(to) + "\"");
            _toast("Could not open a mail: the address is not valid", 3f);
            return;
        }
        if (_openUrl(link)) _toast("Opening your mail app for " + to, 3f);
        else _toast("Could not open a mail app.\nWrite to " + to, 5f);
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
