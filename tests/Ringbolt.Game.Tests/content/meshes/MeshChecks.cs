/*
 * Gives the model tests one catalogue of labelled mesh factories and the assertions they apply to
 * the results. Theories take labels from AllLabels and look the factory up in Catalogue, so a mesh
 * is built only when its test runs. AssertWellFormed covers the arrays, AssertNormalsMatchWinding
 * the orientation of faces, and SignedVolume the enclosed space. A mesh has to be added in
 * BuildCatalogue to reach the catalogue-driven tests.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Content;

/// <summary>Checks shared by the model tests, plus a catalogue of every mesh the game builds.</summary>
internal static class MeshChecks
{
    /// <summary>Every mesh of the game by a readable label, built on demand.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Mesh>> Catalogue = BuildCatalogue();

    public static IEnumerable<object[]> AllLabels() => Catalogue.Keys.Select(k => new object[] { k });

    private static Dictionary<string, Func<Mesh>> BuildCatalogue()
    {
        var c = new Dictionary<string, Func<Mesh>>();
        for (int i = 0; i < Models.PlayerCarCount; i++)
        {
            // A for loop has one variable for all its passes, so a lambda capturing i would see
            // its final value, which is past the end of the roster. The copy fixes the index for
            // this entry.
            int k = i;
            c[$"player car {i} body"] = () => Models.PlayerCar(k).body;
            c[$"player car {i} brake"] = () => Models.PlayerCar(k).brakeLight;
        }
        for (int i = 0; i < Models.OpponentCarCount; i++)
        {
            int k = i;
            c[$"opponent {i} body"] = () => Models.OpponentCar(k).body;
            c[$"opponent {i} brake"] = () => Models.OpponentCar(k).brakeLight;
        }
        for (int i = 0; i < Models.AnimalCount; i++)
        {
            int k = i;
            c[$"animal {i} body"] = () => Models.Animal(k).body;
            c[$"animal {i} torso"] = () => Models.Animal(k).torso;
            c[$"animal {i} head"] = () => Models.Animal(k).head;
            for (int l = 0; l < 4; l++)
            {
                // The leg number needs its own copy as well, or the lambdas would all ask for
                // legs[4].
                int leg = l;
                c[$"animal {i} leg {l}"] = () => Models.Animal(k).legs[leg];
            }
        }
        c["ring road"] = () => Models.RingRoad(8f, 2.4f, 128);
        c["inner track"] = () => Models.InnerTrack(4f, 1.6f, 64);
        c["crossing road"] = () => Models.CrossingRoad(20f, 2f);
        c["ground"] = () => Models.Ground(60f);
        c["score gate"] = () => Models.ScoreGate(2.4f);
        c["coin"] = Models.Coin;
        c["big coin"] = Models.BigCoin;
        // The list is fetched here for its count; each factory calls GiftBoxes again and picks its
        // entry.
        for (int v = 0; v < Models.GiftBoxes().Count; v++)
        {
            int k = v;
            c[$"gift box {v}"] = () => Models.GiftBoxes()[k];
        }
        for (int v = 0; v < Models.GiftToppers().Count; v++)
        {
            int k = v;
            c[$"gift topper {v}"] = () => Models.GiftToppers()[k];
        }
        c["prize pedestal"] = Models.PrizePedestal;
        c["sunburst"] = () => Models.Sunburst();
        c["prize backdrop"] = () => Models.PrizeBackdrop(Color.white, Color.black);
        // A foreach variable is new on each pass, so the lambda can capture it without a copy.
        foreach (var name in Models.PropNames) c[$"prop {name}"] = () => Models.Prop(name);
        return c;
    }

    /// <summary>Array lengths agree, indices are in range, nothing is NaN, normals are unit, colours in [0, 1].</summary>
    public static void AssertWellFormed(Mesh m)
    {
        Assert.NotEmpty(m.vertices);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        // InRange includes both ends, so the highest index allowed is the vertex count minus one.
        foreach (var t in m.triangles) Assert.InRange(t, 0, m.vertices.Length - 1);
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var p = m.vertices[i];
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z) || float.IsInfinity(p.X + p.Y + p.Z), $"vertex {i} is {p}");
            Assert.InRange(m.normals[i].Length(), 0.999f, 1.001f);
            var c = m.colors[i];
            foreach (var ch in new[] { c.r, c.g, c.b, c.a }) Assert.InRange(ch, 0f, 1f);
        }
    }

    /// <summary>
    /// Each triangle has a real area and its stored normals are the flat normal of its clockwise winding
    /// (front normal = (b - a) x (c - a) in this left-handed frame).
    /// </summary>
    public static void AssertNormalsMatchWinding(Mesh m)
    {
        var v = m.vertices;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            // With a = (0, 0, 0), b = (0, 0, 1) and c = (1, 0, 0), the cross product is (0, 1, 0):
            // the face points up. Swapping b and c would turn it down.
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The area is tested before normalizing, since a zero vector would normalize to NaN
            // and fail below with a misleading message.
            Assert.True(cross.LengthSquared() > 0f, $"triangle {t / 3} of {m.name} has no area");
            var face = Vector3.Normalize(cross);
            foreach (var i in new[] { a, b, c })
            {
                float dot = Vector3.Dot(face, m.normals[i]);
                // A dot product of 0.99 allows about 8 degrees, which absorbs rounding but rejects
                // normals smoothed across clearly angled faces.
                Assert.True(dot > 0.99f, $"triangle {t / 3} of {m.name}: stored normal {m.normals[i]} vs winding {face} (dot {dot})");
            }
        }
    }

    /// <summary>Volume enclosed by a closed mesh; positive when every face is wound clockwise from outside.</summary>
    public static float SignedVolume(Mesh m)
    {
        // Summed in double so that rounding does not build up over many triangles.
        double vol = 0;
        var v = m.vertices;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = v[m.triangles[t]]; var b = v[m.triangles[t + 1]]; var c = v[m.triangles[t + 2]];
            // Each term is six times the signed volume of the tetrahedron formed with the origin.
            // On a closed mesh the parts outside the solid cancel, so the result does not depend
            // on where the mesh stands.
            vol += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(vol / 6.0);
    }

    public static int TriangleCount(Mesh m) => m.triangles.Length / 3;

    /// <summary>
    /// Alpha holds litness: 0 means the colour is shown unshaded, which is what makes it glow.
    /// </summary>
    public static bool IsGlowing(Color c) => c.a < 0.01f;
}
