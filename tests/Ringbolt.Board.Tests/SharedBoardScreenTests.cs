/*
 * Drives the leaderboard and board settings screens in a headless test host, mostly against a real
 * board server with its own database. A test stores a registered player's identity in the settings
 * under the server's key, builds a client and session on them, and opens the modal. Network
 * answers arrive asynchronously, so tests step the host repeatedly until the screen reports the
 * expected state. A temporary directory per test holds the settings and local scores and is
 * deleted on disposal.
 */
using Ringbolt.Desktop.Board;
using Ringbolt.Desktop.Services;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Board.Tests;

/// <summary>The leaderboard screen while the shared board is on: the server's boards with the player's rank,
/// loading and offline said plainly, and this computer's board on its own tab.</summary>
[Collection(PgCollection.Name)]
public sealed class SharedBoardScreenTests(PgCluster pg) : IDisposable
{
    /// <summary>
    /// The session needs a game, but these tests never play one on this side. The event's empty
    /// accessors accept subscribers and drop them, so no run is ever reported.
    /// </summary>
    private sealed class NoGame : IBoardGame
    {
        public string BuildId => "";
        public object? RunScene => null;
        public void SetRunSeedProvider(Func<ulong?>? provider) { }
        public event Action<byte[], int>? RunRecorded { add { } remove { } }
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("ringbolt-board-screen-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Alternates host steps with short waits, since the request finishes on its own time while the
    /// screen changes as the host steps. After 1000 rounds, at least about 5 s, the test fails
    /// instead of hanging.
    /// </summary>
    private static async Task Until(TestHost host, Func<bool> done)
    {
        for (int i = 0; i < 1000; i++)
        {
            if (done()) return;
            host.Step();
            await Task.Delay(5);
        }
        Assert.Fail("the screen did not get there");
    }

    [Fact]
    public async Task World_shows_the_top_and_my_rank_after_loading_and_this_computer_its_own_board()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var players = new List<Player>();
        for (int i = 0; i < 3; i++)
        {
            var p = await s.RegisterAsync($"Racer {i}");
            await s.PlayAsync(p, (ulong)(i + 1));
            players.Add(p);
        }
        var me = players[1];
        var settings = new BoardSettings();
        using var client = new BoardClient(new Uri(s.Address));
        // Stored under the client's own server key, so the session acts as the second racer, whose
        // run is already on the board.
        settings.Identities[BoardSettings.Key(client.Server)] = new BoardSettings.StoredIdentity(me.Id, me.Token, me.Name);
        using var session = new BoardSession(client, new NoGame(), settings, _dir, new Log());
        using var host = new TestHost();
        using var local = new LocalGameServices(_dir, "p1", "Ann", new Log(), () => DateTime.UtcNow);

        var screen = new SharedBoardModal(session, local, watch: _ => { });
        Modals.Open(screen);
        // Checked before the first host step; later the answer could already have replaced the
        // loading state.
        Assert.Equal("loading", screen.State);
        Assert.Contains(host.Engine.Ui.widgets, w => w is UILabel l && l.text == "Loading the board...");
        await Until(host, () => screen.State == "rows");
        Assert.Equal(3, screen.Rows.Count);
        Assert.Equal(screen.Rows.Select(r => r.Score).OrderByDescending(x => x), screen.Rows.Select(r => r.Score));
        // The rank is looked up by player id because it depends on the scores the runs happened to
        // reach. Single also fails if the player is missing or listed twice.
        long mine = screen.Rows.Single(r => r.PlayerId == me.Id).Rank;
        Assert.Equal(mine, screen.MyRank);
        Assert.Contains(host.Engine.Ui.widgets, w => w is UILabel l && l.text == $"Your rank: #{mine}");
        Assert.Single(host.Engine.Ui.widgets, w => w.gameObject.name == "Mine");
        Assert.Equal(3, host.Engine.Ui.widgets.Count(w => w.gameObject.name == "Watch"));

        host.Key(Key.Left, true);
        host.Step();
        host.Key(Key.Left, false);
        host.Step();
        Assert.Equal("THIS COMPUTER", SharedBoardModal.Tabs[screen.Tab]);
        // An empty local board still counts as loaded: the state is "rows", and a label says there
        // are none.
        Assert.Equal("rows", screen.State);
        Assert.Contains(host.Engine.Ui.widgets, w => w is UILabel l && l.text == "No scores on this computer yet");
        host.Key(Key.Escape, true);
        host.Step();
        Assert.False(host.Engine.Ui.Modals.IsOpen);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_said_to_be_offline()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address where
        // nothing answers, and the client's 2 s timeout bounds the wait should the connection not
        // be refused at once.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var client = new BoardClient(new Uri($"http://127.0.0.1:{port}"), TimeSpan.FromSeconds(2));
        using var session = new BoardSession(client, new NoGame(), new BoardSettings(), _dir, new Log());
        using var host = new TestHost();
        using var local = new LocalGameServices(_dir, "p1", "Ann", new Log(), () => DateTime.UtcNow);
        var screen = new SharedBoardModal(session, local, watch: null, tab: 1);
        Modals.Open(screen);
        await Until(host, () => screen.State != "loading");
        Assert.StartsWith("offline: ", screen.State);
        Assert.Contains(host.Engine.Ui.widgets, w => w is UILabel x && x.text.StartsWith("Offline: the board does not answer."));
    }
}

/// <summary>The settings panel's SHARED BOARD screen: the switch is kept, the typed name takes only what a name may
/// hold, and a kept name reaches the server.</summary>
[Collection(PgCollection.Name)]
public sealed class BoardSettingsScreenTests(PgCluster pg) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringbolt-board-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_switch_is_kept_typed_names_take_only_name_characters_and_a_kept_name_reaches_the_server()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var me = await s.RegisterAsync("Old Name");
        var settings = new BoardSettings();
        using var client = new BoardClient(new Uri(s.Address));
        settings.Identities[BoardSettings.Key(client.Server)] = new BoardSettings.StoredIdentity(me.Id, me.Token, me.Name);
        using var session = new BoardSession(client, new NoGameForSettings(), settings, _dir, new Log());
        using var host = new TestHost();
        // The screen polls this queue for typed characters; 0 means there is none.
        var typed = new Queue<int>();
        var screen = new BoardSettingsModal(settings, _dir, session, () => typed.Count > 0 ? typed.Dequeue() : 0, new Log());
        Modals.Open(screen);

