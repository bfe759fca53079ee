using System.Collections.Concurrent;
using System.Threading.Channels;
using Ringbolt.Board.Data;

namespace Ringbolt.Board.Verification;

/// <summary>The verdict on one submission, as stored.</summary>
public sealed record Verdict(Guid SubmissionId, bool Ok, string? Reason, int Score, long? RunId);

/// <summary>
/// Verification off the request threads: stored submissions wait on a bounded queue and one loop per worker
/// process takes them in turn. A submission is in the database (state queued) before it is on the queue, so a
/// restart finds and verifies whatever was acknowledged and not yet verified.
/// </summary>
public sealed class VerifyQueue : BackgroundService
{
    private readonly BoardStore _store;
    private readonly BoardConfig _config;
    private readonly BoardMetrics _metrics;
    private readonly ILogger<VerifyQueue> _log;
    private readonly Channel<Guid> _queue;
    private readonly ConcurrentDictionary<Guid, byte> _known = new();
    private readonly ConcurrentDictionary<Guid, TaskCompletionSource<Verdict>> _waiters = new();
    private int _length;

    public VerifyQueue(BoardStore store, BoardConfig config, BoardMetrics metrics, ILogger<VerifyQueue> log)
    {
        _store = store;
        _config = config;
        _metrics = metrics;
        _log = log;
        _queue = Channel.CreateBounded<Guid>(new BoundedChannelOptions(config.QueueCapacity) { FullMode = BoundedChannelFullMode.Wait });
        metrics.QueueLength = () => Volatile.Read(ref _length);
    }

    public int Length => Volatile.Read(ref _length);

    /// <summary>Room for one more submission now (the upload answers "busy" without storing anything otherwise).</summary>
    public bool HasRoom => Length < _config.QueueCapacity;

    /// <summary>Puts a stored submission on the queue. When the queue filled meanwhile it stays stored and the
    /// sweep puts it on later.</summary>
    public void Enqueue(Guid id)
    {
        if (!_known.TryAdd(id, 0)) return;
        Interlocked.Increment(ref _length);
        if (!_queue.Writer.TryWrite(id))
        {
            Interlocked.Decrement(ref _length);
            _known.TryRemove(id, out _);
        }
    }

    /// <summary>The verdict, once there is one; null when <paramref name="wait"/> passes first.</summary>
    public async Task<Verdict?> WaitAsync(Guid id, TimeSpan wait, CancellationToken ct)
    {
        if (wait <= TimeSpan.Zero) return null;
        var tcs = _waiters.GetOrAdd(id, _ => new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            return await tcs.Task.WaitAsync(wait, ct);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var loops = new List<Task>();
        for (int i = 0; i < _config.Workers; i++) loops.Add(Task.Run(() => WorkLoop(stop), CancellationToken.None));
        loops.Add(Task.Run(() => Sweep(stop), CancellationToken.None));
        await Task.WhenAll(loops);
    }

    private async Task Sweep(CancellationToken stop)
    {
        // At start: whatever was acknowledged before the last stop. Then now and again, what did not fit.
        while (!stop.IsCancellationRequested)
        {
            try
            {
                foreach (var id in await _store.QueuedSubmissionsAsync(stop))
                {
                    if (_known.ContainsKey(id)) continue;
                    if (!_known.TryAdd(id, 0)) continue;
                    Interlocked.Increment(ref _length);
                    await _queue.Writer.WriteAsync(id, stop);
                }
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) { _log.LogWarning("sweep of queued submissions failed: {Message}", e.Message); }
            try { await Task.Delay(_config.SweepInterval, stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    private async Task WorkLoop(CancellationToken stop)
    {
        var (file, args) = _config.WorkerCommand ?? WorkerProcess.SelfCommand();
        using var worker = new WorkerProcess(file, args, _config.VerifyTimeout);
        try
        {
            await foreach (var id in _queue.Reader.ReadAllAsync(stop))
            {
                Interlocked.Decrement(ref _length);
                try
                {
                    await VerifyOne(worker, id, stop);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
                catch (Exception e)
                {
                    // The submission stays queued in the database; the next sweep tries it again.
                    _log.LogWarning("verification of {Id} failed: {Message}", id, e.Message);
                }
                finally
                {
                    _known.TryRemove(id, out _);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task VerifyOne(WorkerProcess worker, Guid id, CancellationToken stop)
    {
        var row = await _store.LoadQueuedAsync(id, stop);
        if (row is null) return;
        var (replay, claimed, _, receivedAt, playerId) = row.Value;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var v = await worker.VerifyAsync(replay, stop);
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;

        bool ok = v.Ok;
        string? reason = v.Ok ? null : v.Error ?? "the replay was refused";
        if (ok && claimed is { } c && c != v.Score)
        {
            ok = false;
            reason = $"edited replay: it claims a score of {c} and replays to {v.Score}";
        }
        var now = _config.Clock.GetUtcNow().UtcDateTime;
        var runId = await _store.FinishAsync(id, playerId, ok, reason, v.Score, v.Coins, v.Frames, v.GameSeconds, v.StateHash,
            v.Build, receivedAt, now, stop);
        _metrics.Verified(ok, seconds, v.CpuMilliseconds);
        if (!ok) _log.LogInformation("submission {Id} refused: {Reason}", id, reason);
        var verdict = new Verdict(id, ok, reason, v.Score, runId);
        if (_waiters.TryRemove(id, out var tcs)) tcs.TrySetResult(verdict);
    }
}
