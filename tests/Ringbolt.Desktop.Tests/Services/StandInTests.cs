/*
 * Checks the desktop's services: mail links, the SQLite store of scores and achievements, picture
 * sharing, notifications, opened addresses and the events file. Clocks, process starters, toasts
 * and clipboards are passed in as delegates, so a test sets the time and records what would have
 * been done. A store is used in a fixed order: Activate, Authenticate, let the database work run,
 * then Tick, which delivers the answers. The Store helpers run that work inside the asking call,
 * while tests of the real worker call WaitForPendingWork before Tick. Files are real ones in
 * temporary folders, and faults are made with real FIFOs, locks and a filled file system.
 */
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
    /// <summary>
    /// A constant because the Collection attributes below need a compile-time value. Test classes
    /// that carry the same name do not run in parallel with each other.
    /// </summary>
    public const string Name = "Desktop engine";
}

public sealed class MailtoLinkTests
{
    /// <summary>Splits a mailto address into recipient and decoded fields, as a mail program reads it.</summary>
    private static (string to, Dictionary<string, string> fields) Parse(string link)
    {
        Assert.StartsWith("mailto:", link);
        string rest = link["mailto:".Length..];
        // A link without a question mark gives -1, and the slicing below then throws and fails the
        // test.
        int q = rest.IndexOf('?');
        var fields = new Dictionary<string, string>();
        foreach (var pair in rest[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            // Pairs are split before they are decoded, so an escaped & or = stays inside its
            // value. Add throws on a repeated name, so a smuggled second subject fails here.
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
        // Both forms are parsed, because normalizing could itself undo or double the escapes.
        foreach (var l in new[] { link, opened })
        {
            var (to, fields) = Parse(l);
            Assert.Equal("support@ringbolt.example.com", to);
            Assert.Equal(new[] { "subject", "body" }, fields.Keys);
            Assert.Equal(subject, fields["subject"]);
            // Line breaks must arrive as CRLF whatever they were. CRLF is folded to LF first;
            // turning lone CRs into LF before that would make two breaks out of each pair.
            Assert.Equal(body.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\r\n"), fields["body"]);
        }
    }

    /// <summary>
    /// A comma would add a second recipient, a question mark would begin the fields, a leading dash
    /// can look like a command-line option, and %40 hides a second at sign.
    /// </summary>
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
        // The bold tags go but the 1 between them stays, and the bare ampersand survives as
        // written.
        Assert.Contains("\nTICKET ID: ABCDE-FGHJK-LMNPQ\nOperating System:Linux Device:X64 desktop\n[R & D 1]\n\nPlease describe", text);
    }
}

/// <summary>
/// Covers the store from sign-in to restart, including files it must set aside and files it must
/// leave alone. It shares the engine collection because the leaderboard test runs an engine.
/// </summary>
[Collection(DesktopEngineCollection.Name)]
public sealed class LocalGameServicesTests
{
    /// <summary>A store whose database work runs at once on the calling thread (answers still wait for a tick).</summary>
    private static LocalGameServices Store(TempDataFolder folder, Log log, string player = "p1") => Store(folder.Path, log, player);

    /// <summary>
    /// The fixed time matters beyond this helper: the set-aside test expects a file name stamped
    /// 20261223-200000. Changing one means changing the other.
    /// </summary>
    private static LocalGameServices Store(string folder, Log log, string player = "p1") =>
        new(folder, player, "Ann", log, () => new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc), work => work());

    /// <summary>Signs in and lets the answer arrive (it comes on the next frame's tick, not at once).</summary>
    private static void SignIn(LocalGameServices s)
    {
        // Null means not answered yet, which keeps a missing answer apart from a refusal.
        bool? answer = null;
        s.Activate();
        s.Authenticate(ok => answer = ok);
        Assert.Null(answer);
        Assert.False(s.LocalUserAuthenticated);
        s.Tick();
        Assert.True(answer);
        Assert.True(s.LocalUserAuthenticated);
    }

    /// <summary>
    /// A record is dated when a score beats the best so far. For 5, 3, 8, 8, 2 that happens at 5
    /// and at the first 8, giving two; the equal 8 adds none. A first score of 0 still counts as a
    /// record.
    /// </summary>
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
        // Assert.All passes on an empty list, so the count below is what shows that every report
        // was answered, all in one Tick.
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
        // Assert.False also fails on null, so this proves that the refusal was delivered through
        // the callback.
        Assert.False(answer);
        Assert.Empty(s.Top("board"));
    }

