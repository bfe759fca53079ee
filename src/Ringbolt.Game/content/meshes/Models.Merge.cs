using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

public static partial class Models
{
    /// <summary>Most vertices <see cref="MergeStatic"/> puts in one mesh (16-bit index friendly).</summary>
    public const int MaxVerticesPerMesh = 65000;

    /// <summary>
    /// Bakes placed meshes into as few meshes as fit under <see cref="MaxVerticesPerMesh"/> vertices each, for
    /// static scenery drawn in a few calls. Positions are transformed, normals turned (and renormalised),
    /// colours kept; a mirroring transform has its triangles' winding flipped so faces stay outward. Parts keep
    /// their order and are never split unless a single part alone is over the limit. The meshes are called
    /// <paramref name="name"/>, then <paramref name="name"/>_1, _2, and so on.
    /// </summary>
    public static List<Mesh> MergeStatic(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name) =>
        MergeStatic(parts, name, MaxVerticesPerMesh);

    internal static List<Mesh> MergeStatic(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<Mesh>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();

        void Flush()
        {
            if (pos.Count == 0) return;
            var m = new Mesh
            {
                name = result.Count == 0 ? name : $"{name}_{result.Count}",
                vertices = pos.ToArray(),
                normals = nor.ToArray(),
                colors = col.ToArray(),
                triangles = tri.ToArray(),
            };
            m.MarkChanged();
            result.Add(m);
            pos.Clear(); nor.Clear(); col.Clear(); tri.Clear();
        }

        foreach (var (mesh, transform) in parts)
        {
            if (mesh.vertices.Length == 0) continue;
            if (!Matrix4x4.Invert(transform, out var inverse))
                throw new ArgumentException($"The transform of '{mesh.name}' cannot be inverted.", nameof(parts));
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool flip = transform.GetDeterminant() < 0f;
            bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
            bool hasColors = mesh.colors.Length == mesh.vertices.Length;
            int n = mesh.vertices.Length;

            Vector3 N(int i)
            {
                var v = Vector3.TransformNormal(hasNormals ? mesh.normals[i] : Vector3.UnitY, normalMatrix);
                return v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
            }

            if (n <= maxVertices)
            {
                if (pos.Count + n > maxVertices) Flush();
                int baseIndex = pos.Count;
                for (int i = 0; i < n; i++)
                {
                    pos.Add(Vector3.Transform(mesh.vertices[i], transform));
                    nor.Add(N(i));
                    col.Add(hasColors ? mesh.colors[i] : Color.white);
                }
                var t = mesh.triangles;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    tri.Add(baseIndex + t[i]);
                    tri.Add(baseIndex + (flip ? t[i + 2] : t[i + 1]));
                    tri.Add(baseIndex + (flip ? t[i + 1] : t[i + 2]));
                }
                continue;
            }

            // A part too big for one mesh: copy it triangle by triangle, starting a new mesh when full.
            var remap = new int[n];
            Array.Fill(remap, -1);
            var ts = mesh.triangles;
            for (int i = 0; i + 2 < ts.Length; i += 3)
            {
                if (pos.Count + 3 > maxVertices)
                {
                    Flush();
                    Array.Fill(remap, -1);
                }
                int a = Map(ts[i]), b = Map(ts[i + 1]), c = Map(ts[i + 2]);
                tri.Add(a);
                tri.Add(flip ? c : b);
                tri.Add(flip ? b : c);
            }

            int Map(int v)
            {
                if (remap[v] >= 0) return remap[v];
                remap[v] = pos.Count;
                pos.Add(Vector3.Transform(mesh.vertices[v], transform));
                nor.Add(N(v));
                col.Add(hasColors ? mesh.colors[v] : Color.white);
                return remap[v];
            }
        }
        Flush();
        return result;
    }
}
