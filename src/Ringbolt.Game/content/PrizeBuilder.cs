using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The prize draw and the gift panel: their UI under the UI root (hidden at load) and, for each, a display stage in
/// front of the main camera — a backdrop that covers the world behind it, a lamp, a pedestal with the gift box, and
/// the reveal's sunburst and sparkles. The stage rides on the camera, so it sits in the same place in the view
/// whatever the track looks like; it is shown only while its panel is up.
/// </summary>
public static class PrizeBuilder
{
    // Depth band of these panels: 50+ (above the end panel, below settings and pause).
    private const int Depth = 50;

    /// <summary>Distance of the box from the camera, in world units.</summary>
    public const float StageDistance = 3.2f;
    /// <summary>Scale of the showcase car on the stage (a showcase car is half a unit long).</summary>
    public const float PrizeModelScale = 2.3f;
    /// <summary>Seconds of the box's opening animation; it ends just before the reveal.</summary>
    public const float OpeningSeconds = 0.72f;
    public const float FlashSeconds = 0.6f;

    private static readonly Lazy<IReadOnlyList<Mesh>> Boxes = new(Models.GiftBoxes);
    private static readonly Lazy<IReadOnlyList<Mesh>> Toppers = new(Models.GiftToppers);
    private static readonly Lazy<Mesh> Pedestal = new(Models.PrizePedestal);
    private static readonly Lazy<Mesh> Sunburst = new(() => Models.Sunburst());
    private static readonly Lazy<Mesh> PrizeBackdrop = new(() => Models.PrizeBackdrop(Color.Hex("#4b4fb8"), Color.Hex("#161842")));
    private static readonly Lazy<Mesh> GiftBackdrop = new(() => Models.PrizeBackdrop(Color.Hex("#c0477e"), Color.Hex("#3a1238")));

    /// <summary>Builds both panels and their stages and sets the game manager's references to them;
    /// <paramref name="characters"/> are the showcase templates the draw can show.</summary>
    public static void Build(GameManager gm, Transform uiRoot, List<Character> characters)
    {
        var camera = gm.mainCamera?.transform ?? throw new InvalidOperationException("The prize display needs the main camera.");
        gm.prizePanel = BuildPrize(uiRoot, camera, characters);
        gm.giftPanel = BuildGift(uiRoot, camera);
    }

    // ------------------------------------------------------------------ stage

    private sealed class Stage
    {
        public GameObject light = null!, anchor = null!, effect = null!;
        public PrizeBox box = null!;
    }

    private static Stage BuildStage(Transform camera, string name, Mesh backdrop)
    {
        var root = new GameObject(name);
        root.transform.SetParent(camera, false);
        var s = new Stage();

        // The lamp of the display, with the backdrop that hides the world behind the stage.
        s.light = root.AddChild("Display", new Vector3(0.9f, 1.3f, StageDistance - 1.6f));
        var lamp = s.light.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = Color.Hex("#fff1d6");
        lamp.intensity = 1.5f;
        lamp.range = 6f;
        var back = s.light.AddChild("Backdrop");
        back.transform.position = camera.TransformPoint(new Vector3(0, 0, StageDistance + 5f));
        back.transform.localRotation = Quaternion.Identity;
        back.transform.localScale = new Vector3(14f, 14f, 1f);
        back.AddComponent<MeshFilter>().sharedMesh = backdrop;
        back.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit, Color.white);

