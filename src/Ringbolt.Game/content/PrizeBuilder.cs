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
    public const float PrizeModelScale = 2.1f;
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
        lamp.intensity = 1.8f;
        lamp.range = 6f;
        // A softer fill from the other side, so the display reads the same by night.
        var fill = root.AddChild("Fill", new Vector3(-1.2f, 0.4f, StageDistance - 1.4f)).AddComponent<Light>();
        fill.type = LightType.Point;
        fill.color = Color.Hex("#c8d4ff");
        fill.intensity = 0.9f;
        fill.range = 5f;
        fill.transform.SetParent(s.light.transform, true);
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
        mesh.AddComponent<OpeningWobble>().box = s.box;

        var burst = s.anchor.AddChild("BoxBurst", new Vector3(0, 0.25f, 0));
        var ps = burst.AddComponent<ParticleSystem>();
        ps.maxParticles = 64;
        ps.emissionRate = 0;
        ps.lifetime = 0.8f;
        ps.startSpeed = 3.6f;
        ps.startSize = 0.07f;
        ps.endSize = 0.015f;
        ps.startColor = new Color(1f, 0.9f, 0.45f, 1f);
        ps.endColor = new Color(1f, 0.55f, 0.2f, 0f);
        ps.gravity = new Vector3(0, -2.5f, 0);
        ps.direction = new Vector3(0, 0.6f, 0);
        ps.spread = 1.6f;
        burst.SetActive(false);
        s.box.prizeEffect = ps;

        // The reveal: a turning sunburst behind the prize (the sparkles round it are the panel's, in the UI).
        s.effect = root.AddChild("RevealEffect", new Vector3(0, 0.05f, StageDistance + 1.2f));
        var rays = s.effect.AddChild("Sunburst");
        rays.transform.localScale = new Vector3(1.45f, 1.45f, 1f);
        rays.AddComponent<MeshFilter>().sharedMesh = Sunburst.Value;
        rays.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit, Color.white);
        rays.AddComponent<SpinAboutForward>().degreesPerSecond = 14f;
        s.effect.SetActive(false);

        s.light.SetActive(false);
        s.anchor.SetActive(false);
        return s;
    }

    // ------------------------------------------------------------------ panels

    /// <summary>What both panels are made of: the panel object with its keys, the blocker, the stage, title, close
    /// button, flash and sparkles, the opening controls (the box itself as a button, a hint and an OPEN button that
    /// go once the box is tapped) and the bottom holder of the controls after the reveal.</summary>
    private sealed class Frame
    {
        public GameObject go = null!;
        public PanelKeys keys = null!;
        public Stage stage = null!;
        public UIButton close = null!, open = null!;
        public GameObject after = null!;
    }

    private static Frame BuildFrame<T>(Transform uiRoot, Transform camera, string name, Mesh backdrop, string title, string subtitle,
        string openMessage, string closeMessage, out T panel) where T : PrizeDisplay, new()
    {
        var f = new Frame();
        f.go = UiKit.Node(uiRoot, name, Vector2.Zero);
        f.go.AddComponent<UIWidget>().width = 0;
        f.keys = f.go.AddComponent<PanelKeys>();
        panel = f.go.AddComponent<T>();
        Blocker(f.go.transform);
        f.stage = BuildStage(camera, name.Replace("Panel", "Stage"), backdrop);
        panel.prizeLight = f.stage.light;
        panel.prizeBoxAncthor = f.stage.anchor;
        panel.effect = f.stage.effect;
        panel.prizeBox = f.stage.box;

        Title(f.go.transform, title, subtitle);
        f.close = CloseButton(f.go, closeMessage);
        panel.splash = Flash(f.go.transform);
        Sparkles(f.go.transform, f.stage);

        var pre = UiKit.Group(f.go.transform, "BtnPre");
        panel.BtnPre = pre.gameObject;
        BoxHitArea(pre.transform, f.go, openMessage);
        var bottomPre = UiKit.Node(pre.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottomPre, UIPivot.Bottom, new Vector2(0, 230));
        var hint = UiKit.Label(bottomPre.transform, "Hint", "TAP THE BOX", new Vector2(0, 130), 34, UiKit.Cream, Depth + 3);
        UiKit.Pulse(hint.gameObject, 1.08f, 0.7f);
        f.open = UiKit.Button(bottomPre.transform, "OpenButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            f.go, openMessage, icon: "icon_gift", text: "OPEN", textSize: 52);
        HideWhileOpen(pre.gameObject, bottomPre, f.stage.box);

        var behind = UiKit.Group(f.go.transform, "BtnBehind");
        panel.BtnBehind = behind.gameObject;
        f.after = UiKit.Node(behind.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(f.after, UIPivot.Bottom, new Vector2(0, 250));
        behind.gameObject.SetActive(false);
        return f;
    }

    /// <summary>The keys' order (the first shown button is the main action; close comes last and is also the
    /// cancel button), the highlight; the panel starts hidden.</summary>
    private static void Finish(Frame f, params UIButton[] order)
    {
        f.keys.buttons.AddRange(order);
        f.keys.buttons.Add(f.close);
        f.keys.cancel = f.close;
        f.keys.highlight = Highlight(f.go.transform);
        f.go.SetActive(false);
    }

    private static PrizePanel BuildPrize(Transform uiRoot, Transform camera, List<Character> characters)
    {
        var f = BuildFrame(uiRoot, camera, "PrizePanel", PrizeBackdrop.Value, "WIN A CAR", PrizePanel.SubtitleText,
            nameof(PrizePanel.PrizeButton), nameof(PrizePanel.CloseButton), out PrizePanel panel);
        panel.modelScale = PrizeModelScale;
        panel.characters = characters;
        panel.buttomTip = UiKit.Label(f.go.transform, "Result", "new! ", new Vector2(0, -255), 60, UiKit.Gold, Depth + 4);
        UiKit.PopIn(panel.buttomTip.gameObject, 0.35f);
        // A repeat is unmistakable: a red tag over the result line says the car was already owned.
        var repeat = UiKit.Node(f.go.transform, "Repeat", new Vector2(0, -186));
        UiKit.Sprite(repeat.transform, "Back", "btn_red", Vector2.Zero, new Vector2(340, 54), Depth + 4, sliced: true);
        UiKit.Label(repeat.transform, "Text", PrizePanel.AlreadyOwnedText, Vector2.Zero, 30, Color.white, Depth + 5);
        UiKit.PopIn(repeat, 0.35f);
        repeat.SetActive(false);
        panel.repeatTag = repeat;
        var top = f.go.transform.Find("Top")!;
        panel.ownedLabel = UiKit.Label(top, "Owned", "", new Vector2(0, -130), 30, UiKit.Gold, Depth + 2);
        PriceGate(f.open, PriceTag(f.open.transform, new Vector2(0, -96)));

        var play = UiKit.Button(f.after.transform, "PlayButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            f.go, nameof(PrizePanel.PlayButton), icon: "icon_play", text: "DRIVE IT", textSize: 50);
        var again = UiKit.Button(f.after.transform, "AgainButton", "btn_orange", new Vector2(-150, -150), new Vector2(270, 100), Depth + 3,
            f.go, nameof(PrizePanel.PrizeAgainButton), icon: "icon_replay", text: "AGAIN", textSize: 40);
        PriceGate(again, PriceTag(again.transform, new Vector2(0, -76), 30));
        var share = UiKit.Button(f.after.transform, "ShareButton", "btn_blue", new Vector2(150, -150), new Vector2(270, 100), Depth + 3,
            f.go, nameof(PrizePanel.ShareButton), icon: "icon_share", text: "SHARE", textSize: 40);

        Finish(f, f.open, play, again, share);
        return panel;
    }

    private static GiftPanel BuildGift(Transform uiRoot, Transform camera)
    {
        var f = BuildFrame(uiRoot, camera, "GiftPanel", GiftBackdrop.Value, "FREE GIFT", "A PRESENT FOR YOU",
            nameof(GiftPanel.PrizeButton), nameof(GiftPanel.CloseButton), out GiftPanel panel);

        // The prize display: the amount and a coin after it, popping up where the box was.
        var content = UiKit.Node(f.go.transform, "GiftContent", new Vector2(0, 40));
        UiKit.Sprite(content.transform, "Glow", "glow", Vector2.Zero, new Vector2(560, 560), Depth + 1, new Color(1f, 0.85f, 0.4f, 0.7f));
        panel.giftLabel = UiKit.Label(content.transform, "Amount", "200", Vector2.Zero, 150, UiKit.Gold, Depth + 3, TextAlignment.Right);
        panel.giftLabel.width = 600;
        var coin = UiKit.Sprite(content.transform, "Coin", "icon_coin", new Vector2(120, 0), new Vector2(120, 120), Depth + 3);
        var layout = content.AddComponent<AmountWithCoin>();
        layout.label = panel.giftLabel;
        layout.coin = coin;
        var pop = content.AddComponent<TweenScale>();
        pop.from = new Vector3(0.2f, 0.2f, 1f);
        pop.to = Vector3.One;
        pop.duration = 0.45f;
        pop.method = TweenMethod.BackOut;
        pop.enabled = false;
        content.SetActive(false);
        panel.giftContent = content;

        panel.buttomTip = UiKit.Label(f.go.transform, "Tip", "COME BACK SOON FOR MORE", new Vector2(0, -255), 40, UiKit.Cream, Depth + 4);
        UiKit.PopIn(panel.buttomTip.gameObject, 0.35f);

        var collect = UiKit.Button(f.after.transform, "CollectButton", "btn_green", Vector2.Zero, new Vector2(420, 124), Depth + 3,
            f.go, nameof(GiftPanel.PlayButton), icon: "icon_coin", text: "COLLECT", textSize: 50);
        Finish(f, f.open, collect);
        return panel;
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

    /// <summary>An invisible layer over the whole window under the panel's widgets: a tap beside the buttons stays
    /// with the panel and never reaches the game view.</summary>
    private static void Blocker(Transform panel)
    {
        var w = UiKit.Node(panel, "Blocker", Vector2.Zero).AddComponent<UIWidget>();
        w.width = w.height = 6000;
        w.depth = Depth;
        w.raycastTarget = true;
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
    private static UILabel PriceTag(Transform parent, Vector2 pos, float size = 36)
    {
        var tag = UiKit.Node(parent, "Price", pos);
        string price = GameManager.GachaGoldCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var label = UiKit.Label(tag.transform, "Amount", price, new Vector2(-size * 0.45f, 0), size, UiKit.Gold, Depth + 4);
        UiKit.Sprite(tag.transform, "Coin", "icon_coin", new Vector2(size * 1.25f, 0), new Vector2(size * 1.1f, size * 1.1f), Depth + 4);
        return label;
    }

    private static void HideWhileOpen(GameObject holder, GameObject controls, PrizeBox box)
    {
        var h = holder.AddComponent<HideWhileBoxOpen>();
        h.controls = controls;
        h.box = box;
    }

    private static void PriceGate(UIButton button, UILabel price)
    {
        var gate = button.gameObject.AddComponent<PriceGate>();
        gate.button = button;
        gate.price = price;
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

    /// <summary>The reveal's sparkles, shown and hidden with the stage's reveal effect.</summary>
    private static void Sparkles(Transform panel, Stage stage)
    {
        var group = UiKit.Node(panel, "Sparkles", new Vector2(0, 40));
        var sparkles = group.AddComponent<UiSparkles>();
        sparkles.depth = Depth + 2;
        sparkles.Make();                                     // with the scene: a reloaded scene shows the same ones
        group.SetActive(false);
        stage.effect.AddComponent<ActiveLink>().target = group;
    }

    private static UIWidget Highlight(Transform panel)
    {
        return UiKit.FocusRing(panel, Depth + 6);
    }
}

/// <summary>Turns its object about its own forward axis at a steady rate of game time.</summary>
public sealed class SpinAboutForward : Behaviour
{
    public float degreesPerSecond = 10f;

    protected override void Update() =>
        transform.localRotation *= Rotations.AngleAxis(degreesPerSecond * Time.deltaTime, Vector3.UnitZ);
}

/// <summary>
/// Lays out an amount and the coin glyph after it (the gift's "37" and a coin) as one line centred on its object:
/// the label is right-aligned, and both move whenever its text changes. Glyph widths are estimated from the font
/// size, which is close for the digits of the game's font.
/// </summary>
public sealed class AmountWithCoin : Behaviour
{
    public UILabel? label;
    public UISprite? coin;
    public float glyphWidthEm = 0.58f;
    public float gap = 12f;
    private int _laidOut = -1;

    protected override void OnEnable() => Layout();
    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        if (label is null || coin is null || label.version == _laidOut) return;
        _laidOut = label.version;
        float text = label.text.Length * label.fontSize * glyphWidthEm;
        float total = text + gap + coin.width;
        float right = -total * 0.5f + text;
        label.transform.localPosition = new Vector3(right - label.width * 0.5f, 0, 0);
        coin.transform.localPosition = new Vector3(right + gap + coin.width * 0.5f, 0, 0);
    }
}

/// <summary>Shakes its object harder and harder while <see cref="box"/> is open, as if the prize inside were pushing
/// to get out; level again while the box is closed. Runs on game time.</summary>
public sealed class OpeningWobble : Behaviour
{
    public PrizeBox? box;
    public float maxDegrees = 9f;
    public float rampSeconds = 0.6f;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        transform.localRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (box is null || !box.open)
        {
            if (_t != 0f) transform.localRotation = Quaternion.Identity;
            _t = 0f;
            return;
        }
        _t += Time.deltaTime;
        float amp = maxDegrees * MathF.Min(1f, _t / rampSeconds);
        transform.localRotation = Rotations.Euler(MathF.Sin(_t * 47f) * amp * 0.6f, 0f, MathF.Sin(_t * 38f) * amp);
    }
}

/// <summary>Hides <see cref="controls"/> while <see cref="box"/> is open: once the box is tapped, the controls that
/// open it go away until the reveal replaces them.</summary>
public sealed class HideWhileBoxOpen : Behaviour
{
    public GameObject? controls;
    public PrizeBox? box;

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        if (controls is null || box is null) return;
        bool show = !(box.open && box.IsAlive());
        if (controls.activeSelf != show) controls.SetActive(show);
    }
}

/// <summary>Greys out a button that costs a prize draw while the coins do not cover it (it then takes no clicks),
/// and shows its price in red.</summary>
public sealed class PriceGate : Behaviour
{
    public UIButton? button;
    public UILabel? price;
    public Color affordable = UiKit.Gold;
    public Color tooDear = Color.Hex("#ff6a5a");
    private int _state = -1;

    protected override void OnEnable() => _state = -1;

    protected override void Update()
    {
        int coins = CoinManager.Instance?.Coins ?? 0;
        int state = coins >= GameManager.GachaGoldCount ? 1 : 0;
        if (state == _state) return;
        _state = state;
        if (button is not null) button.isEnabled = state == 1;
        if (price is not null) price.color = state == 1 ? affordable : tooDear;
    }
}

/// <summary>Shows and hides <see cref="target"/> with its own object (a UI part of a display that lives in the
/// world).</summary>
public sealed class ActiveLink : Behaviour
{
    public GameObject? target;

    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable()
    {
        if (target.IsAlive()) target!.SetActive(false);
    }
}

/// <summary>
/// Sparkles over a reveal, drawn by the UI so they shine by day and by night: each time it is shown a burst flies
/// out from the middle, then the sparkles keep twinkling at random places round it. Runs on real frame time. Its
/// own random numbers, so the game's draws do not depend on how many sparkles have twinkled.
/// </summary>
public sealed class UiSparkles : Behaviour
{
    public int count = 22;
    public float radius = 250f;
    public float burstSpeed = 950f;
    public float size = 46f;
    public string spriteName = "icon_star";
    public Color color = new(1f, 0.93f, 0.55f, 1f);
    public int depth;

    private readonly List<UISprite> _sprites = new();
    private Vector2[] _pos = Array.Empty<Vector2>(), _vel = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>(), _life = Array.Empty<float>(), _scale = Array.Empty<float>();
    private readonly Rng _rng = new(0x5A4B1E);

    protected override void OnEnable()
    {
        if (_sprites.Count == 0) Make();
        for (int i = 0; i < count; i++)
        {
            float a = _rng.Range(0f, MathF.Tau);
            _pos[i] = Vector2.Zero;
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * burstSpeed * _rng.Range(0.45f, 1f);
            _age[i] = 0f;
            _life[i] = _rng.Range(0.55f, 0.95f);
            _scale[i] = _rng.Range(0.7f, 1.2f);
        }
        Apply();
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float drag = MathF.Exp(-3.5f * dt);
        for (int i = 0; i < count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i]) Twinkle(i);
            _pos[i] += _vel[i] * dt;
            _vel[i] *= drag;
        }
        Apply();
    }

    private void Twinkle(int i)
    {
        float a = _rng.Range(0f, MathF.Tau), r = radius * MathF.Sqrt(_rng.Value());
        _pos[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        _vel[i] = new Vector2(0, _rng.Range(10f, 40f));
        _age[i] = 0f;
        _life[i] = _rng.Range(0.7f, 1.5f);
        _scale[i] = _rng.Range(0.4f, 1f);
    }

    private void Apply()
    {
        for (int i = 0; i < count; i++)
        {
            var s = _sprites[i];
            float t = _age[i] / _life[i];
            float k = MathF.Sin(MathF.PI * System.Math.Clamp(t, 0f, 1f));
            s.alpha = k;
            float scale = _scale[i] * (0.4f + 0.6f * k);
            s.transform.localPosition = new Vector3(_pos[i], 0);
            s.transform.localScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Makes the sparkles (the first showing makes them when the builder did not).</summary>
    public void Make()
    {
        _pos = new Vector2[count];
        _vel = new Vector2[count];
        _age = new float[count];
        _life = new float[count];
        _scale = new float[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Sparkle" + i);
            go.transform.SetParent(transform, false);
            var s = go.AddComponent<UISprite>();
            s.spriteName = i % 3 == 0 ? "particle" : spriteName;
            s.width = s.height = size;
            s.color = color;
            s.depth = depth;
            _sprites.Add(s);
        }
    }
}
