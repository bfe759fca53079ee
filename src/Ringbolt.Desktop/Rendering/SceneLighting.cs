using System.Numerics;
using Ringbolt.Platform;
using PColor = Ringbolt.Platform.Color;

namespace Ringbolt.Desktop.Rendering;

/// <summary>One cone light as the lit shader takes it; colour premultiplied by intensity.</summary>
public struct SpotLightData
{
    public Vector3 Position;
    public Vector3 Direction;
    public Vector3 Color;
    public float Range;
    /// <summary>Cosine of the half angle where the cone ends (no light beyond).</summary>
    public float CosOuter;
    /// <summary>Cosine of the half angle inside which the cone is at full strength.</summary>
    public float CosInner;
    /// <summary>The light has not changed for <see cref="SceneLighting.SettleFrames"/> frames (see <see cref="SceneLighting.Gather"/>).</summary>
    public bool Settled;
}

/// <summary>One point light; colour premultiplied by intensity.</summary>
public struct PointLightData
{
    public Vector3 Position;
    public Vector3 Color;
    public float Range;
    /// <summary>The light never moves: static scenery has it baked (see <see cref="StaticLightBake"/>).</summary>
    public bool Static;
    /// <summary>Static, or it has not changed for <see cref="SceneLighting.SettleFrames"/> frames.</summary>
    public bool Settled;
}

/// <summary>
/// The lights, ambient and fog of one frame for the lit shader. Collect every light with <see cref="AddSpot"/> and
/// <see cref="AddPoint"/>, then <see cref="Select"/> keeps at most 16 of each kind, nearest to the focus point first.
/// Reused from frame to frame: nothing is allocated once the candidate lists have grown to the scene's size.
/// </summary>
public sealed class SceneLighting
{
    private readonly List<SpotLightData> _spotCandidates = new();
    private readonly List<PointLightData> _pointCandidates = new();

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
    public Vector3 LightColor = Vector3.One;
    public Vector3 AmbientSky = new(0.5f, 0.55f, 0.65f);
    public Vector3 AmbientGround = new(0.3f, 0.28f, 0.25f);
    public Vector3 FogColor = new(0.7f, 0.8f, 0.9f);
    public float FogStart = 1e6f;
    public float FogEnd = 2e6f;
    /// <summary>
    /// A colour laid over the finished picture: rgb, and in w how much of it (0: none). The UI's translucent sheet
    /// over the whole window is drawn this way, in the surfaces' own shading, instead of as a second fill.
    /// </summary>
    public Vector4 Veil;
    /// <summary>Brightness of fully self-lit surfaces (vertex alpha 0) relative to their colour.</summary>
    public float SelfLitGain = 1.15f;

    public readonly SpotLightData[] Spots = new SpotLightData[ShaderSources.MaxSpotLights];
    public readonly PointLightData[] Points = new PointLightData[ShaderSources.MaxPointLights];
    public int SpotCount { get; private set; }
    public int PointCount { get; private set; }

    /// <summary>Frames a light must stay the same to count as settled (its light may then be kept in a cached picture).</summary>
    public const int SettleFrames = 30;

    private struct Still
    {
        public Vector3 Position, Direction, Color;
        public float Range, Angle;
        public Standing Times;
    }

    private readonly Dictionary<Light, Still> _still = new(128, ReferenceEqualityComparer.Instance);
    private readonly List<Light> _gone = new(32);
    private int _frame;

