using System.Globalization;
using System.Numerics;

namespace Ringbolt.Desktop;

/// <summary>How the window paces its frames (see <see cref="FramePacing"/>).</summary>
public enum PaceMode
{
    /// <summary>In front and in use: the game's frame rate.</summary>
    Full,
    /// <summary>In front, the game clock stopped (the pause panel) and nobody has touched anything for a while.</summary>
    Paused,
    /// <summary>Another window has the keyboard focus.</summary>
    Background,
    /// <summary>Minimised: nothing can be seen, so nothing is drawn.</summary>
    Minimised,
}

/// <summary>
/// The window's frame pacing, kept apart from the window so that it can be stepped with any clock. While nobody
/// plays (paused and left alone, in the background, minimised) frames come at a low rate of their mode, lower where
/// a frame costs more, so that idling takes at most a set share of one core (<see cref="RateFor"/>), a frame whose picture did not change is neither drawn nor presented, and between frames
/// the host waits for the window's events instead of spinning: what the player does then (a key, a click, the
/// pointer over a paused game, the focus or the window's size changing) ends the wait at once, so the first input
/// after idling is handled by the next frame, at the normal rate (<see cref="Wakes"/>). Runs whose frame rate or
/// steps are pinned (<c>--fps</c>, <c>--fixed-dt</c>, <c>--autoplay</c>) never idle.
/// </summary>
public sealed class FramePacing
{
    /// <summary>Seconds after the last input before a paused game idles (the 3-2-1 of a resume runs at full rate).</summary>
    public const double IdleAfterInputSeconds = 4.0;

    /// <summary>Seconds of idling that each line of the idle log covers.</summary>
    public const double ReportSeconds = 10.0;

    /// <summary>The most frames a second in each idle mode (0: the game's own rate, which the window library's cap
    /// keeps). Paused in front, the coins go on turning a step a frame (the game's rules tie their spin to the frame
    /// rate) under the eyes of a player who may be looking; in the background nobody plays (the start screen's car
    /// goes on cruising at its speed, in bigger steps); minimised nothing is drawn and the game only keeps time.
    /// Input ends any idle wait at once, so none of these rates delays an answer.</summary>
    public static int RateOf(PaceMode mode) => mode switch
    {
        PaceMode.Paused => 5,
        PaceMode.Background => 2,
        PaceMode.Minimised => 2,
        _ => 0,
    };

    /// <summary>The share of one core that idle frames may take, all the process's threads counted (the software
    /// rasteriser's too): a picture that costs more a frame comes less often, down to <see cref="MinIdleRate"/>.</summary>
    public const double IdleCpuBudget = 0.07;

    /// <summary>The fewest frames a second while paused or in the background, however much a frame costs.</summary>
    public const double MinIdleRate = 1.0;

    /// <summary>The longest stretch of an idle wait while a gamepad is connected: the window library reports no pad
    /// events, so the pad is read between stretches (a read costs microseconds) and a press answered within about
    /// this much.</summary>
    public const double PadPollSeconds = 0.03;

    /// <summary>How much of each new frame's cost goes into the running estimate.</summary>
    const double CostWeight = 0.25;

    readonly bool _pinned;
    double _lastInputAt;
    double _lastCpu = double.NaN;
    double _cpuPerFrame;
    bool _anyInput;
    int _frames, _drawn;
    PaceMode _reportMode;
    double _reportFrom;

    /// <param name="pinned">The frame rate or the steps are fixed: the window never idles.</param>
    public FramePacing(bool pinned) => _pinned = pinned;

    /// <summary>The mode for a frame at <paramref name="now"/> (seconds of the host's clock).</summary>
    public PaceMode Decide(bool focused, bool minimised, bool gameClockStopped, double now)
    {
        if (_pinned) return PaceMode.Full;
        if (minimised) return PaceMode.Minimised;
        if (!focused) return PaceMode.Background;
        // Nobody touched anything yet: counted from the first frame.
        if (!_anyInput)
        {
            _anyInput = true;
            _lastInputAt = now;
        }
        return gameClockStopped && now - _lastInputAt > IdleAfterInputSeconds ? PaceMode.Paused : PaceMode.Full;
    }