        // The anchor leans its top towards the camera, so the lid shows.
        s.anchor = root.AddChild("PrizeBoxAnchor", new Vector3(0, -0.2f, StageDistance));
        s.anchor.transform.localEulerAngles = new Vector3(-16f, 0, 0);
        var pedestal = s.anchor.AddChild("Pedestal", new Vector3(0, -0.1f, 0));
        pedestal.AddComponent<MeshFilter>().sharedMesh = Pedestal.Value;
        pedestal.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);

        var boxGo = s.anchor.AddChild("PrizeBox", new Vector3(0, -0.1f, 0));
        s.box = boxGo.AddComponent<PrizeBox>();
        var mesh = boxGo.AddChild("Mesh");
        var filter = mesh.AddComponent<MeshFilter>();
        filter.sharedMesh = Boxes.Value[0];
        mesh.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
        s.box.meshGift = filter;
        s.box.giftMeshs.AddRange(Boxes.Value);
        for (int i = 0; i < Toppers.Value.Count; i++)
        {
            var topper = mesh.AddChild($"Topper{i}", new Vector3(0, Models.GiftHeight, 0));
            topper.AddComponent<MeshFilter>().sharedMesh = Toppers.Value[i];
            topper.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
            s.box.giftObjMeshs.Add(topper);
        }

        // Opening: the box squashes, then swells up and goes in a burst of gold.
        var open = mesh.AddComponent<TweenScale>();
        open.from = new Vector3(1.25f, 0.7f, 1.25f);
        open.to = new Vector3(1.5f, 1.5f, 1.5f);
        open.duration = OpeningSeconds;
        open.method = TweenMethod.EaseIn;
        open.ignoreTimeScale = false;
        open.enabled = false;
        open.onFinished.Add(s.box.DestoryBox);
        s.box.meshScale = open;

        var burst = s.anchor.AddChild("BoxBurst", new Vector3(0, 0.25f, 0));
        var ps = burst.AddComponent<ParticleSystem>();
        ps.maxParticles = 48;
        ps.emissionRate = 0;
        ps.lifetime = 0.9f;
        ps.startSpeed = 2.2f;
        ps.startSize = 0.09f;
        ps.endSize = 0.02f;
        ps.startColor = new Color(1f, 0.9f, 0.45f, 1f);
        ps.endColor = new Color(1f, 0.55f, 0.2f, 0f);
        ps.gravity = new Vector3(0, -2.5f, 0);
        ps.direction = new Vector3(0, 0.6f, 0);
        ps.spread = 1.1f;
        burst.SetActive(false);
        s.box.prizeEffect = ps;

        // The reveal: a turning sunburst behind the prize and sparkles rising round it.
        s.effect = root.AddChild("RevealEffect", new Vector3(0, 0.05f, StageDistance + 1.2f));
        var rays = s.effect.AddChild("Sunburst");
        rays.transform.localScale = new Vector3(2.6f, 2.6f, 1f);
        rays.AddComponent<MeshFilter>().sharedMesh = Sunburst.Value;
        rays.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit, Color.white);
        rays.AddComponent<SpinAboutForward>().degreesPerSecond = 14f;
        var sparkles = s.effect.AddChild("Sparkles");
        sparkles.transform.position = s.anchor.transform.TransformPoint(new Vector3(0, 0.05f, 0));
        var sp = sparkles.AddComponent<ParticleSystem>();
        sp.maxParticles = 40;
        sp.emissionRate = 14f;
        sp.lifetime = 1.4f;
        sp.startSpeed = 0.5f;
        sp.startSize = 0.06f;
        sp.endSize = 0.0f;
        sp.startColor = new Color(1f, 0.97f, 0.75f, 1f);
        sp.endColor = new Color(1f, 0.8f, 0.3f, 0f);
        sp.gravity = new Vector3(0, 0.25f, 0);
        sp.direction = new Vector3(0, 1f, 0);
        sp.spread = 0.9f;
        sp.playOnAwake = true;
        s.effect.SetActive(false);

        s.light.SetActive(false);
        s.anchor.SetActive(false);
        return s;
    }

    // ------------------------------------------------------------------ panels

    private static PrizePanel BuildPrize(Transform uiRoot, Transform camera, List<Character> characters)
    {
        var go = UiKit.Node(uiRoot, "PrizePanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var keys = go.AddComponent<PanelKeys>();
        var panel = go.AddComponent<PrizePanel>();
        var stage = BuildStage(camera, "PrizeStage", PrizeBackdrop.Value);
        Wire(panel, stage);
        panel.modelScale = PrizeModelScale;
        panel.characters = characters;

        Title(go.transform, "WIN A CAR", "A NEW CAR FOR EVERY DRAW");
        var close = CloseButton(go, nameof(PrizePanel.CloseButton));
        panel.splash = Flash(go.transform);
        panel.buttomTip = UiKit.Label(go.transform, "Result", "new! ", new Vector2(0, -300), 64, UiKit.Gold, Depth + 4);
        UiKit.PopIn(panel.buttomTip.gameObject, 0.35f);

        var pre = UiKit.Group(go.transform, "BtnPre");
        panel.BtnPre = pre.gameObject;
        BoxHitArea(pre.transform, go, nameof(PrizePanel.PrizeButton));
        var bottomPre = UiKit.Node(pre.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottomPre, UIPivot.Bottom, new Vector2(0, 230));
        var hint = UiKit.Label(bottomPre.transform, "Hint", "TAP THE BOX", new Vector2(0, 130), 34, UiKit.Cream, Depth + 3);
        UiKit.Pulse(hint.gameObject, 1.08f, 0.7f);
        var openButton = UiKit.Button(bottomPre.transform, "OpenButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            go, nameof(PrizePanel.PrizeButton), icon: "icon_gift", text: "OPEN", textSize: 52);
        PriceTag(openButton.transform, new Vector2(0, -96));

        var behind = UiKit.Group(go.transform, "BtnBehind");
        panel.BtnBehind = behind.gameObject;
        var bottom = UiKit.Node(behind.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 250));
        var play = UiKit.Button(bottom.transform, "PlayButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            go, nameof(PrizePanel.PlayButton), icon: "icon_play", text: "DRIVE IT", textSize: 50);
        var again = UiKit.Button(bottom.transform, "AgainButton", "btn_orange", new Vector2(-150, -150), new Vector2(270, 100), Depth + 3,
            go, nameof(PrizePanel.PrizeAgainButton), icon: "icon_replay", text: "AGAIN", textSize: 40);
        PriceTag(again.transform, new Vector2(0, -76), 30);
        var share = UiKit.Button(bottom.transform, "ShareButton", "btn_blue", new Vector2(150, -150), new Vector2(270, 100), Depth + 3,
            go, nameof(PrizePanel.ShareButton), icon: "icon_share", text: "SHARE", textSize: 40);
        behind.gameObject.SetActive(false);

        keys.buttons.AddRange(new[] { openButton, play, again, share, close });
        keys.cancel = close;
        keys.highlight = Highlight(go.transform);
        go.SetActive(false);
        return panel;
    }

    private static GiftPanel BuildGift(Transform uiRoot, Transform camera)
    {
        var go = UiKit.Node(uiRoot, "GiftPanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var keys = go.AddComponent<PanelKeys>();
        var panel = go.AddComponent<GiftPanel>();
        var stage = BuildStage(camera, "GiftStage", GiftBackdrop.Value);
        panel.prizeLight = stage.light;
        panel.prizeBoxAncthor = stage.anchor;
        panel.effect = stage.effect;
        panel.prizeBox = stage.box;

        Title(go.transform, "FREE GIFT", "A PRESENT FOR YOU");
        var close = CloseButton(go, nameof(GiftPanel.CloseButton));
        panel.splash = Flash(go.transform);

        // The prize display: the amount and a coin after it, popping up where the box was.
        var content = UiKit.Node(go.transform, "GiftContent", new Vector2(0, 40));
        UiKit.Sprite(content.transform, "Glow", "glow", Vector2.Zero, new Vector2(560, 560), Depth + 1, new Color(1f, 0.85f, 0.4f, 0.7f));
        panel.giftLabel = UiKit.Label(content.transform, "Amount", "200", new Vector2(-150, 0), 150, UiKit.Gold, Depth + 3, TextAlignment.Right);
        panel.giftLabel.width = 400;
        panel.giftLabel.pivot = UIPivot.Center;
        UiKit.Sprite(content.transform, "Coin", "icon_coin", new Vector2(120, 0), new Vector2(120, 120), Depth + 3);
        var pop = content.AddComponent<TweenScale>();
        pop.from = new Vector3(0.2f, 0.2f, 1f);
        pop.to = Vector3.One;
        pop.duration = 0.45f;
        pop.method = TweenMethod.BackOut;
        pop.enabled = false;
        content.SetActive(false);
        panel.giftContent = content;

        panel.buttomTip = UiKit.Label(go.transform, "Tip", "COME BACK SOON FOR MORE", new Vector2(0, -300), 40, UiKit.Cream, Depth + 4);
        UiKit.PopIn(panel.buttomTip.gameObject, 0.35f);

        var pre = UiKit.Group(go.transform, "BtnPre");
        panel.BtnPre = pre.gameObject;
        BoxHitArea(pre.transform, go, nameof(GiftPanel.PrizeButton));
        var bottomPre = UiKit.Node(pre.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottomPre, UIPivot.Bottom, new Vector2(0, 230));
        var hint = UiKit.Label(bottomPre.transform, "Hint", "TAP THE BOX", new Vector2(0, 130), 34, UiKit.Cream, Depth + 3);
        UiKit.Pulse(hint.gameObject, 1.08f, 0.7f);
        var openButton = UiKit.Button(bottomPre.transform, "OpenButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            go, nameof(GiftPanel.PrizeButton), icon: "icon_gift", text: "OPEN", textSize: 52);

        var behind = UiKit.Group(go.transform, "BtnBehind");
        panel.BtnBehind = behind.gameObject;
        var bottom = UiKit.Node(behind.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 250));
        var collect = UiKit.Button(bottom.transform, "CollectButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            go, nameof(GiftPanel.PlayButton), icon: "icon_coin", text: "COLLECT", textSize: 50);
        behind.gameObject.SetActive(false);

        keys.buttons.AddRange(new[] { openButton, collect, close });
        keys.cancel = close;
        keys.highlight = Highlight(go.transform);
        go.SetActive(false);
        return panel;
    }

    private static void Wire(PrizePanel panel, Stage s)
    {
        panel.prizeLight = s.light;
        panel.prizeBoxAncthor = s.anchor;
        panel.effect = s.effect;
        panel.prizeBox = s.box;
    }

    private static void Title(Transform panel, string title, string subtitle)
    {
        var top = UiKit.Node(panel, "Top", Vector2.Zero);
        UiKit.Anchor(top, UIPivot.Top, new Vector2(0, -190));
        var t = UiKit.Label(top.transform, "Title", title, Vector2.Zero, 92, UiKit.Gold, Depth + 2);
        UiKit.PopIn(t.gameObject, 0.3f);
        UiKit.Label(top.transform, "Subtitle", subtitle, new Vector2(0, -80), 32, UiKit.Cream, Depth + 2);
    }

    private static UIButton CloseButton(GameObject panel, string message)
    {
        var close = UiKit.Button(panel.transform, "CloseButton", "btn_red", Vector2.Zero, new Vector2(96, 96), Depth + 5, panel, message, icon: "icon_close");
        UiKit.Anchor(close.gameObject, UIPivot.TopLeft, new Vector2(76, -60));
        return close;
    }

    /// <summary>An invisible button over the box in the middle of the view: tapping the box opens it.</summary>
    private static UIButton BoxHitArea(Transform parent, GameObject target, string message)
    {
        var hit = UiKit.Node(parent, "BoxHit", new Vector2(0, 60));
        var w = hit.AddComponent<UIWidget>();
        w.width = 300;
        w.height = 340;
        w.depth = Depth + 1;
        var button = hit.AddComponent<UIButton>();
        button.pressedScale = 1f;
        var click = hit.AddComponent<ButtonOnClick>();
        click.target = target;
        click.message = message;
        return button;
    }

    /// <summary>The price of one draw: the number and a coin after it.</summary>
    private static void PriceTag(Transform parent, Vector2 pos, float size = 36)
    {
        var tag = UiKit.Node(parent, "Price", pos);
        string price = GameManager.GachaGoldCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var label = UiKit.Label(tag.transform, "Amount", price, new Vector2(-size * 0.55f, 0), size, UiKit.Gold, Depth + 4, TextAlignment.Right);
        label.width = size * 4;
        label.transform.localPosition = new Vector3(-size * 0.2f - label.width * 0.5f + size * 0.9f, 0, 0);
        UiKit.Sprite(tag.transform, "Coin", "icon_coin", new Vector2(size * 1.2f, 0), new Vector2(size * 1.1f, size * 1.1f), Depth + 4);
    }

    /// <summary>The white flash of the reveal, over the whole window; it fades on real time.</summary>
    private static TweenAlpha Flash(Transform panel)
    {
        var flash = UiKit.Sprite(panel, "Splash", "white", Vector2.Zero, new Vector2(6000, 6000), Depth + 9, new Color(1f, 1f, 0.95f, 1f));
        var fade = flash.gameObject.AddComponent<TweenAlpha>();
        fade.from = 0.95f;
        fade.to = 0f;
        fade.duration = FlashSeconds;
        fade.method = TweenMethod.EaseOut;
        fade.enabled = false;
        flash.alpha = 0f;
        flash.gameObject.SetActive(false);
        return fade;
    }

    private static UIWidget Highlight(Transform panel)
    {
        var glow = UiKit.Sprite(panel, "KeyHighlight", "btn_grey", Vector2.Zero, new Vector2(100, 100), Depth + 2, new Color(1f, 0.85f, 0.25f, 0.9f), sliced: true);
        UiKit.Pulse(glow.gameObject, 1.04f, 0.5f);
        glow.gameObject.SetActive(false);
        return glow;
    }
}

/// <summary>Turns its object about its own forward axis at a steady rate of game time.</summary>
public sealed class SpinAboutForward : Behaviour
{
    public float degreesPerSecond = 10f;

    protected override void Update() =>
        transform.localRotation *= Rotations.AngleAxis(degreesPerSecond * Time.deltaTime, Vector3.UnitZ);
}
