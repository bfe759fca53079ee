using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>A cross-section of a car's lower body at <paramref name="z"/>: half width, bottom and top heights, top-edge bevel.</summary>
internal readonly record struct BodyStation(float z, float halfWidth, float bottom, float top, float chamfer = 0.07f, float bottomInset = 0.035f);

/// <summary>
/// A cross-section of a car's glasshouse at <paramref name="z"/>: half width at the belt line and at the roof,
/// and the roof height. A roof height of <see cref="CarKit.Flush"/> makes a section that lies flat on the body
/// (where a windscreen or rear window starts).
/// </summary>
internal readonly record struct CabinStation(float z, float halfBottom, float halfTop, float top, float chamfer = 0.06f);

/// <summary>How one stretch of the glasshouse is painted.</summary>
internal enum CabinPart
{
    /// <summary>All glass: a windscreen or a rear window.</summary>
    Glass,
    /// <summary>Roof colour on top, glass on the sides.</summary>
    Roof,
    /// <summary>Roof colour on top, body colour on the sides (vans, buses).</summary>
    Solid,
}

/// <summary>
/// The parts shared by all car shapes: a lofted lower body, a lofted glasshouse, wheels, lights, bumpers and
/// the brake-light cover. Points are collected as parts are placed; <see cref="Finish"/> moves everything so the
/// footprint centre sits at the origin and the lowest point on y = 0.
/// </summary>
internal sealed class CarKit
{
    public const float Flush = -1f;

    public readonly MeshBuilder b = new();
    public readonly MeshBuilder brake = new();
    public readonly CarStyle style;
    public Vector3 exhaust;
    public Vector3 headlight;
    public Vector3 tail;
    public float stripeHalfWidth = 0.1f;

    private BodyStation[] _stations = Array.Empty<BodyStation>();
    private CabinStation[] _cabin = Array.Empty<CabinStation>();

    public CarKit(CarStyle style) { this.style = style; }

    public Color BodyColor => style.bodyColor.WithAlpha(1f);
    public Color Accent => style.accentColor.WithAlpha(1f);

    /// <summary>Height of the lower body's top at <paramref name="z"/> (between stations, linear).</summary>
    public float TopAt(float z) => Interp(z, s => s.top);

    public float HalfWidthAt(float z) => Interp(z, s => s.halfWidth);

    private float Interp(float z, Func<BodyStation, float> f)
    {
        var st = _stations;
        if (st.Length == 0) return 0f;
        if (z >= st[0].z) return f(st[0]);
        for (int i = 0; i + 1 < st.Length; i++)
        {
            if (z <= st[i].z && z >= st[i + 1].z)
            {
                float span = st[i].z - st[i + 1].z;
                float t = span > 1e-6f ? (st[i].z - z) / span : 0f;
                return f(st[i]) + (f(st[i + 1]) - f(st[i])) * t;
            }
        }
        return f(st[^1]);
    }

    /// <summary>
    /// Lofts the lower body through <paramref name="stations"/> (front to back). Strip edges: 0/8 skirts,
    /// 1/7 sides, 2/6 bevels, 3/5 top, 4 centre stripe, 9 underside. <paramref name="paint"/> may override
    /// a strip (return null to keep the default).
    /// </summary>
    public void Body(BodyStation[] stations, Func<int, int, Color?>? paint = null)
    {
        _stations = stations;
        var sections = new List<Vector3[]>();
        float s = stripeHalfWidth;
        foreach (var st in stations)
        {
            float w = st.halfWidth, yb = st.bottom, yt = st.top;
            float c = MathF.Min(st.chamfer, MathF.Min(w - s - 0.01f, (yt - yb) * 0.45f));
            float ys = MathF.Min(yb + 0.07f, yt - c - 0.01f);
            float bi = MathF.Min(st.bottomInset, (ys - yb) * 0.9f);
            sections.Add(new[]
            {
                new Vector3(-w + bi, yb, st.z), new Vector3(-w, ys, st.z), new Vector3(-w, yt - c, st.z), new Vector3(-w + c, yt, st.z),
                new Vector3(-s, yt, st.z), new Vector3(s, yt, st.z),
                new Vector3(w - c, yt, st.z), new Vector3(w, yt - c, st.z), new Vector3(w, ys, st.z), new Vector3(w - bi, yb, st.z),
            });
        }
        var body = BodyColor;
        var skirt = style.Has(CarDetails.SideStripe) ? Accent : Palette.Trim;
        var stripe = style.Has(CarDetails.Stripes) ? Accent : body;
        b.Loft(sections, (seg, edge) =>
        {
            if (paint?.Invoke(seg, edge) is { } over) return over;
            return edge switch
            {
                -1 => body,
                0 or 8 => skirt,
                4 => stripe,
                9 => Palette.Chassis,
                _ => body,
            };
        });
    }

