using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The car showroom: a stage high above the track with its own camera, lights, floor, backdrop and turntable, and
/// the UI of the car selection panel over it. The run scene carries one (hidden until the start panel's car button
/// opens the panel); the scene "CharacterSelection", which can be loaded on top of the run scene, is a stage of
/// its own showing the whole row.
/// </summary>
public static class SelectionScene
{
    /// <summary>Where the run scene's showroom stands: far above the track, out of the run camera's view.</summary>
    public static readonly Vector3 PanelStageOrigin = new(0, 60, 0);

    /// <summary>Where the scene "CharacterSelection" puts its stage, clear of the run scene's one.</summary>
    public static readonly Vector3 SceneStageOrigin = new(0, 120, 0);

    /// <summary>The showroom camera's distance in front of the centred car, in world units.</summary>
    public const float CameraDistance = 3.3f;

    /// <summary>The parts of one stage. <see cref="Root"/> carries <see cref="Light"/> (the fill light), so showing
    /// or hiding the light's object shows or hides the whole stage, camera included.</summary>
    public sealed record Stage(GameObject Root, Light Light, Camera Camera, Transform Anchor);

    private static readonly Color BackdropTop = Color.Hex("#141a3c");
    private static readonly Color BackdropBottom = Color.Hex("#3b2f78");
    private static readonly Color FloorColor = Color.Hex("#22264e");
    private static readonly Color FloorLit = Color.Hex("#8e95d6");
    private static readonly Color PlinthColor = Color.Hex("#5a66b8");
    private static readonly Color RimColor = Color.Hex("#ffd23f");

    /// <summary>The stage's meshes, made once per process.</summary>
    private static class StageMeshes
    {
        private static readonly Lazy<Mesh> _backdrop = new(Backdrop);
        private static readonly Lazy<Mesh> _floor = new(PaintedFloor);
        private static readonly Lazy<Mesh> _plinth = new(() =>
        {
            var b = new MeshBuilder();
            b.Cylinder(new Vector3(0, -0.05f, 0), new Vector3(0, -0.012f, 0), 0.46f, 40, RimColor);
            b.Cylinder(new Vector3(0, -0.012f, 0), Vector3.Zero, 0.43f, 40, PlinthColor);
            return b.ToMesh("showroom_plinth");
        });

        public static Mesh BackdropMesh => _backdrop.Value;
        public static Mesh Floor => _floor.Value;
        public static Mesh Plinth => _plinth.Value;

        /// <summary>The floor with the key light's pool painted in: a disc whose vertex colours fade from a lit
        /// centre out to the dark edge, drawn unlit (a lit floor this size costs more than the rest of the showroom).</summary>
        private static Mesh PaintedFloor()
        {
            const int rings = 24, sides = 64;
            const float radius = 7f, pool = 1.9f;
            var vertices = new List<Vector3> { Vector3.Zero };
            var colors = new List<Color> { FloorLit };
            var triangles = new List<int>();
            for (int k = 1; k <= rings; k++)
            {
                // Rings close together inside the pool, where the colour changes, and wide outside it.
                float u = k / (float)rings;
                float r = u < 0.75f ? pool * u / 0.75f : pool + (radius - pool) * (u - 0.75f) / 0.25f;
                float t = MathF.Min(1f, r / pool);
                var c = Color.Lerp(FloorLit, FloorColor, t * t * (3f - 2f * t));
                for (int i = 0; i < sides; i++)
                {
                    float a = MathF.Tau * i / sides;
                    vertices.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
                    colors.Add(c);
                }
            }
            for (int i = 0; i < sides; i++)
            {
                int j = (i + 1) % sides;
                triangles.AddRange(new[] { 0, 1 + j, 1 + i });
            }
            for (int k = 1; k < rings; k++)
            {
                int inner = 1 + (k - 1) * sides, outer = 1 + k * sides;
                for (int i = 0; i < sides; i++)
                {
                    int j = (i + 1) % sides;
                    triangles.AddRange(new[] { inner + i, inner + j, outer + j, inner + i, outer + j, outer + i });
                }
            }
            var mesh = new Mesh
            {
                name = "showroom_floor",
                vertices = vertices.ToArray(),
                normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
                colors = colors.ToArray(),
                triangles = triangles.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }

        /// <summary>A tall wall behind the row, banded from the bottom colour up to the top one.</summary>
        private static Mesh Backdrop()
        {
            var b = new MeshBuilder();
            const int bands = 24;
            const float width = 9f, height = 4f;
            for (int i = 0; i < bands; i++)
            {
                float y0 = height * i / bands, y1 = height * (i + 1) / bands;
                float t = (i + 0.5f) / bands;
                var c = Color.Lerp(BackdropBottom, BackdropTop, MathF.Sqrt(t));
                b.Quad(new Vector3(width / 2, y0, 0), new Vector3(-width / 2, y0, 0), new Vector3(-width / 2, y1, 0), new Vector3(width / 2, y1, 0), c);
            }
            return b.ToMesh("showroom_backdrop");
        }
    }