    /// <summary>
    /// Whether a light has stayed as it is for <see cref="SettleFrames"/> frames of <see cref="Gather"/>: its colour,
    /// range and cone the same, and its place and direction within <see cref="StillPixels"/> of where they were when
    /// it stopped, as the view shows them (a car at rest that the physics nudges by a hair each frame). A settled light
    /// takes the place and direction it stopped at, so the picture it is kept in stays the same.
    /// </summary>
    private bool Settle(Light light, ref Vector3 position, ref Vector3 direction, Vector3 color)
    {
        float angle = light.type == LightType.Spot ? light.spotAngle : 0f;
        bool same = _still.TryGetValue(light, out var s) && s.Color == color && s.Range == light.range && s.Angle == angle;
        if (s.Times.Step(same, same && StoodStill(s.Position, s.Direction, position, direction, light.range), _frame))
        {
            s.Position = position;
            s.Direction = direction;
            s.Color = color;
            s.Range = light.range;
            s.Angle = angle;
        }
        _still[light] = s;
        if (!s.Times.Settled(_frame)) return false;
        position = s.Position;
        direction = s.Direction;
        return true;
    }

    /// <summary>Whether a light at <paramref name="position"/> shining along <paramref name="direction"/> is where it stopped, as the view shows it.</summary>
    private bool StoodStill(Vector3 stoppedAt, Vector3 stoppedDirection, Vector3 position, Vector3 direction, float range)
    {
        if (stoppedAt == position && stoppedDirection == direction) return true;
        if (_viewWidth <= 0) return false;
        // The apex, and the far end of the beam, where a turn moves the light most but where it has faded out.
        return PixelShift(_view, _viewWidth, _viewHeight, stoppedAt, position) <= StillPixels
            && PixelShift(_view, _viewWidth, _viewHeight, stoppedAt + stoppedDirection * range, position + direction * range) <= BeamEndStillPixels;
    }

    /// <summary>
    /// How far (in pixels of the view) a mesh or a light may wander from where it stopped and still count as standing.
    /// Two crashed cars resting on each other are nudged by the physics every frame, a tenth to a quarter of a pixel,
    /// back and forth; drawn where they stopped, they stay within that wobble of where they are.
    /// </summary>
    public const float StillPixels = 1.5f;

    /// <summary>
    /// How far the far end of a beam (where its light has faded to nothing) may wander and still count as standing:
    /// a crashed car's headlight swings by 6-8 pixels there, back and forth, as the physics rocks the car.
    /// </summary>
    public const float BeamEndStillPixels = 12f;

