using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Desktop.Tests.Services;

/// <summary>Tests that make an engine run one at a time (the engine's current instance is process-wide).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopEngineCollection
{
    public const string Name = "Desktop engine";
}

public sealed class MailtoLinkTests
{
    /// <summary>Splits a mailto address into recipient and decoded fields, as a mail program reads it.</summary>
    private static (string to, Dictionary<string, string> fields) Parse(string link)
    {
        Assert.StartsWith("mailto:", link);
        string rest = link["mailto:".Length..];
        int q = rest.IndexOf('?');
        var fields = new Dictionary<string, string>();
        foreach (var pair in rest[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            fields.Add(pair[..eq], Uri.UnescapeDataString(pair[(eq + 1)..]));
        }
        return (rest[..q], fields);
    }

    [Theory]
    [InlineData("Ringbolt", "plain body")]
    [InlineData("A & B", "x&cc=boss@example.com")]
    [InlineData("Why?subject=spoof", "?bcc=all@example.com")]
    [InlineData("#fragment", "line one#two")]
    [InlineData("Hi\r\nBcc: all@example.com", "a\r\nTo: other@example.com\rz\nq")]
    [InlineData("100% sure", "%0D%0Acc=x@example.com")]
    [InlineData("", "")]
    public void Subject_and_body_cannot_add_fields_of_their_own(string subject, string body)
    {
        Assert.True(MailtoLink.TryBuild("support@ringbolt.example.com", subject, body, out string link));
        Assert.True(UrlPolicy.TryNormalize(link, out string opened), "the desktop's opener takes it");
        foreach (var l in new[] { link, opened })
        {
            var (to, fields) = Parse(l);
            Assert.Equal("support@ringbolt.example.com", to);
            Assert.Equal(new[] { "subject", "body" }, fields.Keys);
            Assert.Equal(subject, fields["subject"]);
            Assert.Equal(body.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\r\n"), fields["body"]);
        }
    }

    [Theory]
    [InlineData("a@example.com", true)]
    [InlineData("first.last+tag@mail.example.co.uk", true)]
    [InlineData("a@b", false)]
    [InlineData("a@example.com,b@example.com", false)]
    [InlineData("a@example.com?cc=b@example.com", false)]
    [InlineData("a b@example.com", false)]
    [InlineData("a@example.com\r\n", false)]
    [InlineData("-a@example.com", false)]
    [InlineData("a%40b@example.com", false)]
    [InlineData("", false)]
    public void Only_one_plain_recipient_passes(string address, bool valid) =>
        Assert.Equal(valid, MailtoLink.IsValidRecipient(address));

    [Fact]
    public void The_ticket_body_becomes_plain_text_with_its_line_breaks()
    {
        string body = AppToolManager.TicketBody("ABCDE-FGHJK-LMNPQ", "Linux", "X64 desktop", "R & D <b>1</b>");
        string text = MailtoLink.HtmlToText(body);
        Assert.DoesNotContain("<br>", text);
        Assert.Contains("\nTICKET ID: ABCDE-FGHJK-LMNPQ\nOperating System:Linux Device:X64 desktop\n[R & D 1]\n\nPlease describe", text);
    }
}

[Collection(DesktopEngineCollection.Name)]
public sealed class LocalGameServicesTests
{
    private static LocalGameServices Store(TempDataFolder folder, Log log, string player = "p1") =>
        new(folder.Path, player, "Ann", log, () => new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc));

    /// <summary>Signs in and lets the answer arrive (it comes on the next frame's tick, not at once).</summary>
    private static void SignIn(LocalGameServices s)
    {
        bool? answer = null;
        s.Activate();
        s.Authenticate(ok => answer = ok);
        Assert.Null(answer);
        Assert.False(s.LocalUserAuthenticated);
        s.Tick();
        Assert.True(answer);
        Assert.True(s.LocalUserAuthenticated);
    }

    [Theory]
    [InlineData(new long[] { 5 }, 5, 1)]
    [InlineData(new long[] { 5, 5, 5 }, 5, 1)]
    [InlineData(new long[] { 5, 3, 8, 8, 2 }, 8, 2)]
    [InlineData(new long[] { 0, 0 }, 0, 1)]
    [InlineData(new long[] { 3, 4, 5, 6 }, 6, 4)]
    public void The_board_keeps_the_best_and_dates_each_new_record_once(long[] reports, long best, int records)
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log();
        using var s = Store(folder, log);
        SignIn(s);
        var answers = new List<bool>();
        foreach (var score in reports) s.ReportScore(score, "board", answers.Add);
        s.Tick();
        Assert.All(answers, Assert.True);
        Assert.Equal(reports.Length, answers.Count);
        var row = Assert.Single(s.Top("board"));
        Assert.Equal((1, "p1", "Ann", best), (row.Rank, row.PlayerId, row.PlayerName, row.Score));
        Assert.Equal(records, s.Records("board").Count);
    }

