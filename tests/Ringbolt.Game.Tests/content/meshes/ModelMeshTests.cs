/*
 * Runs the MeshChecks assertions over the whole catalogue and holds selected meshes to a triangle
 * budget. Each case carries only a label; the test looks up the factory and builds a fresh mesh,
 * so a failure names the mesh at fault.
 */
using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content;

/// <summary>Every mesh the game builds is valid render input with faces the right way out.</summary>
public class ModelMeshTests
{
    public static IEnumerable<object[]> Labels => MeshChecks.AllLabels();

    [Theory]
    [MemberData(nameof(Labels))]
    public void Mesh_is_well_formed(string label)
    {
        var mesh = MeshChecks.Catalogue[label]();
        MeshChecks.AssertWellFormed(mesh);
    }

    [Theory]
    [MemberData(nameof(Labels))]
    public void Stored_normals_follow_the_clockwise_winding(string label)
    {
        var mesh = MeshChecks.Catalogue[label]();
        MeshChecks.AssertNormalsMatchWinding(mesh);
    }

    /// <summary>
    /// Each row is a label with its inclusive minimum and maximum triangle count. The labels must
    /// match the keys in MeshChecks.BuildCatalogue letter for letter, or the lookup throws instead
    /// of reporting a budget failure.
    /// </summary>
    public static IEnumerable<object[]> Budgets()
    {
        for (int i = 0; i < Models.PlayerCarCount; i++) yield return new object[] { $"player car {i} body", 200, 1500 };
        for (int i = 0; i < Models.OpponentCarCount; i++) yield return new object[] { $"opponent {i} body", 200, 1500 };
        foreach (var name in Models.PropNames) yield return new object[] { $"prop {name}", 20, 600 };
        yield return new object[] { "coin", 40, 600 };
        yield return new object[] { "big coin", 40, 600 };
        yield return new object[] { "score gate", 40, 1200 };
    }

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Triangle_count_stays_in_budget(string label, int min, int max)
    {
        int count = MeshChecks.TriangleCount(MeshChecks.Catalogue[label]());
        Assert.InRange(count, min, max);
    }
}