    /// <summary>
    /// The distance in pixels between where the view (<paramref name="viewProjection"/>, on a target of
    /// <paramref name="width"/> × <paramref name="height"/>) shows two world points; infinite when either is behind the camera.
    /// </summary>
    public static float PixelShift(in Matrix4x4 viewProjection, int width, int height, Vector3 a, Vector3 b)
    {
        if (!CameraMath.WorldToNdc(viewProjection, a, out var na) || !CameraMath.WorldToNdc(viewProjection, b, out var nb))
            return float.PositiveInfinity;
        float dx = (na.X - nb.X) * 0.5f * width, dy = (na.Y - nb.Y) * 0.5f * height;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private Matrix4x4 _view;
    private int _viewWidth, _viewHeight;

    /// <summary>The view the lights are measured in for settling (see <see cref="StillPixels"/>); none: only an exact stop settles.</summary>
    public void SetView(in Matrix4x4 viewProjection, int width, int height)
    {
        _view = viewProjection;
        _viewWidth = width;
        _viewHeight = height;
    }

    /// <summary>Forgets the lights not seen for a while.</summary>
    public void Sweep()
    {
        _gone.Clear();
        foreach (var kv in _still)
            if (_frame - kv.Value.Times.Seen > SettleFrames * 4) _gone.Add(kv.Key);
        for (int i = 0; i < _gone.Count; i++) _still.Remove(_gone[i]);
        _gone.Clear();
    }

    /// <summary>The sun's intensity this frame (1 when the scene has no sun).</summary>
    public float SunIntensity { get; private set; } = 1f;

    /// <summary>
    /// Reads the frame's lights from the scene: the first directional light is the sun, spot and point lights
    /// become candidates (the static point lights are also listed in <paramref name="staticPoints"/>, for the baked
    /// map), then ambient (eased for the sun) and fog, and <see cref="Select"/> keeps those nearest
    /// <paramref name="focus"/>.
    /// </summary>
    public void Gather(GraphicsRegistry g, Vector3 focus, List<PointLightData> staticPoints)
    {
        _frame++;
        ClearLights();
        bool sun = false;
        LightColor = Vector3.Zero;
        SunIntensity = 1f;
        staticPoints.Clear();
        var lights = g.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.isActiveAndEnabled || light.intensity <= 0f) continue;
            var c = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            var lt = light.transform;
            switch (light.type)
            {
                case LightType.Directional:
                    if (sun) break;
                    sun = true;
                    LightDirection = Vector3.Transform(Vector3.UnitZ, lt.rotation);
                    LightColor = c;
                    SunIntensity = light.intensity;
                    break;
                case LightType.Spot:
                    float half = System.Math.Clamp(light.spotAngle, 1f, 179f) * 0.5f * Rotations.Deg2Rad;
                    var spotPosition = lt.position;
                    var spotDirection = Vector3.Transform(Vector3.UnitZ, lt.rotation);
                    bool spotSettled = Settle(light, ref spotPosition, ref spotDirection, c);
                    AddSpot(new SpotLightData
                    {
                        Position = spotPosition,
                        Direction = spotDirection,
                        Color = c,
                        Range = light.range,
                        CosOuter = MathF.Cos(half),
                        CosInner = MathF.Cos(half * 0.55f),
                        Settled = spotSettled,
                    });
                    break;
                case LightType.Point:
                    var point = new PointLightData { Position = lt.position, Color = c, Range = light.range, Static = IsStatic(light.gameObject) };
                    var none = Vector3.Zero;
                    point.Settled = point.Static || Settle(light, ref point.Position, ref none, c);
                    AddPoint(point);
                    if (point.Static) staticPoints.Add(point);
                    break;
            }
        }
        if (!sun) SunIntensity = 1f;
        var (sky, ground) = AmbientFor(SunIntensity, g.ambientSky, g.ambientGround);
        AmbientSky = sky;
        AmbientGround = ground;
        FogColor = new Vector3(g.fogColor.r, g.fogColor.g, g.fogColor.b);
        FogStart = g.fogStart;
        FogEnd = MathF.Max(g.fogEnd, g.fogStart + 0.01f);
        Select(focus);
    }

    /// <summary>Whether an object or one above it is marked static (it and its lights never move).</summary>
    public static bool IsStatic(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.isStatic) return true;
        return false;
    }

    /// <summary>
    /// The scene's hemisphere ambient scaled for the sun: the scene's colours by day, easing down to a moonlit blue
    /// (never black) as the sun's intensity falls towards zero.
    /// </summary>
    public static (Vector3 sky, Vector3 ground) AmbientFor(float sunIntensity, PColor daySky, PColor dayGround)
    {
        // Bright enough that the dark road and every car on the unlit side of the loop still read; blue, so it is night.
        var nightSky = new Vector3(0.19f, 0.24f, 0.41f);
        var nightGround = new Vector3(0.08f, 0.09f, 0.15f);
        float t = System.Math.Clamp(sunIntensity / 0.8f, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return (Vector3.Lerp(nightSky, new Vector3(daySky.r, daySky.g, daySky.b), t),
            Vector3.Lerp(nightGround, new Vector3(dayGround.r, dayGround.g, dayGround.b), t));
    }

    /// <summary>Forgets the candidate lights (ambient, fog and sun stay as set).</summary>
    public void ClearLights()
    {
        _spotCandidates.Clear();
        _pointCandidates.Clear();
        SpotCount = 0;
        PointCount = 0;
    }

    public void AddSpot(in SpotLightData spot) => _spotCandidates.Add(spot);
    public void AddPoint(in PointLightData point) => _pointCandidates.Add(point);

    public int SpotCandidates => _spotCandidates.Count;
    public int PointCandidates => _pointCandidates.Count;

    /// <summary>Fills <see cref="Spots"/> and <see cref="Points"/> with the lights nearest <paramref name="focus"/>, nearest first.</summary>
    public void Select(Vector3 focus)
    {
        SpotCount = SelectNearest(_spotCandidates, Spots, focus, static s => s.Position);
        PointCount = SelectNearest(_pointCandidates, Points, focus, static p => p.Position);
    }

    /// <summary>
    /// Copies up to <c>target.Length</c> items, nearest to <paramref name="focus"/> first, by repeated selection
    /// (lists are small; no sorting buffers needed).
    /// </summary>
    private static int SelectNearest<T>(List<T> candidates, T[] target, Vector3 focus, Func<T, Vector3> position)
    {
        int n = candidates.Count;
        int take = System.Math.Min(n, target.Length);
        // Taken items are swapped to the front of the candidate list.
        for (int k = 0; k < take; k++)
        {
            int best = k;
            float bestD = Vector3.DistanceSquared(position(candidates[k]), focus);
            for (int i = k + 1; i < n; i++)
            {
                float d = Vector3.DistanceSquared(position(candidates[i]), focus);
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best != k) (candidates[k], candidates[best]) = (candidates[best], candidates[k]);
            target[k] = candidates[k];
        }
        return take;
    }

    /// <summary>
    /// Which selected lights can reach a world-space box (a point light's range sphere touches it, a spot's cone
    /// meets the box's bounding sphere): bits 0–15 the spots,
    /// 16–31 the points, by index in <see cref="Spots"/> and <see cref="Points"/>. Zero: only sun and ambient.
    /// <paramref name="skipStatic"/> leaves out the static point lights (for static scenery, which has them baked).
    /// </summary>
    /// <summary>The bits (numbered as in <see cref="MaskFor"/>) of the selected lights that have settled.</summary>
    public uint SettledMask()
    {
        uint mask = 0;
        for (int i = 0; i < SpotCount; i++) if (Spots[i].Settled) mask |= 1u << i;
        for (int i = 0; i < PointCount; i++) if (Points[i].Settled) mask |= 1u << (16 + i);
        return mask;
    }

    public uint MaskFor(Vector3 center, Vector3 extents, bool skipStatic = false)
    {
        uint mask = 0;
        for (int i = 0; i < SpotCount; i++)
            if (Reaches(Spots[i].Position, Spots[i].Range, center, extents) && ConeReaches(Spots[i], center, extents.Length()))
                mask |= 1u << i;
        for (int i = 0; i < PointCount; i++)
            if ((!skipStatic || !Points[i].Static) && Reaches(Points[i].Position, Points[i].Range, center, extents)) mask |= 1u << (16 + i);
        return mask;
    }

    /// <summary>
    /// A world-space box holding everything light <paramref name="bit"/> (numbered as in <see cref="MaskFor"/>) can
    /// reach: a point light's range sphere, or a spot's cone from its apex to the cap at its range.
    /// </summary>
    public void ReachBox(int bit, out Vector3 min, out Vector3 max)
    {
        if (bit >= 16)
        {
            ref readonly var p = ref Points[bit - 16];
            var r = new Vector3(MathF.Max(p.Range, 0f));
            min = p.Position - r;
            max = p.Position + r;
            return;
        }
        ref readonly var s = ref Spots[bit];
        ConeBox(s.Position, s.Direction, s.Range, s.CosOuter, out min, out max);
    }

    /// <summary>
    /// The box round a cone: its apex and the disc that caps it at <paramref name="range"/>. Wide cones (half angle
    /// over 45 degrees) bulge beyond the cap's disc, so they take the whole range sphere.
    /// </summary>
    public static void ConeBox(Vector3 apex, Vector3 direction, float range, float cosOuter, out Vector3 min, out Vector3 max)
    {
        range = MathF.Max(range, 0f);
        float cos = System.Math.Clamp(cosOuter, -1f, 1f);
        if (cos < 0.7071f || direction.LengthSquared() < 1e-12f)
        {
            min = apex - new Vector3(range);
            max = apex + new Vector3(range);
            return;
        }
        var d = Vector3.Normalize(direction);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        // The far points of the cone lie on its rim at slant length `range` (the lit volume ends at that distance).
        var cap = apex + d * (range * cos);
        float radius = range * sin;
        // A disc with unit normal d reaches radius·sqrt(1 − d_i²) along axis i.
        var spread = new Vector3(
            radius * MathF.Sqrt(MathF.Max(0f, 1f - d.X * d.X)),
            radius * MathF.Sqrt(MathF.Max(0f, 1f - d.Y * d.Y)),
            radius * MathF.Sqrt(MathF.Max(0f, 1f - d.Z * d.Z)));
        // The cap's spherical bulge reaches further than the rim: to the tip along d, and a full range along any
        // axis that lies inside the cone.
        var tip = apex + d * range;
        min = Vector3.Min(Vector3.Min(apex, cap - spread), tip);
        max = Vector3.Max(Vector3.Max(apex, cap + spread), tip);
        if (d.X >= cos) max.X = apex.X + range;
        if (-d.X >= cos) min.X = apex.X - range;
        if (d.Y >= cos) max.Y = apex.Y + range;
        if (-d.Y >= cos) min.Y = apex.Y - range;
        if (d.Z >= cos) max.Z = apex.Z + range;
        if (-d.Z >= cos) min.Z = apex.Z - range;
    }

    /// <summary>Room <see cref="ConeInBox"/> needs for its points.</summary>
    public const int ConeInBoxPoints = 128;

    private const int ConeSides = 8;

    /// <summary>
    /// Points whose convex hull holds every point of the box [<paramref name="min"/>, <paramref name="max"/>] that a
    /// spot can light (inside its cone and its range): the corners of that part of a many-sided pyramid round the
    /// cone. For a flat box (a tile of ground) these outline the beam's footprint on it, far smaller on screen than the
    /// box round the whole cone. Returns how many were written to <paramref name="points"/> (at least
    /// <see cref="ConeInBoxPoints"/> long); 0 when the light cannot reach the box, -1 when the cone is too wide to
    /// bound this way (take the box).
    /// </summary>
    public static int ConeInBox(in SpotLightData spot, Vector3 min, Vector3 max, Span<Vector3> points)
    {
        float range = MathF.Max(spot.Range, 0f);
        float cos = System.Math.Clamp(spot.CosOuter, -1f, 1f);
        if (cos < 0.5f || spot.Direction.LengthSquared() < 1e-12f) return -1;
        var apex = spot.Position;
        // Nothing beyond the range sphere is lit: the box shrinks to its box first.
        const float pad = 1e-3f;
        min = Vector3.Max(min, apex - new Vector3(range)) - new Vector3(pad);
        max = Vector3.Min(max, apex + new Vector3(range)) + new Vector3(pad);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return 0;

        Span<Vector3> rimAround = stackalloc Vector3[ConeSides + 1];
        var d = Pyramid(spot, range, cos, pad, rimAround, out var centre);
        Span<Vector3> rim = rimAround[..ConeSides];

        int count = 0;
        Span<Vector3> a0 = stackalloc Vector3[ConeSides + 8];
        Span<Vector3> a1 = stackalloc Vector3[ConeSides + 8];
        // Each face of the pyramid cut to the box: the corners of the cut pyramid are among theirs and the box's own
        // corners that lie inside the pyramid.
        for (int f = 0; f <= ConeSides; f++)
        {
            int n;
            if (f < ConeSides)
            {
                a0[0] = apex;
                a0[1] = rim[f];
                a0[2] = rim[(f + 1) % ConeSides];
                n = 3;
            }
            else
            {
                rim.CopyTo(a0);
                n = ConeSides;
            }
            n = ClipToBox(a0, a1, n, min, max);
            for (int i = 0; i < n && count < points.Length; i++) points[count++] = a0[i];
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (count < points.Length && InPyramid(corner, apex, d, range + pad, rim)) points[count++] = corner;
        }
        return count;
    }

    /// <summary>Room <see cref="PyramidPlanes"/> needs: a plane for each side and one for the far end.</summary>
    public const int PyramidPlaneCount = ConeSides + 1;

    /// <summary>
    /// The planes of the many-sided pyramid round a spot's cone that <see cref="ConeInBox"/> cuts (normal xyz pointing
    /// out, w the normal's dot with a point on the plane): every point the spot can light is on the inner side of all
    /// of them. False when the cone is too wide to bound this way (<see cref="ConeInBox"/> returns -1 then).
    /// </summary>
    public static bool PyramidPlanes(in SpotLightData spot, Span<Vector4> planes)
    {
        float range = MathF.Max(spot.Range, 0f);
        float cos = System.Math.Clamp(spot.CosOuter, -1f, 1f);
        if (cos < 0.5f || spot.Direction.LengthSquared() < 1e-12f) return false;
        const float pad = 1e-3f;
        var apex = spot.Position;
        Span<Vector3> rim = stackalloc Vector3[ConeSides + 1];
        var d = Pyramid(spot, range, cos, pad, rim, out var centre);
        for (int k = 0; k < ConeSides; k++)
        {
            var n = Vector3.Cross(rim[k] - apex, rim[k + 1] - apex);
            if (Vector3.Dot(n, d) > 0f) n = -n;
            n = Vector3.Normalize(n);
            // A hair out, for the rounding of the tests against it.
            planes[k] = new Vector4(n, Vector3.Dot(n, apex) + pad);
        }
        planes[ConeSides] = new Vector4(d, Vector3.Dot(d, centre) + pad);
        return true;
    }

    /// <summary>
    /// The many-sided pyramid round a spot's cone that <see cref="ConeInBox"/> and <see cref="PyramidPlanes"/> share:
    /// its apex is the spot's position, its far end a regular polygon round the cone's section at
    /// <paramref name="range"/> along the axis (the cone capped by its range sphere lies within it), padded by
    /// <paramref name="pad"/>. Writes the polygon's ConeSides corners and, last, the first corner again at a full turn
    /// to <paramref name="rim"/> (ConeSides + 1 long); returns the axis.
    /// </summary>
    private static Vector3 Pyramid(in SpotLightData spot, float range, float cos, float pad, Span<Vector3> rim,
        out Vector3 centre)
    {
        var d = Vector3.Normalize(spot.Direction);
        var u = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(d, u);
        float tan = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos)) / cos;
        float radius = range * tan / MathF.Cos(MathF.PI / ConeSides) + pad;
        centre = spot.Position + d * (range + pad);
        for (int k = 0; k <= ConeSides; k++)
        {
            float a = k * (2f * MathF.PI / ConeSides);
            rim[k] = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
        }
        return d;
    }

    /// <summary>Whether a box (centre, half size) lies wholly on the outer side of one of <paramref name="planes"/>.</summary>
    public static bool OutsideAPlane(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z);
            if (Vector3.Dot(n, center) - planes[i].W > Vector3.Dot(Vector3.Abs(n), extents)) return true;
        }
        return false;
    }

    private static bool InPyramid(Vector3 p, Vector3 apex, Vector3 axis, float length, ReadOnlySpan<Vector3> rim)
    {
        var q = p - apex;
        float along = Vector3.Dot(q, axis);
        if (along < 0f || along > length) return false;
        for (int k = 0; k < rim.Length; k++)
        {
            var n = Vector3.Cross(rim[k] - apex, rim[(k + 1) % rim.Length] - apex);
            // Outward: away from the axis.
            if (Vector3.Dot(n, axis) > 0f) n = -n;
            if (Vector3.Dot(n, q) > 0f) return false;
        }
        return true;
    }

    /// <summary>Cuts a convex polygon (its <paramref name="n"/> corners in <paramref name="poly"/>) to a box; the result is left in <paramref name="poly"/>.</summary>
    private static int ClipToBox(Span<Vector3> poly, Span<Vector3> scratch, int n, Vector3 min, Vector3 max)
    {
        for (int plane = 0; plane < 6 && n > 0; plane++)
        {
            int axis = plane >> 1;
            bool upper = (plane & 1) == 1;
            float bound = upper ? max[axis] : min[axis];
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % n];
                float da = upper ? bound - a[axis] : a[axis] - bound;
                float db = upper ? bound - b[axis] : b[axis] - bound;
                if (da >= 0f) scratch[m++] = a;
                if ((da >= 0f) != (db >= 0f) && m < scratch.Length) scratch[m++] = a + (b - a) * (da / (da - db));
            }
            scratch[..m].CopyTo(poly);
            n = m;
        }
        return n;
    }

    /// <summary>
    /// Whether a spot's cone (to its range) meets a sphere: the sphere's centre is within its radius of the cone's
    /// side, not behind the apex and not beyond the range.
    /// </summary>
    public static bool ConeReaches(in SpotLightData spot, Vector3 center, float radius)
    {
        var v = center - spot.Position;
        float along = Vector3.Dot(v, spot.Direction);
        if (along < -radius || along > spot.Range + radius) return false;
        float cos = System.Math.Clamp(spot.CosOuter, -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float across = MathF.Sqrt(MathF.Max(0f, v.LengthSquared() - along * along));
        // Distance from the centre to the cone's surface, measured square to it (negative inside).
        return cos * across - along * sin <= radius;
    }

    /// <summary>Whether a sphere touches an axis-aligned box.</summary>
    public static bool Reaches(Vector3 position, float range, Vector3 center, Vector3 extents)
    {
        var d = Vector3.Max(Vector3.Abs(position - center) - extents, Vector3.Zero);
        return d.LengthSquared() <= range * range;
    }
}

