namespace Ringbolt.Platform;

/// <summary>
/// The tamper-resistant clock: the current time in UTC, which winding the machine's clock back does not move back.
/// Waits that must survive restarts of the game (the free gift) are measured on it. Reading it may throw when the
/// clock is unavailable; callers fall back to <see cref="Time.utcNow"/> then.
/// </summary>
public interface ITrustedClock
{
    DateTime UtcNow { get; }
}

/// <summary>The headless default: the engine's UTC clock as it reads, with no protection.</summary>
public sealed class UntrustedClock : ITrustedClock
{
    private readonly IUtcClock _utc;
    public UntrustedClock(IUtcClock utc) { _utc = utc; }
    public DateTime UtcNow => _utc.UtcNow;
}
