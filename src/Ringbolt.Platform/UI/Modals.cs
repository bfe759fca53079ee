using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// A screen that sits above every panel and takes all input while it is open: the pointer reaches only its own
/// buttons, and game code sees no pointer and no keys (see <see cref="ModalLayer"/>). Derive from it, build the
/// widgets in <see cref="Build"/> under <see cref="root"/> with the helpers, read keys in <see cref="HandleInput"/>
/// through <see cref="ModalInput"/>, and call <see cref="Close"/> when done. A modal outlives scene loads.
/// <para>Keys reach every button made with <see cref="AddButton"/>: Tab (Shift+Tab back) and the shoulder buttons go
/// through them in the order they were made, the arrows to the nearest one they point at, and a bright ring marks
/// the one Enter, Space or the south button press. Before any key moved the ring they press
/// <see cref="DefaultFocus"/>; Escape, Backspace or the east button <see cref="Cancel"/> (close).</para>
/// </summary>
public abstract class Modal
{
    /// <summary>The modal's object, made when it opens and removed when it closes.</summary>
    protected GameObject root = null!;
    private int _depth;

    private readonly List<UIButton> _buttons = new();
    private UISprite? _ring;
    private int _focus = -1;
    private bool _ringOn;
    private float _pulse;
    private Func<int, bool>? _isShown;
    private Func<int, Vector2>? _centreOf;

    /// <summary>The buttons keys reach, in the order they were made.</summary>
    protected IReadOnlyList<UIButton> Buttons => _buttons;

    /// <summary>The index in <see cref="Buttons"/> that Enter presses before a key moved the ring; -1 for none. By
    /// default the only button, when there is just one.</summary>
    protected virtual int DefaultFocus => _buttons.Count == 1 ? 0 : -1;

    /// <summary>The button the ring is on (or Enter would press), or null.</summary>
    public UIButton? FocusedButton => _focus >= 0 && _focus < _buttons.Count && ButtonShown(_focus) ? _buttons[_focus] : null;

    /// <summary>Whether the ring shows (a key moved it).</summary>
    public bool FocusRingShown => _ringOn;

    /// <summary>What Escape, Backspace and the east button do: close.</summary>
    protected virtual void Cancel() => Close();

    private bool ButtonShown(int i) => _buttons[i].IsAlive() && _buttons[i].gameObject.activeInHierarchy && _buttons[i].isEnabled;

    private Vector2 ButtonCentre(int i)
    {
        var w = _buttons[i].GetComponent<UIWidget>();
        if (w is null) return Vector2.Zero;
        var (min, max) = w.UiRect;
        return (min + max) * 0.5f;
    }

    /// <summary>Moves the ring, presses the focused button, cancels; true when a key did something. The default
    /// <see cref="HandleInput"/> calls it; a modal with keys of its own calls it first.</summary>
    protected bool HandleFocusKeys()
    {
        _isShown ??= ButtonShown;
        _centreOf ??= ButtonCentre;
        if (ModalInput.GetKeyDown(Key.Escape) || ModalInput.GetKeyDown(Key.Backspace) || ModalInput.GetKeyDown(Key.GamepadEast))
        {
            Cancel();
            return true;
        }
        int n = _buttons.Count;
        if (n == 0) return false;
        if (_focus < 0 || _focus >= n || !ButtonShown(_focus)) _focus = DefaultFocus;
        int step = 0;
        if (ModalInput.GetKeyDown(Key.Tab)) step = ModalInput.GetKey(Key.Shift) ? -1 : +1;
        if (ModalInput.GetKeyDown(Key.GamepadRightShoulder)) step = +1;
        if (ModalInput.GetKeyDown(Key.GamepadLeftShoulder)) step = -1;
        var dir = FocusNavigation.ArrowDown(ModalInput.GetKeyDown);
        if (step != 0 || dir != Vector2.Zero)
        {
            if (!_ringOn && _focus >= 0) _ringOn = true;
            else
            {
                _focus = step != 0 ? FocusNavigation.Next(_focus, step, n, _isShown)
                    : FocusNavigation.Towards(_focus, dir, n, _isShown, _centreOf);
                _ringOn = true;
            }
            return true;
        }
        if (ModalInput.GetKeyDown(Key.Enter) || ModalInput.GetKeyDown(Key.Space) || ModalInput.GetKeyDown(Key.GamepadSouth))
        {
            if (FocusedButton is not { } b) return false;
            Engine.Current.Ui.Click(b);
            return true;
        }
        return false;
    }

    /// <summary>Keeps the ring round the focused button (called each frame while open).</summary>
    private void PlaceRing(float realDelta)
    {
        var b = _ringOn ? FocusedButton : null;
        if (b is null || b.GetComponent<UIWidget>() is not { } w)
        {
            if (_ring is not null && _ring.gameObject.activeSelf) _ring.gameObject.SetActive(false);
            return;
        }
        if (_ring is null || !_ring.IsAlive())
        {
            _ring = AddSprite(root.transform, "FocusRing", ModalStyle.FocusRingSprite, Vector2.Zero, new Vector2(100, 100), 150,
                ModalStyle.Gold, sliced: true);
            _ring.border = 44f;
        }
        if (!_ring.gameObject.activeSelf) _ring.gameObject.SetActive(true);
        var (min, max) = w.UiRect;
        _ring.transform.position = new Vector3((min + max) * 0.5f, 0);
        _ring.width = max.X - min.X + 28f;
        _ring.height = max.Y - min.Y + 28f;
        _pulse = (_pulse + realDelta) % 1.2f;
        _ring.alpha = 0.8f + 0.2f * MathF.Cos(_pulse / 1.2f * MathF.Tau);
    }