    /// <summary>The player touched something at <paramref name="now"/> (a key or button down, the pointer moved).</summary>
    public void NoteInput(double now)
    {
        _anyInput = true;
        _lastInputAt = now;
    }

    /// <summary>
    /// Notes the process's CPU time (seconds, every thread) at the start of a frame; what it grew by since the last
    /// frame's start is that frame's cost, of which a running estimate is kept (<see cref="CpuPerFrame"/>). A clock
    /// that cannot be read (NaN) leaves the estimate as it is.
    /// </summary>
    public void NoteCpu(double processCpuSeconds)
    {
        if (!double.IsNaN(_lastCpu) && !double.IsNaN(processCpuSeconds) && processCpuSeconds >= _lastCpu)
        {
            double cost = processCpuSeconds - _lastCpu;
            _cpuPerFrame = _cpuPerFrame == 0 ? cost : _cpuPerFrame + CostWeight * (cost - _cpuPerFrame);
        }
        _lastCpu = processCpuSeconds;
    }

    /// <summary>The running estimate of a frame's CPU time in seconds (0 before any was measured).</summary>
    public double CpuPerFrame => _cpuPerFrame;

    /// <summary>Frames a second in <paramref name="mode"/>: paused or in the background as many as
    /// <see cref="IdleCpuBudget"/> pays for at <see cref="CpuPerFrame"/>, within <see cref="MinIdleRate"/> and the
    /// mode's <see cref="RateOf"/>; minimised its rate (nothing is drawn); 0 in play.</summary>
    public double RateFor(PaceMode mode)
    {
        int most = RateOf(mode);
        if (most == 0 || mode == PaceMode.Minimised || _cpuPerFrame <= 0) return most;
        return Math.Clamp(IdleCpuBudget / _cpuPerFrame, Math.Min(MinIdleRate, most), most);
    }

    /// <summary>When the frame after one that began at <paramref name="frameStart"/> is due in <paramref name="mode"/>
    /// (see <see cref="RateFor"/>); in <see cref="PaceMode.Full"/> at once (the window library's cap paces those).</summary>
    public double NextFrameAt(PaceMode mode, double frameStart) =>
        RateFor(mode) is double rate and > 0 ? frameStart + 1.0 / rate : frameStart;

    /// <summary>
    /// Whether what the window reported during an idle wait (<paramref name="now"/> against
    /// <paramref name="before"/>) calls for the next frame at once: a change of focus, minimising or size, the window
    /// uncovered (its picture is needed again), asked to close, a key or mouse button, a gamepad button or the wheel; the pointer
    /// moving only over a paused game in front (over a window in the background it changes nothing the player is
    /// waiting for).
    /// </summary>
    public static bool Wakes(PaceMode mode, in WindowFacts before, in WindowFacts now)
    {
        if (mode == PaceMode.Full) return true;
        if (now.CloseAsked || now.Focused != before.Focused || now.Minimised != before.Minimised
            || now.Width != before.Width || now.Height != before.Height || now.Exposures != before.Exposures) return true;
        if (now.ButtonsAndKeys != before.ButtonsAndKeys || now.PadButtons != before.PadButtons || now.Wheel != 0) return true;
        return mode == PaceMode.Paused && now.Pointer != before.Pointer;
    }

