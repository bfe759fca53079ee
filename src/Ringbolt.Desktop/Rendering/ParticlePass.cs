using System.Numerics;
using Raylib_cs;
using Ringbolt.Platform;
using PColor = Ringbolt.Platform.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// The particles of one camera: every live particle in front of it as a camera-facing quad of the atlas's particle
/// sprite, far to near, blended over the picture without writing depth. Allocates nothing once its list has grown.
/// </summary>
public sealed class ParticlePass
{
    private struct ParticleItem
    {
        public Vector3 Position;
        public float Size;
        public PColor Color;
        public float Depth;
    }

    private readonly UiShader _shader;
    private readonly RlTexture _atlas;
    private readonly Vector4 _uv;
    private ParticleItem[] _particles = new ParticleItem[256];
    private static readonly Comparison<ParticleItem> CompareParticles = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <param name="uv">The particle sprite's corners in the atlas (u0, v0, u1, v1).</param>
    public ParticlePass(UiShader shader, RlTexture atlas, Vector4 uv)
    {
        _shader = shader;
        _atlas = atlas;
        _uv = uv;
    }

    /// <summary>Lists the live particles in front of a camera at <paramref name="cameraPosition"/>, far to near.</summary>
    private int Collect(GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, float near)
    {
        int n = 0;
        var systems = g.particleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.enabled || ps.IsDestroyed) continue;
            var live = ps.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float depth = Vector3.Dot(p.position - cameraPosition, forward);
                if (depth < near || p.color.a <= 0.004f || p.size <= 0f) continue;
                if (n == _particles.Length) Array.Resize(ref _particles, n * 2);
                _particles[n++] = new ParticleItem { Position = p.position, Size = p.size, Color = p.color, Depth = depth };
            }
        }
        if (n > 1) _particles.AsSpan(0, n).Sort(CompareParticles);
        return n;
    }

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// The particles as one piece of the frame (see <see cref="FrameRecords"/>): a digest of every particle drawn
    /// (place, size, colour, in order) and of the light they take, and the pixels their quads can touch on a
    /// <paramref name="width"/> × <paramref name="height"/> target seen through <paramref name="viewProj"/>.
    /// </summary>
    public void AddPiece(FrameRecords records, GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, Quaternion rotation, float near,
        float sunIntensity, in Matrix4x4 viewProj, int width, int height)
    {
        int n = Collect(g, cameraPosition, forward, near);
        if (n == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var d = new PictureDigest();
        d.Add(Light(sunIntensity));
        var pixels = default(PixelRect);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            d.Add(p.Position);
            d.Add(p.Size);
            d.Add(p.Color);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            _corners[0] = p.Position - r + u;
            _corners[1] = p.Position - r - u;
            _corners[2] = p.Position + r - u;
            _corners[3] = p.Position + r + u;
            pixels = pixels.Union(CameraMath.PointsToPixels(viewProj, _corners, width, height));
        }
        records.Add(d.Value, pixels);
    }

    /// <summary>Smoke follows the scene's light a little, so it does not glow white at night.</summary>
    private static float Light(float sunIntensity) => System.Math.Clamp(0.3f + sunIntensity * 0.7f, 0.25f, 1f);

    /// <summary>Draws the particles seen from a camera at <paramref name="cameraPosition"/> turned by <paramref name="rotation"/>.</summary>
    public void Draw(GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, Quaternion rotation, float near, float sunIntensity, ref RenderStats stats)
    {
        int n = Collect(g, cameraPosition, forward, near);
        stats.Particles += n;
        if (n == 0) return;

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float light = Light(sunIntensity);
        var uv = _uv;

        Raylib.BeginShaderMode(_shader.Shader);
        Rlgl.SetBlendFactorsSeparate(UiBatch.GlSrcAlpha, UiBatch.GlOneMinusSrcAlpha, UiBatch.GlOne, UiBatch.GlOneMinusSrcAlpha, UiBatch.GlFuncAdd, UiBatch.GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = p.Color;
            Rlgl.Color4ub(Renderer.Byte(c.r * light), Renderer.Byte(c.g * light), Renderer.Byte(c.b * light), Renderer.Byte(c.a));
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            var a = p.Position - r + u;
            var b = p.Position - r - u;
            var d = p.Position + r - u;
            var e = p.Position + r + u;
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }
}
