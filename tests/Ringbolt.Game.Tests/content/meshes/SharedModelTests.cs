/*
 * Registers the game content in two runtimes, one after the other, and compares the meshes behind
 * their templates. TemplateNames lists the templates to visit, Meshes collects what a template
 * draws, and SameData compares two meshes field by field. The test first shows that both runtimes
 * hold the same meshes, then that these match newly built ones, so sharing has neither mixed up
 * nor altered a model.
 */
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Content.Meshes;

/// <summary>
/// The templates of every runtime in a process share one copy of the cars', animals', coin's and sceneries'
/// meshes (a verification makes a fresh runtime for each run and no longer builds them again). What is shared must
/// be what building them afresh gives.
/// </summary>
public sealed class SharedModelTests
{
    private static IEnumerable<string> TemplateNames()
    {
        yield return GameTemplates.CoinName;
        for (int i = 0; i < Models.PlayerCarCount; i++) yield return GameTemplates.PlayerCarTemplate(i);
        for (int i = 0; i < Models.OpponentCarCount; i++) yield return GameTemplates.OpponentTemplate(i);
        for (int i = 0; i < Models.AnimalCount; i++) yield return GameTemplates.AnimalTemplate(i);
        foreach (var s in Enum.GetValues<Scenery>()) yield return GameTemplates.SceneryTemplate(s);
    }

    /// <summary>
    /// Inactive children are included so that hidden parts are compared too. The order of the
    /// result matters, because the animal and scenery checks below pair meshes by position.
    /// </summary>
    private static List<Mesh> Meshes(GameObject template)
    {
        var filters = new List<MeshFilter>();
        template.GetComponentsInChildren(filters, includeInactive: true);
        return filters.Select(f => f.sharedMesh!).ToList();
    }

    private static void SameData(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.normals, actual.normals);
        Assert.Equal(expected.colors, actual.colors);
        Assert.Equal(expected.triangles, actual.triangles);
        Assert.Equal(expected.bounds, actual.bounds);
    }

    [Fact]
    public void Runtimes_share_the_models_and_they_equal_fresh_ones()
    {
        var first = new Dictionary<string, List<Mesh>>();
        // The first host is disposed before the second is made, so the shared meshes have to
        // outlive the runtime that first used them. Only the mesh references are kept.
        using (var a = new TestHost())
        {
            GameContent.Register(a.Engine);
            foreach (var n in TemplateNames()) first[n] = Meshes(a.Engine.Templates.Get(n));
        }
        using var b = new TestHost();
        GameContent.Register(b.Engine);
        var t = b.Engine.Templates;
        foreach (var n in TemplateNames())
        {
            var meshes = Meshes(t.Get(n));
            // Without this, two empty lists would compare as equal and a template without meshes
            // would pass.
            Assert.NotEmpty(meshes);
            Assert.Equal(first[n], meshes); // the very same meshes
        }

        // GetComponent reads the filter on the template's root object, which holds the car's body.
        for (int i = 0; i < Models.PlayerCarCount; i++)
            SameData(Models.PlayerCar(i).body, t.Get(GameTemplates.PlayerCarTemplate(i)).GetComponent<MeshFilter>()!.sharedMesh!);
        for (int i = 0; i < Models.OpponentCarCount; i++)
            SameData(Models.OpponentCar(i).body, t.Get(GameTemplates.OpponentTemplate(i)).GetComponent<MeshFilter>()!.sharedMesh!);
        for (int i = 0; i < Models.AnimalCount; i++)
        {
            var fresh = Models.Animal(i);
            var shared = Meshes(t.Get(GameTemplates.AnimalTemplate(i)));
            // An animal template holds torso, head and then the legs in model order, so four legs
            // make six meshes. The joined body mesh is not among them, as the parts have to move
            // separately.
            Assert.Equal(2 + fresh.legs.Length, shared.Count);
            SameData(fresh.torso, shared[0]);
            SameData(fresh.head, shared[1]);
            for (int k = 0; k < fresh.legs.Length; k++) SameData(fresh.legs[k], shared[2 + k]);
        }
        SameData(Models.Coin(), t.Get(GameTemplates.CoinName).GetComponent<MeshFilter>()!.sharedMesh!);
        foreach (var kind in Enum.GetValues<Scenery>())
        {
            // A scenery may be split into several meshes by the merge, so the count is compared
            // before the meshes are matched one by one.
            var fresh = SceneryBuilder.MergeProps(kind);
            var shared = Meshes(t.Get(GameTemplates.SceneryTemplate(kind)));
            Assert.Equal(fresh.Count, shared.Count);
            for (int i = 0; i < fresh.Count; i++) SameData(fresh[i], shared[i]);
        }
    }
}