    /// <summary>
    /// Lofts the glasshouse through <paramref name="stations"/> (front to back); <paramref name="parts"/> paints
    /// each stretch between two stations. The base of each section sits just inside the body's top.
    /// </summary>
    public void Cabin(CabinStation[] stations, CabinPart[] parts, CabinPart frontCap, CabinPart endCap, Color? roofColor = null, bool stripe = false)
    {
        if (parts.Length != stations.Length - 1) throw new ArgumentException("One part per stretch between stations.");
        _cabin = stations;
        var roof = (roofColor ?? (style.Has(CarDetails.TwoToneRoof) ? Accent : BodyColor)).WithAlpha(1f);
        var stripeColor = stripe && style.Has(CarDetails.Stripes) ? Accent : roof;
        float s = MathF.Min(stripeHalfWidth, 0.12f);
        var sections = new List<Vector3[]>();
        foreach (var st in stations)
        {
            float yb = TopAt(st.z) - 0.015f;
            float yt = st.top == Flush ? yb + 0.025f : st.top;
            float wt = st.halfTop, wb = st.halfBottom;
            // Keep the section convex: a flank leaning in more steeply than the bevel gets no bevel.
            float c = MathF.Max(0f, MathF.Min(st.chamfer, MathF.Min((yt - yb) * 0.4f, yt - yb - (wb - wt))));
            float ss = MathF.Min(s, wt - c - 0.01f);
            sections.Add(new[]
            {
                new Vector3(-wb, yb, st.z), new Vector3(-wt, yt - c, st.z), new Vector3(-wt + c, yt, st.z), new Vector3(-ss, yt, st.z),
                new Vector3(ss, yt, st.z), new Vector3(wt - c, yt, st.z), new Vector3(wt, yt - c, st.z), new Vector3(wb, yb, st.z),
            });
        }
        Color? PaintOf(CabinPart part, int edge)
        {
            if (edge == 7) return null; // hidden inside the body
            bool side = edge == 0 || edge == 6;
            bool top = edge >= 2 && edge <= 4;
            return part switch
            {
                CabinPart.Glass => Palette.Glass,
                CabinPart.Roof => side ? Palette.Glass : edge == 3 ? stripeColor : roof,
                _ => side ? BodyColor : top && edge == 3 ? stripeColor : roof,
            };
        }
        b.Loft(sections, (seg, edge) =>
        {
            if (edge == -1)
            {
                var cap = seg < 0 ? frontCap : endCap;
                return cap == CabinPart.Glass ? Palette.Glass : BodyColor;
            }
            return PaintOf(parts[seg], edge);
        });
    }

