/*
 * Puts the run scene together in code and wires it to the game manager. Build calls
 * BuildUnchecked, which takes positions and angles from TrackLayout and looks templates up in the
 * engine's store, then passes the finished manager to SceneWiring.Check. The camera, light, track
 * and rotate points wait in locals until the manager exists and are then assigned to its fields.
 * MenuBuilder.Build comes last because it reads that manager and adds the panels to it. The meshes
 * sit in lazy statics that outlive a scene, while the game objects are made anew on each call.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The run scene "Main": camera and light, ground and track, the traffic markers, gates, coin creators and big
/// coins, the game manager with its roster and templates, the long-lived ledgers and sound manager (whose copies
/// remove themselves on later loads), and the panels.
/// </summary>
public static class MainScene
{
    /// <summary>The scene's own meshes, made once per process: a restart reuses them (and their GPU copies).</summary>
    private static class SceneMeshes
    {
        /// <summary>
        /// A factory runs on the first read of its Value and the result is kept for the process.
        /// Lazy also keeps an exception thrown by such a factory, so a mesh that fails to build
        /// once fails again on every later load.
        /// </summary>
        private static readonly Lazy<Mesh> _ground = new(() => Models.Ground(TrackLayout.GroundSize));
        private static readonly Lazy<Mesh> _gate = new(() => Models.ScoreGate(TrackLayout.RoadWidth + 0.8f));
        /// <summary>
        /// The lambda uses CrossingZebras, which is declared below it. That works because static
        /// fields are filled in textual order but the lambda runs only when Roads is first read,
        /// after all of them are set.
        /// </summary>
        private static readonly Lazy<List<Mesh>> _roads = new(() => Models.MergeStatic(new (Mesh, Matrix4x4)[]
        {
            // Placed relative to the lane's centre (the hard track's position); the inner track lies a hair higher
            // so that it draws cleanly over the loop where the two cross.
            (Models.CrossingRoad(TrackLayout.CrossingRoadDrawnLength, TrackLayout.CrossingWidth, CrossingZebras), Matrix4x4.Identity),
            (Models.RingRoad(TrackLayout.PlayerRadius, TrackLayout.RoadWidth, 96), Matrix4x4.CreateTranslation(TrackLayout.Centre - LaneCentre)),
            (Models.InnerTrack(TrackLayout.InnerRadius, TrackLayout.InnerWidth, 72),
                Matrix4x4.CreateTranslation(TrackLayout.InnerCentre - LaneCentre + new Vector3(0, 0.008f, 0))),
        }, "roads"));

        /// <summary>The zebra crossings stay near the lane's ends, where they were before the road was drawn on.</summary>
        private static readonly float[] CrossingZebras =
        {
            -TrackLayout.CrossingLength * 0.5f + TrackLayout.CrossingWidth * 0.6f,
            TrackLayout.CrossingLength * 0.5f - TrackLayout.CrossingWidth * 0.6f,
        };

        /// <summary>
        /// Must equal the position given to HardTrack in BuildUnchecked. The ring and inner track
        /// are shifted by their own centre minus this point, so adding the object's position puts
        /// them back at Centre and InnerCentre; moving only one of the two shifts every road.
        /// </summary>
        private static Vector3 LaneCentre => new(TrackLayout.Centre.X, 0, TrackLayout.LaneZ);

        public static Mesh Ground => _ground.Value;
        public static Mesh Gate => _gate.Value;
        public static List<Mesh> Roads => _roads.Value;
    }

    public static void Build()
    {
        var gm = BuildUnchecked();
        SceneWiring.Check(gm);
    }

    /// <summary>Builds "Main" without checking its wiring (tests take a reference away before checking).</summary>
    public static GameManager BuildUnchecked()
    {
        var engine = Engine.Current;
        var t = engine.Templates;

        // ---- Camera and light ----
        var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
        // Pitching +Z down by 45 degrees gives about (0, -0.71, 0.71). Stepping back along it
        // raises the camera 0.71 and moves it back 0.71 per unit of distance, which keeps
        // CameraTarget in the middle of the view. The angle is repeated in eulerAngles below, and
        // both must change together.
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(45, 0, 0));
        cameraGo.transform.position = TrackLayout.CameraTarget - forward * TrackLayout.CameraDistance;
        cameraGo.transform.eulerAngles = new Vector3(45, 0, 0);
        var camera = cameraGo.AddComponent<Camera>();
        camera.fieldOfView = TrackLayout.CameraFieldOfView;
        // The prize stages hang on this camera, with the box 3.2 units ahead and the backdrop at
        // 8.2. Both have to stay between the near and far planes.
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 220f;
        camera.backgroundColor = Color.Hex("#9fd4ef");
        // Far enough to see from the camera's height: about 18 pixels of a 1280-pixel window.
        cameraGo.AddComponent<CameraController>().shakeAmount = 0.5f;
        cameraGo.AddComponent<AudioListener>();
        cameraGo.AddComponent<CaptureCam>().cameraComponent = camera;

        var sunGo = new GameObject("Directional Light");
        sunGo.transform.eulerAngles = new Vector3(52, -35, 0);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = Color.Hex("#fff4e0");

        // ---- Ground and track ----
        var plane = new GameObject("Plane") { isStatic = true };
        plane.AddComponent<MeshFilter>().sharedMesh = SceneMeshes.Ground;
        plane.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
        plane.transform.position = new Vector3(TrackLayout.Centre.X, 0, 20f);

        var hardTrack = new GameObject("HardTrack") { isStatic = true };
        hardTrack.transform.position = new Vector3(TrackLayout.Centre.X, 0, TrackLayout.LaneZ);
        // MergeStatic may return several meshes and an object here carries one MeshFilter, so the
        // first goes on HardTrack and the rest on children at its origin, which keeps them in the
        // same lane-relative coordinates. An empty list would throw at roads[0].
        var roads = SceneMeshes.Roads;
        hardTrack.AddComponent<MeshFilter>().sharedMesh = roads[0];
        hardTrack.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
        for (int i = 1; i < roads.Count; i++)
        {
            var extra = hardTrack.AddChild($"Roads{i}");
            extra.AddComponent<MeshFilter>().sharedMesh = roads[i];
            extra.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
        }

        var playerPoint = new GameObject("PlayerRotatePoint");
        playerPoint.transform.position = TrackLayout.Centre;
        var carsPoint = new GameObject("CarsRotatePoint");
        carsPoint.transform.position = TrackLayout.InnerCentre;

        var carRandomPos = new GameObject("CarRandomPos");
        foreach (var theta in TrackLayout.CarStartAngles)
        {
            var marker = carRandomPos.AddChild($"Start{theta:0}");
            marker.transform.position = TrackLayout.OnCircle(TrackLayout.InnerCentre, TrackLayout.InnerRadius, theta);
            marker.transform.eulerAngles = new Vector3(0, TrackLayout.ClockwiseYaw(theta), 0);
        }

        // ---- Gates, coin creators, big coins ----
        var gateMesh = SceneMeshes.Gate;
        var gateMaterial = GameTemplates.Lit(Color.white);
        foreach (var theta in TrackLayout.GateAngles)
        {
            var gate = new GameObject($"ScoreGate{theta:0}");
            gate.transform.position = TrackLayout.OnCircle(TrackLayout.PlayerRadius, theta);
            gate.transform.eulerAngles = new Vector3(0, TrackLayout.ClockwiseYaw(theta), 0);
            gate.AddComponent<MeshFilter>().sharedMesh = gateMesh;
            gate.AddComponent<MeshRenderer>().sharedMaterial = gateMaterial;
            var box = gate.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Centred at 1.5 with a height of 3, the trigger spans from the ground up to 3. Its
            // width is 0.2 less than the gate mesh, 0.1 on each side.
            box.center = new Vector3(0, 1.5f, 0);
            box.size = new Vector3(TrackLayout.RoadWidth + 0.6f, 3f, 0.5f);
            gate.AddComponent<ScoreCounter>();
        }

        foreach (var (zone, markers) in TrackLayout.CoinCreators)
        {
            var creator = new GameObject($"CoinCreater{zone:0}");
            creator.transform.position = TrackLayout.OnCircle(TrackLayout.PlayerRadius, zone);
            creator.transform.eulerAngles = new Vector3(0, TrackLayout.ClockwiseYaw(zone), 0);
            var box = creator.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 1.5f, 0);
            box.size = new Vector3(TrackLayout.RoadWidth + 0.4f, 3f, 0.8f);
            creator.AddComponent<CoinCreater>();
            // Markers are children of the creator but are placed by world position, so the
            // creator's own offset and yaw do not displace them from the player's circle.
            for (int i = 0; i < markers.Length; i++)
            {
                var m = creator.AddChild($"Marker{i}");
                m.transform.position = TrackLayout.OnCircle(TrackLayout.PlayerRadius, markers[i], 0.3f);
            }
        }

        foreach (var theta in TrackLayout.BigCoinAngles)
            GameTemplates.BigCoin(TrackLayout.OnCircle(TrackLayout.PlayerRadius, theta, 1.0f));

        // ---- Long-lived singletons (copies from later loads remove themselves) ----
        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        new GameObject("CoinManager").AddComponent<CoinManager>();
        var soundGo = new GameObject("SoundManager");
        soundGo.AddComponent<AudioSource>();
        SoundBank.FillSlots(soundGo.AddComponent<SoundManager>());
        new GameObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();

        // ---- The game manager ----
        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.targetFrameRate = GameConfig.DesktopFrameRate;
        gm.dayNight = DayNight.Random;
        gm.mainCamera = cameraGo;
        gm.carsRotatePoint = carsPoint.transform;
        gm.playerRotatePoint = playerPoint.transform;
        gm.hardTrack = hardTrack;
        gm.plane = plane;
        gm.coinTemplate = t.Get(GameTemplates.CoinName);
        gm.carRandomPos = carRandomPos;
        gm.directionalLight = sun;
        gm.announceObstacle = EntryMarkers.Announce;
        EntryMarkers.PrepareCopies(t);
        // Each Scenery value is looked up twice, as a template and in GroundColors, so a new enum
        // member needs an entry in both.
        foreach (var s in Enum.GetValues<Scenery>())
            gm.environments.Add(new Environment { environment = t.Get(GameTemplates.SceneryTemplate(s)), groundColor = SceneryBuilder.GroundColors[s] });
        for (int i = 0; i < Models.OpponentCarCount; i++) gm.opponentCars.Add(t.Get(GameTemplates.OpponentTemplate(i)));
        for (int i = 0; i < Models.AnimalCount; i++) gm.animals.Add(t.Get(GameTemplates.AnimalTemplate(i)));
        var roster = new List<GameManager.PlayerCharacter>();
        // The index ties PlayerCarStyles[i] to PlayerCarTemplate(i), so the two must keep the same
        // order and PlayerCarCount must not exceed the number of styles. Only the style whose id
        // equals StarterCarId begins unlocked; if none matched, the whole roster would be locked.
        for (int i = 0; i < Models.PlayerCarCount; i++)
        {
            var style = Models.PlayerCarStyles[i];
            roster.Add(new GameManager.PlayerCharacter
            {
                id = style.id,
                unlocked = style.id == GameConfig.StarterCarId,
                carTemplate = t.Get(GameTemplates.PlayerCarTemplate(i)).GetComponent<PlayerController>(),
            });
        }
        gm.playerCharacters = roster.ToArray();

        // Needs gm.mainCamera already set: PrizeBuilder, called from there, parents its stages to
        // the camera and throws InvalidOperationException without one.
        MenuBuilder.Build(gm);
        return gm;
    }
}
