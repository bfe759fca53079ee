using System.Numerics;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The markers that announce a newcomer (<see cref="EntryMarker"/>): a ring on the ground where a circling car
/// joins, an arrow just inside the edge of the view on the lane a crossing obstacle comes in by, pointing the way it
/// moves, for as long as the obstacle takes to reach it and a moment more.
/// </summary>
public static class EntryMarkers
{
    public static readonly Color Warning = Color.Hex("#ffd23a");
    public static readonly Color WarningEdge = Color.Hex("#ff6a2a");
    private const float RingSeconds = 1.2f;
    private const float ArrowExtraSeconds = 0.6f;
    /// <summary>How far inside the view's edge the arrow stands (viewport fraction).</summary>
    private const float EdgeInset = 0.07f;

    private static readonly Lazy<Mesh> RingMesh = new(() => Ring(1.5f, 1.05f, 40));
    private static readonly Lazy<Mesh> ArrowMesh = new(Arrow);
    private static readonly Lazy<Material> Glow = new(() => GameTemplates.Lit(Color.white));

    /// <summary>Shows the marker for a newcomer entering at <paramref name="at"/>.</summary>
    public static void Announce(Vector3 at, Vector3 moveDir, bool circling, float speed)
    {
        if (circling)
        {
            Make("EntryRing", at + new Vector3(0, 0.03f, 0), Quaternion.Identity, RingMesh.Value, RingSeconds);
            return;
        }
        var cam = Camera.main;
        if (cam is null || speed <= 0f) return;
        // Walk in along the lane to the first point well inside the view: the arrow stands there.
        for (float t = 0; t < TrafficFairness.MaxLookAhead; t += TrafficFairness.Step)
        {
            var p = at + moveDir * (speed * t);
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= 0 || v.X < EdgeInset || v.X > 1 - EdgeInset || v.Y < 0 || v.Y > 1) continue;
            float yaw = moveDir.X >= 0 ? 90f : 270f;
            Make("EntryArrow", p + new Vector3(0, 0.05f, 0), Rotations.Euler(0, yaw, 0), ArrowMesh.Value, t + ArrowExtraSeconds);
            return;
        }
    }

    public const string RingTemplate = "EntryRing", ArrowTemplate = "EntryArrow";

    /// <summary>Defines the two markers as templates whose copies are handed out again once they have removed
    /// themselves (nothing refers to a marker).</summary>
    public static void Define(Templates templates)
    {
        templates.Define(RingTemplate, () => Marker(RingTemplate, RingMesh.Value));
        templates.Define(ArrowTemplate, () => Marker(ArrowTemplate, ArrowMesh.Value));
    }

    /// <summary>Markers made with the scene for the run's first newcomers (a run seldom shows more at once), where the
    /// frames are drawn (a headless engine makes each when first asked).</summary>
    public static void PrepareCopies(Templates templates)
    {
        if (Engine.Current.Renderer is null) return;
        if (templates.Load(RingTemplate) is { } ring) templates.PrepareCopies(ring, 3);
        if (templates.Load(ArrowTemplate) is { } arrow) templates.PrepareCopies(arrow, 2);
    }

    private static void Make(string name, Vector3 at, Quaternion rotation, Mesh mesh, float seconds)
    {
        var template = Engine.Current.Templates.Load(name);
        var go = template is not null ? EngineObject.Instantiate(template, at, rotation) : Marker(name, mesh, at, rotation);
        go.GetComponent<EntryMarker>()!.duration = seconds;
    }

    private static GameObject Marker(string name, Mesh mesh)
    {
        var go = Marker(name, mesh, Vector3.Zero, Quaternion.Identity);
        go.reuseCopies = true;
        return go;
    }

    private static GameObject Marker(string name, Mesh mesh, Vector3 at, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = rotation;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Glow.Value;
        var light = go.AddChild("Glow", new Vector3(0, 0.8f, 0)).AddComponent<Light>();
        light.type = LightType.Point;
        light.color = Warning;
        light.range = 4f;
        light.intensity = 2f;
        go.AddComponent<EntryMarker>();
        return go;
    }

    /// <summary>A flat ring, unlit so it glows by day and by night, with a darker outer rim.</summary>
    private static Mesh Ring(float outer, float inner, int segments)
    {
        var b = new MeshBuilder();
        float rim = outer + 0.18f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * 2f * MathF.PI / segments, a1 = (i + 1) * 2f * MathF.PI / segments;
            Vector3 P(float r, float a) => new(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            b.QuadFacing(P(inner, a0), P(outer, a0), P(outer, a1), P(inner, a1), Vector3.UnitY, Warning, 0f);
            b.QuadFacing(P(outer, a0), P(rim, a0), P(rim, a1), P(outer, a1), Vector3.UnitY, WarningEdge, 0f);
        }
        return b.ToMesh("entry_ring");
    }

    /// <summary>A flat chevron arrow pointing along +Z, unlit.</summary>
    private static Mesh Arrow()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<Vector3> head = [new(0, 0, 1.4f), new(1.1f, 0, 0.1f), new(-1.1f, 0, 0.1f)];
        b.PolygonFacing(head, Vector3.UnitY, Warning, 0f);
        b.QuadFacing(new(-0.45f, 0, 0.12f), new(0.45f, 0, 0.12f), new(0.45f, 0, -1.1f), new(-0.45f, 0, -1.1f), Vector3.UnitY, Warning, 0f);
        ReadOnlySpan<Vector3> rim = [new(0, -0.01f, 1.65f), new(1.4f, -0.01f, -0.05f), new(-1.4f, -0.01f, -0.05f)];
        b.PolygonFacing(rim, Vector3.UnitY, WarningEdge, 0f);
        return b.ToMesh("entry_arrow");
    }
}