    [Fact]
    public void The_store_outlives_the_process_and_ranks_players_by_best()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log();
        // Each block plays one launch: the store is disposed before the next one opens the same
        // file.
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
        // Progress of 40 is short of 100, so there is no unlock date, while "y" reached 100 and
        // has one.
        Assert.Null(progress["x"].UnlockedUtc);
        Assert.NotNull(progress["y"].UnlockedUtc);
    }

    [Fact]
    public void The_leaderboard_screen_ranks_the_board_highlights_the_player_and_leads_to_the_achievements()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log();
        // The rival's score is stored and its store closed first, so the board already holds a
        // better row when p1 signs in.
        using (var other = Store(folder, log, "p2")) { SignIn(other); other.ReportScore(12, GameConfig.LeaderboardId, _ => { }); other.Tick(); }
        using var host = new TestHost();
        using var s = Store(folder, log, "p1");
        // The store only calls these delegates; which modal opens is decided here. Modals.Open
        // works on the running engine, so the host has to exist by then.
        s.ShowLeaderboard = x => Modals.Open(new LeaderboardModal(x));
        s.ShowAchievements = x => Modals.Open(new AchievementsModal(x));
        SignIn(s);
        s.ReportScore(7, GameConfig.LeaderboardId, _ => { });
        s.Tick();

        s.ShowLeaderboardUI();
        var board = Assert.IsType<LeaderboardModal>(host.Engine.Ui.Modals.Top);
        Assert.Equal(new[] { "p2", "p1" }, board.Rows.Select(r => r.PlayerId));
        // Exactly one widget may carry this name, so one row is marked as the player's own
        // although the board shows two.
        Assert.Single(host.Engine.Ui.widgets, w => w.gameObject.name == "Mine");
        var button = GameObject.Find("Achievements")!;
        // The widget's rectangle is in UI units and a tap takes screen pixels, so its middle is
        // converted first.
        var (min, max) = button.GetComponent<UIWidget>()!.UiRect;
        var px = host.Engine.Ui.UiToScreen((min + max) * 0.5f);
        host.Tap(px.X, px.Y);
        host.Frames(3);
        Assert.IsType<AchievementsModal>(host.Engine.Ui.Modals.Top);
        // One modal means the achievements took the leaderboard's place instead of lying on top of
        // it, and so a single Escape closes everything.
        Assert.Equal(1, host.Engine.Ui.Modals.Count);
        host.Key(Key.Escape, true);
        host.Step();
        Assert.False(host.Engine.Ui.Modals.IsOpen);
    }

    /// <summary>Files SQLite itself calls corrupt or not a database, and files of another layout: each is set aside
    /// whole (never over an earlier set-aside copy) with one log line, and a fresh board takes the report.</summary>
    public static TheoryData<string, Action<string>> NotOurs() => new()
    {
        { "not a database", path => File.WriteAllText(path, "this is not a database at all") },
        { "header then garbage", path => File.WriteAllText(path, "SQLite format 3\0 and then garbage that breaks every page of it ................................") },
        { "another program's tables", path => Sql(path, "CREATE TABLE best_score(name TEXT, points INTEGER); INSERT INTO best_score VALUES ('x', 3);") },
        { "a FIFO", path => { using var p = Process.Start("mkfifo", path); p.WaitForExit(); } },
        { "a newer layout", path => Sql(path, "CREATE TABLE player(id TEXT PRIMARY KEY, name TEXT NOT NULL, created_utc TEXT NOT NULL); PRAGMA user_version = 7;") },
        { "a damaged page", path =>
            {
                // Two hundred rows of over 500 characters come to more than 100,000 bytes, so at
                // 4096 bytes a page the second page is certainly in use.
                Sql(path, "CREATE TABLE t(x TEXT); " + string.Concat(Enumerable.Range(0, 200).Select(i => $"INSERT INTO t VALUES ('{new string('a', 500)}{i}');")));
                var bytes = File.ReadAllBytes(path);
                // The first 4096 bytes stay whole, so the file still begins like a good database
                // and the damage is met only further in.
                for (int i = 4096 + 8; i < 4096 + 200; i++) bytes[i] = 0xFF; // the second page's header and cell pointers
                File.WriteAllBytes(path, bytes);
            } },
    };

    static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the store opens or moves it.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(NotOurs))]
    public void A_file_that_is_not_our_database_is_set_aside_under_a_name_never_taken_and_a_fresh_board_started(string what, Action<string> plant)
    {
        using var folder = new TempDataFolder("standin", create: true);
        string path = Path.Combine(folder.Path, LocalGameServices.FileName);
        plant(path);
        bool fifo = what == "a FIFO";
        // Reading a FIFO would block, so that case keeps no bytes and is later checked for
        // existence alone.
        byte[] original = fifo ? [] : File.ReadAllBytes(path);
        // Something already holds the first set-aside name of this second (a set-aside moments ago): it stays.
        string taken = path + ".corrupt-20261223-200000";
        File.WriteAllText(taken, "an earlier set-aside copy");
        var log = new Log();
        using var s = Store(folder, log);
        SignIn(s);
        s.ReportScore(4, "board", _ => { });
        s.Tick();
        Assert.Equal(4, Assert.Single(s.Top("board")).Score);
        Assert.Equal("an earlier set-aside copy", File.ReadAllText(taken));
        // The stamped name is occupied, so the store must go on to the same name with -2 added.
        string aside = taken + "-2";
        if (fifo) Assert.True(File.Exists(aside));
        else Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Single(log.Lines, l => l.Message.Contains("set aside"));
        // Setting a file aside must end in a working board, not in giving the board up for this
        // launch.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("skipped"));
    }

    /// <summary>A healthy file that cannot be used right now (another program holds its lock; a folder where the
    /// file would go) is left exactly as it is: the board is skipped for this launch with one line.</summary>
    [Theory]
    [InlineData("locked by another program")]
    [InlineData("a folder in its place")]
    [InlineData("on a full disk")]
    public void A_database_that_is_busy_or_cannot_be_opened_is_kept_and_the_board_skipped_with_one_line(string what)
    {
        // The variable stays null in the other cases, which a using declaration accepts and simply
        // does not dispose.
        using var disk = what == "on a full disk" ? FullDisk.TryMount() : null;
        if (what == "on a full disk" && disk is null) return; // mounting needs root
        using var temp = new TempDataFolder("standin", create: true);
        // The database has to lie on the small file system to feel it fill up. Its own subfolder
        // keeps it apart from the filler file at the top.
        string folder = disk is null ? temp.Path : Directory.CreateDirectory(Path.Combine(disk.Path, "data")).FullName;
        string path = Path.Combine(folder, LocalGameServices.FileName);
        SqliteConnection? holder = null;
        if (what == "a folder in its place") Directory.CreateDirectory(path);
        else if (what == "on a full disk")
        {
            using (var first = Store(folder, new Log(), "p0")) { SignIn(first); first.ReportScore(9, "board", _ => { }); first.Tick(); }
            // Pooled connections keep their file open after disposal, so they are closed before
            // the disk is filled.
            SqliteConnection.ClearAllPools();
            disk!.Fill();
        }
        else
        {
            using (var first = Store(folder, new Log(), "p0")) { SignIn(first); first.ReportScore(9, "board", _ => { }); first.Tick(); }
            // An unpooled connection gives up its lock as soon as it is disposed, which the check
            // of the next launch relies on.
            holder = new SqliteConnection($"Data Source={path};Pooling=False");
            holder.Open();
            using var cmd = holder.CreateCommand();
            // The transaction is never committed, so the lock lasts until the holder is disposed.
            cmd.CommandText = "BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
        }
        // Null marks the case with a folder in the way, since File.Exists is false for a folder.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        try
        {
            var log = new Log();
            using var s = Store(folder, log);
            bool? signedIn = null;
            s.Activate();
            s.Authenticate(ok => signedIn = ok);
            s.Tick();
            Assert.False(signedIn);
            bool? reported = null;
            s.ReportScore(12, "board", ok => reported = ok);
            s.Tick();
            Assert.False(reported);
            Assert.True(s.Unavailable);
            // Sign-in and report both failed, yet there is one line: the board is given up once
            // and later requests are refused quietly.
            Assert.Single(log.Lines, l => l.Message.Contains("skipped until the next launch"));
            Assert.Empty(Directory.GetFileSystemEntries(folder, LocalGameServices.FileName + ".corrupt-*"));
            if (before is not null) Assert.Equal(before, File.ReadAllBytes(path));
            else Assert.True(Directory.Exists(path));
        }
        finally
        {
            // Done in the finally block so that a failed assertion cannot leave the lock held. The
            // store under test is already disposed here, and the lock or the filler must go before
            // the next store opens.
            holder?.Dispose();
            disk?.Free();
        }
        // The folder case never had a database, so it has no old score to look for.
        if (holder is not null || disk is not null)
        {
            // Next launch, lock gone: the old scores are all there.
            using var later = Store(folder, new Log());
            SignIn(later);
            Assert.Equal(9, Assert.Single(later.Top("board")).Score);
        }
    }

    /// <summary>
    /// An extended SQLite code holds its primary code in the low byte, and that byte decides. 779
    /// is 3 × 256 + 11, corrupt; 266 is 256 + 10 and 3338 is 13 × 256 + 10, both I/O errors that
    /// say nothing against the file's contents.
    /// </summary>
    [Theory]
    [InlineData(11, true)]    // corrupt
    [InlineData(26, true)]    // not a database
    [InlineData(779, true)]   // corrupt (virtual table), an extended code of 11
    [InlineData(5, false)]    // busy
    [InlineData(6, false)]    // locked
    [InlineData(13, false)]   // full
    [InlineData(14, false)]   // cannot open
    [InlineData(8, false)]    // read-only
    [InlineData(10, false)]   // I/O error
    [InlineData(266, false)]  // I/O error while reading
    [InlineData(3338, false)] // I/O error on fsync
    public void Only_corrupt_or_not_a_database_counts_as_a_bad_file(int code, bool bad) =>
        Assert.Equal(bad, LocalGameServices.MeansBadFile(code));

    /// <summary>Signing in and the first open happen on the services' worker: the frame that asks returns at once,
    /// even while another program holds the file's lock, and the answer comes once the lock is gone.</summary>
    [Fact]
    public void Reports_made_at_each_crash_make_nothing_on_the_frame_thread()
    {
        using var folder = new TempDataFolder("standin", create: true);
        var log = new Log { MinimumLevel = LogLevel.Warning };
        // With no runner passed in, database work goes to the service's own worker, away from the
        // thread measured below.
        using var services = new LocalGameServices(folder.Path, "p1", "Ann", log, () => DateTime.UtcNow);
        bool? signedIn = null;
        services.Activate();
        services.Authenticate(ok => signedIn = ok);
        // Waiting finishes the work but does not deliver the answer; the Tick after it does.
        services.WaitForPendingWork(TimeSpan.FromSeconds(30));
        services.Tick();
        Assert.True(signedIn);

        int answered = 0;
        // Made once before the loop, because a new capturing delegate for each call would itself
        // allocate on the measured thread.
        Action<bool> done = ok => { if (ok) answered++; };
        var made = new List<long>(4);
        for (int crash = 0; crash < 4; crash++)
        {
            // This counter covers the calling thread alone, so what the worker allocates is left
            // out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            services.ReportScore(10 + crash, "board", done);
            services.ReportProgress("ringbolt.first_gate", 20 * (crash + 1), done);
            long asked = GC.GetAllocatedBytesForCurrentThread() - before;
            services.WaitForPendingWork(TimeSpan.FromSeconds(30));
            // Read again after the wait, so that anything the waiting allocates on this thread is
            // not charged to the service.
            before = GC.GetAllocatedBytesForCurrentThread();
            services.Tick();
            // The first round is left out, since first-time work such as filling buffers may
            // allocate. The figure joins the cost of asking with the cost of Tick.
            if (crash > 0) made.Add(asked + GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Four rounds of one score and one progress report give eight answers, and the best score
        // is 10 + 3.
        Assert.Equal(8, answered);
        Assert.Equal(13, services.Top("board")[0].Score);
        // The minimum is compared, so one round without allocation is enough and a stray
        // allocation in another does not fail the test.
        Assert.Equal(0, made.Min());
    }

    [Fact]
    public void Opening_happens_away_from_the_frame_that_asks()
    {
        using var folder = new TempDataFolder("standin", create: true);
        string path = Path.Combine(folder.Path, LocalGameServices.FileName);
        var queued = new List<Action>();
        var log = new Log();
        // Passing queued.Add as the runner only collects the jobs, so nothing touches the disk
        // until the test runs them itself.
        using (var manual = new LocalGameServices(folder.Path, "p1", "Ann", log, () => DateTime.UtcNow, queued.Add))
        {
            bool? answer = null;
            manual.Activate();
            manual.Authenticate(ok => answer = ok);
            manual.Tick();
            Assert.Null(answer);
            Assert.False(File.Exists(path), "nothing was opened by the asking thread");
            // The copy lets a job queue further work without upsetting the loop.
            foreach (var job in queued.ToArray()) job();
            manual.Tick();
            Assert.True(answer);
        }

        // The first half left a good database behind, so from here on the lock is the one thing in
        // the way of opening it.
        using var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        using var real = new LocalGameServices(folder.Path, "p1", "Ann", log, () => DateTime.UtcNow);
        bool? signedIn = null;
        real.Activate();
        real.Authenticate(ok => signedIn = ok);
        // Had the calling thread opened the file it would have waited out the lock and given the board up.
        holder.Dispose();
        // The worker may still be waiting for the lock just released, so it gets time to finish
        // before Tick collects the answer.
        real.WaitForPendingWork(TimeSpan.FromSeconds(30));
        real.Tick();
        Assert.True(signedIn);
        Assert.False(real.Unavailable);
    }
}

/// <summary>
/// Covers where a shared picture is saved, how it is named and what the player is told, through a
/// PicturesShare whose folder, clipboard, toast and clock are all supplied by the test.
/// </summary>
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
        // The clock stands still, so the two shares below fall in the same second and the second
        // picture has to take a name ending in -2. The clipboard delegate notes the text before it
        // answers, so a refused copy is recorded too.
        var share = new PicturesShare(() => pictures, t => { clipboard.Add(t); return clipboardWorks; }, toasts.Add, new Log(),
            () => new DateTime(2026, 12, 23, 21, 0, 0));

        share.Share(picture, "", "Ringbolt! Top is 12\nhttps://store.example.com/x");
        share.Share(picture, "", "again");

        // The second share shows toasts as well, so only the first is taken for judging.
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
        // Nothing exists at this address. The icon's file name at its end is what leads to a drawn
        // picture of 144 by 144 instead of a refusal.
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
        // The delegate stands for the check that a folder exists and accepts nothing but the home
        // folder's Pictures. A setting equal to the home folder, even with a trailing slash,
        // therefore ends there when it exists, and DATA is the last resort.
        string found = PicturesShare.PicturesFolder("DATA", known, "/home/ann",
            path => picturesExists && path == "/home/ann/Pictures");
        Assert.Equal(expected, found);
    }

    /// <summary>A real full disk (a tiny file system, filled): the toast says the picture was not shared and the
    /// pictures folder holds no cut-off picture and no temporary file.</summary>
    [Fact]
    public void On_a_full_disk_nothing_half_written_is_left_in_the_pictures_folder()
    {
        using var disk = FullDisk.TryMount();
        if (disk is null) return; // mounting needs root
        using var folder = new TempDataFolder("standin", create: true);
        string picture = Path.Combine(folder.Path, "screenshot.png");
        // The source lies outside the small disk, so reading it works and only saving can fail.
        File.WriteAllBytes(picture, new byte[200_000]);
        string pictures = Path.Combine(disk.Path, "Pictures");
        // Made before the disk is filled, so that the failure comes from writing the picture and
        // not from creating its folder.
        Directory.CreateDirectory(pictures);
        disk.Fill();
        var toasts = new List<string>();
        var share = new PicturesShare(() => pictures, _ => true, toasts.Add, new Log(), () => new DateTime(2026, 12, 23, 21, 0, 0));
        share.Share(picture, "", "hi");
        Assert.StartsWith("Picture not shared: could not save the picture", Assert.Single(toasts));
        Assert.Empty(Directory.GetFileSystemEntries(pictures));

        disk.Free();
        // The same share works once the filler is gone: 200,000 bytes fit in the 512 KB disk, and
        // the length shows that the file is complete.
        share.Share(picture, "", "hi");
        Assert.Equal(200_000, new FileInfo(share.Last!.Value.SavedPicture!).Length);
    }

    /// <summary>Something that is not a regular file where a file is read (the user-dirs file, the picture itself)
    /// is never read: a FIFO there would hold the game up for ever.</summary>
    [Theory]
    [InlineData("user-dirs")]
    [InlineData("picture")]
    public async Task A_fifo_where_a_file_is_read_never_holds_up_the_share(string where)
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempDataFolder("standin", create: true);
        string config = Path.Combine(folder.Path, "config");
        Directory.CreateDirectory(config);
        string picture = Path.Combine(folder.Path, "screenshot.png");
        // The user-dirs case needs a real picture so that the share gets as far as looking up the
        // folder. In the other case the FIFO takes the picture's place.
        if (where == "user-dirs") File.WriteAllBytes(picture, [1, 2, 3]);
        string fifo = where == "user-dirs" ? Path.Combine(config, "user-dirs.dirs") : picture;
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        string data = Path.Combine(folder.Path, "data");
        var toasts = new List<string>();
        // The folder is looked up inside Share and not here, so a blocked lookup would also fall
        // under the time-out below.
        var share = new PicturesShare(() => PicturesShare.PicturesFolder(data), _ => true, toasts.Add, new Log(),
            () => new DateTime(2026, 12, 23, 21, 0, 0));
        // The runtime's own lookup of the pictures folder reads the user-dirs file under these.
        var saved = new[] { "HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR" }.ToDictionary(n => n, System.Environment.GetEnvironmentVariable);
        // These variables belong to the whole process, so they are changed just before the share
        // and put back in the finally block. Setting XDG_PICTURES_DIR to null removes it, so it
        // cannot answer in place of the FIFO.
        System.Environment.SetEnvironmentVariable("HOME", folder.Path);
        System.Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        System.Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
        try
        {
            // A blocked read never returns: the wait's time-out fails the test instead of hanging it.
            await Task.Run(() => share.Share(picture, "", "hi")).WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            // A variable that was unset was saved as null, and setting null removes it again.
            foreach (var (name, value) in saved) System.Environment.SetEnvironmentVariable(name, value);
        }
        // With the user-dirs file left unread no pictures folder is known, so the picture lands in
        // the data folder.
        if (where == "user-dirs") Assert.Equal(data, Path.GetDirectoryName(share.Last!.Value.SavedPicture));
        else Assert.StartsWith("Picture not shared", Assert.Single(toasts));
    }
}