    [Fact]
    public void Reports_before_the_sign_in_answered_fail_and_store_nothing()
    {
        using var folder = new TempDataFolder("standin", create: true);
        using var s = Store(folder, new Log());
        bool? answer = null;
        s.ReportScore(9, "board", ok => answer = ok);
        s.Tick();
        Assert.False(answer);
        Assert.Empty(s.Top("board"));
    }

    [Fact]
    public void The_store_outlives_the_process_and_ranks_players_by_best()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log();
        using (var a = Store(folder, log, "p1")) { SignIn(a); a.ReportScore(7, "board", _ => { }); a.ReportProgress("x", 40, _ => { }); a.Tick(); }
        using (var b = Store(folder, log, "p2")) { SignIn(b); b.ReportScore(12, "board", _ => { }); b.Tick(); }
        using var again = Store(folder, log, "p1");
        SignIn(again);
        Assert.Equal(new[] { ("p2", 12L), ("p1", 7L) }, again.Top("board").Select(r => (r.PlayerId, r.Score)));
        again.ReportProgress("x", 30, _ => { });     // lower progress never replaces higher
        again.ReportProgress("y", 100, _ => { });
        again.Tick();
        var progress = again.Achievements();
        Assert.Equal(40, progress["x"].Progress);
        Assert.Null(progress["x"].UnlockedUtc);
        Assert.NotNull(progress["y"].UnlockedUtc);
    }

    [Fact]
    public void The_leaderboard_screen_ranks_the_board_highlights_the_player_and_leads_to_the_achievements()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log();
        using (var other = Store(folder, log, "p2")) { SignIn(other); other.ReportScore(12, GameConfig.LeaderboardId, _ => { }); other.Tick(); }
        using var host = new TestHost();
        using var s = Store(folder, log, "p1");
        s.ShowLeaderboard = x => Modals.Open(new LeaderboardModal(x));
        s.ShowAchievements = x => Modals.Open(new AchievementsModal(x));
        SignIn(s);
        s.ReportScore(7, GameConfig.LeaderboardId, _ => { });
        s.Tick();

        s.ShowLeaderboardUI();
        var board = Assert.IsType<LeaderboardModal>(host.Engine.Ui.Modals.Top);
        Assert.Equal(new[] { "p2", "p1" }, board.Rows.Select(r => r.PlayerId));
        Assert.Single(host.Engine.Ui.widgets, w => w.gameObject.name == "Mine");
        var button = GameObject.Find("Achievements")!;
        var (min, max) = button.GetComponent<UIWidget>()!.UiRect;
        var px = host.Engine.Ui.UiToScreen((min + max) * 0.5f);
        host.Tap(px.X, px.Y);
        host.Frames(3);
        Assert.IsType<AchievementsModal>(host.Engine.Ui.Modals.Top);
        Assert.Equal(1, host.Engine.Ui.Modals.Count);
        host.Key(Key.Escape, true);
        host.Step();
        Assert.False(host.Engine.Ui.Modals.IsOpen);
    }

    [Theory]
    [InlineData("this is not a database at all")]
    [InlineData("SQLite format 3\0 and then garbage that breaks every page of it .................................")]
    public void An_unreadable_database_is_set_aside_with_one_log_line_and_a_fresh_one_started(string content)
    {
        using var folder = new TempDataFolder("standin", create: true);
        string path = Path.Combine(folder.Path, LocalGameServices.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        using var s = Store(folder, log);
        SignIn(s);
        s.ReportScore(4, "board", _ => { });
        s.Tick();
        Assert.Equal(4, Assert.Single(s.Top("board")).Score);
        var aside = Directory.GetFiles(folder.Path, LocalGameServices.FileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Single(log.Lines, l => l.Message.Contains("set aside"));
    }
}

[Collection(DesktopEngineCollection.Name)]
public sealed class PicturesShareTests
{
    [Theory]
    [InlineData(true, true, "Picture saved in", "Text copied")]
    [InlineData(true, false, "Picture saved in", "The text could not be copied")]
    [InlineData(false, true, "No picture to share", "Text copied")]
    [InlineData(false, false, "Nothing shared: no picture to share", "the text could not be copied")]
    public void The_toast_says_what_was_done_and_never_claims_more(bool pictureExists, bool clipboardWorks, string first, string second)
    {
        using var folder = new TempDataFolder("standin", create: true);
        string picture = Path.Combine(folder.Path, "screenshot.png");
        if (pictureExists) File.WriteAllBytes(picture, [1, 2, 3]);
        string pictures = Path.Combine(folder.Path, "Pictures");
        var toasts = new List<string>();
        var clipboard = new List<string>();
        var share = new PicturesShare(() => pictures, t => { clipboard.Add(t); return clipboardWorks; }, toasts.Add, new Log(),
            () => new DateTime(2026, 12, 23, 21, 0, 0));

        share.Share(picture, "", "Ringbolt! Top is 12\nhttps://store.example.com/x");
        share.Share(picture, "", "again");

        string toast = Assert.Single(toasts.Take(1));
        Assert.Contains(first, toast);
        Assert.Contains(second, toast);
        Assert.Equal("Ringbolt! Top is 12\nhttps://store.example.com/x", clipboard[0]);
        var saved = Directory.Exists(pictures) ? Directory.GetFiles(pictures) : [];
        if (pictureExists)
        {
            Assert.Equal(new[] { "Ringbolt-2026-12-23-210000-2.png", "Ringbolt-2026-12-23-210000.png" }, saved.Select(Path.GetFileName).Order());
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(share.Last!.Value.SavedPicture!));
        }
        else Assert.Empty(saved);
    }

    [Fact]
    public void The_games_icon_is_drawn_when_it_is_not_shipped()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var share = new PicturesShare(() => folder.Path, _ => true, _ => { }, new Log(), () => DateTime.Now);
        share.Share("file:///nowhere/StreamingAssets/" + PicturesShare.IconFileName, "", "hi");
        var (w, h, _, _) = Png.Decode(File.ReadAllBytes(share.Last!.Value.SavedPicture!));
        Assert.Equal((144, 144), (w, h));
    }

    [Theory]
    [InlineData("/home/ann/Bilder", false, "/home/ann/Bilder")] // the folder the user set (made when a picture is saved)
    [InlineData("/mnt/photos/", false, "/mnt/photos")]
    [InlineData("/home/ann/", true, "/home/ann/Pictures")] // set to the home folder: none set
    [InlineData("/home/ann/Pictures", true, "/home/ann/Pictures")]
    [InlineData("/home/ann/Pictures", false, "DATA")] // the runtime's own fallback, only used when it exists
    [InlineData("", false, "DATA")]
    public void The_pictures_folder_follows_the_users_folder_settings(string known, bool picturesExists, string expected)
    {
        string found = PicturesShare.PicturesFolder("DATA", known, "/home/ann",
            path => picturesExists && path == "/home/ann/Pictures");
        Assert.Equal(expected, found);
    }
}

