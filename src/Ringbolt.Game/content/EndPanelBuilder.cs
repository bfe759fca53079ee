using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The end panel on the 720×1280 portrait UI: the score card with the best score, the "NEW BEST" badge and the run's
/// coins at the top; the banner slots on the left (rate and video share one, as they never show together); the crash
/// photo with its share button on the right; replay and the leaderboard at the bottom. The keyboard taps the middle
/// and the middle of each half of the window through the pointer, so no button covers the row through the middle.
/// </summary>
public static class EndPanelBuilder
{
    private static readonly Vector2 BannerSize = new(400, 92);
    private const float BannerX = -118f;
    private const float SlideFromX = -720f;

    public static EndPanel Build(Transform root)
    {
        var go = UiKit.Node(root, "EndPanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<EndPanel>();
        panel.runTally = UiKit.Node(root, "RunTally", Vector2.Zero).AddComponent<RunTally>();
        UiKit.Sprite(go.transform, "Shade", "white", Vector2.Zero, new Vector2(6000, 6000), 40, new Color(0.03f, 0.04f, 0.1f, 0.35f));

        BuildScoreCard(go, panel);
        var prize = BuildBanners(go, panel);
        var share = BuildSharePhoto(go, panel);
        var (rank, replay, watch) = BuildBottom(go);

        // Keys in the order the screen reads: the banners' buttons from the top, the share button, the leaderboard,
        // replay and watch; Enter plays again until a key moves the highlight.
        var keys = go.AddComponent<PanelKeys>();
        foreach (var b in new[] { panel.rateButton!, panel.adsButton!, panel.giftButton!, prize, share, rank, replay, watch })
            keys.buttons.Add(b.GetComponent<UIButton>()!);
        keys.main = replay.GetComponent<UIButton>();
        keys.highlight = UiKit.FocusRing(go.transform, 48);

        go.SetActive(false);
        return panel;
    }

    private static void BuildScoreCard(GameObject go, EndPanel panel)
    {
        var card = UiKit.Node(go.transform, "Card", new Vector2(0, 352));
        UiKit.PopIn(card);
        UiKit.Sprite(card.transform, "Back", "panel_bg", Vector2.Zero, new Vector2(600, 350), 41, sliced: true);
        UiKit.Label(card.transform, "Title", "GAME OVER", new Vector2(0, 122), 60, UiKit.Gold, 42);
        UiKit.Label(card.transform, "ScoreCaption", "SCORE", new Vector2(0, 66), 30, UiKit.Cream, 42);
        panel.scoreLabel = UiKit.Label(card.transform, "Score", "0", new Vector2(0, -10), 120, Color.white, 42);
        UiKit.Sprite(card.transform, "Trophy", "icon_trophy", new Vector2(-150, -100), new Vector2(48, 48), 42);
        panel.highscoreLabel = UiKit.Label(card.transform, "Best", "TOP 0", new Vector2(-40, -100), 42, UiKit.Gold, 42);
        UiKit.Sprite(card.transform, "CoinIcon", "icon_coin", new Vector2(96, -100), new Vector2(40, 40), 42);
        panel.runCoinsLabel = UiKit.Label(card.transform, "RunCoins", "+0", new Vector2(160, -100), 40, UiKit.Gold, 42);
        UiKit.Label(card.transform, "RunCoinsCaption", "THIS RUN", new Vector2(128, -140), 22, UiKit.Cream, 42);

        // The badge pops in (overshooting) a moment after the card, then keeps a slow pulse.
        var badge = UiKit.Node(card.transform, "NewBest", new Vector2(178, 4));
        var pop = badge.AddComponent<TweenScale>();
        pop.from = new Vector3(0.05f, 0.05f, 1);
        pop.to = Vector3.One;
        pop.delay = 0.35f;
        pop.duration = 0.45f;
        pop.method = TweenMethod.BackOut;
        badge.AddComponent<ReplayTweensOnEnable>();
        var pulse = UiKit.Node(badge.transform, "Pulse", Vector2.Zero);
        UiKit.Pulse(pulse, 1.08f, 0.45f);
        UiKit.Sprite(pulse.transform, "Glow", "glow", Vector2.Zero, new Vector2(240, 110), 43, new Color(1f, 0.85f, 0.3f, 0.6f));
        UiKit.Sprite(pulse.transform, "Ribbon", "btn_red", Vector2.Zero, new Vector2(190, 62), 44, sliced: true);
        UiKit.Sprite(pulse.transform, "Star", "icon_star", new Vector2(-88, 24), new Vector2(44, 44), 46, UiKit.Gold);
        UiKit.Label(pulse.transform, "Text", "NEW BEST", new Vector2(4, 0), 32, UiKit.Cream, 45);
        badge.SetActive(false);
        panel.newBestBadge = badge;
    }

    private static GameObject BuildBanners(GameObject go, EndPanel panel)
    {
        // Slots (UI y): the rate and video banners share the first; the row through y = 0 stays free.
        (panel.bannerRate, panel.rateLabel, panel.rateButton) = Banner(go, "BannerRate", 120, "btn_purple", "icon_star", GameConfig.RateBannerText, nameof(EndPanel.BtnRate), 0f);
        (panel.bannerAds, panel.adsLabel, panel.adsButton) = Banner(go, "BannerAds", 120, "btn_blue", "icon_video", GameConfig.VideoBannerText, nameof(EndPanel.ButtonAds), 0f);
        (panel.bannerGift, panel.giftLable, panel.giftButton) = Banner(go, "BannerGift", -90, "btn_orange", "icon_gift", GameConfig.GiftReadyText, nameof(EndPanel.ButtonGift), 0.12f);
        (panel.bannerPrize, panel.prizeLable, var prizeButton) = Banner(go, "BannerPrize", -200, "btn_green", "icon_car", GameConfig.PrizeBannerText, nameof(EndPanel.ButtonGacha), 0.24f);
        return prizeButton;
    }

    private static (GameObject banner, UILabel label, GameObject button) Banner(GameObject panelGo, string name, float y,
        string colour, string icon, string text, string handler, float delay)
    {
        var banner = UiKit.Node(panelGo.transform, name, new Vector2(SlideFromX, y));
        var slide = banner.AddComponent<TweenPosition>();
        slide.from = new Vector3(SlideFromX, y, 0);
        slide.to = new Vector3(BannerX, y, 0);
        slide.delay = 0.25f + delay;
        slide.duration = 0.42f;
        slide.method = TweenMethod.BackOut;
        slide.eventReceiver = panelGo;
        slide.callWhenFinished = nameof(EndPanel.BannerAnimFinish);
        slide.enabled = false;

        UiKit.Sprite(banner.transform, "Back", "panel_bg", Vector2.Zero, BannerSize, 44, sliced: true);
        UiKit.Sprite(banner.transform, "Icon", icon, new Vector2(-BannerSize.X / 2 + 46, 0), new Vector2(58, 58), 45);
        // Left-aligned after the icon; the text may run under the button's place when the button is hidden.
        var label = UiKit.Label(banner.transform, "Text", text, new Vector2(-BannerSize.X / 2 + 92 + 150, 0), 28, UiKit.Cream, 45, TextAlignment.Left);
        label.width = 296;
        var button = UiKit.Button(banner.transform, "Button", colour, new Vector2(BannerSize.X / 2 - 56, 0), new Vector2(96, 72), 46,
            panelGo, handler, icon: "icon_right");
        banner.SetActive(false);
        return (banner, label, button.gameObject);
    }

    private static GameObject BuildSharePhoto(GameObject go, EndPanel panel)
    {
        var share = UiKit.Node(go.transform, "ShareUI", new Vector2(214, 0));
        UiKit.PopIn(share, 0.3f);
        // A polaroid: white frame, the picture at the window's own shape, a little tilt.
        var frame = UiKit.Node(share.transform, "Frame", new Vector2(0, 10));
        frame.transform.localEulerAngles = new Vector3(0, 0, 4);
        UiKit.Sprite(frame.transform, "Paper", "white", Vector2.Zero, new Vector2(170, 319), 44, new Color(0.98f, 0.97f, 0.93f));
        var photoGo = UiKit.Node(frame.transform, "Photo", new Vector2(0, 16));
        var photo = photoGo.AddComponent<UITexture>();
        photo.width = 150;
        photo.height = 150 * 16f / 9f;
        photo.depth = 45;
        panel.sharePhoto = photo;
        var shareButton = UiKit.Button(share.transform, "ShareButton", "btn_blue", new Vector2(0, -210), new Vector2(190, 74), 46,
            go, nameof(EndPanel.ButtonShare), icon: "icon_share", text: "SHARE", textSize: 30);
        share.SetActive(false);
        panel.shareUI = share;
        return shareButton.gameObject;
    }

    private static (GameObject rank, GameObject replay, GameObject watch) BuildBottom(GameObject go)
    {
        var bottom = UiKit.Node(go.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 200));
        var rank = UiKit.Button(bottom.transform, "RankButton", "btn_round", new Vector2(-258, 0), new Vector2(112, 112), 46,
            go, nameof(EndPanel.ButtonRank), icon: "icon_trophy");
        var replay = UiKit.Button(bottom.transform, "ReplayButton", "btn_green", new Vector2(40, 0), new Vector2(380, 112), 46,
            go, nameof(EndPanel.ButtonReplay), icon: "icon_replay", text: "PLAY AGAIN", textSize: 42);
        var watch = UiKit.Button(bottom.transform, "WatchButton", "btn_round", new Vector2(300, 0), new Vector2(112, 112), 46,
            go, nameof(EndPanel.ButtonWatch), text: "WATCH", textSize: 26);
        return (rank.gameObject, replay.gameObject, watch.gameObject);
    }
}
