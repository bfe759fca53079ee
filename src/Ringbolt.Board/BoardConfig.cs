namespace Ringbolt.Board;

/// <summary>Everything the server can be told, with the values it runs with when told nothing.</summary>
public sealed class BoardConfig
{
    public required string ConnectionString { get; init; }
    /// <summary>Addresses to listen on (Kestrel's form), e.g. http://127.0.0.1:8716.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:8716";
    public int Workers { get; init; } = System.Environment.ProcessorCount;
    public int QueueCapacity { get; init; } = 1024;
    /// <summary>How to start a verification worker; null starts this program with --verify-worker.</summary>
    public (string File, string[] Args)? WorkerCommand { get; init; }
    public TimeSpan VerifyTimeout { get; init; } = TimeSpan.FromSeconds(120);
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long an upload waits for its verdict before it answers 202 and leaves the rest to polling.</summary>
    public TimeSpan UploadWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A ticket can be used this long after it was issued: the longest run a replay may hold, and the
    /// late tolerance.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromMinutes(65);
    /// <summary>The recorded time may exceed the server's time between ticket and upload by this much (the
    /// recording starts when the start screen loads, a moment before the ticket is asked for).</summary>
    public double EarlySlackSeconds { get; init; } = 5;
    public double EarlySlackFraction { get; init; } = 0.02;
    /// <summary>The server's time between ticket and upload may exceed the recorded time by this much (the network,
    /// an upload retried a little later).</summary>
    public double LateSlackSeconds { get; init; } = 15;
    public double LateSlackFraction { get; init; } = 0.10;

    /// <summary>Requests per address per minute, over everything.</summary>
    public int PerAddressPerMinute { get; init; } = 600;
    /// <summary>Requests per player (per token) per minute.</summary>
    public int PerPlayerPerMinute { get; init; } = 120;
    /// <summary>Registrations per address per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; init; } = 30;
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed.</summary>
    public string[] TrustedProxies { get; init; } = Array.Empty<string>();

    public int JsonBodyLimit { get; init; } = 4096;
    /// <summary>For load tests only: tickets take their seeds from this list in turn instead of at random, so a load
    /// tool can bring replays recorded beforehand. Never set on a public server (players could learn the seeds).</summary>
    public ulong[]? TicketSeeds { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
