/*
 * Sends the board server requests it must turn down, then checks the status, the reason and what
 * the database holds. The cases sit in one dictionary keyed by a readable name; the theory
 * receives a name, looks the case up and runs it against a server and database started for that
 * test. Setup registers two players, takes Alice's ticket, records a run on its seed and reads a
 * baseline of counts. The case's delegate then sends its request, and a second reading is compared
 * with that baseline.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Tests;

/// <summary>
/// Requests a cheat, a broken client or an attacker would send. Each gets the right 4xx with its reason, and the
/// database holds afterwards what it held before (a refusal found by replaying leaves only the refused
/// submission, never a ranked run).
/// </summary>
[Collection(PgCollection.Name)]
public sealed class HostileRequestTests(PgCluster pg)
{
    /// <summary>
    /// Mutable because the ticket needs a registered Alice and the run needs the ticket's seed, so
    /// both are filled in after construction; a case may also replace the baseline.
    /// </summary>
    public sealed class Ctx
    {
        public required BoardServer S;
        public required Player Alice;
        public required Player Bob;
        public required Ticket Ticket;
        /// <summary>An honest run on Alice's ticket.</summary>
        public required TestRun Run;
        /// <summary>The server's time an honest upload of <see cref="Run"/> comes after its ticket.</summary>
        public double Honest => Run.Replay.RecordedSeconds + 0.5;
        public Counts Baseline = default!;
    }

    /// <summary>What the server does with the request: refuses it at once, or stores it and refuses it on replay.</summary>
    public enum Kind { AtOnce, OnReplay }

    /// <summary>
    /// Act makes the whole request from the context, clock included, since players and tickets do
    /// not exist when the static table is built. TitleHas, when not null, must occur in the
    /// answer's title.
    /// </summary>
    private sealed record Case(int Status, string Reason, Kind Kind, Func<Ctx, Task<(int, JsonElement)>> Act, string? TitleHas = null);

    /// <summary>
    /// Moves the server's clock before sending, so clockSeconds is normally the time since the
    /// ticket: 60.5 s for an honest run that recorded 60 s. The arguments are separate so that a
    /// case can falsify one and keep the rest honest.
    /// </summary>
    private static Task<(int, JsonElement)> Upload(Ctx c, Player p, Guid ticket, byte[] bytes, int? claim, double clockSeconds)
    {
        c.S.Clock.Advance(clockSeconds);
        return c.S.UploadAsync(p, ticket, bytes, claim);
    }

    /// <summary>
    /// Posts the text as it stands, so it may be broken JSON, and leaves the clock alone: a caller
    /// whose request is judged by time must advance it first. A token given here replaces the
    /// request's Authorization header.
    /// </summary>
    private static Task<(int, JsonElement)> Raw(Ctx c, string path, Player? p, string body, string? token = null)
    {
        var m = c.S.Request(HttpMethod.Post, path, p, body);
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return c.S.SendAsync(m);
    }

    /// <summary>
    /// The serializer escapes control and non-ASCII characters, so a name with a tab or a bidi
    /// override still arrives as well-formed JSON and the refusal is about the name.
    /// </summary>
    private static Task<(int, JsonElement)> Register(Ctx c, string name) =>
        Raw(c, "/v1/players", null, JsonSerializer.Serialize(new { name }));

    /// <summary>
    /// Reasons are compared exactly, so a case should be wrong in one respect: with two faults the
    /// answer would hang on the order of the server's checks. That is why uploads testing something
    /// other than time wait Honest seconds. For a run that recorded 60 s, the slow case waits 60 *
    /// 1.1 + 20 = 86 s; the expired one waits 66 * 60 = 3960 s.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a score field added to the upload"] = new(400, "malformed", Kind.AtOnce, c =>
        {
            c.S.Clock.Advance(c.Honest);
            var json = BoardServer.UploadJson(c.Ticket.Id, c.Run.Bytes, c.Run.Score).TrimEnd('}') + ",\"score\":9999}";
            return Raw(c, "/v1/runs", c.Alice, json);
        }),
        ["the claimed score edited"] = new(422, "refused", Kind.OnReplay, c => Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes, c.Run.Score + 40, c.Honest),
            TitleHas: "edited replay: it claims a score of"),
        ["the replay's input edited"] = new(422, "refused", Kind.OnReplay, c =>
            Upload(c, c.Alice, c.Ticket.Id, TestRuns.Edited(c.Run).Bytes, c.Run.Score, c.Honest)),
        ["another player's ticket"] = new(403, "ticket-not-yours", Kind.AtOnce, c => Upload(c, c.Bob, c.Ticket.Id, c.Run.Bytes, c.Run.Score, c.Honest)),
        ["a ticket used before"] = new(409, "ticket-used", Kind.AtOnce, async c =>
        {
            var (first, _) = await Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes, c.Run.Score, c.Honest);
            Assert.Equal(200, first);
            // Read again because the accepted first upload left its own rows and used the ticket;
            // only the second upload must add nothing.
            c.Baseline = await Counts.Read(c.S);
            // Another run on the same ticket (the same upload again only hears what became of the first).
            var other = TestRuns.Make(c.Ticket.Seed, player: 2);
            return await Upload(c, c.Alice, c.Ticket.Id, other.Bytes, other.Score, 1);
        }),
        ["an unknown ticket"] = new(404, "ticket-unknown", Kind.AtOnce, c => Upload(c, c.Alice, Guid.NewGuid(), c.Run.Bytes, c.Run.Score, c.Honest)),
        ["an expired ticket"] = new(410, "ticket-expired", Kind.AtOnce, c => Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes, c.Run.Score, 66 * 60)),
        ["a replay of another build"] = new(422, "another-build", Kind.AtOnce, c =>
            Upload(c, c.Alice, c.Ticket.Id, TestRuns.OfAnotherBuild(c.Run).Bytes, c.Run.Score, c.Honest)),
        ["a ticket asked for by another build"] = new(422, "another-build", Kind.AtOnce, c =>
            Raw(c, "/v1/tickets", c.Alice, "{\"build\":\"0123456789abcdef\"}")),
        ["a slowed clock (the run took 10 % + 20 s longer than it recorded)"] = new(422, "clock-slow", Kind.AtOnce, c =>
            Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes, c.Run.Score, c.Run.Replay.RecordedSeconds * 1.1 + 20)),
        ["a sped clock (the whole run recorded in no time)"] = new(422, "clock-fast", Kind.AtOnce, c => Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes, c.Run.Score, 0)),
        ["a run not played on the ticket's seed"] = new(422, "seed", Kind.AtOnce, c =>
            Upload(c, c.Alice, c.Ticket.Id, TestRuns.Make(c.Ticket.Seed + 1).Bytes, c.Run.Score, c.Honest)),
        ["a 10 MB body"] = new(413, "too-large", Kind.AtOnce, c =>
        {
            c.S.Clock.Advance(c.Honest);
            // 10,485,760 letters, a multiple of four and so valid base64: the size is what is
            // wrong, not the encoding.
            var big = new string('A', 10 * 1024 * 1024);
            var m = c.S.Request(HttpMethod.Post, "/v1/runs", c.Alice, $"{{\"ticket\":\"{c.Ticket.Id}\",\"replay\":\"{big}\"}}");
            // As a careful client sends a large body: the refusal comes before the body is sent.
            m.Headers.ExpectContinue = true;
            return c.S.SendAsync(m);
        }),
        ["malformed JSON"] = new(400, "malformed", Kind.AtOnce, c => Raw(c, "/v1/runs", c.Alice, "{\"ticket\": \"" + c.Ticket.Id + "\", \"replay\": ")),
        ["a replay that is not base64"] = new(400, "malformed", Kind.AtOnce, c =>
            Raw(c, "/v1/runs", c.Alice, $"{{\"ticket\":\"{c.Ticket.Id}\",\"replay\":\"!!not base64!!\"}}")),
        ["bytes that are not a replay"] = new(400, "malformed", Kind.AtOnce, c =>
            Upload(c, c.Alice, c.Ticket.Id, Encoding.UTF8.GetBytes("GIF89a definitely not a run"), 3, c.Honest)),
        ["a replay cut short"] = new(400, "malformed", Kind.AtOnce, c => Upload(c, c.Alice, c.Ticket.Id, c.Run.Bytes[..^7], c.Run.Score, c.Honest)),
        ["a replay over the frame limit"] = new(400, "malformed", Kind.AtOnce, c =>
            Upload(c, c.Alice, c.Ticket.Id, TestRuns.OverTheFrameLimit(c.Run), c.Run.Score, c.Honest)),
        ["an upload with no token"] = new(401, "no-token", Kind.AtOnce, c => Upload(c, null!, c.Ticket.Id, c.Run.Bytes, c.Run.Score, c.Honest)),
        ["an upload with a wrong token"] = new(401, "wrong-token", Kind.AtOnce, c =>
        {
            c.S.Clock.Advance(c.Honest);
            // The token keeps its length and changes only in its last two characters, so comparing
            // just the beginning would not catch it.
            return Raw(c, "/v1/runs", null, BoardServer.UploadJson(c.Ticket.Id, c.Run.Bytes, c.Run.Score), c.Alice.Token[..^2] + "xx");
        }),
        ["a ticket with no token"] = new(401, "no-token", Kind.AtOnce, c => Raw(c, "/v1/tickets", null, "{\"build\":\"" + BuildId.Current + "\"}")),
        ["a name with a bidi override"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "Eve\u202Egnp.exe")),
        ["a name with a zero-width space"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "Ali\u200Bce")),
        ["a name with a zero-width joiner"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "Bo\u200Db")),
        ["a name of SQL"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "x');drop table--")),
        ["a name with a control character"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "Tab\tName")),
        ["a name of one character"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "Q")),
        ["a name of 17 characters"] = new(400, "bad-name", Kind.AtOnce, c => Register(c, "abcdefghijklmnopq")),
        ["a name taken, in other case"] = new(409, "name-taken", Kind.AtOnce, c => Register(c, "ALICE")),
        ["a rename to a bidi name"] = new(400, "bad-name", Kind.AtOnce, c =>
            c.S.SendAsync(c.S.Request(HttpMethod.Put, "/v1/players/me/name", c.Alice, "{\"name\":\"\u2067Alice\"}"))),
        ["a rename with a wrong token"] = new(401, "wrong-token", Kind.AtOnce, c =>
            c.S.SendAsync(c.S.Request(HttpMethod.Put, "/v1/players/me/name", c.Alice with { Token = "rbt_guess" }, "{\"name\":\"Mallory\"}"))),
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Refused_with_its_reason_and_nothing_stored(string name)
    {
        var @case = Cases[name];
        await using var s = await BoardServer.StartAsync(pg.NewDatabase());
        var c = new Ctx
        {
            S = s,
            Alice = await s.RegisterAsync("Alice"),
            Bob = await s.RegisterAsync("Bob"),
            Ticket = default!,
            Run = default!,
        };
        c.Ticket = await s.TicketAsync(c.Alice);
        c.Run = TestRuns.Make(c.Ticket.Seed);
        // Must follow registration and the ticket, whose rows would otherwise seem to come from
        // the request, and precede the case.
        c.Baseline = await Counts.Read(s);

        var (status, body) = await @case.Act(c);

        Assert.Equal(@case.Status, status);
        Assert.Equal(@case.Reason, body.GetProperty("reason").GetString());
        if (@case.TitleHas is { } has) Assert.Contains(has, body.GetProperty("title").GetString());
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("title").GetString()));
        // Lines of a .NET stack trace begin this way, so exception details in the answer fail the
        // test.
        Assert.DoesNotContain("   at ", body.ToString());
        var after = await Counts.Read(s);
        Assert.Equal(c.Baseline.Runs, after.Runs);
        Assert.Equal(c.Baseline.Players, after.Players);
        // Catches a rename, which leaves the player count unchanged.
        Assert.Equal(c.Baseline.Names, after.Names);
        // A refusal at once stores no submission and spends no ticket. One found on replay comes
        // after storing, so exactly one more submission is expected, and used tickets are not
        // compared.
        if (@case.Kind == Kind.AtOnce)
        {
            Assert.Equal(c.Baseline.Submissions, after.Submissions);
            Assert.Equal(c.Baseline.UsedTickets, after.UsedTickets);
        }
        else
        {
            Assert.Equal(c.Baseline.Submissions + 1, after.Submissions);
        }
        var board = await s.GetAsync("/v1/boards/all?top=10");
        // The public board must agree with the table. Comparing its length with the run count
        // works only while the baseline has no more runs than the ten entries asked for.
        Assert.Equal(c.Baseline.Runs, board.Body.GetProperty("entries").GetArrayLength());
    }
}

public sealed record Counts(long Players, long Submissions, long Runs, long UsedTickets, string Names)
{
    public static async Task<Counts> Read(BoardServer s)
    {
        await using var conn = new Npgsql.NpgsqlConnection(s.ConnectionString);
        await conn.OpenAsync();
        // Callers await one query before starting the next, because a connection carries one
        // command at a time. PostgreSQL's count(*) is a bigint and arrives as a boxed long, so
        // unboxing it to int would throw.
        async Task<object> One(string sql)
        {
            await using var c = new Npgsql.NpgsqlCommand(sql, conn);
            return (await c.ExecuteScalarAsync())!;
        }
        // Without coalesce, string_agg over no players gives null, which arrives as DBNull and
        // fails the string cast. Sorting makes the joined names independent of row order.
        return new Counts(
            (long)await One("select count(*) from players"),
            (long)await One("select count(*) from submissions"),
            (long)await One("select count(*) from runs"),
            (long)await One("select count(*) from tickets where used_at is not null"),
            (string)await One("select coalesce(string_agg(name, ',' order by name), '') from players"));
    }
}
