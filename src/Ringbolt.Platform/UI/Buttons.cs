using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>Behaviours on a button's object that want to hear of clicks implement this.</summary>
public interface IUiClickHandler
{
    void OnClick();
}

/// <summary>Behaviours on a button's object that want to hear of presses and releases implement this.</summary>
public interface IUiPressHandler
{
    void OnPress(bool isPressed);
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable widget. A click is a press that begins on the button and ends on it. Presses, releases and clicks
/// are sent in the input phase of the frame to every behaviour of the button's object that implements
/// <see cref="IUiPressHandler"/> or <see cref="IUiClickHandler"/>, then to the <see cref="onClick"/> callbacks.
/// </summary>
public sealed class UIButton : Behaviour, IUiClickHandler
{
    public readonly List<Action> onClick = new();
    public bool isEnabled = true;
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);
    public float pressedScale = 0.94f;

    public ButtonState state { get; internal set; }

    protected internal override void Awake()
    {
        var w = GetComponent<UIWidget>();
        if (w is not null) w.raycastTarget = true;
    }

    void IUiClickHandler.OnClick()
    {
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }

    internal override void EngineDisable() => state = ButtonState.Normal;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (UIButton)source;
        isEnabled = s.isEnabled; pressedTint = s.pressedTint; pressedScale = s.pressedScale;
        onClick.AddRange(s.onClick);
    }
}

/// <summary>
/// Plays a click sound when its button is clicked. Extend it and override <see cref="OnClick"/> to do more (or
/// something else) on each click.
/// </summary>
public class UIButtonSound : Behaviour, IUiClickHandler
{
    public AudioClip? audioClip;
    public float volume = 1f;

    public virtual void OnClick()
    {
        if (audioClip is null) return;
        var src = Engine.Current.Ui.clickSource;
        src?.PlayOneShot(audioClip, volume);
    }
}

public enum TweenStyle { Once, Loop, PingPong }
public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceOut, BackOut }

/// <summary>
/// Moves a value from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds after <see cref="delay"/>.
/// Enabling the component plays it on from where it stands; <see cref="ResetToBeginning"/> puts it back at the
/// start. When a one-way tween ends it switches itself off and then notifies: the <see cref="onFinished"/>
/// callbacks, then the operation <see cref="callWhenFinished"/> on <see cref="eventReceiver"/> (by name).
/// Tweens run on real frame time unless <see cref="ignoreTimeScale"/> is cleared, so menus animate while the game
/// clock is stopped.
/// </summary>
public abstract class UITweener : Behaviour
{
    public float duration = 0.3f;
    public float delay;
    public TweenStyle style = TweenStyle.Once;
    public TweenMethod method = TweenMethod.EaseOut;
    public bool ignoreTimeScale = true;
    public GameObject? eventReceiver;
    public string? callWhenFinished;
    public readonly List<Action> onFinished = new();

    private float _factor;
    private float _delayLeft = -1f;
    private float _direction = 1f;

    public float tweenFactor => _factor;

    /// <summary>Back to the start value, ready to play forward again.</summary>
    public void ResetToBeginning()
    {
        _factor = 0;
        _direction = 1;
        _delayLeft = delay;
        Sample(0);
    }

    public void PlayForward()
    {
        _direction = 1;
        enabled = true;
    }

    protected internal override void OnEnable()
    {
        if (_delayLeft < 0) _delayLeft = delay;
    }

    protected internal override void Update()
    {
        var clock = Engine.Current.Time;
        float dt = ignoreTimeScale ? clock.unscaledDeltaTime : clock.deltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        float step = duration > 0 ? dt / duration : 1f;
        _factor += step * _direction;
        bool finished = false;
        switch (style)
        {
            case TweenStyle.Once:
                if (_factor >= 1f) { _factor = 1f; finished = true; }
                break;
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -1; }
                else if (_factor < 0f) { _factor = -_factor; _direction = 1; }
                break;
        }
        Sample(Ease(_factor));
        if (finished)
        {
            _delayLeft = -1f;
            enabled = false;
            for (int i = 0; i < onFinished.Count; i++) onFinished[i]();
            if (eventReceiver.IsAlive() && !string.IsNullOrEmpty(callWhenFinished)) eventReceiver!.SendMessage(callWhenFinished!, this);
        }
    }

    private float Ease(float t) => method switch
    {
        TweenMethod.EaseIn => t * t,
        TweenMethod.EaseOut => 1 - (1 - t) * (1 - t),
        TweenMethod.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        TweenMethod.BounceOut => Bounce(t),
        TweenMethod.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Applies the value at eased position <paramref name="t"/> (0 = from, 1 = to).</summary>
    protected abstract void Sample(float t);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (UITweener)source;
        duration = s.duration; delay = s.delay; style = s.style; method = s.method; ignoreTimeScale = s.ignoreTimeScale;
        eventReceiver = map.Remap(s.eventReceiver!); callWhenFinished = s.callWhenFinished;
        onFinished.AddRange(s.onFinished);
        CopyValues(s);
    }

    private protected abstract void CopyValues(UITweener source);
}

public sealed class TweenPosition : UITweener
{
    public Vector3 from, to;
    protected override void Sample(float t) => transform.localPosition = ExactMath.Lerp(from, to, t);
    private protected override void CopyValues(UITweener s) { from = ((TweenPosition)s).from; to = ((TweenPosition)s).to; }
}

public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    protected override void Sample(float t) => transform.localScale = ExactMath.Lerp(from, to, t);
    private protected override void CopyValues(UITweener s) { from = ((TweenScale)s).from; to = ((TweenScale)s).to; }
}

/// <summary>Tweens the alpha of the widget on its object.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f, to = 1f;
    private UIWidget? _widget;

    protected override void Sample(float t)
    {
        _widget ??= GetComponent<UIWidget>();
        if (_widget is not null) _widget.alpha = from + (to - from) * t;
    }

    private protected override void CopyValues(UITweener s) { from = ((TweenAlpha)s).from; to = ((TweenAlpha)s).to; }
}
