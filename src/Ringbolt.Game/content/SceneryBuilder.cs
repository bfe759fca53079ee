using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// Dresses the land round the track for one scenery: props scattered outside the loop and in its island (kept off
/// the roads and low in front of the loop, so nothing hides the cars), merged into a few static meshes, plus
/// street lamps whose lights come on at night. The placement is fixed per scenery.
/// </summary>
public static class SceneryBuilder
{
    public static readonly Dictionary<Scenery, Color> GroundColors = new()
    {
        [Scenery.Meadow] = Color.Hex("#7cc35a"),
        [Scenery.Town] = Color.Hex("#9ab879"),
        [Scenery.Desert] = Color.Hex("#e5c07b"),
        [Scenery.Snow] = Color.Hex("#eef4fa"),
    };

    private static readonly Dictionary<Scenery, Color> FogColors = new()
    {
        [Scenery.Meadow] = Color.Hex("#bfe3f2"),
        [Scenery.Town] = Color.Hex("#c9d6e2"),
        [Scenery.Desert] = Color.Hex("#f3dcb0"),
        [Scenery.Snow] = Color.Hex("#e4eef8"),
    };

    /// <summary>Props tall enough to hide a car behind them.</summary>
    private static readonly HashSet<string> Tall = new()
    {
        "tree_round", "tree_cone", "barn", "house_small", "house_tall", "shop", "flats", "planter_tree", "cactus_tall",
        "mesa", "adobe_house", "pine_snowy", "cabin", "igloo", "street_lamp",
    };

    /// <summary>Props small enough for the island inside the inner track.</summary>
    private static readonly HashSet<string> Small = new()
    {
        "bush", "flowers", "rock_small", "hay_bale", "bench", "hydrant", "cactus_small", "barrel_cactus", "dry_bush",
        "rock_desert", "pine_snowy_small", "snowman", "rock_snowy",
    };

