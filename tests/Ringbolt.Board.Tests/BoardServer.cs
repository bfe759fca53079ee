/*
 * Runs a board server inside the test process and gives tests three views of it: HTTP calls as a
 * client makes them, SQL read straight from its database, and the lines it logged. StartAsync is
 * the only way in; it builds the config, lets the test change it, starts the app and then makes an
 * HttpClient for the address it got. By default the server reads time from a ManualClock that the
 * test also holds, so its time stands still until someone advances it. The usual order is
 * RegisterAsync, TicketAsync, a run made from the ticket's seed, a clock advance, then
 * UploadAsync; PlayAsync does all but the first.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Mid-morning on a Wednesday in UTC, so a test that advances by a few runs stays within one
    /// day and one week.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 16, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps taken from this TimeProvider still
    /// run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>Everything the server logged, to look for what must never be there.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because request threads and background work may log while the test reads.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string category) => new L(this, category);
    public void Dispose() { }

    private sealed class L(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception's whole text is appended, so a secret that shows only in an exception
        /// message or stack can be found too.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> f) =>
            owner.Lines.Enqueue($"{category}: {f(state, e)} {e}");
    }
}

/// <summary>A real board server on a free loopback port, on a fresh database of a real PostgreSQL, with a clock
/// of the test's and two verification worker processes.</summary>
public sealed class BoardServer : IAsyncDisposable
{
    public ManualClock Clock { get; }
    public CapturedLog Log { get; }
    public HttpClient Http { get; }
    public string Address { get; }
    public string ConnectionString { get; }
    private readonly WebApplication _app;

    private BoardServer(WebApplication app, string address, string cs, ManualClock clock, CapturedLog log)
    {
        _app = app;
        Address = address;
        ConnectionString = cs;
        Clock = clock;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// What tune returns replaces the config whole, so a tune that builds a new BoardConfig must
    /// copy the connection string, Urls and Clock it wants to keep. If it sets another clock, the
    /// Clock property still returns the ManualClock, and advancing that no longer moves the
    /// server's time.
    /// </summary>
    public static async Task<BoardServer> StartAsync(string connectionString, Func<BoardConfig, BoardConfig>? tune = null,
        ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        var cfg = new BoardConfig
        {
            ConnectionString = connectionString,
            Urls = "http://127.0.0.1:0",
            Workers = 2,
            Clock = clock,
            UploadWait = TimeSpan.FromSeconds(30),
            TicketSeeds = TestRuns.TicketSeeds,
        };
        if (tune is not null) cfg = tune(cfg);
        var log = new CapturedLog();
        // The provider goes in while the app is being built and the level is lowered to Trace, so
        // startup lines and the most detailed ones are captured too.
        var app = BoardApp.Build(cfg, b => b.Logging.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        // Urls asks for port 0, so the system picks a free one and the real address is known only
        // after the start.
        var address = await BoardApp.StartAsync(app);
        return new BoardServer(app, address, connectionString, clock, log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    // ---- The database, read directly ----

    public async Task<long> CountAsync(string table)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        // The table name is one of the test's own constants.
        await using var c = new NpgsqlCommand($"select count(*) from {table}", conn);
        // PostgreSQL counts in bigint, which arrives as a boxed long; unboxing it as int would
        // throw.
        return (long)(await c.ExecuteScalarAsync())!;
    }

    public async Task<bool> TicketUsedAsync(Guid ticket)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var c = new NpgsqlCommand("select used_at is not null from tickets where id = $1", conn);
        c.Parameters.AddWithValue(ticket);
        // An id with no row gives null here, so an unknown ticket throws instead of reading as
        // unused.
        return (bool)(await c.ExecuteScalarAsync())!;
    }

    // ---- The API, as a client uses it ----

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    public async Task<Player> RegisterAsync(string name)
    {
        var r = await Http.PostAsync("/v1/players", Json(JsonSerializer.Serialize(new { name })));
        // Any other status ends the test here, so a test that expects a refusal must post through
        // SendAsync instead.
        Assert.Equal(201, (int)r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(j.GetProperty("playerId").GetGuid(), j.GetProperty("token").GetString()!, name);
    }

    public HttpRequestMessage Request(HttpMethod method, string path, Player? as_, string? json = null)
    {
        var m = new HttpRequestMessage(method, path);
        if (as_ is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", as_.Token);
        if (json is not null) m.Content = Json(json);
        return m;
    }

    public async Task<Ticket> TicketAsync(Player p, string? build = null)
    {
        var r = await Http.SendAsync(Request(HttpMethod.Post, "/v1/tickets", p, JsonSerializer.Serialize(new { build = build ?? BuildId.Current })));
        Assert.Equal(201, (int)r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Ticket(j.GetProperty("ticket").GetGuid(), ulong.Parse(j.GetProperty("seed").GetString()!));
    }

    public static string UploadJson(Guid ticket, byte[] replay, int? claimedScore) =>
        JsonSerializer.Serialize(new { ticket, replay = Convert.ToBase64String(replay), claimedScore });

    /// <summary>
    /// Without wait the query is left out and the server's own setting decides; 0 is a value like
    /// any other and sends "?wait=0".
    /// </summary>
    public async Task<(int Status, JsonElement Body)> UploadAsync(Player p, Guid ticket, byte[] replay, int? claimedScore, int? wait = null)
    {
        var path = wait is { } w ? $"/v1/runs?wait={w}" : "/v1/runs";
        return await SendAsync(Request(HttpMethod.Post, path, p, UploadJson(ticket, replay, claimedScore)));
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpRequestMessage m)
    {
        var r = await Http.SendAsync(m);
        var text = await r.Content.ReadAsStringAsync();
        // Clone frees the element from its JsonDocument so it can be returned. An empty body gives
        // a default element, on which GetProperty throws, and a body that is not JSON throws here,
        // so plain text such as /metrics must be read through Http.
        var body = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return ((int)r.StatusCode, body);
    }

    public async Task<(int Status, JsonElement Body)> GetAsync(string path, Player? as_ = null) =>
        await SendAsync(Request(HttpMethod.Get, path, as_));

    /// <summary>Plays a run the honest way: a ticket, the run (the clock moves by its length), the upload.</summary>
    public async Task<(int Status, JsonElement Body, TestRun Run)> PlayAsync(Player p, ulong player = 1)
    {
        var t = await TicketAsync(p);
        var run = TestRuns.Make(t.Seed, player);
        // This must come between ticket and upload, because the server compares the recorded time
        // with its own clock. A run of 12 seconds moves it by 12.5.
        Clock.Advance(run.Replay.RecordedSeconds + 0.5);
        var (status, body) = await UploadAsync(p, t.Id, run.Bytes, run.Score);
        return (status, body, run);
    }
}

public sealed record Player(Guid Id, string Token, string Name);
public sealed record Ticket(Guid Id, ulong Seed);
