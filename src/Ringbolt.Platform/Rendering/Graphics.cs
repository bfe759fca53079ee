using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>Draws the frame. The desktop host implements it with its window; headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Draws every active camera's view and the UI (the draw phase of the frame).</summary>
    void Render(Engine engine);

    /// <summary>Renders <paramref name="camera"/> into its target texture now.</summary>
    void RenderCamera(Engine engine, Camera camera);

    /// <summary>Copies the pixels of <paramref name="source"/> (null: the window's last frame) into
    /// <paramref name="into"/>, top row first, resizing it when needed.</summary>
    void ReadPixels(RenderTexture? source, Texture2D into);
}

/// <summary>The renderable parts of the world, kept up to date as components are enabled and disabled.</summary>
public sealed class GraphicsRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> renderers = new(512);
    public readonly List<Light> lights = new(32);
    public readonly List<ParticleSystem> particleSystems = new(32);

    /// <summary>Fog and ambient light of the scene.</summary>
    public Color ambientSky = new(0.55f, 0.6f, 0.7f);
    public Color ambientGround = new(0.3f, 0.28f, 0.25f);
    public Color fogColor = new(0.7f, 0.8f, 0.9f);
    public float fogStart = 40f;
    public float fogEnd = 120f;

    /// <summary>The off-screen target that reads of pixels come from (null: the window).</summary>
    public RenderTexture? activeRenderTexture;

    internal static void AddTo<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}

/// <summary>A named shader. The renderer knows "Ringbolt/Lit" (the normal look), "Ringbolt/Locked" (a dark
/// silhouette) and "Ringbolt/Unlit".</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new();
    public string name { get; }
    private Shader(string name) { this.name = name; }

    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s)) Known[name] = s = new Shader(name);
            return s;
        }
    }

    public static Shader Lit => Find("Ringbolt/Lit");
    public static Shader Locked => Find("Ringbolt/Locked");
    public static Shader Unlit => Find("Ringbolt/Unlit");
}

/// <summary>A shader and its colour properties by name ("_Color" is the main colour).</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();
    public string name = "material";
    public Shader shader;

    /// <summary>Bumped by every change, so a renderer can cache derived values.</summary>
    [field: CountsChanges]
    public int version { get; private set; }

    public Material(Shader? shader = null, Color? color = null)
    {
        this.shader = shader ?? Shader.Lit;
        _colors["_Color"] = color ?? Color.white;
    }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    /// <summary>Makes this material what <c>new Material(source)</c> (or, for null, <c>new Material()</c>) would be,
    /// without making anything; the version counts on.</summary>
    internal void SetTo(Material? source)
    {
        _colors.Clear();
        if (source is null)
        {
            shader = Shader.Lit;
            name = "material";
            _colors["_Color"] = Color.white;
        }
        else
        {
            shader = source.shader;
            name = source.name;
            foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        }
        version++;
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        version++;
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;
    public bool HasProperty(string property) => _colors.ContainsKey(property);
}

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Behaviour
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }

    protected internal override void CopyFrom(Component source, CloneMap map) => sharedMesh = ((MeshFilter)source).sharedMesh;
}

/// <summary>Draws the object's mesh with a material. <see cref="material"/> gives this renderer its own copy of
/// the shared material on first use, so recolouring one object leaves the others alone.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? _shared;
    private bool _ownsMaterial;
    private MeshFilter? _filter;
    // The own copy handed out in this life of the renderer, and the last one made in any: a renderer handed out
    // again (a reused copy, a scene loaded again) makes its first own copy out of the last one, which nothing of
    // its new life has seen.
    private Material? _ownCopy;
    [KeptWhenReused] private Material? _lastOwnCopy;

    public bool castShadows = true;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                Material copy;
                if (_ownCopy is null && _lastOwnCopy is not null)
                {
                    copy = _lastOwnCopy;
                    copy.SetTo(_shared);
                }
                else copy = _shared is null ? new Material() : new Material(_shared);
                _shared = _ownCopy = _lastOwnCopy = copy;
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    public MeshFilter? filter => _filter is not null && !_filter.IsDestroyed ? _filter : _filter = GetComponent<MeshFilter>();

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = filter?.sharedMesh;
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void EngineEnable() => GraphicsRegistry.AddTo(Engine.Current.Graphics.renderers, this);
    internal override void EngineDisable() => Engine.Current.Graphics.renderers.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        _shared = s._shared;
        _ownsMaterial = false;
        castShadows = s.castShadows;
    }
}

