/*
 * Builds three meshes on demand and keeps them. Each property reads a Lazy whose factory runs on
 * first access, so later reads return the same Mesh object and callers share it rather than own
 * it. BuildDisc makes a polygon top and a ring of side quads.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The rewarded video's showroom, made once per process: a floor, a back wall facing the camera and a
/// gold turntable.</summary>
internal static class ShowroomMeshes
{
    private static readonly Lazy<Mesh> _floor = new(() => new MeshBuilder()
        .Rect(new Vector3(0, 0, 10), Vector3.UnitY, new Vector2(80, 60), Color.white).ToMesh("showroom_floor"));
    private static readonly Lazy<Mesh> _wall = new(() => new MeshBuilder()
        .Rect(new Vector3(0, 12, 0), -Vector3.UnitZ, new Vector2(80, 40), Color.white, upHint: Vector3.UnitY).ToMesh("showroom_wall"));
    private static readonly Lazy<Mesh> _disc = new(BuildDisc);

    public static Mesh Floor => _floor.Value;
    public static Mesh Wall => _wall.Value;
    public static Mesh Disc => _disc.Value;

    private static Mesh BuildDisc()
    {
        const int sides = 40;
        const float radius = 3.1f, height = 0.12f;
        var b = new MeshBuilder();
        Span<Vector3> top = stackalloc Vector3[sides];
        var gold = Color.Hex("#a8741a");
        var rim = Color.Hex("#5e3c0c");
        for (int i = 0; i < sides; i++)
        {
            float a = -i * MathF.Tau / sides;
            top[i] = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        }
        b.PolygonFacing(top, Vector3.UnitY, gold);
        for (int i = 0; i < sides; i++)
        {
            var p0 = top[i];
            // Index 39 wraps to corner 0, which closes the rim.
            var p1 = top[(i + 1) % sides];
            // Adding the two corners gives the direction of the side's middle, so each quad has
            // one outward normal; side 0 spans 0 to -9 degrees and faces -4.5.
            var out0 = Vector3.Normalize(new Vector3(p0.X + p1.X, 0, p0.Z + p1.Z));
            b.QuadFacing(p0, p1, p1 with { Y = 0 }, p0 with { Y = 0 }, out0, rim);
        }
        return b.ToMesh("showroom_disc");
    }
}
