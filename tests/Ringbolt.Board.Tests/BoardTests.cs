/*
 * Tests the board's HTTP API for players who keep to the rules, from registration to the ranked
 * boards. Each test works on a database of its own, which is why exact ranks and row counts can be
 * asserted. Requests go through BoardServer's helpers, and several tests also count rows directly,
 * to show that an answer matches what was stored. Days and weeks are reached by setting the
 * server's clock, never by waiting. Tests of limits or restarts pass a tune function that rebuilds
 * the config with the few values they need.
 */
using System.Text.Json;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Tests;

/// <summary>Honest players: runs verified by replaying and ranked on the boards, names, the replay download,
/// restarts, limits, and what the server says about itself.</summary>
[Collection(PgCollection.Name)]
public sealed class BoardTests(PgCluster pg)
{
    /// <summary>
    /// The score is checked along separate paths that must agree: the server's verdict, the
    /// best-run query, and a local verification of the downloaded bytes, each against the score the
    /// run was made with.
    /// </summary>
    [Fact]
    public async Task A_run_is_ranked_with_the_score_its_replay_produces_and_can_be_fetched_and_watched()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var alice = await s.RegisterAsync("Alice");
        var (status, body, run) = await s.PlayAsync(alice);
        Assert.Equal(200, status);
        Assert.Equal("verified", body.GetProperty("state").GetString());
        Assert.Equal(run.Score, body.GetProperty("score").GetInt32());
        Assert.Equal(1, body.GetProperty("rankToday").GetInt64());
        long runId = body.GetProperty("runId").GetInt64();

        // Polling the submission says the same.
        var poll = await s.GetAsync($"/v1/runs/{body.GetProperty("submissionId").GetGuid()}", alice);
        Assert.Equal("verified", poll.Body.GetProperty("state").GetString());
        // Another player cannot see it.
        var bob = await s.RegisterAsync("Bob");
        // The answer is 404 and not 403, so it does not tell Bob that the submission exists.
        Assert.Equal(404, (await s.GetAsync($"/v1/runs/{body.GetProperty("submissionId").GetGuid()}", bob)).Status);

        // Sent without a token: a replay can be fetched by anyone who has the run's id.
        var replay = await s.Http.GetByteArrayAsync($"/v1/replays/{runId}");
        Assert.Equal(run.Bytes, replay);
        Assert.True(ReplayFile.TryDecode(replay, out var decoded, out _));
        Assert.Equal(run.Score, ReplayVerifier.Verify(decoded!).Score);

