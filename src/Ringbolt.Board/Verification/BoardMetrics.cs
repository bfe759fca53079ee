/*
 * Gathers upload and verification figures from several threads and renders them as text on
 * request. Accepted and Rejected are single atomic counters, while Verified changes several fields
 * together under _gate, so Render can copy a matching set under the same lock. VerifyQueue
 * supplies the queue length and calls Verified once a verdict is stored.
 */
using System.Globalization;
using System.Text;

namespace Ringbolt.Board.Verification;

/// <summary>Counters and recent verification times, written out in the Prometheus text format.</summary>
public sealed class BoardMetrics
{
    private readonly object _gate = new();
    /// <summary>
    /// A ring of the latest 4096 durations: once full, each new one overwrites the oldest.
    /// </summary>
    private readonly double[] _recent = new double[4096];
    /// <summary>
    /// Grows to the ring's size and stays there, while _recentNext, the slot to write next, keeps
    /// going round.
    /// </summary>
    private int _recentCount;
    private int _recentNext;
    /// <summary>
    /// The first two are guarded by _gate; the last two are touched only through Interlocked.
    /// </summary>
    private long _verified, _refused, _accepted, _rejected;
    private double _verifySecondsTotal, _cpuMsTotal;

    /// <summary>
    /// Answers 0 until the VerifyQueue constructor puts its own counter here.
    /// </summary>
    public Func<int> QueueLength { get; set; } = () => 0;
    public int Workers { get; set; }

    public void Accepted() => Interlocked.Increment(ref _accepted);
    public void Rejected() => Interlocked.Increment(ref _rejected);

    public void Verified(bool ok, double seconds, double cpuMs)
    {
        lock (_gate)
        {
            if (ok) _verified++; else _refused++;
            _verifySecondsTotal += seconds;
            _cpuMsTotal += cpuMs;
            _recent[_recentNext] = seconds;
            _recentNext = (_recentNext + 1) % _recent.Length;
            if (_recentCount < _recent.Length) _recentCount++;
        }
    }

    public string Render()
    {
        double[] sorted;
        long verified, refused;
        double total, cpu;
        lock (_gate)
        {
            // Until the ring is full the used slots are the first _recentCount, so this slice
            // never takes in unused zeros. Sorting the copy outside the lock keeps workers from
            // waiting on it.
            sorted = _recent.AsSpan(0, _recentCount).ToArray();
            verified = _verified;
            refused = _refused;
            total = _verifySecondsTotal;
            cpu = _cpuMsTotal;
        }
        Array.Sort(sorted);
        var b = new StringBuilder();
        void Line(string s) => b.Append(s).Append('\n');
        // The invariant culture keeps the decimal separator a point whatever the server's locale.
        string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);
        Line("# HELP board_verify_seconds Time to replay and judge one submission (recent submissions).");
        Line("# TYPE board_verify_seconds summary");
        // Picks by rank from the sorted copy: with 10 samples, 0.5 takes index 5 and 0.99 takes
        // index 9. With no samples the value is 0.
        foreach (var q in new[] { 0.5, 0.9, 0.99 })
            Line($"board_verify_seconds{{quantile=\"{F(q)}\"}} {F(sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))])}");
        // Sum and count cover the whole life of this object, unlike the quantiles, which see only
        // the ring.
        Line($"board_verify_seconds_sum {F(total)}");
        Line($"board_verify_seconds_count {verified + refused}");
        Line("# HELP board_verify_cpu_milliseconds_total Processor time the workers spent replaying.");
        Line("# TYPE board_verify_cpu_milliseconds_total counter");
        Line($"board_verify_cpu_milliseconds_total {F(cpu)}");
        Line("# HELP board_submissions_total Submissions by outcome: accepted for verification, refused at upload, verified, refused by verification.");
        Line("# TYPE board_submissions_total counter");
        Line($"board_submissions_total{{outcome=\"accepted\"}} {Interlocked.Read(ref _accepted)}");
        Line($"board_submissions_total{{outcome=\"refused_at_upload\"}} {Interlocked.Read(ref _rejected)}");
        Line($"board_submissions_total{{outcome=\"verified\"}} {verified}");
        Line($"board_submissions_total{{outcome=\"refused_by_verification\"}} {refused}");
        Line("# HELP board_queue_length Submissions waiting for a worker.");
        Line("# TYPE board_queue_length gauge");
        Line($"board_queue_length {QueueLength()}");
        Line("# TYPE board_workers gauge");
        Line($"board_workers {Workers}");
        return b.ToString();
    }
}
