/*
 * Fixes the angle conventions of Rotations, in degrees: x is pitch, y is yaw and z is roll,
 * applied in the order roll, pitch, yaw about the world axes. Forward is +Z, positive yaw turns it
 * towards +X and positive pitch tips it down. The tests compare turned vectors where direction
 * matters, and the angle between quaternions where several angle triples can mean the same
 * rotation.
 */
using System.Numerics;

namespace Ringbolt.Platform.Tests.Math;

public class RotationsTests
{
    /// <summary>
    /// Roll is applied first and turns about Z itself, so z has no effect on this heading.
    /// </summary>
    private static Vector3 Forward(float x, float y, float z) => Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z));

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last case pitch 45 takes +Z to (0, -0.707, 0.707), then yaw 90 swings the Z part onto
    /// +X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 270, 0, -1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(45, 90, 0, 0.70710678f, -0.70710678f, 0)]
    public void EulerAnglesFaceTheExpectedWay(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Forward(x, y, z));

    [Fact]
    public void PitchAndRollFollowTheConventions()
    {
        var camera = Rotations.Euler(45, 0, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, camera)); // image right stays world +X
        Assert.True(Vector3.Transform(Vector3.UnitZ, camera).Y < 0);   // looks down
        // Roll is applied first, about Z: with yaw the rolled up axis still lies across the new heading.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, Rotations.Euler(0, 90, 90)));
    }

    [Theory]
    [InlineData(0, 270, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 270, 0)]
    [InlineData(0, 200, 30)]
    [InlineData(20, 35, 5)]
    public void NegatingTheYawMirrorsTheHeadingAcrossX(float x, float y, float z)
    {
        var f = Forward(x, y, z);
        // Yaw comes last and turns about the vertical, so reversing it flips X and leaves Y and Z
        // alone.
        Near(new Vector3(-f.X, f.Y, f.Z), Forward(x, -y, z));
    }

    [Fact]
    public void CarAtYaw270MirroredFacesPlusX()
    {
        Near(-Vector3.UnitX, Forward(0, 270, 0));
        Near(Vector3.UnitX, Forward(0, -270, 0));
    }

    /// <summary>
    /// Pitches here stay within 90 degrees of level (300 is -60). Past that, a second triple
    /// describes the same rotation, and the input need not come back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    [InlineData(80, 100, 200)]
    [InlineData(300, 45, 359)]
    [InlineData(0, 0, 90)]
    [InlineData(315, 180, 180)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        // DeltaAngle is used instead of a plain difference because 0 may come back as just under
        // 360.
        Assert.True(MathF.Abs(Rotations.DeltaAngle(x, back.X)) < 1e-2f, $"x {x} -> {back}");
        Assert.True(MathF.Abs(Rotations.DeltaAngle(y, back.Y)) < 1e-2f, $"y {y} -> {back}");
        Assert.True(MathF.Abs(Rotations.DeltaAngle(z, back.Z)) < 1e-2f, $"z {z} -> {back}");
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
    }

    [Fact]
    public void LookingStraightDownStillRoundTripsTheRotation()
    {
        // At pitch 90 yaw and roll turn about the same line, so the angles are not unique and only
        // the rotation can be compared.
        var q = Rotations.Euler(90, 30, 0);
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-75, 300, 45)]
    [InlineData(180, 0, 90)]
    [InlineData(33, -123, -271)]
    public void EulerIsYawAfterPitchAfterRollAboutWorldAxes(float x, float y, float z)
    {
        // In a quaternion product the right-hand factor acts first, hence roll is written last.
        var expected = Rotations.AngleAxis(y, Vector3.UnitY) * Rotations.AngleAxis(x, Vector3.UnitX) * Rotations.AngleAxis(z, Vector3.UnitZ);
        Assert.True(Rotations.Angle(expected, Rotations.Euler(x, y, z)) < 0.01f);
        // Applying them one by one about the world axes gives the same result.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Rotations.AngleAxis(z, Vector3.UnitZ)),
            Rotations.AngleAxis(x, Vector3.UnitX)), Rotations.AngleAxis(y, Vector3.UnitY));
        Near(stepwise, Vector3.Transform(v, Rotations.Euler(x, y, z)));
    }
}
