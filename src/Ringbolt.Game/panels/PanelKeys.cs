using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Keyboard and gamepad reach for a panel's buttons. A highlight (a bright ring round the button) marks the button
/// that keys press; it shows once a key has moved it (mouse and touch players never see it).
/// <list type="bullet">
/// <item>The arrow keys (W, A, S, D, the d-pad) move it to the nearest shown button in the direction they point; past
/// the last one in that direction they wrap round to the far side.</item>
/// <item>Tab and the shoulder buttons move it through <see cref="buttons"/> in order (Shift+Tab back): the order
/// the screen reads in.</item>
/// <item>Enter, Space or the south button press the highlighted button when let go; Escape, Backspace or the east
/// button press <see cref="cancel"/>.</item>
/// </list>
/// Whenever the set of shown buttons changes the highlight goes back to <see cref="main"/> (or the first shown
/// button), the panel's main action, which Enter presses before any key has moved the highlight. A key counts only
/// when it went down while the panel was up, after the frame that showed it, so the key that opened the panel does
/// nothing here. Pressing a button by key does exactly what clicking it does, its sound included.
/// <para>
/// Enter, Space and the south button also stand for a tap on the middle of the view (to start a run); while a panel
/// with keys is up they are this panel's alone. A panel over the live start screen (<see cref="overLiveView"/>)
/// leaves them, and the keys that hold either half of the view, to the game until Tab, Up or Down start moving the
/// highlight; from then on they are the panel's, until Escape or a real tap gives them back.
/// </para>
/// </summary>
public sealed class PanelKeys : Behaviour
{
    /// <summary>The panel's buttons in Tab order (the screen's reading order); those not shown are skipped.</summary>
    public List<UIButton> buttons = new();
    /// <summary>Pressed by Escape, Backspace or the east button.</summary>
    public UIButton? cancel;
    /// <summary>Where the highlight starts; null: the first shown button.</summary>
    public UIButton? main;
    /// <summary>Drawn round the highlighted button, a little larger than it.</summary>
    public UIWidget? highlight;
    public float highlightMargin = 16f;
    /// <summary>The panel lies over the live start screen, whose tap and held halves the same keys drive.</summary>
    public bool overLiveView;

    /// <summary>Keys that stand for a tap on the view's middle.</summary>
    private static readonly Key[] TapKeys = { Key.Enter, Key.Space, Key.GamepadSouth };
    /// <summary>Keys that hold either half of the view.</summary>
    private static readonly Key[] DriveKeys =
    {
        Key.Left, Key.Right, Key.A, Key.D, Key.GamepadLeftShoulder, Key.GamepadRightShoulder,
        Key.GamepadLeftTrigger, Key.GamepadRightTrigger,
    };

    private int _focus;
    private int _shownFrame;
    private ulong _shownMask;
    private bool _armedPress, _armedCancel, _highlightOn;
    private bool _tapKeysHeld, _driveKeysHeld;
    private float _pulse;
    private UIButton? _logged;
    private readonly List<IUiClickHandler> _handlers = new();
    private readonly Func<int, bool> _isShown;
    private readonly Func<int, Vector2> _centreOf;

    public PanelKeys()
    {
        _isShown = IsShown;
        _centreOf = CentreOf;
    }

    /// <summary>The highlighted button, or null when none of the buttons is shown.</summary>
    public UIButton? Focused => IsShown(_focus) ? buttons[_focus] : null;

    /// <summary>Whether the highlight shows (a key has moved it).</summary>
    public bool HighlightShown => _highlightOn;

    protected override void OnEnable()
    {
        _shownFrame = Time.frameCount;
        _focus = MainIndex();
        _shownMask = ulong.MaxValue;
        _armedPress = _armedCancel = _highlightOn = false;
        _logged = null;
        highlight?.gameObject.SetActive(false);
        HoldKeys(tap: !overLiveView, drive: false);
    }

    protected override void OnDisable() => HoldKeys(tap: false, drive: false);

    /// <summary>Takes the tap keys and the drive keys from the view, or gives them back.</summary>
    private void HoldKeys(bool tap, bool drive)
    {
        var input = Engine.Current.Input;
        if (tap != _tapKeysHeld)
        {
            foreach (var k in TapKeys) input.SuspendKeyPointer(k, tap);
            _tapKeysHeld = tap;
        }
        if (drive != _driveKeysHeld)
        {
            foreach (var k in DriveKeys) input.SuspendKeyPointer(k, drive);
            _driveKeysHeld = drive;
        }
    }