/// <summary>
/// The rule by which a mesh or a light counts as standing still: it has stayed the same (what it is, and its place
/// within a hair of where it stopped, as the view shows it) for <see cref="SceneLighting.SettleFrames"/> frames.
/// Past the hair after standing for a while it creeps (a crashed car the physics turns by a hair a frame): it stands
/// on at its new place, its picture drawn once again; past it sooner, it moves, and stands again only after
/// <see cref="SceneLighting.SettleFrames"/> more frames. The caller keeps the thing's place beside these times.
/// </summary>
public struct Standing
{
    /// <summary>Since when it has stood; when it last took a new place while standing; when it was last seen.</summary>
    public int Since, Moved, Seen;

    /// <summary>
    /// One frame's look at it: <paramref name="same"/>, whether it is the same thing as before (mesh, colour, look or
    /// light); <paramref name="stood"/>, whether it is within the hair of where it stopped. True when the caller is
    /// to keep its present place (and what it is) as where it stands: it is new, it moved, or it crept.
    /// </summary>
    public bool Step(bool same, bool stood, int frame)
    {
        bool take = !same;
        if (same && !stood)
        {
            take = true;
            if (frame - Since < SceneLighting.SettleFrames || frame - Moved < SceneLighting.SettleFrames) same = false;
        }
        if (!same) Since = frame;
        if (take) Moved = frame;
        Seen = frame;
        return take;
    }

    /// <summary>Whether it has stood for <see cref="SceneLighting.SettleFrames"/> frames as of <paramref name="frame"/>.</summary>
    public readonly bool Settled(int frame) => frame - Since >= SceneLighting.SettleFrames;
}