    /// <summary>The scene "CharacterSelection": a stage of its own with every showcase car in a row, the first one
    /// centred. Its camera draws over the run scene's while the scene is loaded.</summary>
    public static void Build()
    {
        var stage = BuildStage(null, SceneStageOrigin, "CharacterSelectionStage");
        var templates = ShowcaseTemplates.All(Engine.Current.Templates);
        for (int i = 0; i < templates.Count; i++)
        {
            var car = EngineObject.Instantiate(templates[i].gameObject, stage.Anchor);
            car.transform.localPosition = new Vector3(i * 0.56f, 0, 0);
            float s = i == 0 ? CharacterPanel.CentreScale : CharacterPanel.SideScale;
            car.transform.localScale = new Vector3(s, s, s);
        }
        stage.Anchor.localPosition = new Vector3(0, -0.2f, -0.8f);
    }

    /// <summary>
    /// Builds a showroom stage at <paramref name="origin"/>. The row's anchor is a child of the root, so the row's
    /// places (0, −0.2, −0.8) and the anchor's start (0, −0.25, −0.8) are in the root's space; the centred car
    /// stands on the plinth at (0, −0.2, −0.8).
    /// </summary>
    public static Stage BuildStage(Transform? parent, Vector3 origin, string name)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = origin;
        var fill = root.AddComponent<Light>();
        fill.type = LightType.Point;
        fill.color = Color.Hex("#9fb4ff");
        fill.intensity = 0.9f;
        fill.range = 3.5f;

        var centre = new Vector3(0, -0.2f, -0.8f);
        // Looking down a little at the centred car, its neighbours showing either side.
        var camGo = root.AddChild("ShowroomCamera", centre + new Vector3(0, 0.95f, -CameraDistance));
        camGo.transform.LookAt(root.transform.TransformPoint(centre + new Vector3(0, 0.12f, 0)));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 30f;
        cam.depth = 1;
        cam.backgroundColor = BackdropTop;

        var key = root.AddChild("KeyLight", centre + new Vector3(0.7f, 1.7f, -1.3f));
        key.transform.LookAt(root.transform.TransformPoint(centre));
        var spot = key.AddComponent<Light>();
        spot.type = LightType.Spot;
        spot.color = Color.Hex("#fff1d6");
        spot.intensity = 2.6f;
        spot.range = 6f;
        spot.spotAngle = 55f;

        var rim = root.AddChild("RimLight", centre + new Vector3(-0.9f, 0.5f, 0.9f));
        var rimLight = rim.AddComponent<Light>();
        rimLight.type = LightType.Point;
        rimLight.color = Color.Hex("#c8d8ff");
        rimLight.intensity = 0.8f;
        rimLight.range = 2.2f;

        AddMesh(root.AddChild("Backdrop", new Vector3(0, centre.Y - 0.3f, 2.6f)), StageMeshes.BackdropMesh, new Material(Shader.Unlit, Color.white));
        AddMesh(root.AddChild("Floor", centre + new Vector3(0, -0.03f, 0)), StageMeshes.Floor, new Material(Shader.Unlit, Color.white));
        var plinth = root.AddChild("Turntable", centre);
        AddMesh(plinth, StageMeshes.Plinth, GameTemplates.Lit(Color.white));

        var anchor = root.AddChild("CharacterAnchor", new Vector3(0, -0.25f, -0.8f));
        return new Stage(root, fill, cam, anchor.transform);
    }

