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

    /// <summary>True while the routine has not finished or been stopped.</summary>
    public bool IsRunning => running;
}

internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Until, Routine, Operation }
