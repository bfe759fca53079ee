/*
 * Drives a BoardSession through a FakeGame against a BoardServer, with the test playing the part
 * of the frame loop. Frames calls Update until a condition holds, which gives the session's
 * network work time to finish between frames. The session and the game meet in three places:
 * RunScene, the seed provider, and the RunRecorded event that Crash raises. A ranked run needs
 * them in order: an identity, a new scene, a seed from the provider, a clock advance of the run's
 * length, then the crash. The server's clock is moved by hand, while the waiting in Frames is real
 * time.
 */
using Ringbolt.Game.Replays;
using Ringbolt.Desktop.Board;
using Ringbolt.Platform;

namespace Ringbolt.Board.Tests;

/// <summary>The game's side of the board, driven frame by frame against a real server: the ticket asked when the
/// start screen loads, its seed given at the start tap, the upload at the crash and the verdict said once.</summary>
[Collection(PgCollection.Name)]
public sealed class BoardSessionTests(PgCluster pg) : IDisposable
{
    private sealed class FakeGame : IBoardGame
    {
        /// <summary>
        /// Written out in full because the property's own name hides the BuildId type inside this
        /// class.
        /// </summary>
        public string BuildId => Ringbolt.Game.Replays.BuildId.Current;
        public object? RunScene { get; set; }
        public Func<ulong?>? Provider;
        public void SetRunSeedProvider(Func<ulong?>? provider) => Provider = provider;
        public event Action<byte[], int>? RunRecorded;
        /// <summary>
        /// The event runs its handlers on the caller's thread, so the session has handled the crash
        /// by the time this returns and a status set there can be asserted without another frame.
        /// </summary>
        public void Crash(byte[] replay, int score) => RunRecorded?.Invoke(replay, score);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees an identity another
    /// one saved.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ringbolt-board-session-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// The condition is tested before each Update, so one that already holds costs no frame. With
    /// 3000 rounds of at least 5 ms, it gives up after 15 seconds or somewhat more.
    /// </summary>
    private static async Task Frames(BoardSession session, Func<bool> until)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (until()) return;
            session.Update();
            await Task.Delay(5);
        }
        Assert.Fail("the session did not get there");
    }

    [Fact]
    public async Task A_run_on_the_tickets_seed_is_verified_and_said_once_and_an_edited_one_is_not_ranked()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var game = new FakeGame();
        var log = new Log();
        using var client = new BoardClient(new Uri(s.Address));
        var settings = new BoardSettings { Enabled = true, Name = "Tess" };
        using var session = new BoardSession(client, game, settings, _dataDir, log);

        await Frames(session, () => session.Identity is not null);
        Assert.Equal("Tess", session.Identity!.Name);
        // The identity is kept, readable by its owner only.
        var stored = BoardSettings.Load(_dataDir, _ => { });
        Assert.Equal(session.Identity.PlayerId, stored.Identities.Values.Single().PlayerId);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dataDir, BoardSettings.FileName)));

        // The first round claims the score the replay produces. The second sends an equally
        // genuine replay but claims 25 more, and that difference alone must bring the "edited
        // replay" verdict.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            game.RunScene = new object(); // the start screen loads
            ulong? seed = null;
            await Frames(session, () => (seed = ProbeSeed(session, game)) is not null);
            var run = TestRuns.Make(seed);
            s.Clock.Advance(run.Replay.RecordedSeconds + 1);
            game.Crash(run.Bytes, attempt == 0 ? run.Score : run.Score + 25);
            // The colon matters: "Not ranked yet: ..." is a status still waiting for its verdict
            // and must not end the loop.
            await Frames(session, () => session.RunStatus is { } t && (t.StartsWith("Verified") || t.StartsWith("Not ranked:")));
        }
        var lines = log.Lines.Select(l => l.Message).Where(m => m.StartsWith("Board: run")).ToList();
        // Two runs, two lines: a verdict logged again on a later frame would make this fail.
        Assert.Equal(2, lines.Count);
        Assert.Equal("Board: run verified, rank 1", lines[0]);
        Assert.StartsWith("Board: run not ranked: edited replay", lines[1]);
        Assert.StartsWith("Not ranked: edited replay", session.RunStatus);

        // A run that started before the ticket came is not ranked, and says why.
        game.RunScene = new object();
        // No Update has run since the scene changed, so the session has had no frame in which to
        // ask for a ticket, and the provider has no seed to give.
        Assert.Null(game.Provider!());
        game.Crash(TestRuns.Make(null).Bytes, 1);
        Assert.Equal("Not ranked: no ticket from the board when the run started", session.RunStatus);
    }

    [Fact]
    public async Task An_upload_that_found_the_server_down_is_sent_again_and_ranked_once_it_is_back()
    {
        var db = pg.NewDatabase();
        var clock = new ManualClock();
        // Listening on port 0 and stopping again yields a free port number. The client needs an
        // address fixed in advance, one that both servers can take in turn.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // Keeps the given database and clock but swaps the free port for the fixed one, so the
        // second server comes up where the client already looks.
        BoardConfig OnPort(BoardConfig c) => new()
        {
            ConnectionString = c.ConnectionString, Urls = $"http://127.0.0.1:{port}", Clock = c.Clock, Workers = 1,
            TicketSeeds = c.TicketSeeds, UploadWait = c.UploadWait,
        };
        var game = new FakeGame();
        var log = new Log();
        using var client = new BoardClient(new Uri($"http://127.0.0.1:{port}"), TimeSpan.FromSeconds(3));
        using var session = new BoardSession(client, game, new BoardSettings { Name = "Ria" }, _dataDir, log);
        TestRun run;
        // The block's end disposes the first server, after the seed was given and before the
        // crash, so the upload finds nobody listening.
        await using (var first = await BoardServer.StartAsync(db, OnPort, clock))
        {
            await Frames(session, () => session.Identity is not null);
            game.RunScene = new object();
            ulong? seed = null;
            await Frames(session, () => (seed = ProbeSeed(session, game)) is not null);
            run = TestRuns.Make(seed);
        }
        // The server is gone when the run ends.
        clock.Advance(run.Replay.RecordedSeconds + 0.5);
        game.Crash(run.Bytes, run.Score);
        await Frames(session, () => session.RunStatus?.StartsWith("Not ranked yet: offline") == true);
        // Being offline is not a verdict, so no line of that kind may be logged yet.
        Assert.DoesNotContain(log.Lines, x => x.Message.StartsWith("Board: run "));

        // The same database still holds the player and the ticket, and the same clock already
        // includes the run's length, so the late upload can be accepted.
        await using var second = await BoardServer.StartAsync(db, OnPort, clock);
        await Frames(session, () => session.RunStatus?.StartsWith("Verified") == true);
        Assert.Equal("Verified: #1 today", session.RunStatus);
        Assert.Single(log.Lines, x => x.Message.StartsWith("Board: run "));
        // However many times the session tried, one run is stored.
        Assert.Equal(1, await second.CountAsync("runs"));
    }

    /// <summary>The start tap, once the ticket has come: the seed the provider gives (null before).</summary>
    private static ulong? ProbeSeed(BoardSession session, FakeGame game) => session.TicketReady ? game.Provider!() : null;

    [Fact]
    public async Task An_unreachable_server_leaves_the_run_unranked_with_the_reason_and_the_frame_never_waits()
    {
        // A port nothing listens on.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var game = new FakeGame { RunScene = new object() };
        var log = new Log();
        using var client = new BoardClient(new Uri($"http://127.0.0.1:{port}"), TimeSpan.FromSeconds(2));
        using var session = new BoardSession(client, game, new BoardSettings { Enabled = true }, _dataDir, log);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Fifty updates without a pause must take under a second together, so none of them may sit
        // waiting for the client.
        for (int i = 0; i < 50; i++) session.Update();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), "a frame waited for the network");
        await Frames(session, () => session.IdentityProblem is not null);
        Assert.StartsWith("offline", session.IdentityProblem);
        Assert.Null(game.Provider!());
        game.Crash(TestRuns.Make(null).Bytes, 1);
        // Only the prefix is checked; the reason after it is left open.
        Assert.StartsWith("Not ranked: ", session.RunStatus);
        Assert.Contains(log.Lines, x => x.Message.StartsWith("Board: run not ranked: "));
    }
}
