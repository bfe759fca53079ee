using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// The plainest player of the shipped scene, headless, with nothing recorded: on the start screen it taps the track
/// (a tap that lasts one frame, away from every button) at its tenth step there and every 30 steps after until a run
/// is on, never touches the speed, and on the end panel, once it shows, presses replay the same way. The headless
/// bench and the headless soak play with it. The caller steps the runtime's frames (<see cref="Step"/>).
/// </summary>
public sealed class CruisingPlayer
{
    /// <summary>Where the tap lands, in window pixels: on the track below the start screen's buttons.</summary>
    public static readonly Vector2 TapPoint = new(270, 300);

    private GameState _last = GameState.Prepare;
    private int _framesInState;

    /// <summary>The runs that reached the end panel and were played again from it (or were about to be; see
    /// <see cref="Step"/>).</summary>
    public int Runs { get; private set; }

    /// <summary>The game's state the player saw at its last step.</summary>
    public GameState State => _last;

    /// <summary>How many of its steps the player has seen <see cref="State"/> in a row.</summary>
    public int FramesInState => _framesInState;

    /// <summary>The state the player saw at its last step and how many of its steps it has been in it (99: that
    /// many or more), for the bench's lists of slow frames.</summary>
    public string Where => $"{_last}#{System.Math.Min(_framesInState, 99)}";

    /// <summary>One step of the player: what it does on the screen it sees, then a frame (<paramref name="frame"/>
    /// steps the runtime by one frame; a tap takes one frame more, pressed before it and let go after it). On the end
    /// panel, when it is about to play again, it counts the run and asks <paramref name="runEnded"/> (with the runs
    /// so far) whether to go on: false, and it neither presses replay nor steps, and answers false itself.</summary>
    public bool Step(Engine engine, Action frame, Func<int, bool>? runEnded = null)
    {
        var gm = GameManager.Instance ?? throw new InvalidOperationException("no game manager");
        if (gm.GameState != _last) { _last = gm.GameState; _framesInState = 0; }
        _framesInState++;
        if (gm.GameState == GameState.Prepare && _framesInState % 30 == 10)
        {
            engine.Input.FeedPointer(true, TapPoint);
            frame();
            engine.Input.FeedPointer(false, TapPoint);
        }
        else if (gm.GameState == GameState.GameOver && gm.endPanel is { } end && end.gameObject.activeInHierarchy
                 && _framesInState % 30 == 10)
        {
            Runs++;
            if (runEnded is not null && !runEnded(Runs)) return false;
            end.ButtonReplay();
        }
        frame();
        return true;
    }
}
