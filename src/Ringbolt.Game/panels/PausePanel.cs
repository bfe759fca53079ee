using System.Collections;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Stops the game clock; a tap anywhere (or the big button, Escape, P, Start) resumes it after a 3-2-1 countdown in
/// real time. Only a tap that begins while the panel is shown counts, so the release of the tap that paused does not
/// resume at once. Showing the panel again (the window lost focus mid-countdown) stops the countdown.
/// </summary>
public sealed class PausePanel : Panel
{
    public UIButton? unPauseButton;
    public UILabel? unPauseLable;
    /// <summary>"PAUSED": hidden while the countdown runs, so only the numbers show.</summary>
    public UILabel? titleLabel;
    /// <summary>Ends the run and goes back to the start screen.</summary>
    public UIButton? homeButton;
    private bool _countingDown;
    private bool _pressedWhileShown;

    /// <summary>The 3-2-1 countdown is running.</summary>
    public bool CountingDown => _countingDown;

    /// <summary>Already waiting for a tap: showing again changes nothing (a tap on the pause button beneath must not
    /// reset it).</summary>
    protected override bool CanShow => !(gameObject.activeSelf && !_countingDown);

    /// <summary>Stops a countdown under way and the game clock, and offers the resume button.</summary>
    protected override void OnShowing()
    {
        StopCoroutine(nameof(unPause));
        _countingDown = false;
        _pressedWhileShown = false;
        Time.timeScale = 0;
        unPauseButton?.gameObject.SetActive(true);
        unPauseLable?.gameObject.SetActive(false);
        titleLabel?.gameObject.SetActive(true);
    }

    public void BtnUnPause()
    {
        if (_countingDown) return;
        _countingDown = true;
        Debug.Log("unPause");
        StartCoroutine(nameof(unPause));
    }

    private IEnumerator unPause()
    {
        unPauseButton?.gameObject.SetActive(false);
        unPauseLable?.gameObject.SetActive(true);
        titleLabel?.gameObject.SetActive(false);
        for (int n = 3; n >= 1; n--)
        {
            if (unPauseLable is not null) unPauseLable.text = Numbers.Text(n);
            float deadline = Time.realtimeSinceStartup + 1.0f;
            while (Time.realtimeSinceStartup < deadline) yield return null;
        }
        _countingDown = false;
        Time.timeScale = 1;
        gameObject.SetActive(false);
    }

    /// <summary>Ends the run where it stands and reloads the run scene, which opens on the start screen. The
    /// clock runs again at once, but nothing moves: this frame's time was taken while it stood still.</summary>
    public void BtnHome()
    {
        if (_countingDown) return;
        Debug.Log("Home");
        Time.timeScale = 1;
        Hide();
        Scenes.LoadScene(GameScenes.Main);
    }

    /// <summary>A tap anywhere, or Escape, P or Start, resumes, as the big button does.</summary>
    protected override void Update()
    {
        if (_countingDown) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.GamepadStart))
        {
            BtnUnPause();
            return;
        }
        if (Input.pointerPressed) _pressedWhileShown = true;
        if (Input.pointerReleased && _pressedWhileShown) BtnUnPause();
    }
}
