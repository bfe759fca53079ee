/*
 * Prints a snapshot of an engine's scene as text: first a line of totals, then breakdowns. One
 * pass over the world's behaviours and one over the physics colliders fill local counters and
 * dictionaries, which are then printed largest count first. It only reads the engine's state and
 * keeps nothing between calls.
 */
using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Bench;

/// <summary>What the shipped scene holds at a moment: objects, behaviours the frame phases visit, colliders.</summary>
internal static class Census
{
    public static void Print(Engine engine, string when)
    {
        var world = engine.World;
        int awake = 0, updating = 0, late = 0;
        var byType = new Dictionary<string, (int all, int live)>();
        foreach (var b in world.Behaviours)
        {
            // The behaviour list can hold null entries, so they are skipped before anything is
            // counted.
            if (b is null) continue;
            awake++;
            // Both flags must be set to count as live, so "updating" can be lower than "awake".
            bool live = b.started && b.enabledCalled;
            if (live && b.traits.HasUpdate) updating++;
            if (live && b.traits.HasLateUpdate) late++;
            if (!b.traits.HasUpdate && !b.traits.HasLateUpdate) continue;
            var key = b.GetType().Name + (b.traits.HasUpdate ? " U" : "") + (b.traits.HasLateUpdate ? " L" : "");
            // A type not seen yet leaves n at (0, 0), so the write below serves new and known keys
            // alike.
            byType.TryGetValue(key, out var n);
            byType[key] = (n.all + 1, n.live + (live ? 1 : 0));
        }
        int triggers = 0, bodies = 0;
        var colliderTypes = new Dictionary<string, int>();
        foreach (var c in engine.Physics.Colliders)
        {
            if (c.isTrigger) triggers++;
            if (c.attachedRigidbody is not null) bodies++;
            // Colliders of one type on objects sharing a name fall into one line.
            var key = c.gameObject.name + "/" + c.GetType().Name;
            colliderTypes[key] = colliderTypes.GetValueOrDefault(key) + 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"census {when}: {world.Objects.Count} objects, {awake} awake behaviours, {updating} updating, {late} late-updating; {engine.Physics.ColliderCount} colliders ({triggers} triggers, {bodies} on bodies)"));
        foreach (var (k, v) in byType.OrderByDescending(kv => kv.Value.live)) Console.WriteLine($"  {k}: {v.live} live of {v.all}");
        foreach (var b in engine.Physics.Bodies) Console.WriteLine($"  body {b.gameObject.name} kinematic {b.isKinematic} sleeping {b.sleeping}");
        foreach (var (k, v) in colliderTypes.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  collider {k}: {v}");
    }
}
