namespace Ringbolt.Platform;

/// <summary>
/// What a routine can yield. The scheduler reads a wait once, at the moment it is yielded, so one instance may be
/// kept and yielded again; the instances handed out by <see cref="Wait"/> come from a pool and go back to it as
/// soon as they are read, so waiting allocates nothing.
/// <list type="bullet">
/// <item><c>yield return null</c> — resume in the next frame.</item>
/// <item><see cref="WaitForSeconds"/> — resume in the first frame whose game time has reached the start time plus
/// the seconds (no leftover time carries over to the next wait; a wait of 0 still resumes in a later frame).</item>
/// <item><see cref="WaitForSecondsRealtime"/> — the same with real time since launch (runs while the game clock is stopped).</item>
/// <item><see cref="WaitForEndOfFrame"/> — resume after the frame has been drawn.</item>
/// <item><see cref="WaitUntil"/> — resume in the first later frame where the condition holds.</item>
/// <item>a <see cref="Coroutine"/>, an <see cref="System.Collections.IEnumerator"/> (started as a nested routine) or an
/// <see cref="AsyncOperation"/> — resume once it has finished.</item>
/// </list>
/// </summary>
public abstract class YieldInstruction
{
    internal bool pooled;
}

public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Pooled waits. Yield them at once; do not keep them.</summary>
public static class Wait
{
    [ThreadStatic] private static Stack<WaitForSeconds>? _seconds;
    [ThreadStatic] private static Stack<WaitForSecondsRealtime>? _real;

    /// <summary>Yielded to resume after the frame has been drawn (one shared instance).</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    public static WaitForSeconds Seconds(float s)
    {
        var st = _seconds ??= new Stack<WaitForSeconds>();
        var w = st.Count > 0 ? st.Pop() : new WaitForSeconds(0) { pooled = true };
        w.seconds = s;
        return w;
    }

    public static WaitForSecondsRealtime RealSeconds(float s)
    {
        var st = _real ??= new Stack<WaitForSecondsRealtime>();
        var w = st.Count > 0 ? st.Pop() : new WaitForSecondsRealtime(0) { pooled = true };
        w.seconds = s;
        return w;
    }

    internal static void Release(YieldInstruction y)
    {
        if (!y.pooled) return;
        if (y is WaitForSeconds s) (_seconds ??= new()).Push(s);
        else if (y is WaitForSecondsRealtime r) (_real ??= new()).Push(r);
    }
}

/// <summary>A running routine. It ends when its enumerator finishes, when it is stopped, or when its behaviour's
/// object is deactivated or destroyed.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal System.Collections.IEnumerator? routine;
    internal Behaviour? owner;
    internal string? methodName;
    internal int id;
    internal WaitKind kind;
    internal double until;
    internal int frameYielded;
    internal object? waitingOn;
    internal bool running;
    /// <summary>Nobody was handed this record (<see cref="Behaviour.RunCoroutine"/>): it is pooled once the routine ends.</summary>
    internal bool reusable;

    /// <summary>True while the routine has not finished or been stopped.</summary>
    public bool IsRunning => running;
}

internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Until, Routine, Operation }

/// <summary>
/// A routine object that can run again once it has ended, so starting a routine allocates nothing: a behaviour keeps
/// its instances (a <see cref="RoutinePool{T}"/> when several may run at once), sets their values and starts one
/// with <see cref="Behaviour.RunCoroutine"/> or <see cref="Behaviour.StartCoroutine(System.Collections.IEnumerator)"/>.
/// It runs as a compiler-made routine does (its first step at once, then one step per resumption, what it
/// yields read the same way); <see cref="Ended"/> tells it the scheduler has let go of it (finished, stopped, or its
/// object deactivated or destroyed). One instance runs once at a time.
/// </summary>
public abstract class Routine : System.Collections.IEnumerator
{
    internal Coroutine? record;
    internal IRoutinePool? pool;

    /// <summary>What the last step yielded.</summary>
    public object? Current { get; protected set; }

    /// <summary>True while the scheduler holds it (from its start until it has ended).</summary>
    public bool IsRunning => record is not null;

    /// <summary>The next step: false when the routine has finished.</summary>
    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    internal void NotifyEnded() => Ended();

    /// <summary>The scheduler no longer holds the routine; it returns to its pool, if it came from one.</summary>
    protected virtual void Ended()
    {
        Current = null;
        pool?.Return(this);
    }
}

internal interface IRoutinePool
{
    void Return(Routine routine);
}

/// <summary>Routine objects of one kind for a behaviour that may run several at once: <see cref="Get"/> hands out one
/// that is not running (a new one only when all are), and each comes back when it has ended.</summary>
public sealed class RoutinePool<T> : IRoutinePool where T : Routine, new()
{
    private readonly Stack<T> _free = new(4);

    /// <summary>A pool holding <paramref name="prefill"/> routines made now.</summary>
    public RoutinePool(int prefill = 0)
    {
        for (int i = 0; i < prefill; i++) _free.Push(new T());
    }

    public T Get()
    {
        var r = _free.Count > 0 ? _free.Pop() : new T();
        r.pool = this;
        return r;
    }

    void IRoutinePool.Return(Routine routine) => _free.Push((T)routine);
}