        // "Old Name" has 8 characters, so the last four presses hit an empty field and must do
        // nothing. Releasing the key in between makes each one a new press.
        for (int i = 0; i < 12; i++) { host.Key(Key.Backspace, true); host.Step(); host.Key(Key.Backspace, false); host.Step(); }
        Assert.Equal("", screen.Name);
        // A bidi override, a zero-width space, a tab and a quote never get in.
        foreach (var c in "Zo\u202Eë\u200B\t'_9 ÄÖ-.") typed.Enqueue(c);
        // One step must drain the whole queue: of 14 characters typed, the four forbidden ones are
        // dropped and ten remain, with letters such as ë and Ä kept.
        host.Step();
        Assert.Equal("Zoë_9 ÄÖ-.", screen.Name);
        host.Key(Key.Enter, true);
        host.Step();
        host.Key(Key.Enter, false);
        for (int i = 0; i < 1000 && screen.Status != "Name saved on the board"; i++) { host.Step(); await Task.Delay(5); }
        Assert.Equal("Name saved on the board", screen.Status);
        // Shows that the player's token is still accepted after the rename; the status says
        // nothing about the name.
        var best = (await s.GetAsync("/v1/boards/all/me", me)).Status;
        Assert.Equal(200, best);
        // Loaded afresh from disk, so this proves the new name was written and not just changed in
        // memory.
        Assert.Equal("Zoë_9 ÄÖ-.", BoardSettings.Load(_dir, _ => { }).Identities.Values.Single().Name);

        Assert.False(settings.Enabled);
        var sw = GameObject.Find("Switch")!;
        // The tap needs screen pixels, so the middle of the switch's rectangle is converted from
        // UI units.
        var (min, max) = sw.GetComponent<UIWidget>()!.UiRect;
        var px = host.Engine.Ui.UiToScreen((min + max) * 0.5f);
        host.Tap(px.X, px.Y);
        host.Frames(3);
        Assert.True(BoardSettings.Load(_dir, _ => { }).Enabled);
    }

    private sealed class NoGameForSettings : IBoardGame
    {
        public string BuildId => "";
        public object? RunScene => null;
        public void SetRunSeedProvider(Func<ulong?>? provider) { }
        public event Action<byte[], int>? RunRecorded { add { } remove { } }
    }
}