[Collection(DesktopEngineCollection.Name)]
public sealed class NativeToolsTests
{
    [Fact]
    public void A_due_notification_shows_as_a_toast_and_goes_to_notify_send_as_separate_arguments()
    {
        double now = 0;
        var toasts = new List<string>();
        var started = new List<ProcessStartInfo>();
        var tools = new DesktopNativeTools(() => now, _ => true, (t, _) => toasts.Add(t), new Log(), p => { started.Add(p); return true; });
        tools.ScheduleNotification(90, "Gift; rm -rf ~", "$(whoami) `id`", "t", "", "", "", 100);
        tools.ScheduleNotification(300, "Later", "never", "t", "", "", "", 100);
        now = 89.9;
        tools.Tick();
        Assert.Empty(toasts);
        now = 90;
        tools.Tick();
        Assert.Equal(new[] { "Gift; rm -rf ~\n$(whoami) `id`" }, toasts);
        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        Assert.Equal(new[] { "--app-name=Ringbolt", "--hint=string:desktop-entry:" + DesktopEntry.Id, "--", "Gift; rm -rf ~", "$(whoami) `id`" }, p.ArgumentList);

        tools.CancelAllNotifications();
        now = 1000;
        tools.Tick();
        Assert.Single(toasts);
        Assert.Equal(0, tools.PendingCount);
    }

