using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Small builders for the panels' widgets (UI units of the 720×1280 reference area, +Y up).</summary>
internal static class UiKit
{
    public static readonly Color Gold = Color.Hex("#ffd23f");
    public static readonly Color Ink = Color.Hex("#1b1f3a");
    public static readonly Color Cream = Color.Hex("#fff8e7");

    public static GameObject Node(Transform parent, string name, Vector2 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    /// <summary>An empty container whose alpha fades everything under it.</summary>
    public static UIWidget Group(Transform parent, string name, Vector2 pos = default)
    {
        var go = Node(parent, name, pos);
        var w = go.AddComponent<UIWidget>();
        w.width = 0; w.height = 0;
        return w;
    }

    public static UILabel Label(Transform parent, string name, string text, Vector2 pos, float size, Color color, int depth,
        TextAlignment align = TextAlignment.Center)
    {
        var go = Node(parent, name, pos);
        var l = go.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.outlineColor = Ink;
        l.depth = depth;
        l.alignment = align;
        l.width = size * Math.Max(1, text.Length) * 0.6f;
        l.height = size;
        return l;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, int depth,
        Color? color = null, bool sliced = false)
    {
        var go = Node(parent, name, pos);
        var s = go.AddComponent<UISprite>();
        s.spriteName = sprite;
        s.width = size.X;
        s.height = size.Y;
        s.depth = depth;
        s.color = color ?? Color.white;
        s.type = sliced ? SpriteType.Sliced : SpriteType.Simple;
        return s;
    }

    /// <summary>A button: a background sprite (the hit area), an optional icon and text, and a click that sends
    /// <paramref name="message"/> to <paramref name="target"/> (then plays the button sound).</summary>
    public static UIButton Button(Transform parent, string name, string background, Vector2 pos, Vector2 size, int depth,
        GameObject target, string message, string? icon = null, string? text = null, float textSize = 36f, Vector2? iconOffset = null)
    {
        var bg = Sprite(parent, name, background, pos, size, depth, sliced: true);
        var go = bg.gameObject;
        var button = go.AddComponent<UIButton>();
        var click = go.AddComponent<ButtonOnClick>();
        click.target = target;
        click.message = message;
        float iconSize = MathF.Min(size.X, size.Y) * 0.62f;
        if (icon is not null)
        {
            var ip = iconOffset ?? (text is null ? Vector2.Zero : new Vector2(-size.X / 2 + iconSize * 0.75f, 0));
            Sprite(go.transform, "Icon", icon, ip, new Vector2(iconSize, iconSize), depth + 1);
        }
        if (text is not null)
        {
            // Centred in the room right of the icon, with a gap, so that the two never touch.
            var tp = icon is null ? Vector2.Zero : new Vector2(iconSize * 0.575f, 0);
            Label(go.transform, "Text", text, tp, textSize, Cream, depth + 2);
        }
        return button;
    }

    /// <summary>The keys' highlight: a bright ring drawn round the highlighted button (hidden until a key moves it).</summary>
    public static UISprite FocusRing(Transform parent, int depth)
    {
        var ring = Sprite(parent, "FocusRing", "focus_ring", Vector2.Zero, new Vector2(120, 120), depth, new Color(1f, 0.86f, 0.3f), sliced: true);
        ring.border = 44f;
        ring.gameObject.SetActive(false);
        return ring;
    }

    /// <summary>A full-window dim layer that also keeps taps from reaching the game view.</summary>
    public static UISprite Dim(Transform parent, int depth, float alpha = 0.55f)
    {
        var s = Sprite(parent, "Dim", "white", Vector2.Zero, new Vector2(6000, 6000), depth, new Color(0.03f, 0.04f, 0.1f, alpha));
        s.raycastTarget = true;
        return s;
    }

    public static UIAnchor Anchor(GameObject go, UIPivot side, Vector2 offset)
    {
        var a = go.AddComponent<UIAnchor>();
        a.side = side;
        a.offset = offset;
        return a;
    }

    public static TweenScale Pulse(GameObject go, float amount = 1.08f, float seconds = 0.8f)
    {
        var t = go.AddComponent<TweenScale>();
        t.from = Vector3.One;
        t.to = new Vector3(amount, amount, 1);
        t.duration = seconds;
        t.style = TweenStyle.PingPong;
        t.method = TweenMethod.EaseInOut;
        return t;
    }

    /// <summary>Pops the object in from a smaller scale each time it is shown.</summary>
    public static void PopIn(GameObject go, float seconds = 0.25f)
    {
        var t = go.AddComponent<TweenScale>();
        t.from = new Vector3(0.85f, 0.85f, 1);
        t.to = Vector3.One;
        t.duration = seconds;
        t.method = TweenMethod.BackOut;
        go.AddComponent<ReplayTweensOnEnable>();
    }
}

/// <summary>Replays the object's tweens from the start every time it is shown.</summary>
public sealed class ReplayTweensOnEnable : Behaviour
{
    private readonly List<UITweener> _tweens = new(8);

