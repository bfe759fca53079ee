using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Keyboard and gamepad reach for a panel's buttons. Tab, the arrow keys (W, S, the d-pad) and the shoulder buttons
/// move a highlight between the panel's buttons that are shown, in <see cref="buttons"/> order (whenever the set of
/// shown buttons changes, it goes back to the first of them, the panel's main action); Enter, Space or the
/// south button press the highlighted one when let go; Escape or Backspace press <see cref="cancel"/> when let go.
/// A key counts only when it went down while the panel was up, after the frame that showed it, so the key that
/// opened the panel does nothing here. The highlight shows once a key has moved it (mouse and touch players never
/// see it). Pressing a button by key does exactly what clicking it does, its sound included.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    /// <summary>The panel's buttons in focus order; those not shown are skipped.</summary>
    public List<UIButton> buttons = new();
    /// <summary>Pressed by Escape or Backspace.</summary>
    public UIButton? cancel;
    /// <summary>Drawn behind the highlighted button, a little larger than it.</summary>
    public UIWidget? highlight;
    public float highlightMargin = 26f;

    private int _focus;
    private int _shownFrame;
    private ulong _shownMask;
    private bool _armedPress, _armedCancel, _highlightOn;
    private readonly List<IUiClickHandler> _handlers = new();

    /// <summary>The highlighted button, or null when none of the buttons is shown.</summary>
    public UIButton? Focused => IsShown(_focus) ? buttons[_focus] : null;

    protected override void OnEnable()
    {
        _shownFrame = Time.frameCount;
        _focus = 0;
        _shownMask = ulong.MaxValue;
        _armedPress = _armedCancel = _highlightOn = false;
        highlight?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.frameCount <= _shownFrame) return;
        ulong mask = ShownMask();
        if (mask != _shownMask)
        {
            _shownMask = mask;
            _focus = Next(-1, +1);
        }

        int step = 0;
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down)
            || Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.GamepadRightShoulder)) step = +1;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.W)
            || Input.GetKeyDown(Key.GamepadLeftShoulder)) step = -1;
        if (step != 0)
        {
            if (_highlightOn) _focus = Next(_focus, step);
            _highlightOn = true;
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.GamepadSouth)) _armedPress = true;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) _armedCancel = true;

        if (_armedPress && (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.GamepadSouth)))
        {
            _armedPress = false;
            if (Focused is { } b) Press(b);
        }
        else if (_armedCancel && (Input.GetKeyUp(Key.Escape) || Input.GetKeyUp(Key.Backspace)))
        {
            _armedCancel = false;
            if (cancel is not null && cancel.gameObject.activeInHierarchy) Press(cancel);
        }
    }

    protected override void LateUpdate()
    {
        if (highlight is null) return;
        var b = _highlightOn ? Focused : null;
        bool show = b is not null && isActiveAndEnabled;
        if (highlight.gameObject.activeSelf != show) highlight.gameObject.SetActive(show);
        if (!show) return;
        var w = b!.GetComponent<UIWidget>();
        if (w is null) return;
        var (min, max) = w.UiRect;
        var centre = (min + max) * 0.5f;
        highlight.transform.position = new System.Numerics.Vector3(centre, 0);
        highlight.width = max.X - min.X + highlightMargin * 2;
        highlight.height = max.Y - min.Y + highlightMargin * 2;
    }

    /// <summary>Does what a click on <paramref name="button"/> does.</summary>
    public void Press(UIButton button)
    {
        if (!button.isEnabled) return;
        _handlers.Clear();
        button.gameObject.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++) _handlers[i].OnClick();
    }

    private ulong ShownMask()
    {
        ulong m = 0;
        for (int i = 0; i < buttons.Count && i < 64; i++) if (IsShown(i)) m |= 1UL << i;
        return m;
    }

    private bool IsShown(int i) => i >= 0 && i < buttons.Count && buttons[i] is { } b && b.IsAlive() && b.gameObject.activeInHierarchy;

    private int Next(int from, int step)
    {
        int n = buttons.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = (((from + step * k) % n) + n) % n;
            if (IsShown(i)) return i;
        }
        return from;
    }
}
