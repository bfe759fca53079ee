using System.Reflection;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// The process-wide state of the game and the runtime (every static field that is not a constant or read-only, of
/// every type of the two assemblies and of the generic singletons they close), taken aside so that a second runtime
/// can run in the same process (a replay watched over a game that waits at its end panel) and put back afterwards.
/// Read-only statics are shared: they hold meshes, sounds and caches made once per process.
/// </summary>
internal sealed class ProcessState
{
    private static readonly Lazy<FieldInfo[]> Fields = new(FindFields);
    private readonly object?[] _values;

    private ProcessState(object?[] values) => _values = values;

    public static ProcessState Capture()
    {
        var fields = Fields.Value;
        var values = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(null);
        return new ProcessState(values);
    }

    public void Restore()
    {
        var fields = Fields.Value;
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(null, _values[i]);
    }

    private static FieldInfo[] FindFields()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var types = new HashSet<Type>();
        foreach (var asm in new[] { typeof(GameManager).Assembly, typeof(Engine).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (!t.ContainsGenericParameters) types.Add(t);
                // Closed generic bases (the long-lived singletons' instances live there).
                for (var b = t.BaseType; b is not null; b = b.BaseType)
                    if (b.IsConstructedGenericType && !b.ContainsGenericParameters) types.Add(b);
            }
        var fields = new List<FieldInfo>();
        foreach (var t in types)
            foreach (var f in t.GetFields(statics))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                fields.Add(f);
            }
        return fields.ToArray();
    }
}
