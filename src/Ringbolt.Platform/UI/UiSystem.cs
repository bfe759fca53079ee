using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// The UI kit's runtime: the widgets to draw, the UI scale, the element under the pointer and the button events.
/// Pointer handling happens in the input phase of the frame (before starts and updates), so during the frame's
/// updates <see cref="hoveredObject"/> tells whether the pointer is over the UI.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private int _order;
    internal readonly List<UIRoot> roots = new();
    public readonly List<UIWidget> widgets = new(256);
    private UIButton? _pressed;
    private readonly List<IUiPressHandler> _pressHandlers = new(4);
    private readonly List<IUiClickHandler> _clickHandlers = new(4);

    /// <summary>Where the base click sound plays (set by the game to an audio source it owns).</summary>
    public AudioSource? clickSource;

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        Modals = new ModalLayer(engine);
        Toasts = new ToastLayer(engine);
    }

    /// <summary>Screens above every panel that take all input while open.</summary>
    public ModalLayer Modals { get; }

    /// <summary>Short fading messages over everything.</summary>
    public ToastLayer Toasts { get; }

    /// <summary>The object of the topmost hit-testable widget under the pointer this frame, or null.</summary>
    public GameObject? hoveredObject { get; private set; }

    public UIButton? pressedButton => _pressed;

    public int referenceWidth => roots.Count > 0 ? roots[0].referenceWidth : 720;
    public int referenceHeight => roots.Count > 0 ? roots[0].referenceHeight : 1280;

    /// <summary>Window pixels per UI unit: the reference area fits the window, centred.</summary>
    public float scale => MathF.Min(_engine.ScreenWidth / (float)referenceWidth, _engine.ScreenHeight / (float)referenceHeight);

    /// <summary>Half the visible UI area in UI units (at least half the reference area).</summary>
    public (float halfWidth, float halfHeight) VisibleHalfSize => (_engine.ScreenWidth / scale * 0.5f, _engine.ScreenHeight / scale * 0.5f);

    public Vector2 ScreenToUi(Vector2 px)
    {
        float s = scale;
        return new Vector2((px.X - _engine.ScreenWidth * 0.5f) / s, (_engine.ScreenHeight * 0.5f - px.Y) / s);
    }

    public Vector2 UiToScreen(Vector2 ui)
    {
        float s = scale;
        return new Vector2(_engine.ScreenWidth * 0.5f + ui.X * s, _engine.ScreenHeight * 0.5f - ui.Y * s);
    }

    /// <summary>Lets go of the pressed button and the hovered object when they were destroyed (with their scene):
    /// nothing is done with a destroyed one, and one handed out again with a scene loaded anew starts unpressed.</summary>
    internal void ForgetDestroyed()
    {
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (hoveredObject is { IsDestroyed: true }) hoveredObject = null;
    }

    internal void AddWidget(UIWidget w)
    {
        if (widgets.Contains(w)) return;
        w.order = _order++;
        widgets.Add(w);
    }

    /// <summary>The topmost (highest depth, then latest) hit-testable widget containing the UI point.</summary>
    /// <remarks>While a modal is open only the top modal's widgets are hit-tested.</remarks>
    public UIWidget? HitTest(Vector2 uiPoint)
    {
        UIWidget? best = null;
        bool modal = Modals.IsOpen;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.raycastTarget || !w.Contains(uiPoint)) continue;
            if (modal && !Modals.AcceptsHit(w)) continue;
            if (best is null || w.depth > best.depth || (w.depth == best.depth && w.order > best.order)) best = w;
        }
        return best;
    }

    private static UIButton? ButtonOf(UIWidget? w)
    {
        if (w is null) return null;
        for (var t = w.transform; t is not null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<UIButton>();
            if (b is not null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        bool modal = Modals.IsOpen;
        input.UpdateCapture(modal);
        if (input.captured && !modal)
        {
            // The keys or tap that closed the last modal are still down: nothing under it hears of them.
            hoveredObject = null;
            if (_pressed is not null) { _pressed.state = ButtonState.Normal; _pressed = null; }
            return;
        }
        var hit = HitTest(ScreenToUi(input.pointerPosition));
        hoveredObject = hit?.gameObject;
        var overButton = ButtonOf(hit);

        // A frame that sees both edges saw the release of an earlier press first (see InputState), so the
        // release is handled before the new press.
        if (input.RawPointerReleased && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.state = ButtonState.Normal;
            SendPress(pressed, false);
            if (pressed == overButton && pressed.isActiveAndEnabled && pressed.isEnabled) SendClick(pressed);
        }
        if (input.RawPointerPressed && overButton is not null && overButton.isEnabled)
        {
            _pressed = overButton;
            overButton.state = ButtonState.Pressed;
            SendPress(overButton, true);
        }
        if (_pressed is not null && !_pressed.isActiveAndEnabled) _pressed = null;
        if (modal) Modals.HandleInput();
    }

    /// <summary>After the late updates: open modals and toasts advance with the real frame time.</summary>
    internal void Tick(float realDeltaSeconds)
    {
        Modals.Tick(realDeltaSeconds);
        Toasts.Tick(realDeltaSeconds);
    }

    private void SendPress(UIButton b, bool down)
    {
        _pressHandlers.Clear();
        b.gameObject.GetComponents(_pressHandlers);
        for (int i = 0; i < _pressHandlers.Count; i++)
            if (_pressHandlers[i] is Behaviour { isActiveAndEnabled: true }) _pressHandlers[i].OnPress(down);
    }

    private void SendClick(UIButton b)
    {
        _engine.Log.Debug($"Click {b.gameObject.name}");        // made only when debug lines are kept
        _clickHandlers.Clear();
        b.gameObject.GetComponents(_clickHandlers);
        for (int i = 0; i < _clickHandlers.Count; i++)
            if (_clickHandlers[i] is Behaviour { isActiveAndEnabled: true }) _clickHandlers[i].OnClick();
    }

    /// <summary>Clicks <paramref name="button"/> as if the pointer had pressed and released it (tests, keyboard).</summary>
    public void Click(UIButton button)
    {
        if (!button.isActiveAndEnabled || !button.isEnabled) return;
        SendClick(button);
    }
}

/// <summary>Static door to the UI kit's pointer state.</summary>
public static class UiInput
{
    /// <summary>The UI element under the pointer this frame, or null when the pointer is over the game view.</summary>
    public static GameObject? hoveredObject => Engine.Current.Ui.hoveredObject;
}
