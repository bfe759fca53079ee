using System.Collections;

namespace Ringbolt.Platform;

/// <summary>
/// Runs routines and timed calls. Routines advance once per frame in the routine phase (after the updates) or,
/// when they wait for the end of the frame, after drawing. The rules for each wait are on <see cref="YieldInstruction"/>.
/// Timed calls use game time and the same rule as <see cref="WaitForSeconds"/>.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new(256);
    private readonly List<Coroutine> _endOfFrame = new(16);
    private readonly List<TimedCall> _calls = new(64);
    // Timed calls that have run or were cancelled, for the next ones (nobody is handed a timed call).
    private readonly Stack<TimedCall> _freeCalls = new(16);
    private int _nextId = 1;

    private sealed class TimedCall
    {
        public Behaviour target = null!;
        public string method = "";
        public double at;
        public float repeat;
        public int frameScheduled;
        public bool cancelled;
    }

    internal Scheduler(Engine engine) { _engine = engine; }

    /// <summary>Number of routines waiting to resume.</summary>
    public int RunningCount => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName) => Start(owner, routine, methodName, kept: true);

    /// <summary>Starts a routine whose record nobody is handed (<see cref="Behaviour.RunCoroutine"/>): the record comes
    /// from a pool and goes back to it once the routine has ended.</summary>
    internal void StartUnkept(Behaviour owner, IEnumerator routine) => Start(owner, routine, null, kept: false);

    private Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName, bool kept)
    {
        // A fresh record per kept start: callers may keep it to stop the routine or to wait for it.
        var c = kept || _freeRecords.Count == 0 ? new Coroutine() : _freeRecords.Pop();
        c.reusable = !kept;
        if (routine is Routine reusable)
        {
            if (reusable.record is not null) throw new InvalidOperationException($"{routine.GetType().Name} is still running: a routine object runs once at a time.");
            reusable.record = c;
        }
        c.routine = routine;
        c.owner = owner;
        c.methodName = methodName;
        c.id = _nextId++;
        c.running = true;
        c.kind = WaitKind.None;
        c.waitingOn = null;
        // The first step runs at once, inside the caller.
        try
        {
            Advance(c);
        }
        catch
        {
            Recycle(c);
            throw;
        }
        if (c.running)
        {
            if (c.kind == WaitKind.EndOfFrame) _endOfFrame.Add(c);
            else _running.Add(c);
        }
        else Recycle(c);
        return c;
    }

    /// <summary>Moves the routine to its next wait; false when it finished.</summary>
    private void Advance(Coroutine c)
    {
        bool more;
        // A routine object is called through its class (a plain virtual call), any other through the interface.
        var routine = c.routine!;
        var own = routine as Routine;
        try
        {
            more = own is not null ? own.MoveNext() : routine.MoveNext();
        }
        catch
        {
            Finish(c);
            throw;
        }
        if (!c.running) return; // stopped from inside its own step
        if (!more) { Finish(c); return; }
        Accept(c, own is not null ? own.Current : routine.Current);
    }

    private void Accept(Coroutine c, object? y)
    {
        var time = _engine.Time;
        c.frameYielded = time.frameCount;
        c.waitingOn = null;
        switch (y)
        {
            case null:
                c.kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                c.kind = WaitKind.GameTime;
                c.until = time.timeAsDouble + w.seconds;
                Wait.Release(w);
                break;
            case WaitForSecondsRealtime r:
                c.kind = WaitKind.RealTime;
                c.until = time.realtimeSinceStartupAsDouble + r.seconds;
                Wait.Release(r);
                break;
            case WaitForEndOfFrame:
                c.kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                c.kind = WaitKind.Until;
                c.waitingOn = u.predicate;
                break;
            case Coroutine other:
                c.kind = WaitKind.Routine;
                c.waitingOn = other;
                break;
            case IEnumerator nested:
                c.kind = WaitKind.Routine;
                c.waitingOn = Start(c.owner!, nested, null);
                break;
            case AsyncOperation op:
                c.kind = WaitKind.Operation;
                c.waitingOn = op;
                break;
            default:
                c.kind = WaitKind.NextFrame; // any other value waits one frame
                break;
        }
    }

    private const double Epsilon = 1e-6;

    private bool Ready(Coroutine c)
    {
        var time = _engine.Time;
        if (time.frameCount <= c.frameYielded) return false;
        switch (c.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return time.timeAsDouble + Epsilon >= c.until;
            case WaitKind.RealTime: return time.realtimeSinceStartupAsDouble + Epsilon >= c.until;
            case WaitKind.Until: return ((Func<bool>)c.waitingOn!)();
            case WaitKind.Routine: return !((Coroutine)c.waitingOn!).running;
            case WaitKind.Operation: return ((AsyncOperation)c.waitingOn!).isDone;
            default: return false;
        }
    }

    /// <summary>Routine phase: resumes every routine whose wait is over, in the order they were started.</summary>
    internal void RunRoutines()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.running) continue;
            if (!Ready(c)) continue;
            Advance(c);
            if (c.running && c.kind == WaitKind.EndOfFrame)
            {
                _running[i] = null!;
                _endOfFrame.Add(c);
            }
        }
        Compact(_running);
    }

    /// <summary>End-of-frame phase: resumes the routines that waited for the frame to be drawn.</summary>
    internal void RunEndOfFrame()
    {
        int n = _endOfFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _endOfFrame[i];
            _endOfFrame[i] = null!;
            if (c.running) Advance(c);
            if (!c.running)
            {
                Recycle(c);
                continue;
            }
            if (c.kind == WaitKind.EndOfFrame)
            {
                c.frameYielded = _engine.Time.frameCount; // next frame's end
                _endOfFrame.Add(c);
            }
            else _running.Add(c);
        }
        _endOfFrame.RemoveRange(0, n);
        Compact(_endOfFrame);
    }

    private void Compact(List<Coroutine> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (!c.running) { Recycle(c); continue; }
            // Written back only where one before it left (each write of a reference costs the collector's check).
            if (w != r) list[w] = c;
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private readonly Stack<Coroutine> _freeRecords = new(64);

    /// <summary>The routine has ended and left the lists: its references go, a reusable routine object hears that
    /// it may start again, and an unkept record goes back to the pool.</summary>
    private void Recycle(Coroutine c)
    {
        var routine = c.routine;
        c.routine = null;
        c.owner = null;
        c.waitingOn = null;
        if (routine is Routine reusable && ReferenceEquals(reusable.record, c))
        {
            reusable.record = null;
            reusable.NotifyEnded();
        }
        if (c.reusable)
        {
            c.reusable = false;
            _freeRecords.Push(c);
        }
    }

    // A stopped routine is simply never resumed again (it may be the one running right now).
    private static void Finish(Coroutine c) => c.running = false;

    internal void Stop(Coroutine c)
    {
        if (!c.running) return;
        Finish(c);
    }

    internal void StopByName(Behaviour owner, string methodName)
    {
        StopWhere(owner, methodName, _running);
        StopWhere(owner, methodName, _endOfFrame);
    }

    private void StopWhere(Behaviour owner, string? methodName, List<Coroutine> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || !c.running || c.owner != owner) continue;
            if (methodName is null || c.methodName == methodName) Finish(c);
        }
    }

    /// <summary>Stops every routine running on <paramref name="owner"/>.</summary>
    internal void StopAll(Behaviour owner)
    {
        StopWhere(owner, null, _running);
        StopWhere(owner, null, _endOfFrame);
    }

    // ---- Timed calls ----

    internal void Invoke(Behaviour target, string method, float delay, float repeat)
    {
        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new TimedCall();
        call.target = target;
        call.method = method;
        call.at = _engine.Time.timeAsDouble + delay;
        call.repeat = repeat;
        call.frameScheduled = _engine.Time.frameCount;
        call.cancelled = false;
        _calls.Add(call);
    }

    internal void CancelInvoke(Behaviour target, string? method)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.target == target && (method is null || c.method == method)) c.cancelled = true;
        }
    }

    internal bool IsInvoking(Behaviour target, string method)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.cancelled && c.target == target && c.method == method) return true;
        }
        return false;
    }

    /// <summary>Runs the timed calls that are due, in the order they were scheduled.</summary>
    internal void RunTimedCalls()
    {
        var time = _engine.Time;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.cancelled) continue;
            if (c.target.IsDestroyed) { c.cancelled = true; continue; }
            if (time.frameCount <= c.frameScheduled || time.timeAsDouble + Epsilon < c.at) continue;
            if (c.repeat > 0) { c.at += c.repeat; c.frameScheduled = time.frameCount; }
            else c.cancelled = true;
            MessageDispatch.TryInvoke(c.target, c.method, null);
        }
        RemoveCancelledCalls();
    }

    /// <summary>Takes the cancelled calls out, in order, keeping them for the next <see cref="Invoke"/>.</summary>
    private void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.cancelled)
            {
                c.target = null!;
                _freeCalls.Push(c);
            }
            else _calls[kept++] = c;
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    /// <summary>Drops everything that belongs to <paramref name="owner"/> (its object is going away).</summary>
    internal void ForgetOwner(Behaviour owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    internal void Clear()
    {
        foreach (var c in _running) if (c is not null) c.running = false;
        foreach (var c in _endOfFrame) if (c is not null) c.running = false;
        _running.Clear();
        _endOfFrame.Clear();
        _calls.Clear();
    }
}
