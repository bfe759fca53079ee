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

    /// <summary>Showing the panel hides the other-games group.</summary>
    protected override void OnShown() => anchorNewGame?.SetActive(false);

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
