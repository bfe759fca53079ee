using System.Numerics;
using Ringbolt.Desktop.Rendering;
using PColor = Ringbolt.Platform.Color;

namespace Ringbolt.Desktop.Tests.Rendering;

public class LightingTests
{
    [Fact]
    public void MoreThanSixteenLights_KeepsTheNearestToTheFocus_NearestFirst()
    {
        var l = new SceneLighting();
        for (int i = 40; i >= 1; i--) l.AddSpot(new SpotLightData { Position = new Vector3(i, 0, 0), Range = i });
        for (int i = 0; i < 5; i++) l.AddPoint(new PointLightData { Position = new Vector3(0, 0, -i), Range = i });

        l.Select(new Vector3(10.2f, 0, 0));

        Assert.Equal(16, l.SpotCount);
        var kept = l.Spots.Take(16).Select(s => s.Range).ToArray();
        Assert.Equal(new float[] { 10, 11, 9, 12, 8, 13, 7, 14, 6, 15, 5, 16, 4, 17, 3, 18 }, kept);
        Assert.Equal(5, l.PointCount);
        Assert.Equal(0f, l.Points[0].Range);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // inside the box
    [InlineData(4.9f, 0f, 0f, true)]    // 3.9 from a face, range 4
    [InlineData(5.1f, 0f, 0f, false)]
    [InlineData(3.5f, 3.5f, 0f, true)]  // off an edge: 2.5·√2 ≈ 3.54 from it
    [InlineData(4f, 4f, 0f, false)]     // 3·√2 ≈ 4.24 from the edge
    public void MaskFor_MarksTheLightsThatReachABox(float x, float y, float z, bool reaches)
    {
        var l = new SceneLighting();
        l.AddSpot(new SpotLightData { Position = new Vector3(100, 0, 0), Range = 5 });
        l.AddPoint(new PointLightData { Position = new Vector3(x, y, z), Range = 4 });
        l.Select(Vector3.Zero);
        // Box of half size 1 at the origin; the point light (index 0) is bit 16, the far spot never reaches.
        uint mask = l.MaskFor(Vector3.Zero, Vector3.One);
        Assert.Equal(reaches ? 1u << 16 : 0u, mask);
    }

    // A spot at the origin pointing along +Z, range 10, 30° half angle; the sphere has radius 1.
    [Theory]
    [InlineData(0f, 0f, 5f, true)]     // on the axis
    [InlineData(3.2f, 0f, 5f, true)]   // outside the cone's 2.9 there, but the sphere touches it
    [InlineData(5f, 0f, 5f, false)]    // well beside the cone
    [InlineData(0f, 0f, -1.5f, false)] // behind the lamp
    [InlineData(0f, 0f, 10.8f, true)]  // just past the range, touching
    [InlineData(0f, 0f, 11.5f, false)] // beyond the range
    [InlineData(0f, 0.5f, 0f, true)]   // around the apex
    public void ConeReaches_OnlyWhatTheBeamCanTouch(float x, float y, float z, bool reaches)
    {
        float half = 30f * MathF.PI / 180f;
        var spot = new SpotLightData { Position = Vector3.Zero, Direction = Vector3.UnitZ, Range = 10f, CosOuter = MathF.Cos(half) };
        Assert.Equal(reaches, SceneLighting.ConeReaches(spot, new Vector3(x, y, z), 1f));
    }

    /// <summary>
    /// Where a spot can land on a box (the points <see cref="SceneLighting.ConeInBox"/> gives): every point of the box
    /// inside the beam lies within their bounds, and on a flat tile the beam's footprint is well inside the box round
    /// the whole cone. Spot: position, pitch down (degrees), yaw, range, full angle; box: centre, half size.
    /// </summary>
    [Theory]
    [InlineData("a headlight on a tile of ground", 0f, 0.25f, 0f, 28f, 0f, 10f, 62f, 3f, 0f, 4f, 6f, 0.005f, 5f, true)]
    [InlineData("a headlight turned on a tile", 0f, 0.25f, 0f, 28f, 45f, 10f, 62f, 4f, 0f, 4f, 2f, 0.005f, 2f, false)]
    [InlineData("the tile the car stands on", 0f, 0.25f, 0f, 28f, 130f, 8f, 62f, 0f, 0f, 0f, 2f, 0.005f, 2f, false)]
    [InlineData("a lamp straight down on a cube", 1f, 3f, 0f, 90f, 0f, 6f, 70f, 1.2f, 0.5f, 0f, 0.5f, 0.5f, 0.5f, false)]
    [InlineData("a beam on a tall wall beside it", 0f, 1f, 0f, 5f, 20f, 9f, 50f, 3f, 2f, 5f, 0.2f, 2f, 4f, false)]
    [InlineData("a box the beam cuts a corner of", 0f, 1f, 0f, 10f, 0f, 8f, 40f, 2.5f, 1f, 6f, 1f, 1f, 1f, false)]
    public void ConeInBox_BoundsEveryLitPointOfTheBox(string what, float px, float py, float pz, float pitch, float yaw, float range,
        float angle, float bx, float by, float bz, float hx, float hy, float hz, bool footprintSmaller)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        var spot = new SpotLightData
        {
            Position = new Vector3(px, py, pz), Direction = Vector3.Transform(Vector3.UnitZ, rotation), Range = range,
            CosOuter = MathF.Cos(angle * 0.5f * MathF.PI / 180f),
        };
        var centre = new Vector3(bx, by, bz);
        var half = new Vector3(hx, hy, hz);
        var points = new Vector3[SceneLighting.ConeInBoxPoints];
        int n = SceneLighting.ConeInBox(spot, centre - half, centre + half, points);
        Assert.True(n > 0, $"{what}: the beam reaches the box");
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++) { lo = Vector3.Min(lo, points[i]); hi = Vector3.Max(hi, points[i]); }

