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
        _countdowns++;                                    // a countdown under way ends at its next step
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
        var countdown = _countdownRoutines.Get();
        countdown.panel = this;
        countdown.countdown = ++_countdowns;
        countdown.n = 0;
        RunCoroutine(countdown);
    }

    // The countdown is a routine object the panel keeps (a pause is resumed again and again); the number of the
    // countdown under way, so that showing the panel again stops it.
    private readonly RoutinePool<CountdownRoutine> _countdownRoutines = new(1);
    private int _countdowns;

    /// <summary>3, 2, 1, each for a second of real time; then the clock runs again and the panel goes.</summary>
    private sealed class CountdownRoutine : Routine
    {
        public PausePanel panel = null!;
        public int countdown;
        public int n;
        private float _deadline;

        public override bool MoveNext()
        {
            var p = panel;
            if (countdown != p._countdowns) return false;     // stopped: the panel was shown again
            if (n == 0)
            {
                p.unPauseButton?.gameObject.SetActive(false);
                p.unPauseLable?.gameObject.SetActive(true);
                p.titleLabel?.gameObject.SetActive(false);
                Count(3);
            }
            while (Time.realtimeSinceStartup >= _deadline)
            {
                if (n == 1)
                {
                    p._countingDown = false;
                    Time.timeScale = 1;
                    p.gameObject.SetActive(false);
                    return false;
                }
                Count(n - 1);
            }
            Current = null;
            return true;
        }

        private void Count(int number)
        {
            n = number;
            if (panel.unPauseLable is not null) panel.unPauseLable.text = Numbers.Text(number);
            _deadline = Time.realtimeSinceStartup + 1.0f;
        }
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