    public bool IsOpen { get; internal set; }

    internal GameObject RootObject => root;

    /// <summary>Raised once, after the modal has closed.</summary>
    public event Action? Closed;

    /// <summary>Makes the widgets under <see cref="root"/>; runs when the modal opens (for a modal that
    /// <see cref="KeepsWidgets"/>, only when it has none to show again).</summary>
    protected internal abstract void Build();

    /// <summary>True for a modal opened again and again (a video): its widgets stay, hidden, when it closes, and
    /// its next opening shows them again through <see cref="Reopen"/> instead of building them anew.</summary>
    protected virtual bool KeepsWidgets => false;

    /// <summary>Sets the kept widgets back for another opening (they are active again); false when they no longer
    /// fit (the window changed shape): they go and <see cref="Build"/> makes new ones.</summary>
    protected virtual bool Reopen() => false;

    /// <summary>Each frame while open and on top, in the input phase, after its buttons had their clicks. By
    /// default the keys move the ring, press and cancel (<see cref="HandleFocusKeys"/>).</summary>
    protected internal virtual void HandleInput() => HandleFocusKeys();

    /// <summary>Each frame while open, after the late updates, with the real (unscaled) frame time.</summary>
    protected internal virtual void Tick(float realDeltaSeconds) { }

    internal void TickFrame(float realDeltaSeconds)
    {
        Tick(realDeltaSeconds);
        if (IsOpen) PlaceRing(realDeltaSeconds);
    }

    /// <summary>Runs when the modal closes, before <see cref="Closed"/>.</summary>
    protected virtual void OnClose() { }

    /// <summary>Closes the modal (its widgets go at once); calling it again does nothing.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Engine.Current.Ui.Modals.Remove(this);
    }

    internal void Attach(GameObject layerRoot, int depth)
    {
        IsOpen = true;
        _focus = -1;
        _ringOn = false;
        // Kept widgets are shown again where they were made: under this layer, at the same depth.
        if (KeepsWidgets && root.IsAlive() && depth == _depth && ReferenceEquals(root.transform.parent, layerRoot.transform))
        {
            root.SetActive(true);
            if (Reopen()) return;
            EngineObject.DestroyImmediate(root);
        }
        _depth = depth;
        root = new GameObject(GetType().Name);
        root.transform.SetParent(layerRoot.transform, false);
        _buttons.Clear();
        _ring = null;
        Build();
    }

    internal void Detach()
    {
        IsOpen = false;
        if (root.IsAlive())
        {
            if (KeepsWidgets) root.SetActive(false);
            else EngineObject.DestroyImmediate(root);
        }
        OnClose();
        Closed?.Invoke();
    }

    // ---- Widget helpers (UI units of the reference area, origin at the centre, +Y up) ----

    /// <summary>A full-window dimming sheet that catches the pointer.</summary>
    protected UISprite AddBackdrop(float alpha = 0.6f)
    {
        var (hw, hh) = Engine.Current.Ui.VisibleHalfSize;
        var s = AddSprite(root.transform, "Backdrop", ModalStyle.BackdropSprite, Vector2.Zero, new Vector2(hw * 4, hh * 4), 0,
            new Color(0.03f, 0.04f, 0.09f, alpha));
        s.raycastTarget = true;
        return s;
    }

    protected UISprite AddSprite(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, int depthOffset,
        Color? color = null, bool sliced = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos, 0);
        var s = go.AddComponent<UISprite>();
        s.spriteName = sprite;
        s.width = size.X;
        s.height = size.Y;
        s.depth = _depth + depthOffset;
        s.color = color ?? Color.white;
        s.type = sliced ? SpriteType.Sliced : SpriteType.Simple;
        return s;
    }

    protected UILabel AddLabel(Transform parent, string name, string text, Vector2 pos, float size, Color color, int depthOffset,
        float width = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos, 0);
        var l = go.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.outlineColor = ModalStyle.Ink;
        l.depth = _depth + depthOffset;
        int lines = 1;
        int longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = System.Math.Max(longest, ++run);
        }
        l.width = width > 0 ? width : size * System.Math.Max(1, longest) * 0.6f;
        l.height = size * lines * 1.2f;
        return l;
    }

    /// <summary>A picture: a texture, or what a camera renders into a render texture.</summary>
    protected UITexture AddTexture(Transform parent, string name, Vector2 pos, Vector2 size, int depthOffset)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos, 0);
        var t = go.AddComponent<UITexture>();
        t.width = size.X;
        t.height = size.Y;
        t.depth = _depth + depthOffset;
        return t;
    }

    /// <summary>A button with a text or an icon; <paramref name="onClick"/> runs when it is clicked.</summary>
    protected UIButton AddButton(Transform parent, string name, Vector2 pos, Vector2 size, int depthOffset, Action onClick,
        string? text = null, string? icon = null, string sprite = ModalStyle.ButtonSprite)
    {
        var bg = AddSprite(parent, name, sprite, pos, size, depthOffset, sliced: true);
        var b = bg.gameObject.AddComponent<UIButton>();
        bg.raycastTarget = true;
        b.onClick.Add(onClick);
        _buttons.Add(b);
        if (icon is not null)
        {
            float s = MathF.Min(size.X, size.Y) * 0.6f;
            AddSprite(bg.transform, "Icon", icon, Vector2.Zero, new Vector2(s, s), depthOffset + 1);
        }
        if (text is not null) AddLabel(bg.transform, "Text", text, Vector2.Zero, MathF.Min(40f, size.Y * 0.45f), ModalStyle.Cream, depthOffset + 2);
        return b;
    }
}