    /// <summary>
    /// Waits, after an idle frame that began at <paramref name="frameStart"/>, until the next frame is due in the
    /// mode decided now (input in that frame ends idling at once, so its own wait is none), or until the window
    /// reports what calls for a frame at once (<see cref="Wakes"/>, against <paramref name="atStart"/>: what the
    /// window had said when that frame read its input, so events the frame did not see count too), or a stop.
    /// Events that arrive meanwhile are taken in as the next frame's (<see cref="IIdleWindow.WaitEvents"/>). While a
    /// gamepad is connected the wait is made in stretches of <see cref="PadPollSeconds"/> at the most, the pad read
    /// after each (its buttons are in <see cref="WindowFacts"/>); without one it is one wait.
    /// Returns the mode the wait was made in.
    /// </summary>
    public PaceMode WaitForNextFrame(IIdleWindow window, double frameStart, in WindowFacts atStart)
    {
        var mode = Decide(window.Focused, window.Minimised, window.GameClockStopped, window.Now);
        double until = NextFrameAt(mode, frameStart);
        while (!window.StopAsked && !Wakes(mode, atStart, window.Facts()))
        {
            double left = until - window.Now;
            if (left <= 0) break;
            double stretch = window.PadConnected ? Math.Min(left, PadPollSeconds) : left;
            if (!window.CanWait)
            {
                window.Sleep(stretch);
                if (stretch < left) continue;
                break;
            }
            window.WaitEvents(stretch);
        }
        return mode;
    }

    /// <summary>
    /// Counts a finished frame (<paramref name="drawn"/>: drawn and presented); every <see cref="ReportSeconds"/>
    /// of one idle mode, and when that mode ends, returns the line for the log ("idle (mode), drew D of F frames in
    /// S s"), else null.
    /// </summary>
    public string? NoteFrame(PaceMode mode, bool drawn, double now)
    {
        string? line = null;
        if (mode != _reportMode)
        {
            if (_frames > 0) line = Report(now);
            _reportMode = mode;
            _reportFrom = now;
            _frames = _drawn = 0;
        }
        if (mode == PaceMode.Full) return line;
        _frames++;
        if (drawn) _drawn++;
        if (line is null && now - _reportFrom >= ReportSeconds)
        {
            line = Report(now);
            _reportFrom = now;
            _frames = _drawn = 0;
        }
        return line;
    }

    string Report(double now) => string.Create(CultureInfo.InvariantCulture,
        $"DesktopHost: idle ({_reportMode.ToString().ToLowerInvariant()}), drew {_drawn} of {_frames} frames in {now - _reportFrom:F1} s; {_cpuPerFrame * 1000:F1} ms CPU a frame");
}

/// <summary>What the window reports, read before and after an idle wait (see <see cref="FramePacing.Wakes"/>):
/// <paramref name="ButtonsAndKeys"/> counts mouse-button and key events, <paramref name="Wheel"/> is the wheel's
/// movement not yet read, <paramref name="Exposures"/> counts the times the window was uncovered,
/// <paramref name="PadButtons"/> holds the first gamepad's buttons as the pad says now (bit per button).</summary>
public readonly record struct WindowFacts(bool Focused, bool Minimised, int Width, int Height, bool CloseAsked,
    long ButtonsAndKeys, Vector2 Pointer, float Wheel, long Exposures = 0, uint PadButtons = 0);

/// <summary>The window as an idle wait sees it (the desktop host's, or a test's with a stepped clock).</summary>
public interface IIdleWindow
{
    /// <summary>Seconds of the host's clock.</summary>
    double Now { get; }
    bool Focused { get; }
    bool Minimised { get; }
    /// <summary>The game clock stands (the pause panel holds its time scale at 0).</summary>
    bool GameClockStopped { get; }
    /// <summary>A stop signal came.</summary>
    bool StopAsked { get; }
    WindowFacts Facts();
    /// <summary>Whether <see cref="WaitEvents"/> can wait for the window's events; if not, <see cref="Sleep"/> is used.</summary>
    bool CanWait { get; }
    /// <summary>A gamepad is connected and can be read between waits (its presses are no window events).</summary>
    bool PadConnected => false;
    /// <summary>Waits up to <paramref name="seconds"/> for the window's events and takes them in.</summary>
    void WaitEvents(double seconds);
    void Sleep(double seconds);
}