    /// <summary>
    /// A body-coloured pillar between side windows at <paramref name="z"/>, laid on both slanted flanks of the
    /// last glasshouse (between two of its full-height stations).
    /// </summary>
    public void Pillar(float z, float width, Color? color = null)
    {
        var c = color ?? BodyColor;
        CabinStation? a = null, bst = null;
        for (int i = 0; i + 1 < _cabin.Length; i++)
            if (z <= _cabin[i].z && z >= _cabin[i + 1].z) { a = _cabin[i]; bst = _cabin[i + 1]; }
        if (a is not { } s0 || bst is not { } s1) throw new ArgumentException("The pillar must stand on the glasshouse.", nameof(z));
        float t = (s0.z - z) / MathF.Max(1e-6f, s0.z - s1.z);
        float wb = s0.halfBottom + (s1.halfBottom - s0.halfBottom) * t;
        float wt = s0.halfTop + (s1.halfTop - s0.halfTop) * t;
        float yt = s0.top + (s1.top - s0.top) * t;
        float ch = s0.chamfer + (s1.chamfer - s0.chamfer) * t;
        float yb = TopAt(z);
        float top = yt - MathF.Min(ch, (yt - TopAt(z)) * 0.4f);
        for (int side = -1; side <= 1; side += 2)
        {
            var lo = new Vector3(side * wb, yb, 0);
            var hi = new Vector3(side * wt, top, 0);
            // Outward normal of the slanted flank in the cross-section plane.
            var outward = Vector3.Normalize(new Vector3(side * (top - yb), wb - wt, 0));
            var off = outward * 0.006f;
            float z0 = z + width * 0.5f, z1 = z - width * 0.5f;
            b.QuadFacing(new Vector3(lo.X, lo.Y, z0) + off, new Vector3(hi.X, hi.Y, z0) + off, new Vector3(hi.X, hi.Y, z1) + off,
                new Vector3(lo.X, lo.Y, z1) + off, outward, c);
        }
    }

    /// <summary>A pair of wheels at ±<paramref name="x"/> (centre of the tyre), axle at <paramref name="z"/>.</summary>
    public void Wheels(float x, float z, float radius, float width, Color? hub = null)
    {
        Wheel(x, z, radius, width, hub);
        using (b.PushMirrorX()) Wheel(x, z, radius, width, hub);
    }

    /// <summary>One wheel resting on the road: the tyre's lowest face lies on y = 0.</summary>
    public void Wheel(float x, float z, float radius, float width, Color? hub = null)
    {
        const int sides = 10;
        float half = 180f / sides;
        float cy = radius * MathF.Cos(MathF.PI / sides);
        float x0 = x - width * 0.5f, x1 = x + width * 0.5f;
        b.Cylinder(new Vector3(x0, cy, z), new Vector3(x1, cy, z), radius, radius, sides, Palette.Tyre, 1f, true, true, 270f - half);
        var hubColor = hub ?? Palette.Hub;
        b.Cylinder(new Vector3(x1 - 0.01f, cy, z), new Vector3(x1 + 0.012f, cy, z), radius * 0.55f, radius * 0.5f, 8, hubColor, 1f, false, true, 0f);
        b.Disc(new Vector3(x1 + 0.016f, cy, z), Vector3.UnitX, radius * 0.16f, 6, Palette.Chassis);
    }

    /// <summary>A pair of headlight lenses on the front face at <paramref name="z"/>; records the headlight point.</summary>
    public void Headlights(float x, float y, float z, float width, float height)
    {
        var size = new Vector3(width, height, 0.03f);
        b.Box(new Vector3(x, y, z + 0.008f), size, Palette.Headlight, 0f);
        b.Box(new Vector3(-x, y, z + 0.008f), size, Palette.Headlight, 0f);
        headlight = new Vector3(0f, y, z + 0.03f);
    }