    protected override void OnEnable()
    {
        _tweens.Clear();
        gameObject.GetComponents(_tweens);
        foreach (var t in _tweens)
        {
            t.ResetToBeginning();
            t.enabled = true;
        }
    }
}

/// <summary>Keeps a label showing "TOP " and the best score.</summary>
public sealed class BestScoreLabel : Behaviour
{
    public UILabel? label;
    private int _shown = -1;

    protected override void Update()
    {
        var ledger = ScoreManager.Instance;
        if (ledger is null || label is null || ledger.HighScore == _shown) return;
        _shown = ledger.HighScore;
        label.text = Numbers.Top(_shown);
    }
}

/// <summary>Shows its children only at night (street lamps, window glow lights).</summary>
public sealed class NightOnly : Behaviour
{
    protected override void Start()
    {
        bool night = GameManager.Instance?.dayNight == DayNight.Night;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(night);
    }
}

/// <summary>Gives a label a short pop each time its text changes (score, coins).</summary>
public sealed class PunchOnChange : Behaviour
{
    public UILabel? label;
    public float punchScale = 1.3f;
    public float seconds = 0.18f;
    private int _seenVersion = -1;
    private float _left;

    protected override void Update()
    {
        if (label is null) return;
        if (_seenVersion < 0) _seenVersion = label.version;
        if (label.version != _seenVersion)
        {
            _seenVersion = label.version;
            _left = seconds;
        }
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.unscaledDeltaTime);
        float k = 1f + (punchScale - 1f) * MathF.Sin(_left / seconds * MathF.PI);
        label.transform.localScale = new System.Numerics.Vector3(k, k, 1);
    }
}

/// <summary>
/// Shows the number of <see cref="source"/> (a label the game writes, left invisible) on <see cref="shown"/>, counting
/// up or down to it over <see cref="seconds"/> of real time when it changes by more than one (a draw paid, a gift or
/// a video won), so the player sees coins go and come instead of a jump; a change of one (a coin picked up) shows at
/// once. A text that is not a number is shown as it is.
/// </summary>
public sealed class CountUpLabel : Behaviour
{
    public UILabel? source;
    public UILabel? shown;
    public float seconds = 0.6f;

    private int _seenVersion = -1;
    private float _from, _current;
    private int _target;
    private float _elapsed, _duration;
    private int _shownNumber;
    private string? _shownText;

    protected override void LateUpdate()
    {
        if (source is null || shown is null) return;
        if (source.version != _seenVersion)
        {
            bool first = _seenVersion < 0;
            _seenVersion = source.version;
            if (!int.TryParse(source.text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int target))
            {
                shown.text = source.text;
                return;
            }
            _from = first ? target : _current;
            _target = target;
            _elapsed = 0;
            _duration = first || MathF.Abs(target - _from) <= 1f ? 0f : seconds;
        }
        if (_duration <= 0 || _elapsed >= _duration) _current = _target;
        else
        {
            _elapsed += Time.unscaledDeltaTime;
            float k = MathF.Min(1f, _elapsed / _duration);
            float ease = 1f - (1f - k) * (1f - k);
            _current = _from + (_target - _from) * ease;
        }
        // The text is made only when the shown number changes (a balance past 999 would make a new string a frame).
        int number = (int)MathF.Round(_current);
        if (number == _shownNumber && ReferenceEquals(shown.text, _shownText)) return;
        _shownNumber = number;
        _shownText = Numbers.Text(number);
        if (!ReferenceEquals(shown.text, _shownText)) shown.text = _shownText;
    }
}

/// <summary>A burst of sparkles when the coin it sits on is collected (its collider switches off while shown).</summary>
public sealed class SparkleOnCollect : Behaviour
{
    public ParticleSystem? sparkle;
    public int count = 14;
    private Collider? _collider;
    private bool _wasOn;

    protected override void OnEnable()
    {
        _collider ??= GetComponent<Collider>();
        _wasOn = _collider?.enabled ?? false;
    }

    protected override void Update()
    {
        bool on = _collider?.enabled ?? false;
        if (_wasOn && !on) sparkle?.Emit(count);
        _wasOn = on;
    }
}
