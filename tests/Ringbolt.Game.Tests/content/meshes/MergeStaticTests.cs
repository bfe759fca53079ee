/*
 * Checks how Models.MergeStatic bakes placed parts into as few meshes as a vertex limit allows.
 * The tests pass (mesh, matrix) pairs, then compare the result with the inputs: positions,
 * normals, colours, index offsets, names and totals. Most parts come from Cube, whose 24 vertices
 * and unit volume make the expected numbers easy to work out. MeshChecks supplies the winding and
 * volume checks.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

public class MergeStaticTests
{
    /// <summary>
    /// Centred on (0.5, 0.5, 0.5) with edge 1, the cube spans 0 to 1 on each axis. A corner at (1,
    /// 1, 1) makes rotation and translation errors visible.
    /// </summary>
    private static Mesh Cube(string name = "cube")
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0.5f, 0.5f, 0.5f), Vector3.One, Color.red);
        return b.ToMesh(name);
    }

    [Fact]
    public void Merge_keeps_every_vertex_and_places_it()
    {
        var cube = Cube();
        var tree = Models.Prop("tree_round");
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. (1, 1, 1) becomes (2, 2, 2), then (2, 2, -2), then (12, 2, -5).
        var place = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, -3f);
        var merged = Models.MergeStatic(new[] { (tree, Matrix4x4.Identity), (cube, place) }, "scenery");

        var mesh = Assert.Single(merged);
        Assert.Equal("scenery", mesh.name);
        Assert.Equal(tree.vertices.Length + cube.vertices.Length, mesh.vertices.Length);
        Assert.Equal(tree.triangles.Length + cube.triangles.Length, mesh.triangles.Length);
        int at = tree.vertices.Length;
        for (int i = 0; i < cube.vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(cube.vertices[i], place), mesh.vertices[at + i]) < 1e-4f);
            // The scale is uniform, so it leaves directions alone and the expected normal needs
            // only the rotation.
            var turned = Vector3.Normalize(Vector3.TransformNormal(cube.normals[i], Matrix4x4.CreateRotationY(MathF.PI / 2f)));
            Assert.True(Vector3.Distance(turned, mesh.normals[at + i]) < 1e-4f);
            Assert.Equal(cube.colors[i], mesh.colors[at + i]);
        }
        // The corner (1, 1, 1) scaled by 2, turned a quarter about Y and moved.
        Assert.Contains(mesh.vertices, v => Vector3.Distance(v, new Vector3(12f, 2f, -5f)) < 1e-4f);
        // Indices of the second part must be shifted by the number of vertices before it, or its
        // triangles would point into the tree.
        Assert.Equal(cube.triangles[0] + at, mesh.triangles[tree.triangles.Length]);
        MeshChecks.AssertWellFormed(mesh);
        MeshChecks.AssertNormalsMatchWinding(mesh);
    }

    [Fact]
    public void Mirrored_part_keeps_its_faces_outward()
    {
        // A negative X scale reverses winding. Unless the merge swaps the triangle order back, the
        // normals disagree with the faces and the volume comes out as -1.
        var merged = Models.MergeStatic(new[] { (Cube(), Matrix4x4.CreateScale(-1f, 1f, 1f)) }, "mirror");
        var mesh = Assert.Single(merged);
        MeshChecks.AssertNormalsMatchWinding(mesh);
        Assert.Equal(1f, MeshChecks.SignedVolume(mesh), 4);
    }

    [Theory]
    [InlineData(5, 50, 3)]   // two 24-vertex cubes fit per mesh
    [InlineData(5, 24, 5)]   // exactly one per mesh
    [InlineData(4, 1000, 1)]
    public void Parts_are_packed_under_the_vertex_limit(int parts, int limit, int expectedMeshes)
    {
        // With five cubes and a limit of 50, two cubes take 48 vertices and a third would make 72,
        // so the meshes hold 2, 2 and 1 cubes.
        var list = Enumerable.Range(0, parts).Select(i => (Cube(), Matrix4x4.CreateTranslation(i * 2f, 0, 0))).ToList();
        var merged = Models.MergeStatic(list, "packed", limit);
        Assert.Equal(expectedMeshes, merged.Count);
        Assert.All(merged, m => Assert.True(m.vertices.Length <= limit));
        Assert.Equal(parts * 24, merged.Sum(m => m.vertices.Length));
        // The first mesh keeps the plain name and later ones get a suffix starting at 1: packed,
        // packed_1, packed_2.
        Assert.Equal(Enumerable.Range(0, expectedMeshes).Select(i => i == 0 ? "packed" : $"packed_{i}"), merged.Select(m => m.name));
    }

    [Fact]
    public void Part_bigger_than_the_limit_is_split_without_losing_triangles()
    {
        var road = Models.RingRoad(8f, 2.4f, 64);
        var merged = Models.MergeStatic(new[] { (road, Matrix4x4.Identity) }, "road", 300);
        Assert.True(merged.Count > 1);
        Assert.All(merged, m => Assert.True(m.vertices.Length <= 300));
        // Triangle indices must add up exactly after the split. The vertex total is left unchecked
        // here, unlike in the packing test.
        Assert.Equal(road.triangles.Length, merged.Sum(m => m.triangles.Length));
        foreach (var m in merged)
        {
            MeshChecks.AssertWellFormed(m);
            MeshChecks.AssertNormalsMatchWinding(m);
        }
    }

    [Fact]
    public void Big_scenery_stays_under_the_sixteen_bit_limit()
    {
        var road = Models.RingRoad(12f, 3f, 256);
        var parts = Enumerable.Range(0, 12).Select(i => (road, Matrix4x4.CreateTranslation(0, i * 0.01f, 0))).ToList();
        // No limit is passed, so this exercises the default one; the twelve roads together have to
        // exceed it for the result to need a second mesh.
        var merged = Models.MergeStatic(parts, "big");
        Assert.True(merged.Count >= 2);
        Assert.All(merged, m => Assert.True(m.vertices.Length <= Models.MaxVerticesPerMesh));
        Assert.Equal(12 * road.vertices.Length, merged.Sum(m => m.vertices.Length));
    }

    [Fact]
    public void Nothing_to_merge_gives_no_mesh()
    {
        Assert.Empty(Models.MergeStatic(Array.Empty<(Mesh, Matrix4x4)>(), "empty"));
    }
}
