using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// The scene the host shows while no game is attached: a ground, a few painted boxes (one turning), a directional
/// light and a camera looking down at Euler (45, 0, 0), with a quiet looping chord and a click on every press.
/// Built from the runtime's own objects.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Registers the scene under <see cref="Name"/> and loads it now.</summary>
    public static void Load(Engine engine)
    {
        engine.Scenes.Register(Name, Build);
        engine.Scenes.LoadNow(Name);
    }

    static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0, 9, -9);
        camera.transform.rotation = Rotations.Euler(45, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.45f, 0.7f, 0.95f);
        camera.AddComponent<AudioListener>();
        camera.AddComponent<AudioSource>();
        camera.AddComponent<DemoSound>();

        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;

        var cube = UnitCube();
        Box(cube, "Ground", new Vector3(0, -0.25f, 4), new Vector3(24, 0.5f, 24), new Color(0.36f, 0.62f, 0.32f));
        Box(cube, "Red box", new Vector3(-3, 0.75f, 2), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.25f, 0.2f));
        Box(cube, "Blue box", new Vector3(2.5f, 1, 5), new Vector3(2, 2, 2), new Color(0.2f, 0.4f, 0.85f));
        Box(cube, "Tall box", new Vector3(-1, 1.5f, 8), new Vector3(1, 3, 1), new Color(0.95f, 0.8f, 0.2f));
        Box(cube, "Turning box", new Vector3(0.5f, 0.5f, 0), Vector3.One, new Color(0.9f, 0.9f, 0.92f))
            .AddComponent<Turn>();
    }

    static GameObject Box(Mesh cube, string name, Vector3 position, Vector3 size, Color color)
    {
        var box = new GameObject(name);
        box.transform.position = position;
        box.transform.localScale = size;
        box.AddComponent<MeshFilter>().sharedMesh = cube;
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, color);
        return box;
    }

    /// <summary>A cube of side 1 centred on the origin, four vertices per face so each face has its own normal.</summary>
    static Mesh UnitCube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two edges of the face, chosen so (u, v, n) is left-handed: corners then run clockwise seen from outside.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(u, n);
            int start = vertices.Count;
            Vector3 centre = n * 0.5f;
            vertices.Add(centre - u * 0.5f - v * 0.5f);
            vertices.Add(centre - u * 0.5f + v * 0.5f);
            vertices.Add(centre + u * 0.5f + v * 0.5f);
            vertices.Add(centre + u * 0.5f - v * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var cube = new Mesh
        {
            name = "unit cube",
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = Enumerable.Repeat(Color.white, vertices.Count).ToArray(),
            triangles = triangles.ToArray(),
        };
        cube.MarkChanged();
        return cube;
    }

    /// <summary>Turns its object about the vertical axis at a steady rate, so successive frames differ.</summary>
    sealed class Turn : Behaviour
    {
        const float DegreesPerSecond = 45f;

        protected override void Update() =>
            transform.rotation = Rotations.Euler(0, Time.time * DegreesPerSecond, 0);
    }

    /// <summary>Plays a soft chord as looping music from its first frame, and a click at each pointer press.</summary>
    sealed class DemoSound : Behaviour
    {
        const int Rate = 22050;
        const float MusicVolume = 0.15f;
        const float ClickVolume = 0.5f;

        AudioSource? _source;
        AudioClip? _click;

        protected override void Start()
        {
            _source = GetComponent<AudioSource>()!;
            _click = Tone("demo click", 0.06f, [880f], decay: true);
            _source.clip = Tone("demo chord", 2f, [220f, 277.18f, 329.63f], decay: false);
            _source.loop = true;
            _source.volume = MusicVolume;
            _source.Play();
        }

        protected override void Update()
        {
            if (Engine.Current.Input.pointerPressed) _source!.PlayOneShot(_click!, ClickVolume);
        }

        /// <summary>Sine tones summed; either dying away, or swelling and fading so the clip loops without a click.</summary>
        static AudioClip Tone(string name, float seconds, float[] hertz, bool decay)
        {
            var samples = new float[(int)(seconds * Rate)];
            for (int i = 0; i < samples.Length; i++)
            {
                float t = i / (float)Rate;
                float envelope = decay ? MathF.Exp(-t * 60f) : MathF.Sin(MathF.PI * t / seconds);
                float sum = 0;
                foreach (float f in hertz) sum += MathF.Sin(2 * MathF.PI * f * t);
                samples[i] = 0.8f * envelope * sum / hertz.Length;
            }
            return new AudioClip(name, samples, channels: 1, frequency: Rate);
        }
    }
}
