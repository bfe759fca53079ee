using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The free gift: the player taps the gift box, it opens, and 0.8 seconds later a flash plays and the coins paid out
/// pop up. The first gift pays <see cref="GameManager.GachaGoldCount"/> coins, every later one 20 to 44. Handing
/// out a gift restarts the free gift timer. Both of its remaining buttons lead back to the end panel.
/// <para>
/// The gift is paid, counted and written out when the box is tapped; the reveal only shows it. So closing the panel
/// (or leaving the scene) while the box opens neither loses the gift nor pays it twice. A tap pays only while the
/// free gift timer says a gift is due: one gift per due timer.
/// </para>
/// </summary>
public sealed class GiftPanel : PrizeDisplay
{
    public const string PRIZE_STAGE = "PrizeStage";
    /// <summary>Later gifts pay from <see cref="MinGift"/> to <see cref="MaxGift"/> coins, both possible.</summary>
    public const int MinGift = GiftPayout.MinGift, MaxGift = GiftPayout.MaxGift;

    /// <summary>The prize display that pops up at the reveal; carries a scale tween.</summary>
    public GameObject? giftContent;
    /// <summary>The amount paid out (the coin glyph after it is a sprite beside the label).</summary>
    public UILabel? giftLabel;

    private bool _paidThisShowing;
    private int _amount;

    /// <summary>Coins paid by the gift of this showing (0 before the tap).</summary>
    public int Amount => _paidThisShowing ? _amount : 0;

    protected override void ResetDisplay()
    {
        _paidThisShowing = false;
        base.ResetDisplay();
        giftContent?.SetActive(false);
    }

    /// <summary>Opens the box and pays the gift; the reveal follows 0.8 seconds later. Does nothing while the box
    /// is open, after this showing's gift, or when no gift is due.</summary>
    public void PrizeButton()
    {
        if (prizeBox is null || prizeBox.open || _paidThisShowing) return;
        var gm = GameManager.Instance;
        if (gm is null || gm.GetTimeToNextSpin() > TimeSpan.Zero) return;
        OpenAndScheduleReveal();
        PayGift(gm);
    }

    /// <summary>Shows the gift paid at the tap: the effect, the amount with its coin, the tip, the sound and the
    /// controls of the revealed display.</summary>
    public override void RandPrize()
    {
        effect?.SetActive(true);
        if (giftLabel is not null) giftLabel.text = Numbers.Text(_amount);
        if (giftContent is not null)
        {
            giftContent.SetActive(true);
            var pop = giftContent.GetComponent<TweenScale>();
            if (pop is not null)
            {
                pop.ResetToBeginning();
                pop.enabled = true;
            }
        }
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.rewarded);
        ShowRevealedControls();
    }

    public void PlayButton() => BackToEndPanel();
    public void CloseButton() => BackToEndPanel();

    private void PayGift(GameManager gm)
    {
        int stage = Prefs.GetInt(PRIZE_STAGE, 0);
        _amount = GiftPayout.Amount(stage, GameManager.GachaGoldCount, Rand.Range);
        _paidThisShowing = true;
        CoinManager.Instance?.AddCoins(_amount);
        Prefs.SetInt(PRIZE_STAGE, stage + 1);
        Prefs.Save();
        gm.SetLastFreeSpinDateAsNow();
        Debug.Log($"Free gift {_amount} coins");
    }
}
