using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Guards;

/// <summary>
/// Process-wide state of the game and its runtime is reset in one place, <see cref="GameStatics.Reset"/>, so each
/// test starts as a fresh process does. Every static field that can change (not const, not read-only; static events
/// and auto-properties included) is given another value and the reset must put it back; the few that are not state
/// of a run are listed below, each with its reason. A new static that is neither fails here.
/// </summary>
public class StaticStateGuardTests
{
    /// <summary>Statics the reset leaves alone, each with its reason.</summary>
    static readonly Dictionary<string, string> NotReset = new()
    {
        ["Ringbolt.Platform.Engine._current"] = "the running engine: each new engine takes its place and clears it when disposed",
        ["Ringbolt.Platform.Wait._seconds"] = "a per-thread pool of reusable wait objects; holds no state of a run",
        ["Ringbolt.Game.Replays.ReplayFile._payload"] = "a thread's kept buffer for a replay's payload: every encode writes it from the start, nothing carries over",
        ["Ringbolt.Game.Replays.ReplayFile._packed"] = "a thread's kept buffer for the packed payload: every encode empties it first, nothing carries over",
        ["Ringbolt.Platform.Wait._real"] = "a per-thread pool of reusable wait objects; holds no state of a run",
        ["Ringbolt.Platform.Shape._axes"] = "a per-thread copy of the box axes of the last turn seen: a pure function of the turn, kept with its bits",
        ["Ringbolt.Platform.Transform._upTurn"] = "a per-thread copy of the last turn about up that was made: a pure function of its angle, kept with that angle",
        ["Ringbolt.Game.Content.SoundBank._clips"] = "the synthesised sounds, made once per process from fixed recipes: the same every time",
        ["Ringbolt.Game.Content.SceneWiring.Strict"] = "a build setting (debug builds stop at a missing scene reference), not state",
        ["Ringbolt.Game.HostHooks._theatre"] = "the replay being watched: set between StartWatching and StopWatching, while the game's own state is set aside (the reset runs inside both)",
        ["Ringbolt.Game.ScreenshotFiles._writer"] = "the picture writer's thread, one per process: the reset waits for its work, after which it holds only finished work",
        ["Ringbolt.Game.ScreenshotFiles._given"] = "numbers of picture writes, counted on for the process: a write handed out earlier is answered by its number",
        ["Ringbolt.Game.ScreenshotFiles._finished"] = "numbers of picture writes, counted on for the process: a write handed out earlier is answered by its number",
    };

    [Fact]
    public void Every_mutable_static_is_reset_by_the_one_reset_or_listed_with_a_reason()
    {
        var statics = MutableStatics().ToList();
        Assert.Contains(statics, f => Name(f) == "Ringbolt.Game.GameManager.Instance"); // the scan sees auto-properties
        Assert.Contains(statics, f => Name(f) == "Ringbolt.Game.ScoreManager.Instance"); // and a generic base's statics

        var notReset = new List<string>();
        foreach (var field in statics)
        {
            if (NotReset.ContainsKey(Name(field))) continue;
            if (!ResetPutsBack(field)) notReset.Add($"{Name(field)} ({field.FieldType.Name})");
        }
        Assert.True(notReset.Count == 0,
            "reset these in GameStatics.Reset (through the type's ResetStatics), or list them in NotReset with a reason:\n"
            + string.Join("\n", notReset));

        var stale = NotReset.Keys.Except(statics.Select(Name)).ToList();
        Assert.True(stale.Count == 0, "NotReset lists statics that no longer exist:\n" + string.Join("\n", stale));
    }

    /// <summary>Gives <paramref name="field"/> another value, runs the reset and tells whether the value is gone.
    /// The field is left as the reset found it.</summary>
    static bool ResetPutsBack(FieldInfo field)
    {
        GameStatics.Reset();
        object? before = field.GetValue(null);
        if (!TryAnother(field.FieldType, before, out var other))
            throw new InvalidOperationException($"no other value for {Name(field)} of type {field.FieldType}: list it in NotReset or teach TryAnother");
        field.SetValue(null, other);
        try { GameStatics.Reset(); }
        catch (Exception) { /* a reset that trips over the stand-in value is judged by the field alone */ }
        object? after = field.GetValue(null);
        bool putBack = field.FieldType.IsValueType ? !Equals(after, other) : !ReferenceEquals(after, other);
        if (!putBack) field.SetValue(null, before);
        GameStatics.Reset();
        return putBack;
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="value"/>, when one can be made.</summary>
    static bool TryAnother(Type type, object? value, out object? other)
    {
        other = null;
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return value is not null || TryAnother(inner, Activator.CreateInstance(inner), out other);
        if (type == typeof(bool)) other = !(bool)value!;
        else if (type.IsEnum) other = Enum.GetValues(type).Cast<object>().FirstOrDefault(v => !v.Equals(value));
        else if (type.IsPrimitive) other = Convert.ChangeType(Convert.ToDouble(value) + 1, type);
        else if (type == typeof(string)) other = (string?)value + "~";
        else if (type.IsValueType) return false;
        else if (value is not null) return true; // null is another value
        else if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            other = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        else if (type == typeof(Task)) other = Task.FromResult(0);
        else if (type.IsArray) other = Array.CreateInstance(type.GetElementType()!, 0);
        else if (!type.IsAbstract && !type.IsInterface) other = RuntimeHelpers.GetUninitializedObject(type);
        return other is not null;
    }

    static string Name(FieldInfo f)
    {
        string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        var type = f.DeclaringType!;
        // A generic base's static is named after the type that uses it (LongLived<ScoreManager>.Instance: ScoreManager.Instance).
        string owner = type.IsConstructedGenericType ? type.GenericTypeArguments[0].FullName! : type.FullName!;
        return owner + "." + name;
    }

    /// <summary>The static fields of the game and its runtime that can change: not const, not read-only, not the
    /// compiler's own caches; those of a generic base are taken in each of its uses.</summary>
    static IEnumerable<FieldInfo> MutableStatics()
    {
        var assemblies = new[] { typeof(GameStatics).Assembly, typeof(Engine).Assembly };
        var types = new HashSet<Type>();
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) continue;
            if (!t.IsGenericTypeDefinition) types.Add(t);
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && assemblies.Contains(b.Assembly)) types.Add(b);
        }
        return types
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);
    }
}
