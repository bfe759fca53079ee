namespace Ringbolt.Game;

/// <summary>The states of one run. Only Init, Prepare, Playing and GameOver are ever entered: pausing stops the
/// game clock and leaves the state at Playing.</summary>
public enum GameState
{
    Init = 0,
    Prepare = 1,
    Playing = 2,
    Paused = 3,
    PreGameOver = 4,
    GameOver = 5,
}

/// <summary>The lighting of a run; Random is resolved once per game manager (day with probability 0.7).</summary>
public enum DayNight
{
    Day = 0,
    Night = 1,
    Random = 2,
}

/// <summary>One scenery that can surround the track.</summary>
public sealed class Environment
{
    public Ringbolt.Platform.GameObject? environment;
    public Ringbolt.Platform.Color groundColor = Ringbolt.Platform.Color.white;
}