        var best = await s.GetAsync($"/v1/players/{alice.Id}/best?period=week");
        Assert.Equal(run.Score, best.Body.GetProperty("score").GetInt32());
        // Bob is registered but has no run, and that is a 404 here, unlike a board's "me" query,
        // which answers with a null rank.
        Assert.Equal(404, (await s.GetAsync($"/v1/players/{bob.Id}/best")).Status);
    }

    [Fact]
    public async Task An_upload_sent_again_hears_what_became_of_the_first_and_stores_nothing_more()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var alice = await s.RegisterAsync("Alice");
        var t = await s.TicketAsync(alice);
        var run = TestRuns.Make(t.Seed);
        s.Clock.Advance(run.Replay.RecordedSeconds + 0.5);
        var first = await s.UploadAsync(alice, t.Id, run.Bytes, run.Score);
        // The second upload arrives at a later server time, as a real retry would, and must still
        // be matched to the first by its ticket.
        s.Clock.Advance(3);
        var again = await s.UploadAsync(alice, t.Id, run.Bytes, run.Score);
        Assert.Equal(200, again.Status);
        Assert.Equal(first.Body.GetProperty("submissionId").GetGuid(), again.Body.GetProperty("submissionId").GetGuid());
        Assert.Equal("verified", again.Body.GetProperty("state").GetString());
        // The row counts show that the repeat was answered from the stored submission; equal ids
        // in the answers alone would not rule out a second row.
        Assert.Equal(1, await s.CountAsync("submissions"));
        Assert.Equal(1, await s.CountAsync("runs"));
    }

    /// <summary>
    /// Builds one player from last week, one from Tuesday and six from today, so the three boards
    /// must hold 6, 7 and 8 entries. Every player of today makes two runs, so a board that listed
    /// runs instead of players would show 12.
    /// </summary>
    [Fact]
    public async Task Boards_rank_each_players_best_by_period_with_the_players_around_me()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        // Monday 2026-12-14 is the week's start; the clock starts on Wednesday the 16th at 10:00.
        s.Clock.Now = new DateTimeOffset(2026, 12, 13, 12, 0, 0, TimeSpan.Zero); // Sunday: last week
        var old = await s.RegisterAsync("Old.Timer");
        await s.PlayAsync(old, 1);
        s.Clock.Now = new DateTimeOffset(2026, 12, 15, 12, 0, 0, TimeSpan.Zero); // Tuesday: this week, not today
        var tue = await s.RegisterAsync("Tue_sday");
        await s.PlayAsync(tue, 2);
        s.Clock.Now = new DateTimeOffset(2026, 12, 16, 9, 0, 0, TimeSpan.Zero);
        // Each player's best today: the higher score, the earlier run of two equal ones.
        var players = new List<(Player P, int Score, DateTimeOffset At)>();
        for (int i = 0; i < 6; i++)
        {
            var p = await s.RegisterAsync($"Player {i}");
            (Player, int, DateTimeOffset)? best = null;
            // Gives 3 to 8 for the first runs and 20 to 25 for the second, so no value is used
            // twice or shared with the 1 and 2 above.
            foreach (var player in new ulong[] { (ulong)(3 + i), (ulong)(20 + i) })
            {
                var (status, body, _) = await s.PlayAsync(p, player);
                Assert.Equal(200, status);
                int score = body.GetProperty("score").GetInt32();
                // The strict comparison keeps the earlier run when both score the same. PlayAsync
                // leaves the clock at the moment of upload, so Now is the time that settles a tie.
                if (best is null || score > best.Value.Item2) best = (p, score, s.Clock.Now);
            }
            players.Add(best!.Value);
        }

        var today = (await s.GetAsync("/v1/boards/today?top=100")).Body.GetProperty("entries").EnumerateArray().ToList();
        var week = (await s.GetAsync("/v1/boards/week?top=100")).Body.GetProperty("entries").EnumerateArray().ToList();
        var all = (await s.GetAsync("/v1/boards/all?top=100")).Body.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(6, today.Count);
        Assert.Equal(7, week.Count);
        Assert.Equal(8, all.Count);
        Assert.Contains(all, e => e.GetProperty("name").GetString() == "Old.Timer");
        Assert.DoesNotContain(week, e => e.GetProperty("name").GetString() == "Old.Timer");
        // Works out the order independently of the server: higher score first, then the earlier
        // run.
        var expected = players.OrderByDescending(p => p.Score).ThenBy(p => p.At).Select(p => p.P.Name).ToList();
        Assert.Equal(expected, today.Select(e => e.GetProperty("name").GetString()));
        // Ranks run 1 to 6 without gaps or repeats, so two players with equal scores still get
        // different ranks.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), today.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.True(today.Zip(today.Skip(1)).All(p => p.First.GetProperty("score").GetInt32() >= p.Second.GetProperty("score").GetInt32()));
        Assert.Equal(3, (await s.GetAsync("/v1/boards/today?top=3")).Body.GetProperty("entries").GetArrayLength());

        // The fourth of today, with one above and one below.
        var fourth = players.Single(p => p.P.Name == expected[3]).P;
        var around = (await s.GetAsync("/v1/boards/today/me?around=1", fourth)).Body;
        Assert.Equal(4, around.GetProperty("rank").GetInt64());
        // Rank 4 sits at index 3, so one neighbour on each side means indexes 2 to 4, which are
        // ranks 3, 4 and 5.
        Assert.Equal(expected.Skip(2).Take(3), around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // No run today: no rank, no entries.
        var tueToday = (await s.GetAsync("/v1/boards/today/me", tue)).Body;
        // The request itself succeeds with a body; the missing rank is a JSON null, not an absent
        // property, which would make GetProperty throw.
        Assert.Equal(JsonValueKind.Null, tueToday.GetProperty("rank").ValueKind);

        // The next day starts a new board for today; the week's stays.
        s.Clock.Now = new DateTimeOffset(2026, 12, 17, 0, 0, 1, TimeSpan.Zero);
        // One second past midnight UTC is enough to empty today's board, while Thursday still
        // belongs to the same week.
        Assert.Equal(0, (await s.GetAsync("/v1/boards/today")).Body.GetProperty("entries").GetArrayLength());
        Assert.Equal(7, (await s.GetAsync("/v1/boards/week?top=50")).Body.GetProperty("entries").GetArrayLength());
        // An unknown period and a top beyond the limit are refused with 400; the large top is not
        // quietly cut down.
        Assert.Equal(400, (await s.GetAsync("/v1/boards/month")).Status);
        Assert.Equal(400, (await s.GetAsync("/v1/boards/all?top=100000")).Status);
    }

    /// <summary>
    /// Covers what counts as the same name, which characters are refused, and that names which look
    /// like SQL are kept as plain text.
    /// </summary>
    [Fact]
    public async Task Names_are_unique_without_regard_to_case_changeable_and_stored_as_given()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var a = await s.RegisterAsync("drop table_x");
        var b = await s.RegisterAsync("Zoë-Ünal 2");
        // Differs from b's name only in case, including the letters ë, ö and ü, so folding ASCII
        // letters alone would miss the clash.
        var rename = await s.SendAsync(s.Request(HttpMethod.Put, "/v1/players/me/name", a, "{\"name\":\"ZOË-üNAL 2\"}"));
        Assert.Equal(409, rename.Status);
        // Refused as a malformed name with 400, where a taken name gets 409.
        rename = await s.SendAsync(s.Request(HttpMethod.Put, "/v1/players/me/name", a, "{\"name\":\"Robert'); --\"}"));
        Assert.Equal(400, rename.Status);
        rename = await s.SendAsync(s.Request(HttpMethod.Put, "/v1/players/me/name", a, "{\"name\":\"DROP TABLE_X\"}"));
        Assert.Equal(200, rename.Status); // one's own name in other case
        await s.PlayAsync(a);
        var top = (await s.GetAsync("/v1/boards/all")).Body.GetProperty("entries");
        // The board shows the new name exactly as typed. The Player record still holds the old
        // one, which does no harm because requests carry only the token.
        Assert.Equal("DROP TABLE_X", top[0].GetProperty("name").GetString());
        Assert.Equal(2, await s.CountAsync("players"));
        // A name given up can be taken by another player.
        Assert.Equal(200, (await s.SendAsync(s.Request(HttpMethod.Put, "/v1/players/me/name", a, "{\"name\":\"Bobby Tables\"}"))).Status);
        // RegisterAsync insists on a 201, so this line is itself the check that the old name is
        // free again, in any case.
        var c = await s.RegisterAsync("Drop Table_x");
        Assert.NotEqual(c.Id, b.Id);
    }

    [Fact]
    public async Task An_acknowledged_run_survives_the_server_stopping_before_verification()
    {
        var db = pg.NewDatabase();
        var clock = new ManualClock();
        Player alice;
        Guid submission;
        TestRun run;
        // With no workers nothing can verify the run, so the first server is sure to stop while it
        // is still queued.
        await using (var first = await BoardServer.StartAsync(db, c => new BoardConfig
        {
            ConnectionString = c.ConnectionString, Urls = c.Urls, Clock = c.Clock, Workers = 0,
        }, clock))
        {
            alice = await first.RegisterAsync("Alice");
            var t = await first.TicketAsync(alice);
            run = TestRuns.Make(t.Seed);
            clock.Advance(run.Replay.RecordedSeconds + 0.5);
            // A wait of 0 asks for an answer at once: 202 with state "queued" means the run was
            // taken but not yet judged.
            var (status, body) = await first.UploadAsync(alice, t.Id, run.Bytes, run.Score, wait: 0);
            Assert.Equal(202, status);
            Assert.Equal("queued", body.GetProperty("state").GetString());
            submission = body.GetProperty("submissionId").GetGuid();
        }

        // Starts with the default two workers on the same database. Nothing is uploaded again, so
        // the verdict can come only from what the first server stored.
        await using var second = await BoardServer.StartAsync(db, clock: clock);
        JsonElement state = default;
        // Polls for about 30 seconds at most. If the run is still queued then, the loop ends and
        // the state assertion below fails. Alice's token from the first server must still be good
        // for this.
        for (int i = 0; i < 600; i++)
        {
            state = (await second.GetAsync($"/v1/runs/{submission}", alice)).Body;
            if (state.GetProperty("state").GetString() != "queued") break;
            await Task.Delay(50);
        }
        Assert.Equal("verified", state.GetProperty("state").GetString());
        Assert.Equal(run.Score, state.GetProperty("score").GetInt32());
        Assert.Equal(1, await second.CountAsync("runs"));
    }

    /// <summary>
    /// Two limits in one test: five requests a minute for a player, three registrations an hour for
    /// an address. Both are set low so that they are reached within a few calls.
    /// </summary>
    [Fact]
    public async Task Rate_limits_answer_429_per_player_and_for_registrations_per_address()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase(), c => new BoardConfig
        {
            ConnectionString = c.ConnectionString, Urls = c.Urls, Clock = c.Clock, Workers = 1,
            PerPlayerPerMinute = 5, RegistrationsPerAddressPerHour = 3,
        });
        var a = await s.RegisterAsync("Alice");
        var b = await s.RegisterAsync("Bob");
        // These five use up Alice's allowance exactly and the next is refused, which also shows
        // that her registration was not counted against it.
        for (int i = 0; i < 5; i++) Assert.Equal(200, (await s.GetAsync("/v1/boards/all/me", a)).Status);
        var limited = await s.GetAsync("/v1/boards/all/me", a);
        Assert.Equal(429, limited.Status);
        Assert.Equal("rate-limited", limited.Body.GetProperty("reason").GetString());
        Assert.Equal(200, (await s.GetAsync("/v1/boards/all/me", b)).Status); // another player is not held back
        await s.RegisterAsync("Carol");
        // Alice, Bob and Carol were the three allowed. This goes through SendAsync because
        // RegisterAsync would fail the test on a 429.
        var fourth = await s.SendAsync(s.Request(HttpMethod.Post, "/v1/players", null, "{\"name\":\"Dave\"}"));
        Assert.Equal(429, fourth.Status);
        // The refused registration must leave no row behind.
        Assert.Equal(3, await s.CountAsync("players"));
    }

    [Fact]
    public async Task One_address_is_held_to_its_limit_whatever_the_players()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase(), c => new BoardConfig
        {
            ConnectionString = c.ConnectionString, Urls = c.Urls, Clock = c.Clock, Workers = 1, PerAddressPerMinute = 4,
        });
        // Registrations count towards the address too: two of them and the two board requests
        // below make four, so the fifth request is the first one refused.
        var a = await s.RegisterAsync("Alice");
        var b = await s.RegisterAsync("Bob");
        Assert.Equal(200, (await s.GetAsync("/v1/boards/all", a)).Status);
        Assert.Equal(200, (await s.GetAsync("/v1/boards/all", b)).Status);
        // Sent without a token, so only the limit by address can apply.
        var limited = await s.GetAsync("/v1/boards/today");
        Assert.Equal(429, limited.Status);
        Assert.Equal("rate-limited", limited.Body.GetProperty("reason").GetString());
        Assert.Equal(200, (await s.GetAsync("/health")).Status); // health and metrics answer whatever the limits
    }

    [Fact]
    public async Task The_token_is_given_once_and_never_logged_or_echoed()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var a = await s.RegisterAsync("Alice");
        var (_, body, _) = await s.PlayAsync(a);
        var texts = new List<string> { body.ToString() };
        foreach (var path in new[] { "/v1/boards/all", "/v1/boards/all/me", $"/v1/players/{a.Id}/best", "/metrics", "/health" })
            texts.Add(await (await s.Http.SendAsync(s.Request(HttpMethod.Get, path, a))).Content.ReadAsStringAsync());
        // The search is for the part after the prefix, so a text that shows only the prefix does
        // not fail the test.
        var secret = a.Token[Ringbolt.Board.Api.Tokens.PrefixLength..];
        Assert.All(texts, t => Assert.DoesNotContain(secret, t));
        // The captured log goes down to Trace and includes exception texts, so this covers far
        // more than a normal log would show.
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains(secret));
        await using var conn = new Npgsql.NpgsqlConnection(s.ConnectionString);
        await conn.OpenAsync();
        // The escape encoding leaves printable ASCII bytes readable, so a token stored as it is,
        // and not as a hash, would be matched by this search.
        await using var c = new Npgsql.NpgsqlCommand("select count(*) from players where encode(token_hash, 'escape') like '%' || $1 || '%'", conn);
        c.Parameters.AddWithValue(secret);
        Assert.Equal(0L, (long)(await c.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task The_server_describes_itself_health_metrics_and_openapi()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var a = await s.RegisterAsync("Alice");
        await s.PlayAsync(a);
        var health = await s.GetAsync("/health");
        Assert.Equal(200, health.Status);
        Assert.Equal("ok", health.Body.GetProperty("database").GetString());
        Assert.Equal(BuildId.Current, health.Body.GetProperty("build").GetString());
        var metrics = await s.Http.GetStringAsync("/metrics");
        // The count is exactly 1 because PlayAsync has waited for its verdict; for the same reason
        // the queue length below is 0. The timing line is checked only for being there, since its
        // value varies.
        Assert.Contains("board_submissions_total{outcome=\"verified\"} 1", metrics);
        Assert.Contains("board_verify_seconds{quantile=\"0.99\"}", metrics);
        Assert.Contains("board_queue_length 0", metrics);
        var doc = (await s.GetAsync("/openapi/v1.json")).Body;
        var paths = doc.GetProperty("paths");
        // The paths are compared as templates, braces and parameter names included, so renaming a
        // route parameter breaks this list. The path is passed as the message to show which one is
        // missing.
        foreach (var p in new[] { "/v1/players", "/v1/tickets", "/v1/runs", "/v1/runs/{submissionId}", "/v1/boards/{period}",
                     "/v1/boards/{period}/me", "/v1/replays/{runId}", "/v1/players/{playerId}/best", "/health", "/metrics" })
            Assert.True(paths.TryGetProperty(p, out _), p);
        // An unknown route is a problem document too.
        var missing = await s.Http.GetAsync("/v1/nothing");
        Assert.Equal(404, (int)missing.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("application/problem+json", missing.Content.Headers.ContentType?.MediaType);
    }
}
