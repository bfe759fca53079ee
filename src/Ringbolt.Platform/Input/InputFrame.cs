namespace Ringbolt.Platform;

/// <summary>
/// One frame as the simulation saw it: the frame time in whole ticks, the view's size and focus, and the input after
/// the UI's modal capture (a captured frame holds no pointer and no keys). A recording is a list of these; playing
/// it back through <see cref="Engine.Playback"/> gives the runtime exactly the same frames again.
/// </summary>
public struct InputFrame
{
    /// <summary>Ticks per second of <see cref="Ticks"/>.</summary>
    public const int TicksPerSecond = 10000;
    /// <summary>The longest frame a recording holds (a longer stall is recorded as this long).</summary>
    public const int MaxTicks = 60 * TicksPerSecond;
    /// <summary>Pointer positions are whole pixels within ±this.</summary>
    public const int MaxCoordinate = 32767;
    /// <summary>Wheel turns are recorded in 1/<see cref="ScrollSteps"/> notches.</summary>
    public const int ScrollSteps = 16;

    public int Ticks;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    /// <summary>A modal (or the keys and taps that closed one) held the input: the game saw nothing.</summary>
    public bool Captured;
    public bool Focused;
    public int X;
    public int Y;
    /// <summary>Held keys, bit <c>(int)Key</c>.</summary>
    public uint Keys;
    /// <summary>Wheel notches × <see cref="ScrollSteps"/>.</summary>
    public int Scroll;
    public int Width;
    public int Height;

    /// <summary>The frame time the simulation steps by for <paramref name="ticks"/> (the same float everywhere).</summary>
    public static float Seconds(int ticks) => (float)(ticks / (double)TicksPerSecond);
}

/// <summary>Receives each frame the runtime steps, as it saw it.</summary>
public interface IFrameRecorder
{
    /// <summary>The frame's input phase is over: <paramref name="frame"/> is what the simulation sees this frame.</summary>
    void Record(in InputFrame frame);

    /// <summary>The frame's work is done (before any scene load it asked for).</summary>
    void FrameEnded();
}

/// <summary>Supplies the frames a runtime replays instead of the host's time and input.</summary>
public interface IFramePlayback
{
    /// <summary>The next frame; false when the recording is over (the runtime then does not step).</summary>
    bool TryNext(out InputFrame frame);
}

/// <summary>The runtime's clocks and input state at a moment between frames: what a replay starts from.</summary>
public struct EngineResumePoint
{
    public double Time;
    public double UnscaledTime;
    public double RealTime;
    public int FrameCount;
    public double TickCarry;
    /// <summary>Keys held in the last frame's snapshot (bit <c>(int)Key</c>).</summary>
    public uint KeysHeld;
    public bool PointerHeld;
    public bool KeyPointerHeld;
    public int X;
    public int Y;
    public int PressX;
    public int PressY;
}