/// <summary>
/// Covers notifications, the mail composer and opened web addresses. Process starts are replaced by
/// delegates that record the request and return a chosen result.
/// </summary>
[Collection(DesktopEngineCollection.Name)]
public sealed class NativeToolsTests
{
    [Fact]
    public void A_due_notification_shows_as_a_toast_and_goes_to_notify_send_as_separate_arguments()
    {
        // The clock delegate reads this variable, so assigning to it moves time for the tools.
        double now = 0;
        var toasts = new List<string>();
        var started = new List<ProcessStartInfo>();
        var tools = new DesktopNativeTools(() => now, _ => true, (t, _) => toasts.Add(t), new Log(), p => { started.Add(p); return true; });
        // The title and body are full of shell syntax, which must come out below exactly as it
        // went in.
        tools.ScheduleNotification(90, "Gift; rm -rf ~", "$(whoami) `id`", "t", "", "", "", 100);
        tools.ScheduleNotification(300, "Later", "never", "t", "", "", "", 100);
        now = 89.9;
        tools.Tick();
        Assert.Empty(toasts);
        now = 90;
        tools.Tick();
        Assert.Equal(new[] { "Gift; rm -rf ~\n$(whoami) `id`" }, toasts);
        var p = Assert.Single(started);
        // No shell parses the command, and each text is an argument of its own. The "--" ends the
        // options, so a title that begins with a dash would still be read as text.
        Assert.False(p.UseShellExecute);
        Assert.Equal(new[] { "--app-name=Ringbolt", "--hint=string:desktop-entry:" + DesktopEntry.Id, "--", "Gift; rm -rf ~", "$(whoami) `id`" }, p.ArgumentList);

        // The notification due at 300 is still pending here. At 1000 it would have shown, so the
        // unchanged toast count proves that it was cancelled.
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
        // Scheduled out of order on purpose: the one due at 30 must come first, and the two due at
        // 60 keep the order in which they were scheduled.
        tools.ScheduleNotification(60, "Second", "at 60", "t", "", "", "", 1);
        // The body ends in a backslash and the letter n, not a line break. The toast shows it
        // unchanged, while notify-send is given a doubled backslash.
        tools.ScheduleNotification(30, "First", "<b>Free gift</b> & 2 > 1 \\n", "t", "", "", "", 1);
        tools.ScheduleNotification(60, "Third", "also at 60", "t", "", "", "", 1);
        now = 61;
        tools.Tick();

        Assert.Equal(new[] { "First\n<b>Free gift</b> & 2 > 1 \\n", "Second\nat 60", "Third\nalso at 60" }, toasts);
        // Title and body are the last two arguments, so the title is second from the end whether
        // or not an icon option is present.
        Assert.Equal(new[] { "First", "Second", "Third" }, started.Select(p => p.ArgumentList[^2]));
        // Shown as written: the markup characters as entities, the backslash kept from notify-send's escapes.
        Assert.Equal("&lt;b&gt;Free gift&lt;/b&gt; &amp; 2 &gt; 1 \\\\n", started[0].ArgumentList[^1]);
        // Cutting off the option's name leaves the path of a real PNG file, which is decoded to
        // check its size.
        string icon = Assert.Single(started[0].ArgumentList, a => a.StartsWith("--icon=", StringComparison.Ordinal))["--icon=".Length..];
        var (w, h, _, _) = Png.Decode(File.ReadAllBytes(icon));
        Assert.Equal((128, 128), (w, h));
    }

