/*
 * Builds the object trees that runs copy, and binds each to a template name on an engine. Define
 * only registers builders; when one runs, it takes its model from a lazy static table, wraps it
 * with collider, lights and behaviours, and usually passes through Reused. Models, the coin's
 * collision mesh and the white material are static, so engines in one process share them, while
 * the templates belong to each engine. BigCoin stands apart: it has no template and returns a
 * newly built coin at the place asked for.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The game's templates: the player cars (one per roster entry), the opponents, the animals, the coin and the
/// sceneries. Defined on an engine once; each is made on first use.
/// </summary>
public static class GameTemplates
{
    public const string CoinName = "Coin";

    /// <summary>Cruise, fast and slow speeds of each player car, in degrees per second round the loop.</summary>
    public static readonly (float normal, float max, float min)[] PlayerSpeeds =
    {
        (60, 105, 30), (64, 112, 30), (56, 100, 26), (52, 96, 24), (66, 118, 32),
        (62, 110, 28), (58, 104, 28), (60, 120, 30), (70, 125, 34), (54, 98, 22),
        (68, 122, 30), (62, 115, 26),
    };

    /// <summary>
    /// The index is padded to two digits, so 3 gives "PlayerCar03". Code that loads a template has
    /// to form its name through these methods, or the lookup will not match what Define registered.
    /// </summary>
    public static string PlayerCarTemplate(int index) => $"PlayerCar{index:00}";
    public static string OpponentTemplate(int index) => $"Opponent{index:00}";
    public static string AnimalTemplate(int index) => $"Animal{index:00}";
    /// <summary>
    /// The name comes from the enum member, so renaming a scenery member also renames its template.
    /// </summary>
    public static string SceneryTemplate(Scenery s) => $"Scenery{s}";

    /// <summary>Opponents heavy enough to stop a car dead: tagged "Obstacle" instead of "Car".</summary>
    private static bool IsHeavy(CarStyle style) => style.shape is CarShape.Bus or CarShape.Truck;

    public static void Define(Engine engine)
    {
        var t = engine.Templates;
        for (int i = 0; i < Models.PlayerCarCount; i++)
        {
            // A for loop has one variable for all its turns, and the builder runs later. Without
            // this copy each builder would see the final value of i, one past the last model.
            int index = i;
            t.Define(PlayerCarTemplate(i), () => Reused(PlayerCar(index)));
        }
        for (int i = 0; i < Models.OpponentCarCount; i++)
        {
            int index = i;
            t.Define(OpponentTemplate(i), () => Reused(Opponent(index)));
        }
        for (int i = 0; i < Models.AnimalCount; i++)
        {
            int index = i;
            t.Define(AnimalTemplate(i), () => Reused(Animal(index)));
        }
        // Registered without Reused, unlike the cars, animals and sceneries, so the reuse flag is
        // not set here for coins.
        t.Define(CoinName, Coin);
        EntryMarkers.Define(t);
        // A new scenery member gets its template from this loop, but SceneryBuilder must be able
        // to build it.
        foreach (var s in Enum.GetValues<Scenery>())
        {
            var kind = s;
            t.Define(SceneryTemplate(s), () => Reused(SceneryBuilder.Build(kind)));
        }
    }

    /// <summary>Copies made for a run (cars, animals, scenery) are handed out again once destroyed: nothing refers
    /// to one after its run.</summary>
    private static GameObject Reused(GameObject template)
    {
        template.reuseCopies = true;
        return template;
    }

    private static readonly Lazy<Mesh> BigCoinMesh = new(Models.BigCoin);

    // The cars', animals' and coin's models are pure data: made once per process and shared by the templates of
    // every runtime (a verification makes a fresh runtime for each run).
    private static readonly Lazy<CarModel>[] PlayerModels = Lazies(Models.PlayerCarCount, Models.PlayerCar);
    private static readonly Lazy<CarModel>[] OpponentModels = Lazies(Models.OpponentCarCount, Models.OpponentCar);
    private static readonly Lazy<AnimalModel>[] AnimalModels = Lazies(Models.AnimalCount, Models.Animal);
    private static readonly Lazy<Mesh> CoinMesh = new(Models.Coin);

    /// <summary>
    /// Each entry is built by itself at its first Value, so using one car does not build the
    /// others. Here i is a lambda parameter, so each entry keeps its own index without a copy.
    /// </summary>
    private static Lazy<T>[] Lazies<T>(int count, Func<int, T> make) =>
        Enumerable.Range(0, count).Select(i => new Lazy<T>(() => make(i))).ToArray();

    /// <summary>
    /// Made when the class is initialised, not on demand, and used by both the small and the big
    /// coin: changing its size changes how easily either is collected.
    /// </summary>
    private static readonly Mesh CoinCollision = BoxMesh("coin_collision", new Vector3(1.1f, 1.8f, 1.1f));

    private static Mesh BoxMesh(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, Color.white);
        return b.ToMesh(name);
    }

    public static Material Lit(Color c) => new(Shader.Lit, c);

    private static void AddMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// One material for the cars, animals and coins, whose colours come with their meshes. Changing
    /// its colour at run time would tint them all, in each engine of the process.
    /// </summary>
    private static readonly Material White = Lit(Color.white);

    private static GameObject Headlight(GameObject car, Vector3 at, float range)
    {
        // Set slightly up and forward of the model's lamp point, then pitched 28 degrees about X.
        // The object is returned because the player's controller keeps a reference to it; the
        // opponents ignore it.
        var spot = car.AddChild("SpotLight", at + new Vector3(0, 0.05f, 0.05f));
        spot.transform.localEulerAngles = new Vector3(28, 0, 0);
        var light = spot.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = Color.Hex("#fff1c8");
        light.intensity = 2.2f;
        light.range = range;
        light.spotAngle = 62f;
        return spot;
    }

    public static GameObject PlayerCar(int index)
    {
        var model = PlayerModels[index].Value;
        // Speeds wrap round the table, so car 12 would take entry 0. The tuple order is normal,
        // max, min: at 60, 105 and 30 degrees per second a lap of 360 degrees takes 6, about 3.4
        // and 12 seconds.
        var (normal, max, min) = PlayerSpeeds[index % PlayerSpeeds.Length];
        var car = new GameObject(PlayerCarTemplate(index)) { tag = GameConfig.PlayerTag };
        AddMesh(car, model.body, White);
        var collider = car.AddComponent<MeshCollider>();
        collider.isTrigger = true;
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 1.2f;

        var smokeGo = car.AddChild("Smoke", model.exhaustPoint);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.maxParticles = 48;
        // At 38 particles a second living 0.7 seconds, about 27 are alive at once, well under the
        // limit of 48. Raise the limit too if the rate or lifetime grows much.
        smoke.emissionRate = 38f;
        smoke.lifetime = 0.7f;
        smoke.startSpeed = 1.6f;
        smoke.startSize = 0.18f;
        smoke.endSize = 0.75f;
        smoke.direction = new Vector3(0, 0.25f, -1f);
        smoke.spread = 0.3f;
        smoke.startColor = new Color(0.85f, 0.86f, 0.9f, 0.75f);
        smoke.endColor = new Color(0.6f, 0.62f, 0.68f, 0f);

        // The brake light mesh and its red glow hang under one object, so the controller can treat
        // them as a unit through its tailLight field.
        var tail = car.AddChild("TailLight");
        AddMesh(tail, model.brakeLight, White);
        var tailGlow = tail.AddChild("Glow", model.tailLightPoint + new Vector3(0, 0.1f, -0.25f));
        var red = tailGlow.AddComponent<Light>();
        red.type = LightType.Point;
        red.color = Color.Hex("#ff2a2a");
        red.intensity = 1.6f;
        red.range = 2.6f;

        var spot = Headlight(car, model.headlightPoint, 10f);

        var pc = car.AddComponent<PlayerController>();
        pc.normalSpeed = normal;
        pc.maxSpeed = max;
        pc.minSpeed = min;
        pc.smoke = smoke;
        pc.tailLight = tail;
        pc.spotLight = spot;
        return car;
    }

    public static GameObject Opponent(int index)
    {
        var model = OpponentModels[index].Value;
        // Heavy cars share the "Obstacle" tag with the animals, so code that tests this tag treats
        // a bus and an animal alike.
        var car = new GameObject(OpponentTemplate(index)) { tag = IsHeavy(model.style) ? "Obstacle" : "Car" };
        AddMesh(car, model.body, White);
        car.AddComponent<MeshCollider>().isTrigger = true;
        car.AddComponent<Rigidbody>().isKinematic = true;
        Headlight(car, model.headlightPoint, 8f);
        var tail = car.AddChild("TailLights", model.tailLightPoint + new Vector3(0, 0.1f, -0.2f));
        var red = tail.AddComponent<Light>();
        red.type = LightType.Point;
        red.color = Color.Hex("#ff3030");
        red.intensity = 0.8f;
        red.range = 1.8f;
        car.AddComponent<ObstacleController>();
        return car;
    }

    public static GameObject Animal(int index)
    {
        var model = AnimalModels[index].Value;
        var root = new GameObject(AnimalTemplate(index)) { tag = "Obstacle" };
        // The model walks along its +Z; turned a quarter so that at yaw 0 it walks towards +X, the way a
        // crossing animal that entered on the left travels.
        var visual = root.AddChild("Model");
        visual.transform.localEulerAngles = new Vector3(0, 90, 0);
        var torso = visual.AddChild("Torso");
        AddMesh(torso, model.torso, White);
        // Head and legs sit at their pivots, so the walk can swing them about the neck and hips by
        // setting only local angles.
        var head = visual.AddChild("Head", model.neckPivot);
        AddMesh(head, model.head, White);
        for (int i = 0; i < model.legs.Length; i++)
        {
            // LegNames holds four names, so a model with more than four legs would fail here with
            // an index out of range.
            var leg = visual.AddChild(LegNames[i], model.legPivots[i]);
            AddMesh(leg, model.legs[i], White);
        }
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, model.size.Y / 2, 0);
        // The box is on the root, which is not turned, while the model under it is turned a
        // quarter. X and Z are therefore swapped: a model 1 wide and 2 long needs a box 2 along X
        // and 1 along Z.
        box.size = new Vector3(model.size.Z, model.size.Y, model.size.X);
        root.AddComponent<Rigidbody>().isKinematic = true;
        var animator = root.AddComponent<Animator>();
        animator.AddState("Walk", (a, time) =>
        {
            // Parts are found by name from the animator passed in, not captured from the template,
            // so each copy moves its own limbs. Renaming "Model", "Head", "Torso" or a leg stops
            // that movement without an error.
            var model2 = a.transform.Find("Model");
            if (model2 is null) return;
            // One full stride takes 2π / 9, about 0.7 seconds, whatever speed the animal travels
            // at.
            float phase = time * 9f;
            for (int i = 0; i < 4; i++)
            {
                var leg = model2.Find(LegNames[i]);
                if (leg is null) continue;
                // Diagonal pairs move together: about 0.17 seconds in, sin(phase) is near 1, so
                // legs 0 and 3 stand at 28 degrees and legs 1 and 2 at -28.
                float s = (i == 0 || i == 3) ? 1f : -1f;
                leg.localEulerAngles = new Vector3(MathF.Sin(phase) * 28f * s, 0, 0);
            }
            var h = model2.Find("Head");
            if (h is not null) h.localEulerAngles = new Vector3(MathF.Sin(phase * 0.5f) * 8f, 0, 0);
            var tr = model2.Find("Torso");
            // The absolute value lifts the torso twice per stride, by at most 0.04, and never
            // sinks it below its rest height.
            if (tr is not null) tr.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(phase)) * 0.04f, 0);
        });
        animator.defaultState = "Walk";
        var obstacle = root.AddComponent<ObstacleController>();
        obstacle.minStraightSpeed = 2.2f;
        obstacle.maxStraightSpeed = 3.6f;
        return root;
    }

    private static readonly string[] LegNames = { "Leg0", "Leg1", "Leg2", "Leg3" };

    public static GameObject Coin() => MakeCoin(CoinName, "Coin", CoinMesh.Value, 12);

    public static GameObject BigCoin(Vector3 at)
    {
        var coin = MakeCoin("BigCoin", "BigCoin", BigCoinMesh.Value, 24);
        coin.transform.position = at;
        return coin;
    }

    /// <summary>A coin: its mesh, a trigger box bigger than the coin (so it meets the car's roof), the coin
    /// behaviour and its sparkle burst.</summary>
    private static GameObject MakeCoin(string name, string tag, Mesh mesh, int sparkles)
    {
        var coin = new GameObject(name) { tag = tag };
        AddMesh(coin, mesh, White);
        var c = coin.AddComponent<MeshCollider>();
        c.isTrigger = true;
        // The collider gets the shared box instead of the visible mesh, so a coin's look can
        // change without changing where it is collected.
        c.sharedMesh = CoinCollision;
        coin.AddComponent<CoinController>();
        AddSparkle(coin, sparkles);
        return coin;
    }

    /// <summary>Gold sparkles that burst from a coin as it is collected.</summary>
    private static void AddSparkle(GameObject coin, int count)
    {
        var go = coin.AddChild("Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 32;
        // No steady stream: the sparkles come only from the burst. The counts used, 12 and 24, fit
        // within the 32 particles allowed above; a larger count needs a higher limit.
        ps.emissionRate = 0;
        ps.lifetime = 0.45f;
        ps.startSpeed = 3.2f;
        ps.startSize = 0.22f;
        ps.endSize = 0.05f;
        ps.direction = new Vector3(0, 0.6f, 0);
        ps.spread = 1f;
        ps.gravity = new Vector3(0, -4f, 0);
        ps.startColor = new Color(1f, 0.9f, 0.35f, 1f);
        ps.endColor = new Color(1f, 0.75f, 0.2f, 0f);
        var burst = coin.AddComponent<SparkleOnCollect>();
        burst.sparkle = ps;
        burst.count = count;
    }

}
