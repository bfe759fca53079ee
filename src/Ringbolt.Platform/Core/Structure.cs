namespace Ringbolt.Platform;

/// <summary>
/// What a component lookup (<see cref="GameObject.GetComponent{T}"/>, <see cref="GameObject.GetComponentInParent{T}"/>)
/// answers can change only when a component is attached or destroyed or an object changes parent: each of those
/// moves this counter on, so a lookup kept together with the counter's value stays right while the value does.
/// One counter for the process, moved on atomically and never back (the holder is read-only, so a runtime's
/// process state, taken aside and put back, does not take it along).
/// </summary>
internal static class Structure
{
    private sealed class Counter
    {
        public long Value;
    }

    private static readonly Counter Current = new();

    public static long Version => Volatile.Read(ref Current.Value);

    public static void Changed() => Interlocked.Increment(ref Current.Value);
}
