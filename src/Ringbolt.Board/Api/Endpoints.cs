/*
 * Turns HTTP requests about players, run tickets, replays and boards into calls on the store and
 * the verification queue, and their results into JSON or problem answers. Map ties each route to a
 * static handler; helpers such as ReadJson, Authenticate and PeriodStart hand back either a value
 * or a finished refusal, which the handler returns at once. A ranked run passes through several
 * requests: Register gives a token, NewTicket a seed, Upload checks and stores the replay, queues
 * its id and waits a limited time for the verdict, and Poll answers for it later. The field that
 * changes while serving is the counter into the seed list.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ringbolt.Board.Data;
using Ringbolt.Game.Replays;
using Ringbolt.Board.Verification;

namespace Ringbolt.Board.Api;

/// <summary>The board's HTTP interface, version 1.</summary>
public static class Endpoints
{
    /// <summary>Request bodies: camelCase members, and a member the request does not have is an error (an edited
    /// field is refused, not ignored).</summary>
    public static readonly JsonSerializerOptions RequestJson = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Called while the application is being set up. The Produces and ProducesProblem calls only
    /// describe the interface; the status codes really sent are chosen in the handlers, so a new
    /// refusal there needs its line here too.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");

        // The "register" rate limit policy must be defined where the rate limiter is configured:
        // the middleware throws on a request whose endpoint names an unknown policy.
        v1.MapPost("/players", Register).RequireRateLimiting("register")
            .Accepts<RegisterRequest>("application/json").Produces<RegisterResponse>(201)
            .ProducesProblem(400).ProducesProblem(409).ProducesProblem(413).ProducesProblem(429)
            .WithSummary("Register a player: a server-made id and a secret token (shown only in this answer).");
        v1.MapPut("/players/me/name", Rename)
            .Accepts<RenameRequest>("application/json").Produces<PlayerResponse>()
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(409)
            .WithSummary("Change the player's display name.");
        // The guid constraint is part of the route match: an id that is not a GUID gets the
        // router's 404 and does not reach Best.
        v1.MapGet("/players/{playerId:guid}/best", Best)
            .Produces<EntryResponse>().ProducesProblem(400).ProducesProblem(404)
            .WithSummary("A player's best ranked run in a period (all, today, week), with its rank.");
        v1.MapPost("/tickets", NewTicket)
            .Accepts<TicketRequest>("application/json").Produces<TicketResponse>(201)
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(422)
            .WithSummary("A single-use run ticket: the seed of the next run and until when it may be uploaded.");
        v1.MapPost("/runs", Upload)
            .Accepts<UploadRequest>("application/json")
            .Produces<SubmissionResponse>(200).Produces<SubmissionResponse>(202)
            .ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(409)
            .ProducesProblem(410).ProducesProblem(413).ProducesProblem(422).ProducesProblem(503)
            .WithSummary("Upload a run's replay with its ticket. Stored before the answer; verified by replaying it.");
        v1.MapGet("/runs/{submissionId:guid}", Poll)
            .Produces<SubmissionResponse>().ProducesProblem(401).ProducesProblem(404)
            .WithSummary("The state of one of the player's submissions: queued, verified or refused (with the reason).");
        v1.MapGet("/boards/{period}", Top)
            .Produces<BoardResponse>().ProducesProblem(400)
            .WithSummary("The top of a board: all, today or week (UTC), each player's best run.");
        v1.MapGet("/boards/{period}/me", Around)
            .Produces<AroundResponse>().ProducesProblem(400).ProducesProblem(401)
            .WithSummary("The player's rank on a board and the players around them.");
        v1.MapGet("/replays/{runId:long}", DownloadReplay)
            .Produces(200, contentType: "application/octet-stream").ProducesProblem(404)
            .WithSummary("The replay file of a ranked run.");

        // Health and metrics sit outside the /v1 group and are exempt from rate limiting, so
        // frequent probes are not turned away with a 429.
        app.MapGet("/health", Health).DisableRateLimiting().Produces<HealthResponse>().Produces<HealthResponse>(503)
            .WithSummary("Whether the server and its database answer.");
        app.MapGet("/metrics", (BoardMetrics m) => Results.Text(m.Render(), "text/plain; version=0.0.4"))
            .DisableRateLimiting().WithSummary("Prometheus metrics: verification times, queue length, submissions.");
    }

    /// <summary>
    /// Position in the configured seed list, shared by all requests of the process. It starts at -1
    /// because NewTicket increments before it reads, so the first ticket takes index 0; a restart
    /// begins the list again.
    /// </summary>
    private static long _nextListedSeed = -1;

    /// <summary>
    /// Ticket times, expiry and period starts all come from the configured clock, in UTC, so they
    /// can be compared with each other and a substituted clock moves them together.
    /// </summary>
    private static DateTime Now(BoardConfig cfg) => cfg.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Reads a JSON body of at most <paramref name="limit"/> bytes.</summary>
    private static async Task<(T? Value, IResult? Error)> ReadJson<T>(HttpRequest req, int limit) where T : class
    {
        // Refuses a declared oversize before reading anything. A chunked request has no
        // ContentLength, the comparison with null is then false, and the count in the loop below
        // enforces the limit.
        if (req.ContentLength > limit) return (null, Refusals.TooLarge(limit));
        var buf = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                int n = await req.Body.ReadAsync(chunk, req.HttpContext.RequestAborted);
                if (n == 0) break;
                // Checked before the write, so the buffer holds at most limit bytes; a body of
                // exactly limit bytes is still accepted.
                if (buf.Length + n > limit) return (null, Refusals.TooLarge(limit));
                buf.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // The web server's own body limit can trip during the read, before the count above
            // does; the client gets the same refusal either way.
            return (null, Refusals.TooLarge(limit));
        }
        if (buf.Length == 0) return (null, Refusals.Malformed("malformed JSON: the body is empty"));
        try
        {
            // GetBuffer returns the whole backing array without a copy. It is usually longer than
            // the content, so the slice to Length keeps unused trailing bytes out of the parser.
            var v = JsonSerializer.Deserialize<T>(buf.GetBuffer().AsSpan(0, (int)buf.Length), RequestJson);
            // The JSON text null parses without an exception and yields no object. Turning it into
            // an error here is what lets callers use body! once error is null.
            return v is null ? (null, Refusals.Malformed("malformed JSON: null")) : (v, null);
        }
        catch (JsonException e)
        {
            // The parser's message names the member or position; it holds nothing of the server's own.
            var what = e.Message.Split(". Path:")[0].Split(" Path:")[0];
            return (null, Refusals.Malformed("malformed JSON: " + what.TrimEnd('.')));
        }
    }

    /// <summary>
    /// Finds the player by the hash of the bearer token. One side of the result is null: callers
    /// return Error if it is set and may use Player otherwise. The two failures carry different
    /// WWW-Authenticate headers, so a client can tell a missing token from one that is not
    /// recognised.
    /// </summary>
    private static async Task<(PlayerRow? Player, IResult? Error)> Authenticate(HttpContext ctx, BoardStore store)
    {
        var token = Tokens.FromHeader(ctx.Request.Headers.Authorization);
        if (token is null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return (null, Refusals.NoToken());
        }
        var player = await store.FindPlayerByTokenAsync(Tokens.Hash(token), ctx.RequestAborted);
        if (player is null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
            return (null, Refusals.WrongToken());
        }
        return (player, null);
    }

    private static async Task<IResult> Register(HttpContext ctx, BoardStore store, BoardConfig cfg)
    {
        var (body, error) = await ReadJson<RegisterRequest>(ctx.Request, cfg.JsonBodyLimit);
        if (error is not null) return error;
        if (Names.Check(body!.Name) is { } why) return Refusals.Problem(400, "bad-name", why);
        // The plain token goes into this answer, while the store receives its hash; the server
        // cannot show it again later.
        var token = Tokens.New();
        var id = Guid.NewGuid();
        // Whether the name is free is not asked beforehand: the insert itself reports it, and
        // false becomes the 409. The store gets the name as typed for display and its Names.Key
        // form beside it.
        if (!await store.CreatePlayerAsync(id, body.Name!, Names.Key(body.Name!), Tokens.Hash(token), Now(cfg), ctx.RequestAborted))
            return Refusals.Problem(409, "name-taken", "that name is taken");
        return Results.Json(new RegisterResponse(id, token, body.Name!), statusCode: 201);
    }

    private static async Task<IResult> Rename(HttpContext ctx, BoardStore store, BoardConfig cfg)
    {
        // Authentication comes before the body is read, so a caller without a valid token is
        // answered without its body being buffered or parsed.
        var (player, authError) = await Authenticate(ctx, store);
        if (authError is not null) return authError;
        var (body, error) = await ReadJson<RenameRequest>(ctx.Request, cfg.JsonBodyLimit);
        if (error is not null) return error;
        if (Names.Check(body!.Name) is { } why) return Refusals.Problem(400, "bad-name", why);
        if (!await store.RenameAsync(player!.Id, body.Name!, Names.Key(body.Name!), ctx.RequestAborted))
            return Refusals.Problem(409, "name-taken", "that name is taken");
        return Results.Json(new PlayerResponse(player.Id, body.Name!));
    }

    /// <summary>
    /// Inverted result: null means the period is valid and since is set. On a refusal since is only
    /// the default date and must not be used.
    /// </summary>
    private static IResult? PeriodStart(string period, BoardConfig cfg, out DateTime since)
    {
        var start = Periods.Start(period, Now(cfg));
        since = start ?? default;
        return start is null ? Refusals.Problem(400, "bad-period", "the period is all, today or week") : null;
    }

    private static EntryResponse Entry(BoardEntry e) => new(e.Rank, e.PlayerId, e.Name, e.Score, e.AchievedAt, e.RunId);

    /// <summary>
    /// Needs no token: anyone who knows a player's id can read that player's best run. A request
    /// without a period means all.
    /// </summary>
    private static async Task<IResult> Best(Guid playerId, string? period, BoardStore store, BoardConfig cfg, CancellationToken ct)
    {
        if (PeriodStart(period ?? "all", cfg, out var since) is { } bad) return bad;
        var e = await store.BestAsync(since, playerId, ct);
        return e is null ? Refusals.Problem(404, "no-run", "no ranked run in this period") : Results.Json(Entry(e));
    }

    private static async Task<IResult> NewTicket(HttpContext ctx, BoardStore store, BoardConfig cfg)
    {
        var (player, authError) = await Authenticate(ctx, store);
        if (authError is not null) return authError;
        var (body, error) = await ReadJson<TicketRequest>(ctx.Request, cfg.JsonBodyLimit);
        if (error is not null) return error;
        // A ticket is given only to a client of the server's own build. Upload tests the build in
        // the replay against the same value, so a run from another build would be refused after it
        // was played.
        if (body!.Build != BuildId.Current) return Refusals.AnotherBuild();
        var now = Now(cfg);
        // A configured list is handed out in turn, and a null or empty one means 8 random bytes.
        // With three seeds the counter gives indexes 0, 1, 2, 0. The increment is atomic, so
        // simultaneous requests get successive positions, and the cast to ulong keeps the index
        // non-negative even if the counter wraps.
        ulong seed = cfg.TicketSeeds is { Length: > 0 } list
            ? list[(int)((ulong)Interlocked.Increment(ref _nextListedSeed) % (ulong)list.Length)]
            : BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        var t = new TicketRow(Guid.NewGuid(), player!.Id, seed, BuildId.Current,
            now, now + cfg.TicketLifetime, null);
        // Stored before the answer, because Upload looks the ticket up by the id the client
        // receives here.
        await store.CreateTicketAsync(t, ctx.RequestAborted);
        return Results.Json(new TicketResponse(t.Id, t.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Build,
            t.IssuedAt, t.ExpiresAt), statusCode: 201);
    }

    /// <summary>The largest replay the board takes: far more than a long run needs (an hour's recording is a few
    /// megabytes at most), far less than the file format allows.</summary>
    public const int MaxReplayBytes = 4 << 20;

    /// <summary>The largest upload body: the replay in base64 and the rest of the request.</summary>
    public static int UploadLimit => MaxReplayBytes / 3 * 4 + 8192;

    /// <summary>
    /// Wraps UploadChecked to count rejections in one place. A 4xx counts unless it is the verdict
    /// on a stored run, which was already counted as accepted; a 503 for a full queue is not
    /// counted.
    /// </summary>
    private static async Task<IResult> Upload(HttpContext ctx, BoardStore store, BoardConfig cfg, VerifyQueue queue, BoardMetrics metrics,
        int? wait)
    {
        var result = await UploadChecked(ctx, store, cfg, queue, wait);
        if (result is IStatusCodeHttpResult { StatusCode: >= 400 and < 500 } && !IsVerdict(result)) metrics.Rejected();
        return result;
    }

    /// <summary>
    /// A verdict is recognised by the submissionId in the problem's extensions. A refusal made
    /// before the run is stored must not carry one, or it would drop out of the rejected count.
    /// </summary>
    private static bool IsVerdict(IResult r) =>
        r is Microsoft.AspNetCore.Http.HttpResults.ProblemHttpResult p && p.ProblemDetails.Extensions.ContainsKey("submissionId");

    /// <summary>
    /// Checks run in order: player, body, replay format and build, ticket, clocks, queue room.
    /// Nothing is stored until all have passed, so a refusal up to that point leaves the ticket
    /// usable.
    /// </summary>
    private static async Task<IResult> UploadChecked(HttpContext ctx, BoardStore store, BoardConfig cfg, VerifyQueue queue, int? wait)
    {
        var ct = ctx.RequestAborted;
        var (player, authError) = await Authenticate(ctx, store);
        if (authError is not null) return authError;
        // The limit comes to 5,600,596 bytes. The largest replay, 4,194,304 bytes, takes 5,592,408
        // base64 characters, which leaves 8,188 for the rest of the JSON.
        var (body, error) = await ReadJson<UploadRequest>(ctx.Request, UploadLimit);
        if (error is not null) return error;
        if (body!.Ticket is not { } ticketId) return Refusals.Malformed("malformed upload: no ticket");
        if (string.IsNullOrEmpty(body.Replay)) return Refusals.Malformed("malformed upload: no replay");
        // Sized so that the conversion cannot fail for lack of space: 8 characters decode to at
        // most 6 bytes and get 9. A false result therefore means the text is not base64.
        var bytes = new byte[body.Replay.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(body.Replay, bytes, out int length)) return Refusals.Malformed("malformed replay: not base64");
        if (length > MaxReplayBytes) return Refusals.TooLarge(MaxReplayBytes);
        // Cuts off the unused end. These bytes are decoded, stored and later compared with a
        // repeated upload, so padding would end up in all three.
        Array.Resize(ref bytes, length);
        if (!ReplayFile.TryDecode(bytes, out var replay, out var decodeError)) return Refusals.Malformed("malformed replay: " + decodeError);
        if (replay!.BuildId != BuildId.Current) return Refusals.AnotherBuild();

        var ticket = await store.FindTicketAsync(ticketId, ct);
        if (ticket is null) return Refusals.Problem(404, "ticket-unknown", "ticket unknown");
        if (ticket.PlayerId != player!.Id) return Refusals.Problem(403, "ticket-not-yours", "ticket belongs to another player");
        // Comes before the expiry test, so a client that lost the first answer can still fetch its
        // result after the ticket has expired.
        if (ticket.UsedAt is not null) return await UsedTicket(ctx, store, cfg, ticketId, player, bytes);
        // Read after the whole body has arrived, so the time spent sending it counts towards
        // expiry and towards the elapsed time below.
        var now = Now(cfg);
        if (now > ticket.ExpiresAt) return Refusals.Problem(410, "ticket-expired", "ticket expired");
        if (replay.RunSeed != ticket.Seed) return Refusals.Problem(422, "seed", "the run was not played with this ticket's seed");

        double elapsed = (now - ticket.IssuedAt).TotalSeconds;
        double recorded = replay.RecordedSeconds;
        // A run cannot have lasted longer than the time since its ticket was issued, apart from
        // the slack. With a fraction of 0.1 and 5 seconds, for example, 60 s on the server allow a
        // recording of up to 71 s.
        if (recorded > elapsed * (1 + cfg.EarlySlackFraction) + cfg.EarlySlackSeconds)
            return Refusals.Problem(422, "clock-fast",
                $"clock disagrees: the run recorded {recorded:0.0} s in {elapsed:0.0} s of the server's time");
        // The opposite bound: with the same example figures, a 60 s recording must arrive within
        // 71 s of the ticket. A ticket left lying too long before or after play fails here even if
        // it has not expired.
        if (elapsed > recorded * (1 + cfg.LateSlackFraction) + cfg.LateSlackSeconds)
            return Refusals.Problem(422, "clock-slow",
                $"clock disagrees: the run recorded {recorded:0.0} s in {elapsed:0.0} s of the server's time");

        // Tested before SubmitAsync uses up the ticket, so a client told to retry can send the
        // same upload again.
        if (!queue.HasRoom)
        {
            ctx.Response.Headers.RetryAfter = "2";
            return Refusals.Busy();
        }
        var id = Guid.NewGuid();
        // The score the game showed: the upload's claim, else the result the file carries (both only compared).
        int? claimed = body.ClaimedScore ?? replay.Result?.Score;
        // False is taken to mean that another request used the ticket since it was looked up. Two
        // copies of one upload sent together thus end as one submission, and the loser is answered
        // from it.
        if (!await store.SubmitAsync(id, ticketId, player.Id, now, claimed, recorded, bytes, ct))
            return await UsedTicket(ctx, store, cfg, ticketId, player, bytes);
        // Stored and committed: from here on the run is acknowledged, whatever happens to this process.
        ctx.RequestServices.GetRequiredService<BoardMetrics>().Accepted();
        // Queued only after the store has the run, since the queue is given nothing but the id.
        queue.Enqueue(id);
        // A wait in the query is held to 0 to 30 seconds: 45 becomes 30 and -5 becomes 0. Without
        // one the configured wait applies, unclamped.
        var waitFor = wait is { } w ? TimeSpan.FromSeconds(Math.Clamp(w, 0, 30)) : cfg.UploadWait;
        var verdict = await queue.WaitAsync(id, waitFor, ct);
        // No verdict in time is not a failure: the run stays queued, and the Location header names
        // the address where Poll reports on it.
        if (verdict is null)
        {
            ctx.Response.Headers.Location = $"/v1/runs/{id}";
            return Results.Json(new SubmissionResponse(id, "queued", null, null, null, null, null, null), statusCode: 202);
        }
        // A refusal known within the wait is a 422 problem with the submission id; the same
        // refusal fetched through Poll is a 200 whose state is "refused".
        if (!verdict.Ok) return Refusals.Problem(422, "refused", verdict.Reason ?? "refused", id);
        return Results.Json(await Verified(store, cfg, id, player.Id, verdict.Score, verdict.RunId, ct));
    }

    /// <summary>A ticket already used: the same upload sent again by its player (the answer to the first was lost)
    /// gets what became of it; anything else is refused.</summary>
    private static async Task<IResult> UsedTicket(HttpContext ctx, BoardStore store, BoardConfig cfg, Guid ticketId, PlayerRow player, byte[] bytes)
    {
        var earlier = await store.SubmissionOfTicketAsync(ticketId, ctx.RequestAborted);
        // The comparison is on decoded bytes, so a different claimed score or different white
        // space in the base64 still counts as the same upload. All mismatches share one answer.
        if (earlier is not { } e || e.PlayerId != player.Id || !e.Replay.AsSpan().SequenceEqual(bytes))
            return Refusals.Problem(409, "ticket-used", "ticket already used");
        return await Poll(e.Id, ctx, store, cfg);
    }

    /// <summary>
    /// The ranks are those of the player's best run in each period, not necessarily of this run,
    /// and are null where there is none. They are looked up on each call, so a later poll can show
    /// other ranks.
    /// </summary>
    private static async Task<SubmissionResponse> Verified(BoardStore store, BoardConfig cfg, Guid id, Guid playerId, int score,
        long? runId, CancellationToken ct)
    {
        var now = Now(cfg);
        var today = await store.BestAsync(Periods.Start("today", now)!.Value, playerId, ct);
        var week = await store.BestAsync(Periods.Start("week", now)!.Value, playerId, ct);
        var all = await store.BestAsync(DateTime.UnixEpoch, playerId, ct);
        return new SubmissionResponse(id, "verified", null, score, runId, today?.Rank, week?.Rank, all?.Rank);
    }

    private static async Task<IResult> Poll(Guid submissionId, HttpContext ctx, BoardStore store, BoardConfig cfg)
    {
        var (player, authError) = await Authenticate(ctx, store);
        if (authError is not null) return authError;
        var s = await store.FindSubmissionAsync(submissionId, ctx.RequestAborted);
        // Another player's submission gets the same answer as an unknown id, so the reply does not
        // reveal that it exists.
        if (s is null || s.PlayerId != player!.Id) return Refusals.Problem(404, "no-submission", "no such submission");
        // Verified and refused are the final states; any other state is passed on under its stored
        // name, without a score or reason.
        return s.State switch
        {
            "verified" => Results.Json(await Verified(store, cfg, s.Id, s.PlayerId, s.Score ?? 0, s.RunId, ctx.RequestAborted)),
            "refused" => Results.Json(new SubmissionResponse(s.Id, "refused", s.Reason, null, null, null, null, null)),
            _ => Results.Json(new SubmissionResponse(s.Id, s.State, null, null, null, null, null, null)),
        };
    }

    private static async Task<IResult> Top(string period, int? top, BoardStore store, BoardConfig cfg, CancellationToken ct)
    {
        if (PeriodStart(period, cfg, out var since) is { } bad) return bad;
        // Ten entries by default. A count out of range is refused rather than clamped, so a client
        // does not mistake a shortened list for the one it asked for.
        int n = top ?? 10;
        if (n is < 1 or > 100) return Refusals.Problem(400, "bad-count", "top is 1 to 100");
        var list = await store.TopAsync(since, n, ct);
        return Results.Json(new BoardResponse(period, since, list.ConvertAll(Entry)));
    }

    private static async Task<IResult> Around(string period, int? around, HttpContext ctx, BoardStore store, BoardConfig cfg)
    {
        var (player, authError) = await Authenticate(ctx, store);
        if (authError is not null) return authError;
        if (PeriodStart(period, cfg, out var since) is { } bad) return bad;
        // Passed to the store as the number of neighbours, 3 by default; 0 is valid.
        int k = around ?? 3;
        if (k is < 0 or > 25) return Refusals.Problem(400, "bad-count", "around is 0 to 25");
        var list = await store.AroundAsync(since, player!.Id, k, ctx.RequestAborted);
        // The rank is read from the player's own entry in the list and stays null if the list has
        // none.
        long? rank = list.Find(e => e.PlayerId == player.Id)?.Rank;
        return Results.Json(new AroundResponse(period, since, rank, list.ConvertAll(Entry)));
    }

    /// <summary>
    /// Open to callers without a token. The run id appears in board entries, so a listed run can be
    /// fetched and replayed by others.
    /// </summary>
    private static async Task<IResult> DownloadReplay(long runId, BoardStore store, CancellationToken ct)
    {
        var bytes = await store.ReplayAsync(runId, ct);
        return bytes is null ? Refusals.Problem(404, "no-run", "no such ranked run")
            : Results.File(bytes, "application/octet-stream", $"ringbolt-run-{runId}.replay");
    }

    private static async Task<IResult> Health(BoardStore store, VerifyQueue queue, BoardConfig cfg, CancellationToken ct)
    {
        bool db;
        // An exception from the ping counts as an unreachable database, so the probe gets a 503
        // with a readable body instead of an unhandled error.
        try { db = await store.PingAsync(ct); }
        catch (Exception) { db = false; }
        // The status depends on the database alone; queue length and worker count are reported for
        // information and do not turn the answer into a 503.
        var h = new HealthResponse(db ? "ok" : "failing", db ? "ok" : "unreachable", queue.Length, cfg.Workers, BuildId.Current);
        return Results.Json(h, statusCode: db ? 200 : 503);
    }
}