public enum LightType { Directional, Spot, Point }

/// <summary>A light. Its on/off switch is <see cref="Behaviour.enabled"/> (and its object's activity).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;

    internal override void EngineEnable() => GraphicsRegistry.AddTo(Engine.Current.Graphics.lights, this);
    internal override void EngineDisable() => Engine.Current.Graphics.lights.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Light)source;
        type = s.type; color = s.color; intensity = s.intensity; range = s.range; spotAngle = s.spotAngle;
    }
}

/// <summary>An off-screen target a camera can render into. <see cref="Release"/> lets the renderer free its memory
/// (within a few frames); a released target is not drawn into again.</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    public object? backendHandle { get; set; }
    public bool released { get; private set; }
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }

    public void Release() => released = true;

    public static RenderTexture? active
    {
        get => Engine.Current.Graphics.activeRenderTexture;
        set => Engine.Current.Graphics.activeRenderTexture = value;
    }
}

/// <summary>
/// A camera looking along its local +Z (see <see cref="Rotations"/>). The main camera is the first enabled camera
/// tagged "MainCamera". Viewport positions run from 0 at the left and bottom edges to 1 at the right and top.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f);
    public float depth;
    public RenderTexture? targetTexture;

    public static Camera? main
    {
        get
        {
            var cams = Engine.Current.Graphics.cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].gameObject.tag == "MainCamera") return cams[i];
            return null;
        }
    }

    // The camera's place and inverse turn as of its transform's version, and the tangent of half the field of
    // view as of its value (bit for bit): what every viewport question works out the same way until they change.
    private bool _viewKept, _tanKept;
    private int _viewVersion, _tanFovBits;
    private Vector3 _viewPosition;
    private Quaternion _viewInverse;
    private float _tanHalf;

    public int pixelWidth => targetTexture?.width ?? Engine.Current.ScreenWidth;
    public int pixelHeight => targetTexture?.height ?? Engine.Current.ScreenHeight;
    public float aspect => pixelWidth / (float)System.Math.Max(1, pixelHeight);

    /// <summary>Viewport position of a world point: x and y in viewport units, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        if (!_viewKept || t.version != _viewVersion)
        {
            _viewPosition = t.position;
            _viewInverse = Quaternion.Inverse(t.rotation);
            _viewVersion = t.version;
            _viewKept = true;
        }
        var local = Vector3.Transform(world - _viewPosition, _viewInverse);
        float z = local.Z;
        if (BitConverter.SingleToInt32Bits(fieldOfView) != _tanFovBits || !_tanKept)
        {
            _tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
            _tanFovBits = BitConverter.SingleToInt32Bits(fieldOfView);
            _tanKept = true;
        }
        float tanHalf = _tanHalf;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float x = local.X / (zz * tanHalf * aspect);
        float y = local.Y / (zz * tanHalf);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, z);
    }

    /// <summary>Viewport position of a window pixel (x right, y down from the top-left corner).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / System.Math.Max(1, pixelWidth), 1f - screen.Y / System.Math.Max(1, pixelHeight), screen.Z);

    public Vector3 ScreenToViewportPoint(Vector2 screen) => ScreenToViewportPoint(new Vector3(screen, 0));

    /// <summary>Window pixel (x right, y down) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, (1f - v.Y) * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        var local = new Vector3((viewport.X * 2 - 1) * viewport.Z * tanHalf * aspect, (viewport.Y * 2 - 1) * viewport.Z * tanHalf, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>The view matrix (world to camera space, left-handed: +Z ahead), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            ExactMath.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Renders this camera into its target texture now (nothing when headless).</summary>
    public void Render() => Engine.Current.Renderer?.RenderCamera(Engine.Current, this);

    internal override void EngineEnable()
    {
        var cams = Engine.Current.Graphics.cameras;
        if (cams.Contains(this)) return;
        int i = 0;
        while (i < cams.Count && cams[i].depth <= depth) i++;
        cams.Insert(i, this);
    }

    internal override void EngineDisable() => Engine.Current.Graphics.cameras.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        fieldOfView = s.fieldOfView; nearClipPlane = s.nearClipPlane; farClipPlane = s.farClipPlane;
        backgroundColor = s.backgroundColor; depth = s.depth; targetTexture = s.targetTexture;
    }
}
