using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The panel shown before a run: settings, and the maker's other games.</summary>
public sealed class StartPanel : Panel
{
    public GameObject? anchorNewGame;

    /// <summary>Addresses of the maker's other games (store pages), settings of the deployment.</summary>
    public string quillfenUrl = GameConfig.QuillfenStoreUrl;
    public string marrowbyUrl = GameConfig.MarrowbyStoreUrl;
    public string tesselportUrl = GameConfig.TesselportStoreUrl;

    /// <summary>The coin counter: while this panel is up, a button that opens the prize draw, where coins are spent.</summary>
    public UIButton? coinButton;

    /// <summary>Showing the panel hides the other-games group.</summary>
    protected override void OnShown() => anchorNewGame?.SetActive(false);

    protected override void OnEnable()
    {
        if (coinButton is not null) coinButton.isEnabled = true;
    }

    protected override void OnDisable()
    {
        if (coinButton.IsAlive()) coinButton!.isEnabled = false;
    }

    /// <summary>The coin counter pressed on the start screen: the prize draw, which comes back here when closed.</summary>
    public void ButtonCoins()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.prizePanel.IsAlive() || gm.GameState != GameState.Prepare) return;
        Hide();
        gm.prizePanel!.returnPanel = this;
        gm.prizePanel.Show();
    }

    public void ButtonSetting()
    {
        var gm = GameManager.Instance;
        gm?.startPanel?.Hide();
        gm?.settingPanel?.Show();
    }

    /// <summary>Opens the car selection panel in place of this one (C or the gamepad's north button too).</summary>
    public void ButtonCharacter()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.characterPanel.IsAlive()) return;   // never leave the player with no panel at all
        gm.startPanel?.Hide();
        gm.characterPanel!.Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C) || Input.GetKeyDown(Key.GamepadNorth)) ButtonCharacter();
    }

    public void ButtonQuillfenNewGame() => Application.OpenURL(quillfenUrl);
    public void ButtonMarrowbyNewGame() => Application.OpenURL(marrowbyUrl);
    public void ButtonTesselportNewGame() => Application.OpenURL(tesselportUrl);
}
