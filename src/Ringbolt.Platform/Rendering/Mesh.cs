using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// Triangle mesh made in code. Positions are in the object's local space (left-handed, Y up, Z forward);
/// triangles are wound clockwise when seen from their front side. Per-vertex colours multiply the
/// material colour, so one mesh can carry a whole painted model.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>Bumped by every change, so a renderer knows to upload the mesh again.</summary>
    public int version { get; private set; }

    /// <summary>Local bounds of the vertices; recomputed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Marks the mesh changed and refreshes its bounds (call after editing the arrays).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0];
        var hi = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Flat normals from the triangles (each vertex gets the normal of the last face using it).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            // Clockwise winding in a left-handed frame: the front normal is (b - a) x (c - a).
            var fn = Vector3.Cross(b - a, c - a);
            n[triangles[t]] += fn; n[triangles[t + 1]] += fn; n[triangles[t + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}
