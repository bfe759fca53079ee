using Ringbolt.Platform;

namespace Ringbolt.Game;

// Stand-in for the prize-draw and gift panels (their own files replace this one): open and close only.
public sealed class PrizePanel : Behaviour
{
    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
}

public sealed class GiftPanel : Behaviour
{
    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
}

public sealed partial class GameManager
{
    public PrizePanel? prizePanel;
    public GiftPanel? giftPanel;
}