    public static GameObject Build(Scenery kind)
    {
        var root = new GameObject(GameTemplates.SceneryTemplate(kind));
        var look = root.AddComponent<SceneryLook>();
        look.fogColor = FogColors[kind];

        // Street lamps just outside the loop, lights on at night.
        var lamps = new GameObject("Lamps");
        lamps.transform.SetParent(root.transform, false);
        lamps.AddComponent<NightOnly>();
        foreach (var (_, p) in LampPlaces(kind))
        {
            // Static: the renderer bakes its light into the scenery once instead of lighting it every frame.
            var glow = new GameObject("LampLight") { isStatic = true };
            glow.transform.SetParent(lamps.transform, false);
            glow.transform.position = p + new Vector3(0, 2.6f, 0) + Vector3.Normalize(TrackLayout.Centre - p) * 0.5f;
            var light = glow.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = Color.Hex("#ffd27a");
            light.intensity = 2.4f;
            light.range = 7.5f;
        }

        int index = 0;
        foreach (var mesh in MergedProps[(int)kind].Value)
        {
            var go = new GameObject($"Props{index++}") { isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
        }
        return root;
    }

    /// <summary>The props of each scenery merged into a few static meshes: pure data, made once per process and
    /// shared by the templates of every runtime (a verification makes a fresh one for each run).</summary>
    private static readonly Lazy<List<Mesh>>[] MergedProps = Enum.GetValues<Scenery>().Select(k => new Lazy<List<Mesh>>(() => MergeProps(k))).ToArray();

    /// <summary>Where the street lamps stand (where the inner track passes outside the loop there is none).</summary>
    private static IEnumerable<(float theta, Vector3 p)> LampPlaces(Scenery kind)
    {
        float[] lampAngles = kind == Scenery.Town ? new[] { 20f, 65f, 115f, 160f, 200f, 245f, 295f, 340f } : new[] { 30f, 150f, 210f, 330f };
        foreach (var theta in lampAngles)
        {
            var p = TrackLayout.OnCircle(TrackLayout.PlayerRadius + TrackLayout.RoadWidth * 0.5f + 0.9f, theta);
            if (TrackLayout.NearRoad(p, 0.3f)) continue;
            yield return (theta, p);
        }
    }

    internal static List<Mesh> MergeProps(Scenery kind)
    {
        var names = Models.SceneryProps(kind);
        var meshes = new Dictionary<string, Mesh>();
        foreach (var n in names) meshes[n] = Models.Prop(n);
        if (!meshes.ContainsKey("street_lamp")) meshes["street_lamp"] = Models.Prop("street_lamp");

        var parts = new List<(Mesh, Matrix4x4)>();
        var rng = new Rng(0x5eed0000UL + (ulong)kind * 7919UL);
        var tall = names.Where(Tall.Contains).ToArray();
        var small = names.Where(Small.Contains).ToArray();
        var any = names.Where(n => n != "street_lamp").ToArray();
        if (small.Length == 0) small = any;
        if (tall.Length == 0) tall = any;

        // Outside the loop: a jittered grid over the visible land.
        for (float z = -20f; z <= 56f; z += 4.2f)
        {
            for (float x = -40f; x <= 28f; x += 4.2f)
            {
                var p = new Vector3(x + rng.Range(-1.6f, 1.6f), 0, z + rng.Range(-1.6f, 1.6f));
                var d = new Vector2(p.X - TrackLayout.Centre.X, p.Z - TrackLayout.Centre.Z).Length();
                if (d < TrackLayout.PlayerRadius + TrackLayout.RoadWidth * 0.5f + 1.4f) continue;
                if (TrackLayout.NearRoad(p, 1.3f)) continue;
                float density = d < 16f ? 0.55f : d < 26f ? 0.42f : 0.3f;
                if (rng.Value() > density) continue;
                bool inFront = p.Z < TrackLayout.InnerCentre.Z - TrackLayout.InnerRadius + 1f;
                var pool = inFront ? small : (rng.Value() < 0.6f ? tall : any);
                string name = pool[rng.Range(0, pool.Length)];
                if (name == "street_lamp") name = small[rng.Range(0, small.Length)];
                float yaw = rng.Range(0f, 360f);
                // Buildings face the track.
                if (IsBuilding(name)) yaw = MathF.Atan2(TrackLayout.Centre.X - p.X, TrackLayout.Centre.Z - p.Z) * 180f / MathF.PI;
                float scale = rng.Range(0.85f, 1.2f);
                parts.Add((meshes[name], Place(p, yaw, scale)));
            }
        }

        // Inside the player's loop, off every road.
        for (int i = 0; i < 24; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            float r = rng.Range(0.5f, TrackLayout.PlayerRadius - TrackLayout.RoadWidth * 0.5f - 0.9f);
            var p = TrackLayout.Centre + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            if (TrackLayout.NearRoad(p, 0.8f)) continue;
            string name = small[rng.Range(0, small.Length)];
            parts.Add((meshes[name], Place(p, rng.Range(0f, 360f), rng.Range(0.7f, 1f))));
        }

        foreach (var (theta, p) in LampPlaces(kind))
        {
            float yaw = theta + 180f;
            parts.Add((meshes["street_lamp"], Place(p, yaw, 1f)));
        }
        return Models.MergeStatic(parts, $"{kind}_props");
    }

    private static bool IsBuilding(string n) => n is "barn" or "house_small" or "house_tall" or "shop" or "flats" or "adobe_house" or "cabin" or "igloo";

    private static Matrix4x4 Place(Vector3 p, float yawDegrees, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, yawDegrees, 0)) * Matrix4x4.CreateTranslation(p);
}

/// <summary>Sets the scene's fog colour to match the scenery when the scenery is placed.</summary>
public sealed class SceneryLook : Behaviour
{
    public Color fogColor = Color.white;

    protected override void Start()
    {
        var g = Engine.Current.Graphics;
        bool night = GameManager.Instance?.dayNight == DayNight.Night;
        g.fogColor = night ? Color.Hex("#0b1430") : fogColor;
    }
}