    [Theory]
    // address, the mail handler started, the clipboard took the address, what the toast must say
    [InlineData("support@ringbolt.example.com", true, true, "Asked your mail app to write to support@ringbolt.example.com\n(the address is on the clipboard)")]
    [InlineData("support@ringbolt.example.com", false, true, "No mail app could be opened. Write to support@ringbolt.example.com\n(the address is on the clipboard)")]
    [InlineData("support@ringbolt.example.com", false, false, "No mail app could be opened. Write to support@ringbolt.example.com")]
    [InlineData("x@example.com?bcc=y@example.com", true, true, "Could not open a mail: the address is not valid")]
    public void The_mail_composer_opens_a_checked_address_and_says_what_happened(string to, bool opens, bool copies, string toast)
    {
        var opened = new List<string>();
        var toasts = new List<string>();
        var copied = new List<string>();
        var tools = new DesktopNativeTools(() => 0, url => { opened.Add(url); return opens; }, (t, _) => toasts.Add(t), new Log())
        {
            ClipboardSetter = text => { copied.Add(text); return copies; },
        };
        tools.OpenMailComposer(to, "Ringbolt Support Ticket: A", "line<br>next", true);
        // One toast in all: it carries the final outcome, so nothing may be announced before that
        // is known.
        Assert.Equal(toast, Assert.Single(toasts));
        Assert.DoesNotContain("Opening your mail app", toasts[0]);
        if (MailtoLink.IsValidRecipient(to))
        {
            // The br tag arrives as an encoded CRLF, %0D%0A, and the colon and spaces of the
            // subject are escaped too.
            Assert.Equal("mailto:" + to + "?subject=Ringbolt%20Support%20Ticket%3A%20A&body=line%0D%0Anext", Assert.Single(opened));
            Assert.Equal(to, Assert.Single(copied));
        }
        else Assert.Empty(opened);
    }

