/*
 * Checks the geometry of the animal models, so that legs can swing about their pivots and a head
 * can turn about the neck without leaving the body. Each theory runs once per index from Animals
 * and builds its own model through Models.Animal, so the tests share no state and can run in any
 * order. The assertions treat Y = 0 as the ground and +Z as forward.
 */
using System.Numerics;
using Ringbolt.Game.Content;

namespace Ringbolt.Game.Tests.Content;

public class AnimalModelTests
{
    public static IEnumerable<object[]> Animals() => Enumerable.Range(0, Models.AnimalCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Animals))]
    public void Legs_hang_from_their_pivots_to_the_ground(int index)
    {
        var a = Models.Animal(index);
        Assert.Equal(4, a.legs.Length);
        Assert.Equal(4, a.legPivots.Length);
        for (int i = 0; i < 4; i++)
        {
            var leg = a.legs[i].bounds;
            Assert.True(leg.max.Y <= 1e-4f, $"leg {i} reaches above its pivot");
            // Leg vertices are relative to the pivot, so the pivot's height plus the leg's lowest
            // Y gives the foot height. A pivot at 0.5 needs a leg reaching down to -0.5.
            Assert.Equal(0f, a.legPivots[i].Y + leg.min.Y, 4);
            // The leg's top is centred on the pivot, so swinging about X keeps it attached.
            Assert.Equal(0f, leg.center.X, 3);
            Assert.Equal(0f, leg.center.Z, 3);
        }
        // Front left, front right, back left, back right.
        Assert.True(a.legPivots[0].X < 0 && a.legPivots[1].X > 0 && a.legPivots[2].X < 0 && a.legPivots[3].X > 0);
        Assert.True(a.legPivots[0].Z > a.legPivots[2].Z && a.legPivots[1].Z > a.legPivots[3].Z);
    }

    [Theory]
    [MemberData(nameof(Animals))]
    public void Animal_is_walking_size_and_faces_forward(int index)
    {
        var a = Models.Animal(index);
        Assert.InRange(a.size.Z, 1.0f, 1.7f);
        Assert.True(a.size.Z > a.size.X, "an animal is longer than wide");
        var b = a.body.bounds;
        Assert.True(b.min.Y > 0f, "the body floats on its legs");
        // The head is at the front, ahead of every leg.
        var headFront = a.neckPivot.Z + a.head.bounds.max.Z;
        Assert.True(headFront > a.legPivots.Max(p => p.Z));
        Assert.True(MathF.Abs(b.max.Z - headFront) < 1e-3f, "the head is the front-most part");
    }

    [Theory]
    [MemberData(nameof(Animals))]
    public void Torso_plus_head_at_the_neck_is_the_whole_body(int index)
    {
        var a = Models.Animal(index);
        Assert.Equal(a.body.vertices.Length, a.torso.vertices.Length + a.head.vertices.Length);
        for (int i = 0; i < a.torso.vertices.Length; i++)
            Assert.Equal(a.torso.vertices[i], a.body.vertices[i]);
        // The body lists the torso's vertices first and the head's after them, in the same order.
        // Head vertices are stored relative to neckPivot, so adding it must give the body
        // position.
        int offset = a.torso.vertices.Length;
        for (int i = 0; i < a.head.vertices.Length; i++)
        {
            var expected = a.head.vertices[i] + a.neckPivot;
            Assert.True(Vector3.Distance(expected, a.body.vertices[offset + i]) < 1e-4f);
        }
    }
}
