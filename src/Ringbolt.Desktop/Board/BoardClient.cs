using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Ringbolt.Desktop.Board;

/// <summary>How a call to the board ended: answered, refused by the server with a reason, or not answered.</summary>
public enum BoardOutcome { Ok, Refused, Offline }

public sealed record BoardAnswer<T>(BoardOutcome Outcome, T? Value, string Reason, int Status = 0)
{
    public static BoardAnswer<T> Offline(string why) => new(BoardOutcome.Offline, default, why);
}

public sealed record BoardIdentity(Guid PlayerId, string Token, string Name);
/// <summary>A run ticket: its seed and how long it stays valid (a span, so this computer's clock need not agree
/// with the server's).</summary>
public sealed record BoardTicket(Guid Id, ulong Seed, TimeSpan Lifetime);
public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, int Score, DateTime AchievedAt, long RunId);
public sealed record BoardPage(long? MyRank, IReadOnlyList<BoardEntry> Top, IReadOnlyList<BoardEntry> AroundMe);

/// <summary>The verdict on an uploaded run: verified (with the player's rank today), refused (with the reason),
/// or still queued (poll it with its id).</summary>
public sealed record RunVerdict(string State, Guid SubmissionId, int? Score, long? RankToday, long? RunId, string? Reason);

/// <summary>
/// The shared board's HTTP client. Every call is asynchronous, bounded by a time limit, and never throws for
/// a network or server failure: the answer says offline or refused instead. Never called on the frame thread's
/// stack in a way that waits (the session starts calls and looks at their tasks once they are done).
/// </summary>
public sealed class BoardClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;

    public Uri Server { get; }

    public BoardClient(Uri server, TimeSpan? timeout = null)
    {
        Server = server;
        _http = new HttpClient { BaseAddress = server, Timeout = timeout ?? DefaultTimeout };
    }

    public void Dispose() => _http.Dispose();

    private static HttpContent Body(object o) => new StringContent(JsonSerializer.Serialize(o, Json), Encoding.UTF8, "application/json");

    private async Task<BoardAnswer<JsonElement>> Send(HttpMethod method, string path, BoardIdentity? who, object? body)
    {
        try
        {
            using var m = new HttpRequestMessage(method, path);
            if (who is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
            if (body is not null) m.Content = Body(body);
            using var r = await _http.SendAsync(m).ConfigureAwait(false);
            var text = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
            JsonElement json = default;
            if (text.Length > 0)
            {
                try { json = JsonDocument.Parse(text).RootElement.Clone(); }
                catch (JsonException) { }
            }
            int status = (int)r.StatusCode;
            if (r.IsSuccessStatusCode) return new BoardAnswer<JsonElement>(BoardOutcome.Ok, json, "", status);
            string reason = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("title", out var t) && t.GetString() is { } s
                ? s : $"the server answered {status}";
            // A busy or failing server is not a refusal of the run: try again later.
            if (status >= 500 || r.StatusCode == HttpStatusCode.TooManyRequests)
                return new BoardAnswer<JsonElement>(BoardOutcome.Offline, json, reason, status);
            return new BoardAnswer<JsonElement>(BoardOutcome.Refused, json, reason, status);
        }
        catch (HttpRequestException e) { return BoardAnswer<JsonElement>.Offline("offline: " + (e.HttpRequestError.ToString())); }
        catch (TaskCanceledException) { return BoardAnswer<JsonElement>.Offline("offline: no answer in time"); }
        catch (IOException) { return BoardAnswer<JsonElement>.Offline("offline: the connection broke"); }
    }

    private static BoardAnswer<T> Map<T>(BoardAnswer<JsonElement> a, Func<JsonElement, T> read) =>
        a.Outcome == BoardOutcome.Ok ? new BoardAnswer<T>(BoardOutcome.Ok, read(a.Value), "", a.Status)
            : new BoardAnswer<T>(a.Outcome, default, a.Reason, a.Status);

    public async Task<BoardAnswer<BoardIdentity>> RegisterAsync(string name) =>
        Map(await Send(HttpMethod.Post, "/v1/players", null, new { name }).ConfigureAwait(false),
            j => new BoardIdentity(j.GetProperty("playerId").GetGuid(), j.GetProperty("token").GetString()!, j.GetProperty("name").GetString()!));

    public async Task<BoardAnswer<string>> RenameAsync(BoardIdentity who, string name) =>
        Map(await Send(HttpMethod.Put, "/v1/players/me/name", who, new { name }).ConfigureAwait(false),
            j => j.GetProperty("name").GetString()!);

    public async Task<BoardAnswer<BoardTicket>> TicketAsync(BoardIdentity who, string build) =>
        Map(await Send(HttpMethod.Post, "/v1/tickets", who, new { build }).ConfigureAwait(false),
            j => new BoardTicket(j.GetProperty("ticket").GetGuid(), ulong.Parse(j.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture),
                j.GetProperty("expiresAt").GetDateTime() - j.GetProperty("issuedAt").GetDateTime()));

    private static RunVerdict Verdict(JsonElement j)
    {
        long? L(string n) => j.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;
        string? S(string n) => j.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return new RunVerdict(S("state") ?? "queued", j.GetProperty("submissionId").GetGuid(), (int?)L("score"), L("rankToday"), L("runId"), S("reason"));
    }

    /// <summary>Uploads a run. A refusal after replaying comes back as a verdict "refused" with the reason.</summary>
    public async Task<BoardAnswer<RunVerdict>> UploadAsync(BoardIdentity who, Guid ticket, byte[] replay, int claimedScore)
    {
        var a = await Send(HttpMethod.Post, "/v1/runs", who,
            new { ticket, replay = Convert.ToBase64String(replay), claimedScore }).ConfigureAwait(false);
        if (a.Outcome == BoardOutcome.Refused && a.Value.ValueKind == JsonValueKind.Object && a.Value.TryGetProperty("submissionId", out var id))
            return new BoardAnswer<RunVerdict>(BoardOutcome.Ok, new RunVerdict("refused", id.GetGuid(), null, null, null, a.Reason), "", a.Status);
        return Map(a, Verdict);
    }

    public async Task<BoardAnswer<RunVerdict>> PollAsync(BoardIdentity who, Guid submission) =>
        Map(await Send(HttpMethod.Get, $"/v1/runs/{submission}", who, null).ConfigureAwait(false), Verdict);

    private static List<BoardEntry> Entries(JsonElement j) => j.GetProperty("entries").EnumerateArray()
        .Select(e => new BoardEntry(e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetGuid(), e.GetProperty("name").GetString()!,
            e.GetProperty("score").GetInt32(), e.GetProperty("achievedAt").GetDateTime(), e.GetProperty("runId").GetInt64())).ToList();

    /// <summary>A board's top <paramref name="count"/> and, with an identity, the player's rank and neighbours.</summary>
    public async Task<BoardAnswer<BoardPage>> PageAsync(string period, int count, BoardIdentity? who)
    {
        var top = await Send(HttpMethod.Get, $"/v1/boards/{period}?top={count}", null, null).ConfigureAwait(false);
        if (top.Outcome != BoardOutcome.Ok) return new BoardAnswer<BoardPage>(top.Outcome, null, top.Reason, top.Status);
        if (who is null) return new BoardAnswer<BoardPage>(BoardOutcome.Ok, new BoardPage(null, Entries(top.Value), []), "");
        var me = await Send(HttpMethod.Get, $"/v1/boards/{period}/me?around=2", who, null).ConfigureAwait(false);
        if (me.Outcome != BoardOutcome.Ok) return new BoardAnswer<BoardPage>(me.Outcome, null, me.Reason, me.Status);
        long? rank = me.Value.GetProperty("rank").ValueKind == JsonValueKind.Number ? me.Value.GetProperty("rank").GetInt64() : null;
        return new BoardAnswer<BoardPage>(BoardOutcome.Ok, new BoardPage(rank, Entries(top.Value), Entries(me.Value)), "");
    }

    public async Task<BoardAnswer<byte[]>> ReplayAsync(long runId)
    {
        try
        {
            using var r = await _http.GetAsync($"/v1/replays/{runId}").ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return new BoardAnswer<byte[]>(BoardOutcome.Refused, null, $"the server answered {(int)r.StatusCode}", (int)r.StatusCode);
            return new BoardAnswer<byte[]>(BoardOutcome.Ok, await r.Content.ReadAsByteArrayAsync().ConfigureAwait(false), "");
        }
        catch (HttpRequestException) { return BoardAnswer<byte[]>.Offline("offline"); }
        catch (TaskCanceledException) { return BoardAnswer<byte[]>.Offline("offline: no answer in time"); }
    }
}