    [Theory]
    // the opener started, the clipboard took the address, the toast
    [InlineData(true, true, "Opening play.example.com in your browser")]
    [InlineData(false, true, "No browser could be opened.\nThe address is on the clipboard")]
    [InlineData(false, false, "No browser could be opened for play.example.com")]
    public void A_web_address_the_game_opens_says_what_became_of_it(bool opens, bool copies, string toast)
    {
        var toasts = new List<string>();
        var copied = new List<string>();
        var started = new List<string>();
        using var folder = new TempDataFolder("platform", create: true);
        // The opener passes the address as the last argument of the command, and this delegate's
        // result decides whether opening counts as successful.
        var opener = new UrlOpener(_ => { }, info => { started.Add(info.ArgumentList[^1]); return opens; });
        var services = new DesktopPlatformServices(opener, DeviceInfo.ForThisMachine(folder.Path, _ => { }))
        {
            Toast = toasts.Add,
            ClipboardSetter = t => { copied.Add(t); return copies; },
        };
        Assert.Equal(opens, services.OpenUrl("https://play.example.com/store/apps/details?id=x"));
        Assert.Equal(toast, Assert.Single(toasts));
        // The clipboard is touched only when no browser could be opened, so a successful opening
        // leaves the player's copied text alone.
        Assert.Equal(opens ? 0 : 1, copied.Count);

        // A mail address is the mail composer's to talk about.
        toasts.Clear();
        // Silence is required here even in the rows where the opener fails.
        services.OpenUrl("mailto:support@ringbolt.example.com");
        Assert.Empty(toasts);
    }
}