        var random = new Random(7);
        int lit = 0;
        for (int i = 0; i < 20000; i++)
        {
            var p = centre + half * new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            var to = p - spot.Position;
            float d = to.Length();
            if (d > range || d < 1e-4f || Vector3.Dot(to / d, spot.Direction) < spot.CosOuter) continue;
            lit++;
            Assert.True(p.X >= lo.X - 1e-4f && p.Y >= lo.Y - 1e-4f && p.Z >= lo.Z - 1e-4f
                && p.X <= hi.X + 1e-4f && p.Y <= hi.Y + 1e-4f && p.Z <= hi.Z + 1e-4f, $"{what}: lit point {p} outside {lo}..{hi}");
        }
        Assert.True(lit > 50, $"{what}: the beam lights the box ({lit} of the samples)");

        SceneLighting.ConeBox(spot.Position, spot.Direction, range, spot.CosOuter, out var coneMin, out var coneMax);
        var boxLo = Vector3.Max(coneMin, centre - half);
        var boxHi = Vector3.Min(coneMax, centre + half);
        // Never beyond the box round the cone (within the pyramid's round-off), and on a flat tile well inside it.
        var slack = new Vector3(0.1f);
        Assert.True(Vector3.Min(lo, boxLo - slack) == boxLo - slack && Vector3.Max(hi, boxHi + slack) == boxHi + slack,
            $"{what}: {lo}..{hi} against the cone's box {boxLo}..{boxHi}");
        float Area(Vector3 a, Vector3 b) => MathF.Max(b.X - a.X, 0f) * MathF.Max(b.Z - a.Z, 0f);
        float footprint = Area(lo, hi), round = Area(boxLo, boxHi);
        if (footprintSmaller) Assert.True(footprint < round * 0.8f, $"{what}: the footprint {footprint:F2} is not smaller than {round:F2}");
    }

    [Theory]
    [InlineData("a box beyond the range", 0f, 0f, 14f)]
    [InlineData("a box behind the lamp", 0f, 0f, -4f)]
    [InlineData("a box beside the beam", 7f, 0f, 4f)]
    public void ConeInBox_NothingWhereTheBeamCannotReach(string what, float x, float y, float z)
    {
        var spot = new SpotLightData { Position = Vector3.Zero, Direction = Vector3.UnitZ, Range = 10f, CosOuter = MathF.Cos(25f * MathF.PI / 180f) };
        var points = new Vector3[SceneLighting.ConeInBoxPoints];
        var centre = new Vector3(x, y, z);
        Assert.True(SceneLighting.ConeInBox(spot, centre - Vector3.One, centre + Vector3.One, points) == 0, what);
    }

    [Fact]
    public void MaskFor_LeavesOutStaticPointLights_WhenAsked_AndSpotsOutsideTheirCone()
    {
        var l = new SceneLighting();
        l.AddPoint(new PointLightData { Position = new Vector3(1, 0, 0), Range = 4, Static = true });
        l.AddPoint(new PointLightData { Position = new Vector3(-1, 0, 0), Range = 4 });
        // Range reaches the box, but the beam points away from it.
        l.AddSpot(new SpotLightData { Position = new Vector3(0, 0, -3), Direction = -Vector3.UnitZ, Range = 8, CosOuter = 0.5f });
        l.Select(Vector3.Zero);

        Assert.Equal(0b11u << 16, l.MaskFor(Vector3.Zero, Vector3.One));
        uint movingOnly = l.MaskFor(Vector3.Zero, Vector3.One, skipStatic: true);
        Assert.Equal(1, System.Numerics.BitOperations.PopCount(movingOnly));
        Assert.False(l.Points[System.Numerics.BitOperations.TrailingZeroCount(movingOnly) - 16].Static);
    }

    [Fact]
    public void ClearLights_ForgetsTheLastFrame()
    {
        var l = new SceneLighting();
        l.AddPoint(new PointLightData());
        l.Select(Vector3.Zero);
        l.ClearLights();
        l.Select(Vector3.Zero);
        Assert.Equal(0, l.PointCount);
        Assert.Equal(0, l.SpotCount);
    }

    [Fact]
    public void Ambient_ByDay_IsTheScenes_AtNight_AMoonlitBlue()
    {
        var sky = new PColor(0.55f, 0.6f, 0.7f);
        var ground = new PColor(0.3f, 0.28f, 0.25f);
        var (daySky, dayGround) = SceneLighting.AmbientFor(1f, sky, ground);
        Assert.Equal(new Vector3(0.55f, 0.6f, 0.7f), daySky);
        Assert.Equal(new Vector3(0.3f, 0.28f, 0.25f), dayGround);

        var (nightSky, nightGround) = SceneLighting.AmbientFor(0.05f, sky, ground);
        Assert.True(nightSky.Z > nightSky.X && nightSky.Z > 0.15f, $"night sky {nightSky}");
        Assert.True(nightGround.Length() > 0.05f, "night ground went black");
        Assert.True(nightSky.Length() < daySky.Length() * 0.5f);
    }

    /// <summary>
    /// Where no street lamp reaches (the lower half of the loop), the moonlit ambient alone lights the road and the
    /// cars: the loop's asphalt and a dark car body facing up must still stand clear of black.
    /// </summary>
    [Theory]
    [InlineData(0x4A4D55, 0.075f)] // the loop's asphalt
    [InlineData(0x555862, 0.085f)] // the inner track's asphalt
    [InlineData(0x3A3B40, 0.06f)]  // a car's chassis, the darkest body part
    public void Ambient_AtNight_LeavesTheUnlitRoadAndCarsReadable(int rgb, float least)
    {
        var albedo = new Vector3(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        var (nightSky, _) = SceneLighting.AmbientFor(0.05f, new PColor(0.55f, 0.6f, 0.7f), new PColor(0.3f, 0.28f, 0.25f));
        var lit = albedo * nightSky;
        float brightness = (lit.X + lit.Y + lit.Z) / 3f;
        Assert.True(brightness >= least, $"0x{rgb:X6} at night: {brightness:0.000}, under {least}");
    }

    [Fact]
    public void Ambient_FallsSteadilyWithTheSun()
    {
        float last = float.MaxValue;
        for (float s = 1f; s >= 0f; s -= 0.05f)
        {
            float v = SceneLighting.AmbientFor(s, PColor.white, PColor.white).sky.Length();
            Assert.True(v <= last + 1e-5f);
            last = v;
        }
    }

    [Fact]
    public void FaceNormals_PointOutOfClockwiseFaces()
    {
        // Seen from -Z (the camera's usual side), a clockwise triangle faces -Z.
        var v = new[] { new Vector3(0, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0) };
        var n = GpuMeshCache.FaceNormals(v, new[] { 0, 1, 2 });
        Assert.All(n, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 20f)]    // a lamp shining straight down
    [InlineData(0f, -0.45f, 1f, 30f)] // a headlight dipped towards the road
    [InlineData(1f, 0f, 0f, 44f)]     // along an axis, wide
    [InlineData(0.3f, 0.2f, -1f, 60f)] // wider than 45 degrees: the whole range sphere
    public void ConeBox_HoldsEveryPointTheSpotLights(float dx, float dy, float dz, float halfAngle)
    {
        var apex = new Vector3(1, 2, 3);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        float cos = MathF.Cos(halfAngle * MathF.PI / 180f);
        const float range = 8f;
        SceneLighting.ConeBox(apex, dir, range, cos, out var min, out var max);
        var random = new Random(7);
        int inside = 0;
        for (int i = 0; i < 20000; i++)
        {
            var p = apex + new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * range;
            var v = p - apex;
            // What the lit shader lights: within the range, inside the outer cone.
            if (v.Length() >= range || Vector3.Dot(Vector3.Normalize(v), dir) < cos) continue;
            inside++;
            Assert.True(p.X >= min.X - 1e-4f && p.Y >= min.Y - 1e-4f && p.Z >= min.Z - 1e-4f
                && p.X <= max.X + 1e-4f && p.Y <= max.Y + 1e-4f && p.Z <= max.Z + 1e-4f, $"{p} lit but outside {min}..{max}");
        }
        Assert.True(inside > 100);
        if (halfAngle < 45f)
        {
            // Narrow beams take much less than their range sphere's box.
            var size = max - min;
            Assert.True(size.X * size.Y * size.Z < 0.5f * MathF.Pow(2 * range, 3), $"box {size}");
        }
    }

    /// <summary>
    /// Frame by frame, what a mesh or light does ('s' stands within the hair, 'c' is past it, 'n' is another thing)
    /// and whether it counts as standing then; 'T' where its place is taken afresh.
    /// </summary>
    [Theory]
    // Stands from the first frame: standing once SettleFrames frames have gone.
    [InlineData("standing", "n", "s", "")]
    // Past the hair before it has stood: it moves, and its time starts again.
    [InlineData("moves before it stands", "n", "c", "")]
    // Past the hair after standing: it creeps, standing on at its new place.
    [InlineData("creeps", "n", "s", "c")]
    // Another thing in its place (another mesh or colour): new, its time starts again.
    [InlineData("replaced", "n", "s", "n")]
    public void Standing_StandsAfterSettleFrames_CreepsOnceItHasStood(string what, string first, string during, string then)
    {
        const int n = SceneLighting.SettleFrames;
        var s = default(Standing);
        int frame = 1;
        bool Look(char c) => s.Step(same: c != 'n', stood: c == 's', frame++);

        Assert.True(Look(first[0]), what);
        for (int i = 1; i < n; i++) Look(during[0]);
        bool movedDuring = during[0] != 's';
        // A frame past the time: standing only when nothing moved it meanwhile.
        Look('s');
        Assert.Equal(!movedDuring, s.Settled(frame - 1));
        for (int i = 0; i < n; i++) Look('s');
        Assert.True(s.Settled(frame - 1), what);
        if (then.Length == 0) return;

        bool taken = Look(then[0]);
        Assert.True(taken, what);
        // A creep keeps it standing (one redraw at its new place); anything new starts its time again.
        Assert.Equal(then[0] == 'c', s.Settled(frame - 1));
        // A second creep right after the first is a move: it must stand again first.
        if (then[0] == 'c')
        {
            Assert.True(Look('c'), what);
            Assert.False(s.Settled(frame - 1), what);
        }
        Assert.Equal(frame - 1, s.Seen);
    }
}