/// <summary>Sprite names and colours the modal layer and toasts draw with (names of the UI atlas).</summary>
public static class ModalStyle
{
    public const string BackdropSprite = "white";
    public const string PanelSprite = "panel_bg";
    public const string ButtonSprite = "btn_blue";
    public const string ToastSprite = "panel_bg";
    public const string CloseIcon = "icon_close";
    public const string FocusRingSprite = "focus_ring";
    public static readonly Color Ink = new(0.106f, 0.122f, 0.227f);
    public static readonly Color Cream = new(1f, 0.973f, 0.906f);
    public static readonly Color Gold = new(1f, 0.824f, 0.247f);
}

/// <summary>
/// The modal layer of the UI kit: a stack of open <see cref="Modal"/>s drawn above every panel (from depth
/// <see cref="BaseDepth"/>). While one is open it takes the input: in the input phase only the top modal's buttons
/// are hit-tested and clicked, then the input is captured for the rest of the frame, so game code and panels see
/// no pointer and no keys. After the last modal closes, the capture lasts until every key and the pointer have been
/// let go, so the release of the key or tap that closed it does not reach the panels under it.
/// </summary>
public sealed class ModalLayer
{
    public const int BaseDepth = 10000;
    private const int DepthStep = 200;

    private readonly Engine _engine;
    private readonly List<Modal> _stack = new(4);
    private GameObject? _root;

    internal ModalLayer(Engine engine) { _engine = engine; }

    public bool IsOpen => _stack.Count > 0;
    public Modal? Top => _stack.Count > 0 ? _stack[^1] : null;
    public int Count => _stack.Count;

    /// <summary>The object every open modal's widgets hang under (null before the first modal).</summary>
    internal GameObject? Root => _root;

    /// <summary>Opens <paramref name="modal"/> on top of any other; it takes input from the next input phase on
    /// (and at once for the rest of this frame's game code).</summary>
    public T Open<T>(T modal) where T : Modal
    {
        if (modal.IsOpen) return modal;
        if (!_root.IsAlive())
        {
            _root = new GameObject("ModalLayer");
            EngineObject.DontDestroyOnLoad(_root);
        }
        _stack.Add(modal);
        _engine.Log.Debug($"Modal {modal.GetType().Name} open");
        modal.Attach(_root!, BaseDepth + _stack.Count * DepthStep);
        _engine.Input.Capture();
        return modal;
    }

    internal void Remove(Modal modal)
    {
        if (!_stack.Remove(modal)) return;
        modal.Detach();
    }

    /// <summary>Closes every open modal, top first.</summary>
    public void CloseAll()
    {
        while (_stack.Count > 0) _stack[^1].Close();
    }

    /// <summary>True when <paramref name="w"/> belongs to the top modal (the only widgets hit-tested while one is open).</summary>
    internal bool AcceptsHit(UIWidget w)
    {
        var top = Top;
        if (top is null) return true;
        var r = top.RootObject.transform;
        for (var t = w.transform; t is not null; t = t.parent)
            if (t == r) return true;
        return false;
    }

    internal void HandleInput()
    {
        var top = Top;
        if (top is not null) top.HandleInput();
    }

    internal void Tick(float realDelta)
    {
        for (int i = _stack.Count - 1; i >= 0; i--)
            if (i < _stack.Count) _stack[i].TickFrame(realDelta);
    }
}

/// <summary>Keys and pointer as the open modal sees them (game code's <see cref="Input"/> sees nothing while a
/// modal is open).</summary>
public static class ModalInput
{
    public static bool GetKeyDown(Key k) => Engine.Current.Input.RawKeyDown(k);
    public static bool GetKeyUp(Key k) => Engine.Current.Input.RawKeyUp(k);
    public static bool GetKey(Key k) => Engine.Current.Input.RawKey(k);
}

/// <summary>Static door to the modal layer of the running engine.</summary>
public static class Modals
{
    public static T Open<T>(T modal) where T : Modal => Engine.Current.Ui.Modals.Open(modal);
    public static bool IsOpen => Engine.CurrentOrNull?.Ui.Modals.IsOpen ?? false;
}