    private void SetHighlight(bool on)
    {
        _highlightOn = on;
        if (overLiveView) HoldKeys(tap: on, drive: on);
    }

    protected override void Update()
    {
        if (Time.frameCount <= _shownFrame) return;
        ulong mask = ShownMask();
        if (mask != _shownMask)
        {
            _shownMask = mask;
            _focus = IsShown(MainIndex()) ? MainIndex() : Next(-1, +1);
        }

        // Over the live view, a real tap is the player's own: the keys go back to driving.
        if (overLiveView && _highlightOn && Input.pointerPressed)
        {
            SetHighlight(false);
            return;
        }

        bool back = Input.GetKey(Key.Shift);
        int step = 0;
        if (Input.GetKeyDown(Key.Tab)) step = back ? -1 : +1;
        if (!overLiveView || _highlightOn)
        {
            if (Input.GetKeyDown(Key.GamepadRightShoulder)) step = +1;
            if (Input.GetKeyDown(Key.GamepadLeftShoulder)) step = -1;
        }
        var dir = Vector2.Zero;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) dir = new Vector2(0, 1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) dir = new Vector2(0, -1);
        if (!overLiveView || _highlightOn)
        {
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) dir = new Vector2(-1, 0);
            if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) dir = new Vector2(1, 0);
        }
        if (step != 0 || dir != Vector2.Zero)
        {
            // The first key only shows the highlight where it stands: on the main action.
            if (_highlightOn) _focus = step != 0 ? Next(_focus, step) : Towards(_focus, dir);
            else SetHighlight(true);
            if (Focused is { } on && on != _logged)
            {
                _logged = on;
                Debug.Log($"Keys: on {(on.transform.parent is { } p ? p.gameObject.name + "/" : "")}{on.gameObject.name}");
            }
        }

        bool tapKeysOurs = !overLiveView || _highlightOn;
        if (tapKeysOurs && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.GamepadSouth))) _armedPress = true;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.GamepadEast)) _armedCancel = true;

        if (_armedPress && (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.GamepadSouth)))
        {
            _armedPress = false;
            if (Focused is { } b) Press(b);
        }
        else if (_armedCancel && (Input.GetKeyUp(Key.Escape) || Input.GetKeyUp(Key.Backspace) || Input.GetKeyUp(Key.GamepadEast)))
        {
            _armedCancel = false;
            if (overLiveView && _highlightOn && cancel is null) SetHighlight(false);
            else if (cancel is not null && cancel.gameObject.activeInHierarchy) Press(cancel);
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
        highlight.transform.position = new Vector3(centre, 0);
        highlight.width = max.X - min.X + highlightMargin * 2;
        highlight.height = max.Y - min.Y + highlightMargin * 2;
        // A slow breath of the ring's strength, so the eye finds it.
        _pulse = (_pulse + Time.unscaledDeltaTime) % 1.2f;
        highlight.alpha = 0.8f + 0.2f * MathF.Cos(_pulse / 1.2f * MathF.Tau);
    }

    /// <summary>Does what a click on <paramref name="button"/> does.</summary>
    public void Press(UIButton button)
    {
        if (!button.isEnabled) return;
        Debug.Log($"Keys: pressed {button.gameObject.name}");
        _handlers.Clear();
        button.gameObject.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++) _handlers[i].OnClick();
    }

    private int MainIndex()
    {
        if (main is not null)
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i] == main) return i;
        return 0;
    }

    private ulong ShownMask()
    {
        ulong m = 0;
        for (int i = 0; i < buttons.Count && i < 64; i++) if (IsShown(i)) m |= 1UL << i;
        return m;
    }

    private bool IsShown(int i) => i >= 0 && i < buttons.Count && buttons[i] is { } b && b.IsAlive() && b.gameObject.activeInHierarchy;

    private int Next(int from, int step) => FocusNavigation.Next(from, step, buttons.Count, _isShown);

    private int Towards(int from, Vector2 dir) => FocusNavigation.Towards(from, dir, buttons.Count, _isShown, _centreOf);

    private Vector2 CentreOf(int i)
    {
        var w = buttons[i].GetComponent<UIWidget>();
        if (w is null) return new Vector2(buttons[i].transform.position.X, buttons[i].transform.position.Y);
        var (min, max) = w.UiRect;
        return (min + max) * 0.5f;
    }
}
