/*
 * Builds the run's UI tree under a single UIRoot and stores the resulting panels on the game
 * manager. Build makes the coin counter first, since the start panel takes over its button, and
 * then calls one builder per panel, some of them in other classes. The panel builders here share a
 * pattern: create a node, add the panel component, create widgets whose buttons carry the name of
 * a method on that panel, and list the buttons for keyboard use. The start panel stays active,
 * while the in-game, settings and pause panels are switched off before they are returned. The
 * manager's camera must be set beforehand, because the prize displays attach to it.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The panels of the run scene on a 720×1280 portrait UI: the coin counter, the start panel (shown at load),
/// the in-game panel, the pause, settings and end panels (hidden at load).
/// </summary>
public static class MenuBuilder
{
    // Depth bands: HUD 10+, start/game 20+, end 40+, settings 60+, pause 80+.
    public static void Build(GameManager gm)
    {
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>();
        var root = rootGo.transform;

        // ---- Coin counter, always shown ----
        var coins = UiKit.Node(root, "Coins", Vector2.Zero);
        // Offsets count from the anchored corner with y upwards. The pill is 200 wide and centred
        // 120 left of the edge, which leaves a margin of 20.
        UiKit.Anchor(coins, UIPivot.TopRight, new Vector2(-120, -56));
        var coinBack = UiKit.Sprite(coins.transform, "CoinsButton", "panel_bg", Vector2.Zero, new Vector2(200, 66), 10, sliced: true);
        UiKit.Sprite(coins.transform, "Icon", "icon_coin", new Vector2(-66, 0), new Vector2(50, 50), 11);
        // The game writes the balance on its label; the pill shows it counting towards that number.
        gm.goldLabel = UiKit.Label(coins.transform, "GoldLabel", "0", new Vector2(22, 0), 40, UiKit.Gold, 12);
        // Both labels sit at the same spot, so the real balance is made transparent or two
        // different numbers would overlap during a count. It still holds the text that
        // CountUpLabel takes as its source.
        gm.goldLabel.alpha = 0f;
        var goldShown = UiKit.Label(coins.transform, "GoldShown", "0", new Vector2(22, 0), 40, UiKit.Gold, 12);
        var count = coins.AddComponent<CountUpLabel>();
        count.source = gm.goldLabel;
        count.shown = goldShown;
        coins.AddComponent<PunchOnChange>().label = goldShown;
        // On the start screen the counter is a button to the prize draw (off everywhere else).
        var coinButton = coinBack.gameObject.AddComponent<UIButton>();
        coinButton.isEnabled = false;
        coinBack.raycastTarget = true;

        // The coin button has to exist by now: the start panel keeps a reference to it and also
        // puts it in its keyboard list.
        gm.startPanel = BuildStart(root, coinButton);
        gm.characterPanel = SelectionScene.BuildPanel(root, ShowcaseTemplates.All(Engine.Current.Templates), SelectionScene.PanelStageOrigin);
        gm.gamePanel = BuildGame(root);
        gm.endPanel = EndPanelBuilder.Build(root);
        gm.settingPanel = BuildSettings(root);
        gm.pausePanel = BuildPause(root);
        CrashEffectBuilder.Build(root);
        // Sets gm.prizePanel and gm.giftPanel itself, so nothing is assigned here. Its depths run
        // from 50 to 59, the flash being the highest, which keeps it over the end panel at 40 and
        // under the settings dimmer at 60.
        PrizeBuilder.Build(gm, root, ShowcaseTemplates.All(Engine.Current.Templates));
    }

    private static StartPanel BuildStart(Transform root, UIButton coinButton)
    {
        var go = UiKit.Node(root, "StartPanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<StartPanel>();
        panel.coinButton = coinButton;
        // The coin button hangs under the coin counter, outside this panel, so its click is
        // pointed at the panel object by hand. Using nameof keeps the message in step if the
        // method is renamed.
        var click = coinButton.gameObject.AddComponent<ButtonOnClick>();
        click.target = go;
        click.message = nameof(StartPanel.ButtonCoins);

        var top = UiKit.Node(go.transform, "Top", Vector2.Zero);
        UiKit.Anchor(top, UIPivot.Top, new Vector2(0, -190));
        var title = UiKit.Label(top.transform, "Title", "RINGBOLT", Vector2.Zero, 104, UiKit.Gold, 20);
        UiKit.Pulse(title.gameObject, 1.04f, 1.2f);
        UiKit.Label(top.transform, "Subtitle", "ONE-TOUCH RACER", new Vector2(0, -84), 34, UiKit.Cream, 20);
        var best = UiKit.Label(top.transform, "Best", "TOP 0", new Vector2(0, -140), 40, UiKit.Cream, 20);
        go.AddComponent<BestScoreLabel>().label = best;

        var bottom = UiKit.Node(go.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 290));
        var tap = UiKit.Label(bottom.transform, "TapToPlay", "TAP TO PLAY", Vector2.Zero, 64, UiKit.Cream, 21);
        UiKit.Pulse(tap.gameObject, 1.1f, 0.7f);
        // Each half of the view carries its own words, as the run's hint does.
        UiKit.Label(bottom.transform, "HintSlow", "HOLD LEFT: SLOW", new Vector2(-180, -62), 26, UiKit.Cream, 21);
        UiKit.Label(bottom.transform, "HintFast", "HOLD RIGHT: FAST", new Vector2(180, -62), 26, UiKit.Cream, 21);

        var settings = UiKit.Button(go.transform, "SettingsButton", "btn_round", Vector2.Zero, new Vector2(110, 110), 22, go, nameof(StartPanel.ButtonSetting), icon: "icon_settings");
        // Same size, corner and offset as the in-game pause button, so the two would cover each
        // other if both panels were active.
        UiKit.Anchor(settings.gameObject, UIPivot.TopLeft, new Vector2(76, -60));
        var cars = SelectionScene.AddCarButton(go);

        var more = UiKit.Node(go.transform, "AnchorNewGame", Vector2.Zero);
        UiKit.Anchor(more, UIPivot.Bottom, new Vector2(0, 80));
        UiKit.Label(more.transform, "MoreGames", "MORE GAMES", new Vector2(0, 58), 24, UiKit.Cream, 22);
        // Three buttons 170 wide, spaced 190 apart, leave gaps of 20 and fill 550 of the 720 units
        // of width.
        var quillfen = UiKit.Button(more.transform, "Quillfen", "btn_purple", new Vector2(-190, 0), new Vector2(170, 70), 22, go, nameof(StartPanel.ButtonQuillfenNewGame), text: "QUILLFEN", textSize: 24);
        var marrowby = UiKit.Button(more.transform, "Marrowby", "btn_blue", new Vector2(0, 0), new Vector2(170, 70), 22, go, nameof(StartPanel.ButtonMarrowbyNewGame), text: "MARROWBY", textSize: 24);
        var tesselport = UiKit.Button(more.transform, "Tesselport", "btn_orange", new Vector2(190, 0), new Vector2(170, 70), 22, go, nameof(StartPanel.ButtonTesselportNewGame), text: "TESSELPORT", textSize: 24);
        panel.anchorNewGame = more;

        // Keys: Tab, Up or Down bring the highlight; until then the keys drive and Enter starts the run.
        var keys = go.AddComponent<PanelKeys>();
        keys.overLiveView = true;
        // The list order is the order for the keys: the upper buttons first, then the bottom row
        // from left to right. The coin button is included although it is not a child of this
        // panel.
        keys.buttons.AddRange(new[] { settings, coinButton, cars, quillfen, marrowby, tesselport });
        keys.highlight = UiKit.FocusRing(go.transform, 26);
        return panel;
    }

    private static GamePanel BuildGame(Transform root)
    {
        var go = UiKit.Node(root, "GamePanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<GamePanel>();
        var top = UiKit.Node(go.transform, "Top", Vector2.Zero);
        UiKit.Anchor(top, UIPivot.Top, new Vector2(0, -150));
        // This panel's widgets use depths 30 to 32, over the start panel's highest, 26, and below
        // the end panel's 40.
        panel.scoreLabel = UiKit.Label(top.transform, "Score", "0", Vector2.Zero, 120, Color.white, 30);
        top.AddComponent<PunchOnChange>().label = panel.scoreLabel;
        panel.topScoreLabel = UiKit.Label(top.transform, "TopScore", "TOP 0", new Vector2(0, -96), 40, UiKit.Gold, 30);

        var pause = UiKit.Button(go.transform, "PauseButton", "btn_round", Vector2.Zero, new Vector2(110, 110), 31, go, nameof(GamePanel.PauseButton), icon: "icon_pause");
        UiKit.Anchor(pause.gameObject, UIPivot.TopLeft, new Vector2(76, -60));

        // The two words share one group so that a single alpha tween fades them together.
        var hint = UiKit.Group(go.transform, "Hint");
        UiKit.Anchor(hint.gameObject, UIPivot.Bottom, new Vector2(0, 120));
        UiKit.Label(hint.transform, "Slow", "< SLOW", new Vector2(-180, 0), 40, UiKit.Cream, 32);
        UiKit.Label(hint.transform, "Fast", "FAST >", new Vector2(180, 0), 40, UiKit.Cream, 32);
        var fade = hint.gameObject.AddComponent<TweenAlpha>();
        // The hint stays solid for 2.5 seconds, then fades for 1, so it is gone after 3.5. It
        // counts game time, so stopping the time scale also stops the fade.
        fade.from = 1; fade.to = 0; fade.delay = 2.5f; fade.duration = 1f; fade.ignoreTimeScale = false;
        hint.gameObject.AddComponent<ReplayTweensOnEnable>();

        go.SetActive(false);
        return panel;
    }

    private static SettingPanel BuildSettings(Transform root)
    {
        var go = UiKit.Node(root, "SettingPanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<SettingPanel>();
        UiKit.Dim(go.transform, 60);
        var card = UiKit.Node(go.transform, "Card", Vector2.Zero);
        // The pop-in is put on the card alone; the dimmer is its sibling, so it does not scale
        // along with it.
        UiKit.PopIn(card);
        UiKit.Sprite(card.transform, "Back", "panel_bg", Vector2.Zero, new Vector2(560, 720), 61, sliced: true);
        UiKit.Label(card.transform, "Title", "SETTINGS", new Vector2(0, 290), 64, UiKit.Gold, 62);

        // Two switches of one look: the background says ON (green) or OFF (grey), and so does the word on it.
        UiKit.Label(card.transform, "SoundCaption", "SOUND", new Vector2(-100, 170), 40, UiKit.Cream, 62);
        // The out arguments write the switch's icon and state label straight into the panel's
        // fields, which must therefore stay fields and not become properties.
        var sound = SettingsSwitch(card.transform, "SoundButton", new Vector2(160, 170), go, nameof(SettingPanel.ButtonSound), SettingPanel.SoundOnSprite,
            out panel.SoundIcon, out panel.soundState);
        panel.soundBg = sound.GetComponent<UISprite>();

        // Beside the switch, the music's and the effects' own volumes.
        var music = VolumeSliderBuilder.Build(card.transform, "MusicVolume", "MUSIC", new Vector2(-20, 65), effects: false);
        var effects = VolumeSliderBuilder.Build(card.transform, "EffectsVolume", "EFFECTS", new Vector2(-20, -35), effects: true);

        UiKit.Label(card.transform, "BatteryCaption", "BATTERY SAVE", new Vector2(-100, -145), 32, UiKit.Cream, 62);
        // The icon is discarded because the panel is given only the battery switch's label and
        // background.
        var battery = SettingsSwitch(card.transform, "BatteryButton", new Vector2(160, -145), go, nameof(SettingPanel.ButtonBattery), "icon_battery",
            out _, out panel.batteryState);
        panel.Batterybg = battery.GetComponent<UISprite>();

        UiKit.Label(card.transform, "MailCaption", "SUPPORT", new Vector2(-100, -265), 36, UiKit.Cream, 62);
        UiKit.Button(card.transform, "MailButton", "btn_orange", new Vector2(170, -265), new Vector2(120, 90), 62, go, nameof(SettingPanel.ButtonMail), icon: "icon_mail");

        // Fetches the button made just above by its name, so the two strings must match. The !
        // marks only silence the compiler: with a mismatch there would be no object to call
        // GetComponent on.
        var mail = card.transform.Find("MailButton")!.GetComponent<UIButton>()!;
        var close = UiKit.Button(card.transform, "CloseButton", "btn_red", new Vector2(245, 325), new Vector2(84, 84), 64, go, nameof(SettingPanel.ButtonClose), icon: "icon_close");
        var keys = go.AddComponent<PanelKeys>();
        // Buttons are added from top to bottom of the card: close at 325, sound at 170, the music
        // and effects sliders at 65 and -35, battery at -145 and mail at -265. Since close leads
        // the list, the sound switch is named as the main action explicitly.
        keys.buttons.AddRange(new[] { close, sound });
        keys.buttons.AddRange(VolumeSliderBuilder.Buttons(music));
        keys.buttons.AddRange(VolumeSliderBuilder.Buttons(effects));
        keys.buttons.AddRange(new[] { battery, mail });
        keys.main = sound;
        keys.cancel = close;
        // Parented to the card so it follows the card's pop-in, and at 66 it lies over the close
        // button's 64.
        keys.highlight = UiKit.FocusRing(card.transform, 66);
        go.SetActive(false);
        return panel;
    }

    /// <summary>A settings switch: a wide button with its icon on the left and ON / OFF on the right.</summary>
    private static UIButton SettingsSwitch(Transform parent, string name, Vector2 at, GameObject target, string message, string iconSprite,
        out UISprite icon, out UILabel state)
    {
        // Every switch is built with the OFF background and word, whatever the setting is. The
        // returned button and the out references are what a panel needs to show the real state.
        var button = UiKit.Button(parent, name, SettingPanel.SwitchOffSprite, at, new Vector2(190, 96), 62, target, message);
        icon = UiKit.Sprite(button.transform, "Icon", iconSprite, new Vector2(-46, 0), new Vector2(60, 60), 63);
        state = UiKit.Label(button.transform, "State", SettingPanel.OffText, new Vector2(38, 0), 38, Color.white, 63);
        return button;
    }

    private static PausePanel BuildPause(Transform root)
    {
        var go = UiKit.Node(root, "PausePanel", Vector2.Zero);
        go.AddComponent<UIWidget>().width = 0;
        var panel = go.AddComponent<PausePanel>();
        UiKit.Dim(go.transform, 80);
        panel.titleLabel = UiKit.Label(go.transform, "Title", "PAUSED", new Vector2(0, 260), 90, UiKit.Gold, 81);
        panel.unPauseButton = UiKit.Button(go.transform, "UnPauseButton", "btn_green", Vector2.Zero, new Vector2(240, 240), 82, go, nameof(PausePanel.BtnUnPause), icon: "icon_play");
        panel.unPauseLable = UiKit.Label(go.transform, "Countdown", "3", Vector2.Zero, 240, Color.white, 83);
        // The countdown shares the centre with the resume button and lies one depth above it, so
        // it starts inactive to leave the button visible.
        panel.unPauseLable.gameObject.SetActive(false);
        // Under the button, so it goes away with it while the countdown runs.
        UiKit.Label(panel.unPauseButton.transform, "Hint", "TAP TO RESUME", new Vector2(0, -200), 36, UiKit.Cream, 84);
        // A way home that ends the run; it goes away with the resume button while the countdown runs.
        panel.homeButton = UiKit.Button(panel.unPauseButton.transform, "HomeButton", "btn_blue", new Vector2(0, -330), new Vector2(260, 100), 84,
            go, nameof(PausePanel.BtnHome), icon: "icon_home", text: "HOME", textSize: 40);
        // Keys: Enter resumes (the main action); Tab or Down reach HOME.
        var keys = go.AddComponent<PanelKeys>();
        // HOME is a child of the resume button, so hiding that button takes both entries of this
        // list off the screen at once.
        keys.buttons.AddRange(new[] { panel.unPauseButton, panel.homeButton });
        keys.main = panel.unPauseButton;
        keys.highlight = UiKit.FocusRing(go.transform, 86);
        go.SetActive(false);
        return panel;
    }
}
