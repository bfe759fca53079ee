using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The panel shown before a run: settings, and the maker's other games.</summary>
public sealed class StartPanel : Behaviour
{
    public GameObject? anchorNewGame;

    /// <summary>Addresses of the maker's other games (store pages), settings of the deployment.</summary>
    public string quillfenUrl = GameConfig.QuillfenStoreUrl;
    public string marrowbyUrl = GameConfig.MarrowbyStoreUrl;
    public string tesselportUrl = GameConfig.TesselportStoreUrl;

    public void Show()
    {
        gameObject.SetActive(true);
        anchorNewGame?.SetActive(false);
        Debug.Log("Panel StartPanel shown");
    }

    public void Hide() => gameObject.SetActive(false);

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