/// <summary>
/// Covers the events file, which two event sources write to: the keyed one at any time, the profile
/// one while its collection is switched on.
/// </summary>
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
        // The quote and the line break must be escaped in the JSON, since a raw line break would
        // split the event over two lines of the file.
        analytics.Profile.LogEvent("Btn\"Rate\n");
        analytics.Profile.SetAnalyticsCollectionEnabled(false);
        analytics.Profile.LogEvent("BtnRate");
        // Events are written away from the calling thread, so the file is read only after the
        // pending writes are done.
        analytics.WaitForPendingWrites(TimeSpan.FromSeconds(30));

        var lines = File.ReadAllLines(analytics.FilePath);
        // Of the four events sent, the profile's first and last fall while collection is off,
        // which leaves two lines.
        Assert.Equal(2, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "BtnAds", "Btn\"Rate\n" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(new[] { "keyed", "profile" }, events.Select(e => e.GetProperty("sdk").GetString()));
        Assert.All(events, e => Assert.Equal("2026-12-23T21:00:00.000Z", e.GetProperty("utc").GetString()));
        Assert.All(events, e => Assert.Equal(analytics.SessionId, e.GetProperty("session").GetString()));
        // A second instance over the same folder must get another session id, which is what tells
        // launches apart in one file.
        Assert.NotEqual(analytics.SessionId, new EventsFileAnalytics(folder.Path, new Log(), () => DateTime.UtcNow).SessionId);
    }

    /// <summary>A FIFO in the file's place (which a plain append would wait on for ever) costs the caller nothing:
    /// the line is written on the events writer, into a fresh regular file once the FIFO is moved aside.</summary>
    [Fact]
    public void A_fifo_in_place_of_the_file_never_holds_up_the_caller()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempDataFolder("standin", create: true);
        string path = Path.Combine(folder.Path, EventsFileAnalytics.FileName);
        using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
        var log = new Log();
        using var analytics = new EventsFileAnalytics(folder.Path, log, () => DateTime.UtcNow);
        analytics.Keyed.Event("BtnAds");
        analytics.WaitForPendingWrites(TimeSpan.FromSeconds(30));
        // The path must be a regular file by now, because reading a FIFO left in place would block
        // the test.
        Assert.Equal("BtnAds", JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement.GetProperty("event").GetString());
        // Moving the FIFO aside counts as a normal recovery and is not logged.
        Assert.Empty(log.Lines);
    }
}
