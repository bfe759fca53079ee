using System.Numerics;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Light from lamps that never move, worked out once on the CPU into a map over the ground (world X and Z) that
/// the lit shader reads back per pixel, in place of running those lights' maths on every pixel of every frame.
/// Each texel holds what the lights give an upward-facing surface at ground level there, with the same falloff and
/// facing terms as the per-pixel point lights; the map reaches past every light's range by a texel, so its edge is
/// dark and clamping at the border adds nothing. <see cref="Bake"/> rebuilds only when the set of lights changes
/// (a new scene, night falling), which <see cref="Signature"/> tells.
/// </summary>
public sealed class StaticLightBake
{
    /// <summary>Texels per world unit.</summary>
    public const float TexelsPerUnit = 4f;
    public const int MaxSide = 512;

    private readonly List<PointLightData> _lights = new();

    public float[] Texels { get; private set; } = Array.Empty<float>();
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>World X and Z of the map's first texel corner.</summary>
    public Vector2 Origin { get; private set; }
    /// <summary>World units per texel on each axis.</summary>
    public Vector2 UnitsPerTexel { get; private set; } = Vector2.One;
    public int LightCount => _lights.Count;
    /// <summary>The signature of the lights the map was baked from (see <see cref="Signature"/>).</summary>
    public double BakedSignature { get; private set; } = double.NaN;

    /// <summary>A number that changes when the lights (their count, places, colours, ranges) change.</summary>
    public static double Signature(List<PointLightData> lights)
    {
        double sum = lights.Count;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            double k = i + 1.618;
            sum += k * (l.Position.X * 1.3 + l.Position.Y * 2.1 + l.Position.Z * 3.7 + l.Range * 5.3)
                + k * k * (l.Color.X * 7.1 + l.Color.Y * 11.3 + l.Color.Z * 13.7);
        }
        return sum;
    }

    /// <summary>Bakes the map for <paramref name="lights"/> unless it already holds them; true when it rebuilt.</summary>
    public bool Bake(List<PointLightData> lights)
    {
        double signature = Signature(lights);
        if (signature == BakedSignature) return false;
        BakedSignature = signature;
        _lights.Clear();
        _lights.AddRange(lights);
        if (lights.Count == 0)
        {
            Width = Height = 0;
            Texels = Array.Empty<float>();
            return true;
        }

        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var l in lights)
        {
            var p = new Vector2(l.Position.X, l.Position.Z);
            lo = Vector2.Min(lo, p - new Vector2(l.Range));
            hi = Vector2.Max(hi, p + new Vector2(l.Range));
        }
        // One dark texel beyond every range on each side.
        var span = hi - lo;
        Width = Math.Clamp((int)MathF.Ceiling(span.X * TexelsPerUnit) + 2, 2, MaxSide);
        Height = Math.Clamp((int)MathF.Ceiling(span.Y * TexelsPerUnit) + 2, 2, MaxSide);
        UnitsPerTexel = new Vector2(span.X / (Width - 2), span.Y / (Height - 2));
        Origin = lo - UnitsPerTexel;
        Texels = new float[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var at = new Vector3(Origin.X + (x + 0.5f) * UnitsPerTexel.X, 0f, Origin.Y + (y + 0.5f) * UnitsPerTexel.Y);
            var c = LightAt(at, Vector3.UnitY);
            int i = (y * Width + x) * 3;
            Texels[i] = c.X; Texels[i + 1] = c.Y; Texels[i + 2] = c.Z;
        }
        return true;
    }

    /// <summary>What the baked lights give a surface at <paramref name="at"/> facing <paramref name="normal"/> (the shader's point-light terms).</summary>
    public Vector3 LightAt(Vector3 at, Vector3 normal)
    {
        var sum = Vector3.Zero;
        foreach (var l in _lights)
        {
            var toLight = l.Position - at;
            float d2 = toLight.LengthSquared();
            if (d2 >= l.Range * l.Range) continue;
            float ndl = MathF.Max(Vector3.Dot(normal, toLight / MathF.Sqrt(MathF.Max(d2, 1e-8f))), 0f) * 0.75f + 0.25f;
            sum += l.Color * (ndl * RangeFalloff(d2, l.Range));
        }
        return sum;
    }

    /// <summary>The shader's smooth range falloff: 1 at the light, 0 at its range.</summary>
    public static float RangeFalloff(float d2, float range)
    {
        float q = d2 / MathF.Max(range * range, 0.0001f);
        float w = Math.Clamp(1f - q, 0f, 1f);
        return w * w / (1f + 5f * q);
    }

    /// <summary>The shader's mapping from world X, Z to texture coordinates: (origin, 1 / map size in world units).</summary>
    public Vector4 Rect => new(Origin.X, Origin.Y, 1f / (Width * UnitsPerTexel.X), 1f / (Height * UnitsPerTexel.Y));
}
