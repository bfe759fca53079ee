/*
 * Builds one scene of active, inactive and nested objects, searches it with two one-type FindAll
 * calls and one two-type call, and compares the lists. The one-type results are first held against
 * the expected names, so the two-type results are compared with lists already checked. The theory
 * runs once with inactive objects left out and once with them let in.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class FindAllTests
{
    private class Mark : Behaviour { public string who = ""; }
    private sealed class SubMark : Mark { }
    private sealed class Other : Behaviour { public string who = ""; }

    /// <summary>The search for two types in one walk gives each list what its own search gives, in the same order:
    /// both types on one object, a subclass, inactive objects and children of inactive parents.</summary>
    [Theory]
    [InlineData(false, "a b1 d", "b2 d")]
    [InlineData(true, "a b1 c d i", "b2 c d j")]
    public void Two_types_in_one_walk_find_what_two_searches_find(bool includeInactive, string marks, string others)
    {
        using var host = new TestHost();
        // Tags the new behaviour through whichever type it matches. A SubMark is also a Mark, so
        // "b1" is set by the first check.
        T Add<T>(GameObject go, string who) where T : Behaviour, new()
        {
            var c = go.AddComponent<T>();
            if (c is Mark m) m.who = who;
            if (c is Other o) o.who = who;
            return c;
        }
        var a = new GameObject("a");
        Add<Mark>(a, "a");
        var b = new GameObject("b");
        Add<SubMark>(b, "b1");
        Add<Other>(b, "b2");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var c = new GameObject("c");
        // c stays active itself and is hidden only through its parent, while i is switched off
        // directly; the false case must leave out both.
        c.transform.SetParent(hidden.transform);
        Add<Other>(c, "c");
        Add<Mark>(c, "c");
        var d = new GameObject("d");
        Add<Other>(d, "d");
        Add<Mark>(d, "d");
        var i = new GameObject("i");
        Add<Mark>(i, "i");
        Add<Other>(i, "j");
        i.SetActive(false);

        var world = host.Engine.World;
        var oneMarks = new List<Mark>();
        var oneOthers = new List<Other>();
        world.FindAll(oneMarks, includeInactive);
        world.FindAll(oneOthers, includeInactive);
        var bothMarks = new List<Mark>();
        var bothOthers = new List<Other>();
        world.FindAll(bothMarks, bothOthers, includeInactive);

        Assert.Equal(marks, string.Join(' ', oneMarks.Select(m => m.who)));
        Assert.Equal(others, string.Join(' ', oneOthers.Select(o => o.who)));
        // Compares the behaviours themselves, position by position, so a changed order fails as
        // well as a missing find.
        Assert.Equal(oneMarks, bothMarks);
        Assert.Equal(oneOthers, bothOthers);
    }
}