    [Fact]
    public void Notifications_due_in_one_frame_come_in_order_with_the_icon_and_the_body_as_markup()
    {
        using var folder = new TempDataFolder("notify", create: true);
        double now = 0;
        var toasts = new List<string>();
        var started = new List<ProcessStartInfo>();
        var tools = new DesktopNativeTools(() => now, _ => true, (t, _) => toasts.Add(t), new Log(), p => { started.Add(p); return true; })
        {
            IconFolder = folder.Path,
        };
        tools.ScheduleNotification(60, "Second", "at 60", "t", "", "", "", 1);
        tools.ScheduleNotification(30, "First", "<b>Free gift</b> & 2 > 1 \\n", "t", "", "", "", 1);
        tools.ScheduleNotification(60, "Third", "also at 60", "t", "", "", "", 1);
        now = 61;
        tools.Tick();

        Assert.Equal(new[] { "First\n<b>Free gift</b> & 2 > 1 \\n", "Second\nat 60", "Third\nalso at 60" }, toasts);
        Assert.Equal(new[] { "First", "Second", "Third" }, started.Select(p => p.ArgumentList[^2]));
        // Shown as written: the markup characters as entities, the backslash kept from notify-send's escapes.
        Assert.Equal("&lt;b&gt;Free gift&lt;/b&gt; &amp; 2 &gt; 1 \\\\n", started[0].ArgumentList[^1]);
        string icon = Assert.Single(started[0].ArgumentList, a => a.StartsWith("--icon=", StringComparison.Ordinal))["--icon=".Length..];
        var (w, h, _, _) = Png.Decode(File.ReadAllBytes(icon));
        Assert.Equal((128, 128), (w, h));
    }

    [Theory]
    [InlineData("support@ringbolt.example.com", true, "Opening your mail app")]
    [InlineData("support@ringbolt.example.com", false, "Could not open a mail app")]
    [InlineData("x@example.com?bcc=y@example.com", true, "not valid")]
    public void The_mail_composer_opens_a_checked_address_and_says_when_it_could_not(string to, bool opens, string toast)
    {
        var opened = new List<string>();
        var toasts = new List<string>();
        var tools = new DesktopNativeTools(() => 0, url => { opened.Add(url); return opens; }, (t, _) => toasts.Add(t), new Log());
        tools.OpenMailComposer(to, "Ringbolt Support Ticket: A", "line<br>next", true);
        Assert.Contains(toast, Assert.Single(toasts));
        if (MailtoLink.IsValidRecipient(to))
            Assert.Equal("mailto:" + to + "?subject=Ringbolt%20Support%20Ticket%3A%20A&body=line%0D%0Anext", Assert.Single(opened));
        else Assert.Empty(opened);
    }
}

[Collection(DesktopEngineCollection.Name)]
public sealed class EventsFileTests
{
    [Fact]
    public void Each_event_is_one_json_line_and_the_profile_sdk_writes_only_while_collecting()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var analytics = new EventsFileAnalytics(folder.Path, new Log(), () => new DateTime(2026, 12, 23, 21, 0, 0, DateTimeKind.Utc));
        analytics.Keyed.Event("BtnAds");
        analytics.Profile.LogEvent("BtnAds");                 // collection is off until the game turns it on
        analytics.Profile.SetAnalyticsCollectionEnabled(true);
        analytics.Profile.LogEvent("Btn\"Rate\n");
        analytics.Profile.SetAnalyticsCollectionEnabled(false);
        analytics.Profile.LogEvent("BtnRate");

        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "BtnAds", "Btn\"Rate\n" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(new[] { "keyed", "profile" }, events.Select(e => e.GetProperty("sdk").GetString()));
        Assert.All(events, e => Assert.Equal("2026-12-23T21:00:00.000Z", e.GetProperty("utc").GetString()));
        Assert.All(events, e => Assert.Equal(analytics.SessionId, e.GetProperty("session").GetString()));
        Assert.NotEqual(analytics.SessionId, new EventsFileAnalytics(folder.Path, new Log(), () => DateTime.UtcNow).SessionId);
    }
}