    /// <summary>Round headlights (retro cars, buggies) facing +Z.</summary>
    public void RoundHeadlights(float x, float y, float z, float radius)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var c = new Vector3(side * x, y, z);
            b.Cylinder(c - new Vector3(0, 0, 0.02f), c + new Vector3(0, 0, 0.02f), radius * 1.2f, radius * 1.2f, 10, Palette.Chrome, 1f, false, true);
            b.Disc(c + new Vector3(0, 0, 0.024f), Vector3.UnitZ, radius, 10, Palette.Headlight, 0f);
        }
        headlight = new Vector3(0f, y, z + 0.03f);
    }

    /// <summary>
    /// A pair of tail-light lenses on the rear face at <paramref name="z"/> (dark, lit normally) and their
    /// glowing covers in the brake mesh, just behind and a little larger so they hide the lenses when drawn.
    /// </summary>
    public void TailLights(float x, float y, float z, float width, float height)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * x, y, z - 0.008f), new Vector3(width, height, 0.03f), Palette.TailLens, 1f);
            brake.Box(new Vector3(side * x, y, z - 0.018f), new Vector3(width + 0.016f, height + 0.016f, 0.03f), Palette.Brake, 0f);
        }
        tail = new Vector3(0f, y, z - 0.04f);
    }

    /// <summary>A single centre tail light (racers).</summary>
    public void CentreTailLight(float y, float z, float width, float height)
    {
        b.Box(new Vector3(0, y, z - 0.008f), new Vector3(width, height, 0.03f), Palette.TailLens, 1f);
        brake.Box(new Vector3(0, y, z - 0.018f), new Vector3(width + 0.016f, height + 0.016f, 0.03f), Palette.Brake, 0f);
        tail = new Vector3(0f, y, z - 0.04f);
    }

    /// <summary>A tail pipe at (<paramref name="x"/>, <paramref name="y"/>) sticking out backwards past <paramref name="z"/>; records its mouth.</summary>
    public void Exhaust(float x, float y, float z, float radius = 0.032f)
    {
        b.Cylinder(new Vector3(x, y, z + 0.08f), new Vector3(x, y, z - 0.06f), radius, radius, 6, Palette.Chrome, 1f, false, true, 0f, Palette.Grille);
        exhaust = new Vector3(x, y, z - 0.07f);
    }

    /// <summary>A bevelled bumper bar centred at (0, <paramref name="y"/>, <paramref name="z"/>).</summary>
    public void Bumper(float z, float y, float halfWidth, float height = 0.08f, float depth = 0.09f, Color? color = null) =>
        b.ChamferBox(new Vector3(0, y, z), new Vector3(halfWidth * 2f, height, depth), 0.025f, color ?? Palette.Trim);

    /// <summary>A dark grille panel on the front face at <paramref name="z"/>.</summary>
    public void Grille(float y, float z, float width, float height, Color? color = null) =>
        b.Box(new Vector3(0, y, z + 0.004f), new Vector3(width, height, 0.02f), color ?? Palette.Grille);

    /// <summary>A pale number plate on the rear face at <paramref name="z"/>.</summary>
    public void RearPlate(float y, float z) =>
        b.Box(new Vector3(0, y, z - 0.006f), new Vector3(0.2f, 0.07f, 0.02f), Palette.Plate);

    /// <summary>Door mirrors at ±<paramref name="x"/>.</summary>
    public void Mirrors(float x, float y, float z)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            b.ChamferBox(new Vector3(side * (x + 0.04f), y, z), new Vector3(0.07f, 0.06f, 0.05f), 0.012f, BodyColor);
        }
    }

    /// <summary>A flat panel on both flanks (x = ±<paramref name="x"/>), between two heights and two z values.</summary>
    public void SideDecal(float x, float z0, float z1, float y0, float y1, Color color, float lit = 1f)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            float px = side * (x + 0.004f);
            b.QuadFacing(new Vector3(px, y0, z0), new Vector3(px, y1, z0), new Vector3(px, y1, z1), new Vector3(px, y0, z1),
                new Vector3(side, 0, 0), color, lit);
        }
    }

    /// <summary>A rack of rails and cross bars standing on a roof at height <paramref name="y"/>.</summary>
    public void RoofRack(float y, float z0, float z1, float halfWidth, Color? color = null)
    {
        var c = color ?? Palette.Trim;
        float len = MathF.Abs(z1 - z0), zc = (z0 + z1) * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * halfWidth, y + 0.04f, zc), new Vector3(0.035f, 0.03f, len), c);
            b.Box(new Vector3(side * halfWidth, y + 0.015f, z0 - 0.03f * MathF.Sign(z0 - z1)), new Vector3(0.035f, 0.05f, 0.035f), c);
            b.Box(new Vector3(side * halfWidth, y + 0.015f, z1 + 0.03f * MathF.Sign(z0 - z1)), new Vector3(0.035f, 0.05f, 0.035f), c);
        }
        for (int i = 0; i < 3; i++)
        {
            float z = z0 + (z1 - z0) * (i + 0.5f) / 3f;
            b.Box(new Vector3(0, y + 0.045f, z), new Vector3(halfWidth * 2f, 0.025f, 0.035f), c);
        }
    }

    /// <summary>A police light bar on a roof at height <paramref name="y"/>.</summary>
    public void Siren(float y, float z)
    {
        b.ChamferBox(new Vector3(0, y + 0.02f, z), new Vector3(0.56f, 0.04f, 0.14f), 0.012f, Palette.Trim);
        b.ChamferBox(new Vector3(-0.15f, y + 0.065f, z), new Vector3(0.24f, 0.06f, 0.11f), 0.015f, Palette.SirenRed, 0.25f);
        b.ChamferBox(new Vector3(0.15f, y + 0.065f, z), new Vector3(0.24f, 0.06f, 0.11f), 0.015f, Palette.SirenBlue, 0.25f);
    }

    /// <summary>A roof sign (taxis).</summary>
    public void TaxiSign(float y, float z)
    {
        b.Box(new Vector3(0, y + 0.015f, z), new Vector3(0.2f, 0.03f, 0.1f), Palette.Trim);
        b.TaperedBox(new Vector3(0, y + 0.03f, z), new Vector2(0.36f, 0.14f), new Vector2(0.3f, 0.1f), 0.09f, Palette.Rgb(0xFFF4C0), 0.35f);
        // Dark lettering band on both faces.
        b.Box(new Vector3(0, y + 0.075f, z), new Vector3(0.22f, 0.03f, 0.125f), Palette.Trim, 0.6f);
    }

    /// <summary>A spoiler on two posts behind the rear deck at height <paramref name="deckY"/>.</summary>
    public void Spoiler(float deckY, float z, float halfWidth, float height = 0.13f, Color? color = null)
    {
        var c = color ?? Accent;
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * halfWidth * 0.6f, deckY + height * 0.5f, z), new Vector3(0.04f, height, 0.06f), Palette.Trim);
        b.ChamferBox(new Vector3(0, deckY + height + 0.015f, z - 0.01f), new Vector3(halfWidth * 2f, 0.035f, 0.2f), 0.012f, c);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * halfWidth, deckY + height + 0.005f, z - 0.01f), new Vector3(0.025f, 0.08f, 0.22f), c);
    }

    /// <summary>A spare wheel hung on the rear face at <paramref name="z"/>.</summary>
    public void SpareWheel(float y, float z, float radius)
    {
        b.Cylinder(new Vector3(0, y, z), new Vector3(0, y, z - 0.11f), radius, radius, 10, Palette.Tyre, 1f, true, true, 18f);
        b.Cylinder(new Vector3(0, y, z - 0.1f), new Vector3(0, y, z - 0.125f), radius * 0.55f, radius * 0.5f, 8, Palette.Hub, 1f, false, true);
    }

    /// <summary>A push bar in front of the nose (jeeps, police cars).</summary>
    public void BullBar(float z, float y0, float y1, float halfWidth)
    {
        var c = Palette.Trim;
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * halfWidth * 0.55f, (y0 + y1) * 0.5f, z), new Vector3(0.04f, y1 - y0, 0.04f), c);
        b.Box(new Vector3(0, y1 - 0.02f, z), new Vector3(halfWidth * 2f, 0.04f, 0.04f), c);
        b.Box(new Vector3(0, y0 + 0.05f, z), new Vector3(halfWidth * 1.7f, 0.04f, 0.04f), c);
    }

    /// <summary>Centres the footprint on the origin, drops the car onto y = 0 and packs the result.</summary>
    public CarModel Finish()
    {
        var bounds = b.Bounds();
        var shift = new Vector3(-bounds.center.X, -bounds.min.Y, -bounds.center.Z);
        b.Translate(shift);
        brake.Translate(shift);
        var body = b.ToMesh($"car_{style.id}");
        var brakeMesh = brake.ToMesh($"car_{style.id}_brake");
        return new CarModel(style, body, brakeMesh, exhaust + shift, headlight + shift, tail + shift, body.bounds.size);
    }
}
