using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// The root of a UI: a portrait reference area of <see cref="referenceWidth"/> × <see cref="referenceHeight"/>
/// UI units, scaled uniformly to fit the window and centred. UI space has its origin at the window centre and
/// +Y up; widgets' world positions are in UI units.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public int referenceWidth = 720;
    public int referenceHeight = 1280;

    internal override void EngineEnable() => Engine.Current.Ui.roots.Add(this);
    internal override void EngineDisable() => Engine.Current.Ui.roots.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (UIRoot)source;
        referenceWidth = s.referenceWidth;
        referenceHeight = s.referenceHeight;
    }
}

public enum UIPivot { Center, Left, Right, Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// A rectangle of the UI with a depth, a colour and an alpha. The base widget draws nothing: it is a container
/// whose alpha multiplies that of every widget below it. Higher depth draws later (on top) and wins hit tests.
/// </summary>
public class UIWidget : Behaviour
{
    public int depth;
    public Color color = Color.white;
    public float alpha = 1f;
    public float width = 100f;
    public float height = 100f;
    public UIPivot pivot = UIPivot.Center;

    /// <summary>Takes part in hit tests: the pointer over it counts as over the UI.</summary>
    public bool raycastTarget;

    internal int order;

    /// <summary>Alpha times the alphas of all widgets above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = alpha;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var w = t.gameObject.GetComponent<UIWidget>();
                if (w is not null) a *= w.alpha;
            }
            return a;
        }
    }

    /// <summary>The widget's rectangle in UI space (after its object's position and scale).</summary>
    public (Vector2 min, Vector2 max) UiRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            float w = width * MathF.Abs(s.X), h = height * MathF.Abs(s.Y);
            var (ox, oy) = PivotOffset(pivot);
            var min = new Vector2(p.X - w * ox, p.Y - h * oy);
            return (min, min + new Vector2(w, h));
        }
    }

    /// <summary>Fraction of the width and height that lies left of and below the pivot.</summary>
    public static (float x, float y) PivotOffset(UIPivot p) => p switch
    {
        UIPivot.Left => (0f, 0.5f),
        UIPivot.Right => (1f, 0.5f),
        UIPivot.Top => (0.5f, 1f),
        UIPivot.Bottom => (0.5f, 0f),
        UIPivot.TopLeft => (0f, 1f),
        UIPivot.TopRight => (1f, 1f),
        UIPivot.BottomLeft => (0f, 0f),
        UIPivot.BottomRight => (1f, 0f),
        _ => (0.5f, 0.5f),
    };

    public bool Contains(Vector2 uiPoint)
    {
        var (min, max) = UiRect;
        return uiPoint.X >= min.X && uiPoint.X <= max.X && uiPoint.Y >= min.Y && uiPoint.Y <= max.Y;
    }

    internal override void EngineEnable() => Engine.Current.Ui.AddWidget(this);
    internal override void EngineDisable() => Engine.Current.Ui.widgets.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (UIWidget)source;
        depth = s.depth; color = s.color; alpha = s.alpha; width = s.width; height = s.height; pivot = s.pivot;
        raycastTarget = s.raycastTarget;
        CopyMore(s, map);
    }

    private protected virtual void CopyMore(UIWidget source, CloneMap map) { }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line (or lines, split at '\n') of bold outlined text. <see cref="version"/> changes only when the
/// text or style changes, so renderers can cache the layout.</summary>
public sealed class UILabel : UIWidget
{
    private string _text = "";
    public float fontSize = 40f;
    public Color outlineColor = new(0.1f, 0.1f, 0.15f);
    public float outlineWidth = 0.12f;
    public TextAlignment alignment = TextAlignment.Center;
    [field: CountsChanges]
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            version++;
        }
    }

    private protected override void CopyMore(UIWidget source, CloneMap map)
    {
        var s = (UILabel)source;
        _text = s._text; fontSize = s.fontSize; outlineColor = s.outlineColor; outlineWidth = s.outlineWidth; alignment = s.alignment;
    }
}

public enum SpriteType { Simple, Sliced }

/// <summary>A picture from the UI atlas, chosen by sprite name.</summary>
public sealed class UISprite : UIWidget
{
    public string spriteName = "white";
    public SpriteType type = SpriteType.Simple;

    /// <summary>Border size of a sliced sprite, in UI units.</summary>
    public float border = 24f;

    private protected override void CopyMore(UIWidget source, CloneMap map)
    {
        var s = (UISprite)source;
        spriteName = s.spriteName; type = s.type; border = s.border;
    }
}

/// <summary>Shows a texture (for example a picture made at run time), or what a camera last rendered into
/// <see cref="renderTexture"/> (which wins when both are set).</summary>
public sealed class UITexture : UIWidget
{
    public Texture2D? mainTexture;
    public RenderTexture? renderTexture;

    private protected override void CopyMore(UIWidget source, CloneMap map)
    {
        var s = (UITexture)source;
        mainTexture = s.mainTexture;
        renderTexture = s.renderTexture;
    }
}

/// <summary>Keeps its object at a side or corner of the visible UI area, with an offset in UI units.</summary>
public sealed class UIAnchor : Behaviour
{
    public UIPivot side = UIPivot.Center;
    public Vector2 offset;

    // Placed as soon as it is enabled, so a panel shown during a frame is drawn in place in that same frame.
    protected internal override void OnEnable() => Apply();
    protected internal override void Start() => Apply();
    protected internal override void LateUpdate() => Apply();

    // What the last placing was worked out from, and the transform's version after it: while they are the same
    // the object still stands where it was put, and placing it again would change nothing.
    private bool _placed;
    private int _placedVersion, _placedWidth, _placedHeight, _placedReferenceWidth, _placedReferenceHeight;
    private UIPivot _placedSide;
    private Vector2 _placedOffset;

    private void Apply()
    {
        var engine = Engine.Current;
        var ui = engine.Ui;
        int w = engine.ScreenWidth, h = engine.ScreenHeight, rw = ui.referenceWidth, rh = ui.referenceHeight;
        var t = transform;
        if (_placed && t.version == _placedVersion && w == _placedWidth && h == _placedHeight && rw == _placedReferenceWidth &&
            rh == _placedReferenceHeight && side == _placedSide && offset == _placedOffset)
            return;
        var (hw, hh) = ui.VisibleHalfSize;
        var (fx, fy) = UIWidget.PivotOffset(side);
        var p = new Vector3((fx * 2 - 1) * hw + offset.X, (fy * 2 - 1) * hh + offset.Y, 0);
        if (t.position != p) t.position = p;
        _placed = true;
        _placedVersion = t.version;
        (_placedWidth, _placedHeight, _placedReferenceWidth, _placedReferenceHeight) = (w, h, rw, rh);
        _placedSide = side;
        _placedOffset = offset;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (UIAnchor)source;
        side = s.side;
        offset = s.offset;
    }
}
