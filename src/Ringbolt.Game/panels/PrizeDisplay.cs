using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// What the prize draw and the gift panel share: a gift box on a lit display, the controls before and after the box
/// is opened, a result line, and the flash and effect of the reveal, which comes <see cref="RevealDelaySeconds"/>
/// of game time after the tap on the box (<see cref="SplashEffect"/>, a timed call by name).
/// <para>
/// Showing the panel resets the display to ready: box closed and shown, effect and flash hidden, the controls before
/// the opening shown. Hiding it hides the display and drops a reveal still waiting, so it never plays over a later
/// showing; whatever the tap paid for is settled at the tap, so nothing is lost by that.
/// </para>
/// </summary>
public abstract class PrizeDisplay : Panel
{
    /// <summary>Seconds of game time between the tap on the box and the reveal.</summary>
    public const float RevealDelaySeconds = 0.8f;

    /// <summary>The light of the box display, shown while the panel is up.</summary>
    public GameObject? prizeLight;
    /// <summary>Anchor of the display; the box (and a drawn car) stand under it.</summary>
    public GameObject? prizeBoxAncthor;
    /// <summary>The reveal effect, shown from the reveal on.</summary>
    public GameObject? effect;
    public PrizeBox? prizeBox;
    /// <summary>The controls shown before the box is opened.</summary>
    public GameObject? BtnPre;
    /// <summary>The controls shown after the reveal.</summary>
    public GameObject? BtnBehind;
    /// <summary>The result line, shown from the reveal on.</summary>
    public UILabel? buttomTip;
    /// <summary>The flash played at the reveal.</summary>
    public TweenAlpha? splash;

    /// <summary>Activation (by <see cref="Panel.Show"/>) resets the display.</summary>
    protected override void OnEnable() => ResetDisplay();

    protected override void OnDisable() => HideDisplay();

    /// <summary>The ready display.</summary>
    protected virtual void ResetDisplay()
    {
        effect?.SetActive(false);
        prizeBox?.gameObject.SetActive(true);
        prizeLight?.SetActive(true);
        prizeBoxAncthor?.SetActive(true);
        if (splash is not null)
        {
            splash.enabled = false;
            splash.gameObject.SetActive(false);
        }
        BtnPre?.SetActive(true);
        BtnBehind?.SetActive(false);
        buttomTip?.gameObject.SetActive(false);
    }

    /// <summary>Hides the display (each part only if it still exists, as during a scene unload) and drops a reveal
    /// still waiting.</summary>
    protected virtual void HideDisplay()
    {
        CancelInvoke(nameof(SplashEffect));
        if (prizeLight.IsAlive()) prizeLight!.SetActive(false);
        if (prizeBoxAncthor.IsAlive()) prizeBoxAncthor!.SetActive(false);
        if (effect.IsAlive()) effect!.SetActive(false);
    }

    /// <summary>Opens the box and schedules the reveal.</summary>
    protected void OpenAndScheduleReveal()
    {
        prizeBox!.OpenBox();
        Invoke(nameof(SplashEffect), RevealDelaySeconds);
    }

    /// <summary>The box has been tapped open (the reveal is coming or has come).</summary>
    public bool Revealed => prizeBox is not null && prizeBox.open;

    /// <summary>Whether a reveal is waiting (the box is opening).</summary>
    protected bool RevealPending => IsInvoking(nameof(SplashEffect));

    /// <summary>The reveal: the flash from its start, then <see cref="RandPrize"/>.</summary>
    public void SplashEffect()
    {
        if (splash is not null)
        {
            splash.gameObject.SetActive(true);
            splash.enabled = true;
            splash.ResetToBeginning();
        }
        RandPrize();
    }

    /// <summary>Shows what the tap won.</summary>
    public abstract void RandPrize();

    /// <summary>The controls and result line of the revealed display.</summary>
    protected void ShowRevealedControls()
    {
        buttomTip?.gameObject.SetActive(true);
        BtnPre?.SetActive(false);
        BtnBehind?.SetActive(true);
    }

    /// <summary>Hides this panel and shows the end panel again (which sets itself up anew).</summary>
    protected void BackToEndPanel()
    {
        Hide();
        GameManager.Instance?.endPanel?.Show();
    }
}
