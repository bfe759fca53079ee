/*
 * Copies the score texts it is handed into their labels and opens the pause panel, from a button
 * or a key, through the game manager.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The in-game panel: score, best score and the pause button (Escape or P on a keyboard).</summary>
public sealed class GamePanel : Panel
{
    public UILabel? scoreLabel;
    public UILabel? topScoreLabel;

    public void SetScoreLabel(string value)
    {
        if (scoreLabel is not null) scoreLabel.text = value;
    }

    public void SetTopScoreLabel(string value)
    {
        if (topScoreLabel is not null) topScoreLabel.text = value;
    }

    public void PauseButton() => GameManager.Instance?.pausePanel?.Show();

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.GameState != GameState.Playing) return;
        // The activeSelf test keeps a key press from calling Show on a pause panel already up,
        // which would run its showing steps and log line again.
        if ((Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart))
            && gm.pausePanel is not null && !gm.pausePanel.gameObject.activeSelf)
        {
            PauseButton();
        }
    }
}
