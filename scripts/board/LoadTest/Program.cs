/*
 * Drives a leaderboard server over HTTP with recorded game runs and measures how it copes. The
 * first argument picks the command, and its exit code becomes the program's: prepare must have
 * filled a directory before run can use it, and check needs the acknowledgement file that a run
 * wrote with --acks. Under run, one task per player repeats ticket, reads and upload until the
 * time or the upload count is used up, all sharing one HttpClient and one Stats object. The totals
 * are printed only after the last player has finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ringbolt.Board.LoadTest;

// The board's load test, on loopback, bounded in time and in count:
//   LoadTest prepare DIR [--runs N] [--processes K]   records N runs (one per ticket seed) into DIR, K at a time
//   LoadTest run URL DIR [--players P] [--seconds S] [--max-uploads N] [--acks FILE]
//   LoadTest check URL ACKS                            every acknowledged run is still there (after a kill -9)
var inv = CultureInfo.InvariantCulture;
// Looks for the name anywhere in the arguments and takes the one right after it, unparsed. The
// fallback is used when the name is absent or is the last argument, so "--players" at the very end
// still gives 200.
string Opt(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

// With no arguments FirstOrDefault gives null, which matches no case and lands on the usage text
// with exit code 2.
switch (args.FirstOrDefault())
{
    case "prepare":
        // DIR is read by position, so it must come straight after the command, with the options
        // behind it.
        Runs.Prepare(int.Parse(Opt("--runs", "200"), inv), args[1], int.Parse(Opt("--processes", "8"), inv));
        Console.WriteLine($"recorded {Opt("--runs", "200")} runs in {args[1]}");
        return 0;
    case "record":
        Runs.RecordPart(args[1], int.Parse(args[2], inv), int.Parse(args[3], inv), int.Parse(args[4], inv));
        return 0;
    case "run":
        return await Load.Run(new Uri(args[1]), Runs.Load(args[2]), int.Parse(Opt("--players", "200"), inv),
            double.Parse(Opt("--seconds", "60"), inv), int.Parse(Opt("--max-uploads", "100000"), inv), Opt("--acks", ""));
    case "check":
        return await Load.Check(new Uri(args[1]), args[2]);
    case "example":
        return await Load.Example(new Uri(args[1]));
    default:
        Console.Error.WriteLine("usage: LoadTest prepare DIR | run URL DIR [--players P] [--seconds S] [--max-uploads N] [--acks FILE] | check URL ACKS");
        return 2;
}

static class Load
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The 60 s timeout has to stay longer than the wait=30 that uploads ask for, or slow verdicts
    /// would be cut off on this side. A timeout surfaces as TaskCanceledException, which the player
    /// code catches.
    /// </summary>
    static HttpClient Client(Uri server) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = server,
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// One instance is written by all player tasks at once, hence the concurrent collections and
    /// the interlocked counters.
    /// </summary>
    sealed class Stats
    {
        public readonly ConcurrentBag<double> ReadMs = new();
        public readonly ConcurrentBag<double> VerifyMs = new();
        public readonly ConcurrentDictionary<string, int> Errors = new();
        /// <summary>
        /// These stay fields, not properties, because Interlocked and Volatile need a ref to them.
        /// </summary>
        public int Verified, Refused, Queued, Uploads;
        public readonly ConcurrentQueue<string> Acks = new();
        public void Error(string what) => Errors.AddOrUpdate(what, 1, (_, n) => n + 1);
    }

    /// <summary>
    /// An error status is returned, not thrown; only network failures and timeouts throw. An empty
    /// or non-JSON answer leaves Body as a default element, on which TryGetProperty throws, so
    /// callers that can meet one test ValueKind first.
    /// </summary>
    static async Task<(int Status, JsonElement Body)> Send(HttpClient http, HttpMethod m, string path, string? token, object? body)
    {
        using var req = new HttpRequestMessage(m, path);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");
        using var r = await http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        JsonElement j = default;
        if (text.Length > 0) { try { j = JsonDocument.Parse(text).RootElement.Clone(); } catch (JsonException) { } }
        return ((int)r.StatusCode, j);
    }

    /// <summary>
    /// Sorts and picks the element at index p times the count, cut to a whole number and kept
    /// inside the array. Of 10 values, p 0.5 takes index 5, the sixth smallest, and p 0.99 takes
    /// index 9, the largest. No values give NaN.
    /// </summary>
    static double Pct(IEnumerable<double> values, double p)
    {
        var a = values.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(p * a.Length))];
    }

    public static async Task<int> Run(Uri server, Dictionary<ulong, RecordedRun> runs, int players, double seconds, int maxUploads, string acksFile)
    {
        using var http = Client(server);
        var stats = new Stats();
        var tokens = new string[players];
        // Six random hex digits keep the names of one load test apart from those of another on the
        // same server; player 7 under tag ab12cd is Lab12cd0007.
        var tag = Guid.NewGuid().ToString("N")[..6];
        // Registration is finished before the clock and the CPU counter are read, so it does not
        // count in the figures. Each iteration writes only its own slot of tokens, so no lock is
        // needed. Any status but 201 ends the whole test.
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var (status, body) = await Send(http, HttpMethod.Post, "/v1/players", null, new { name = $"L{tag}{i:0000}" });
            if (status != 201) throw new InvalidOperationException($"registration answered {status}");
            tokens[i] = body.GetProperty("token").GetString()!;
        });
        var cpuBefore = await CpuMs(http);
        var start = Stopwatch.GetTimestamp();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The end time only stops new rounds. A round already begun plays out and uploads, so the
        // rates divide by the measured time and not by the seconds asked for.
        var tasks = Enumerable.Range(0, players).Select(i => Player(http, tokens[i], runs, end, maxUploads, stats, i)).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var cpuAfter = await CpuMs(http);
        if (acksFile.Length > 0) await File.WriteAllLinesAsync(acksFile, stats.Acks);

        // The divisor counts both verdicts but not uploads still queued: 12000 ms over 90 verified
        // and 10 refused gives 120 ms. A NaN from either CPU reading carries through to the
        // printed figure.
        double cpuPerRun = (stats.Verified + stats.Refused) > 0 ? (cpuAfter - cpuBefore) / (stats.Verified + stats.Refused) : double.NaN;
        var errors = string.Join(", ", stats.Errors.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players {players}, {elapsed:0.0} s, uploads {stats.Uploads}: verified {stats.Verified} ({stats.Verified / elapsed:0.00}/s), refused {stats.Refused}, still queued at the answer {stats.Queued}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reads {stats.ReadMs.Count}: p50 {Pct(stats.ReadMs, 0.5):0.0} ms, p99 {Pct(stats.ReadMs, 0.99):0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"upload to verdict {stats.VerifyMs.Count}: p50 {Pct(stats.VerifyMs, 0.5):0.0} ms, p99 {Pct(stats.VerifyMs, 0.99):0.0} ms; worker CPU per verified run {cpuPerRun:0.0} ms"));
        Console.WriteLine("errors: " + (errors.Length == 0 ? "none" : errors));
        // The same figures as key=value pairs on one line. The errors total includes refused runs
        // and each failed network try, since those go through Stats.Error too.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT players={players} seconds={elapsed:0.0} verified={stats.Verified} verified_per_s={stats.Verified / elapsed:0.00} read_p50_ms={Pct(stats.ReadMs, 0.5):0.0} read_p99_ms={Pct(stats.ReadMs, 0.99):0.0} verify_p50_ms={Pct(stats.VerifyMs, 0.5):0.0} verify_p99_ms={Pct(stats.VerifyMs, 0.99):0.0} cpu_ms_per_run={cpuPerRun:0.0} errors={stats.Errors.Values.Sum()}"));
        return 0;
    }

    /// <summary>
    /// Reads a running total, so only the difference of two readings means anything. Gives NaN when
    /// the request fails or the metric is not listed.
    /// </summary>
    static async Task<double> CpuMs(HttpClient http)
    {
        try
        {
            var text = await http.GetStringAsync("/metrics");
            foreach (var line in text.Split('\n'))
                if (line.StartsWith("board_verify_cpu_milliseconds_total ", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (HttpRequestException) { }
        return double.NaN;
    }

    static async Task Player(HttpClient http, string token, Dictionary<ulong, RecordedRun> runs, DateTime end, int maxUploads, Stats stats, int index)
    {
        // Seeded by the player's index, so player 5 draws the same delays and choices in each
        // test.
        var rng = new Random(index);
        await Task.Delay(rng.Next(2000)); // players do not all start on the same millisecond
        // A cheap early look at the upload limit; the binding check is the increment before the
        // upload.
        while (DateTime.UtcNow < end && Volatile.Read(ref stats.Uploads) < maxUploads)
        {
            try
            {
                var (ts, tb) = await Send(http, HttpMethod.Post, "/v1/tickets", token, new { build = Ringbolt.Game.Replays.BuildId.Current });
                if (ts != 201) { stats.Error("ticket " + ts); await Task.Delay(1000); continue; }
                var ticketAt = DateTime.UtcNow;
                var ticket = tb.GetProperty("ticket").GetGuid();
                // The directory must hold a run for each seed the server hands out. A missing one
                // throws KeyNotFoundException, which no catch here takes, so it fails the whole
                // test.
                var run = runs[ulong.Parse(tb.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture)];
                // The run is played: the player looks at the boards now and then meanwhile.
                var done = ticketAt.AddSeconds(run.Seconds + 0.2);
                while (DateTime.UtcNow < done)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var (rs, _) = await Send(http, HttpMethod.Get, rng.Next(2) == 0 ? "/v1/boards/today?top=10" : "/v1/boards/all/me?around=2", token, null);
                    // Only successful reads are timed, so quick error answers cannot pull the
                    // percentiles down.
                    if (rs == 200) stats.ReadMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); else stats.Error("read " + rs);
                    var left = done - DateTime.UtcNow;
                    // Pauses 2 to 3 s between reads, cut short to whatever is left of the run.
                    if (left > TimeSpan.Zero) await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 2000 + rng.Next(1000))));
                }
                // Claims an upload slot atomically. With a limit of 100 and the count at 99, two
                // players arriving together get 100 and 101; the first uploads and the second
                // leaves.
                if (Interlocked.Increment(ref stats.Uploads) > maxUploads) break;
                await UploadWithRetry(http, token, ticket, run, ticketAt, stats);
            }
            catch (HttpRequestException e) { stats.Error("network " + e.HttpRequestError); await Task.Delay(500); }
            catch (TaskCanceledException) { stats.Error("timeout"); }
        }
    }

    static async Task UploadWithRetry(HttpClient http, string token, Guid ticket, RecordedRun run, DateTime ticketAt, Stats stats)
    {
        var body = new { ticket, replay = Convert.ToBase64String(run.Bytes), claimedScore = run.Score };
        // Tried again while the server is down (a kill), inside the time the server allows after a run.
        var giveUp = ticketAt.AddSeconds(run.Seconds * 1.1 + 14);
        // Each try sends the same ticket and body. For a 60 s run the giving-up time is 60 * 1.1 +
        // 14 = 80 s after the ticket, about 20 s after the run ends.
        while (true)
        {
            // Restarted for each try, so the recorded time covers only the request that got the
            // verdict, not earlier failures or pauses.
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                var (us, ub) = await Send(http, HttpMethod.Post, "/v1/runs?wait=30", token, body);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                switch (us)
                {
                    case 200:
                        Interlocked.Increment(ref stats.Verified);
                        stats.VerifyMs.Add(ms);
                        stats.Acks.Enqueue($"{token}\t{ub.GetProperty("submissionId").GetGuid()}");
                        return;
                    // Accepted but not yet judged: no verdict time is recorded, yet the
                    // acknowledgement is kept so that Check can follow the submission later.
                    case 202:
                        Interlocked.Increment(ref stats.Queued);
                        stats.Acks.Enqueue($"{token}\t{ub.GetProperty("submissionId").GetGuid()}");
                        return;
                    // Only a 422 that carries a submission id is a verdict on the run. Any other
                    // 422 falls to the default case and is counted as an upload error.
                    case 422 when ub.ValueKind == JsonValueKind.Object && ub.TryGetProperty("submissionId", out var sid):
                        Interlocked.Increment(ref stats.Refused);
                        stats.Acks.Enqueue($"{token}\t{sid.GetGuid()}");
                        stats.Error("refused: " + ub.GetProperty("title").GetString());
                        return;
                    // The time guard covers both statuses. Past the limit they drop to the default
                    // case and are counted as errors; before it, the retry leaves no trace in the
                    // statistics.
                    case 503 or 429 when DateTime.UtcNow < giveUp:
                        await Task.Delay(500);
                        continue;
                    default:
                        stats.Error("upload " + us + (ub.ValueKind == JsonValueKind.Object && ub.TryGetProperty("reason", out var r) ? " " + r.GetString() : ""));
                        return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Counted once per failed try, so a single upload can add several errors while the
                // server is down.
                stats.Error("upload network");
                if (DateTime.UtcNow >= giveUp) return;
                await Task.Delay(300);
            }
        }
    }

    /// <summary>One honest run from registration to the board, each request and answer printed (for the README).</summary>
    public static async Task<int> Example(Uri server)
    {
        using var http = Client(server);
        async Task<JsonElement> Show(HttpMethod m, string path, string? token, object? body, string? shownBody = null)
        {
            var (status, j) = await Send(http, m, path, token, body);
            Console.WriteLine($"> {m} {path} {shownBody ?? (body is null ? "" : JsonSerializer.Serialize(body, Json))}");
            Console.WriteLine($"< {status} {j}");
            return j;
        }
        var reg = await Show(HttpMethod.Post, "/v1/players", null, new { name = "Example " + Random.Shared.Next(100, 999) });
        var token = reg.GetProperty("token").GetString()!;
        var t = await Show(HttpMethod.Post, "/v1/tickets", token, new { build = Ringbolt.Game.Replays.BuildId.Current });
        ulong seed = ulong.Parse(t.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture);
        var started = DateTime.UtcNow;
        var (replay, bytes) = Ringbolt.Board.Verification.HeadlessRuns.Play(seed, 7);
        // Waits out the part of the run's length that simulating it did not use: a 40 s run
        // computed in 3 s waits another 37.3 s before the upload.
        var wait = started.AddSeconds(replay.RecordedSeconds + 0.3) - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        var b64 = Convert.ToBase64String(bytes);
        var upload = new { ticket = t.GetProperty("ticket").GetGuid(), replay = b64, claimedScore = replay.Result!.Value.Score };
        // Sends the full replay but prints a body with only its first 16 characters and the byte
        // count.
        var v = await Show(HttpMethod.Post, "/v1/runs", token, upload,
            JsonSerializer.Serialize(new { upload.ticket, replay = b64[..16] + "…(" + bytes.Length + " bytes)", upload.claimedScore }, Json));
        await Show(HttpMethod.Get, $"/v1/runs/{v.GetProperty("submissionId").GetGuid()}", token, null);
        await Show(HttpMethod.Get, "/v1/boards/today?top=3", null, null);
        await Show(HttpMethod.Get, "/v1/boards/week/me?around=1", token, null);
        await Show(HttpMethod.Get, $"/v1/players/{reg.GetProperty("playerId").GetGuid()}/best?period=all", null, null);
        return 0;
    }

    /// <summary>Every acknowledged submission is on the server and judged (after a restart, the queued ones too).</summary>
    public static async Task<int> Check(Uri server, string acksFile)
    {
        using var http = Client(server);
        var acks = (await File.ReadAllLinesAsync(acksFile)).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        int lost = 0, verified = 0, refused = 0, pending = 0;
        // One deadline shared by all submissions, not 120 s for each. Once it has passed, each
        // remaining one still gets a single request before it counts as pending.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        foreach (var a in acks)
        {
            while (true)
            {
                var (s, b) = await Send(http, HttpMethod.Get, $"/v1/runs/{a[1]}", a[0], null);
                // Only a 404 counts as lost; any other answer must carry a state.
                if (s == 404) { lost++; break; }
                var state = b.GetProperty("state").GetString();
                if (state == "verified") { verified++; break; }
                if (state == "refused") { refused++; break; }
                if (DateTime.UtcNow > deadline) { pending++; break; }
                await Task.Delay(200);
            }
        }
        Console.WriteLine($"RESULT acknowledged={acks.Count} verified={verified} refused={refused} still_queued={pending} lost={lost}");
        // Submissions still queued are reported in the result line but do not fail the check; only
        // lost ones do.
        return lost == 0 ? 0 : 1;
    }
}