    private static void AddMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// The car selection panel of the run scene (hidden) with its stage (hidden) at <paramref name="stageOrigin"/>:
    /// title, close button, the centred car's name and the unlocked count, arrows either side, and the select
    /// button whose icon shows a lock for a car not yet won.
    /// </summary>
    public static CharacterPanel BuildPanel(Transform uiRoot, IReadOnlyList<Character> showcase, Vector3 stageOrigin)
    {
        var stage = BuildStage(null, stageOrigin, "CharacterStage");
        stage.Root.SetActive(false);

        var go = UiKit.Node(uiRoot, "CharacterPanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<CharacterPanel>();
        panel.characterTemplates = new List<Character>(showcase);
        panel.characterAnchor = stage.Anchor;
        panel.characterLight = stage.Light;
        panel.coversRunView = true;

        var top = UiKit.Node(go.transform, "Top", Vector2.Zero);
        UiKit.Anchor(top, UIPivot.Top, new Vector2(0, -190));
        UiKit.Label(top.transform, "Title", "CHOOSE YOUR CAR", Vector2.Zero, 62, UiKit.Gold, 51);
        var close = UiKit.Button(go.transform, "CloseButton", "btn_red", Vector2.Zero, new Vector2(96, 96), 52, go, nameof(CharacterPanel.ButtonClose), icon: "icon_close");
        UiKit.Anchor(close.gameObject, UIPivot.TopLeft, new Vector2(76, -60));

        panel.characterName = UiKit.Label(go.transform, "CarName", "", new Vector2(0, 300), 72, Color.white, 51);
        var count = UiKit.Node(go.transform, "Count", new Vector2(0, 220));
        UiKit.Sprite(count.transform, "Back", "panel_bg", Vector2.Zero, new Vector2(190, 62), 50, sliced: true);
        UiKit.Sprite(count.transform, "Icon", "icon_car", new Vector2(-52, 0), new Vector2(50, 50), 51);
        panel.countLabel = UiKit.Label(count.transform, "CountLabel", "0/0", new Vector2(24, 0), 38, UiKit.Cream, 52);

        UiKit.Button(go.transform, "PreviousButton", "btn_round", new Vector2(-285, 0), new Vector2(104, 104), 52, go, nameof(CharacterPanel.ButtonPrevious), icon: "icon_left");
        UiKit.Button(go.transform, "NextButton", "btn_round", new Vector2(285, 0), new Vector2(104, 104), 52, go, nameof(CharacterPanel.ButtonNext), icon: "icon_right");

        var bottom = UiKit.Node(go.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 250));
        var select = UiKit.Button(bottom.transform, "SelectButton", "btn_green", Vector2.Zero, new Vector2(340, 116), 52, go, nameof(CharacterPanel.CharacterSel));
        panel.selButton = select.GetComponent<UISprite>();
        panel.selButtonBg = UiKit.Sprite(select.transform, "Icon", CharacterPanel.UnlockedSprite, new Vector2(-112, 0), new Vector2(70, 70), 53);
        panel.selButtonText = UiKit.Label(select.transform, "Text", CharacterPanel.SelectText, new Vector2(36, 0), 46, UiKit.Cream, 54);
        panel.hintLabel = UiKit.Label(bottom.transform, "Hint", CharacterPanel.BrowseHint, new Vector2(0, -110), 28, UiKit.Cream, 51);

        // A locked car: a flat tag (no button face, no press) and one button that leads to the prize draw.
        var tag = UiKit.Node(bottom.transform, "LockedTag", new Vector2(0, 30));
        UiKit.Sprite(tag.transform, "Back", "panel_bg", Vector2.Zero, new Vector2(300, 76), 52, sliced: true);
        UiKit.Sprite(tag.transform, "Icon", CharacterPanel.LockSprite, new Vector2(-92, 0), new Vector2(48, 48), 53);
        UiKit.Label(tag.transform, "Text", CharacterPanel.LockedText, new Vector2(28, 0), 40, new Color(0.7f, 0.72f, 0.78f), 53);
        tag.SetActive(false);
        panel.lockedTag = tag;
        panel.winItButton = UiKit.Button(bottom.transform, "WinItButton", "btn_orange", new Vector2(0, -86), new Vector2(340, 100), 52, go,
            nameof(CharacterPanel.ButtonWinIt), icon: "icon_gift", text: CharacterPanel.WinItText, textSize: 44);
        panel.winItButton.gameObject.SetActive(false);

        go.SetActive(false);
        return panel;
    }

    /// <summary>The start panel's car button: top right under the coin counter, where a game keeps its garage, clear
    /// of the title, of "TAP TO PLAY" and of the "MORE GAMES" row (which the start panel may hide).</summary>
    public static UIButton AddCarButton(GameObject startPanel)
    {
        var button = UiKit.Button(startPanel.transform, "CarButton", "btn_orange", Vector2.Zero, new Vector2(116, 116), 22, startPanel,
            nameof(StartPanel.ButtonCharacter), icon: "icon_car");
        UiKit.Anchor(button.gameObject, UIPivot.TopRight, new Vector2(-84, -336));
        UiKit.Label(button.transform, "Caption", "CARS", new Vector2(0, -80), 30, UiKit.Cream, 24);
        return button;
    }
}
