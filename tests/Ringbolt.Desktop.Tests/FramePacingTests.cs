using System.Numerics;

namespace Ringbolt.Desktop.Tests;

/// <summary>The window's frame pacing, stepped with a fake clock and a scripted window (nothing sleeps).</summary>
public class FramePacingTests
{
    [Theory]
    // pinned, focused, minimised, game clock stopped, seconds since the last input => mode
    [InlineData(false, true, false, false, 60.0, PaceMode.Full)]
    [InlineData(false, true, false, true, 1.0, PaceMode.Full)]
    [InlineData(false, true, false, true, 3.9, PaceMode.Full)]
    [InlineData(false, true, false, true, 4.1, PaceMode.Paused)]
    [InlineData(false, false, false, false, 0.0, PaceMode.Background)]
    [InlineData(false, false, false, true, 60.0, PaceMode.Background)]
    // Some desktops leave the focus on a minimised window.
    [InlineData(false, true, true, false, 0.0, PaceMode.Minimised)]
    [InlineData(true, false, false, true, 60.0, PaceMode.Full)]
    [InlineData(true, true, true, true, 60.0, PaceMode.Full)]
    public void Mode_follows_the_window_and_the_game_clock(bool pinned, bool focused, bool minimised, bool clockStopped,
        double sinceInput, PaceMode expected)
    {
        var pacing = new FramePacing(pinned);
        pacing.NoteInput(100.0);
        Assert.Equal(expected, pacing.Decide(focused, minimised, clockStopped, 100.0 + sinceInput));
    }

    [Fact]
    public void The_resume_countdown_runs_at_the_full_rate_and_a_pause_left_alone_idles()
    {
        // The game clock stands from the pause until the 3-2-1 after the tap on resume has run out (3 s in real time).
        var pacing = new FramePacing(pinned: false);
        double t = 50.0;
        pacing.NoteInput(t); // Escape: paused
        for (; t < 54.0; t += 1 / 60.0) Assert.Equal(PaceMode.Full, pacing.Decide(true, false, true, t));
        Assert.Equal(PaceMode.Paused, pacing.Decide(true, false, true, 54.2));

        pacing.NoteInput(60.0); // the tap on resume: the countdown
        for (t = 60.0; t < 63.0; t += 1 / 60.0) Assert.Equal(PaceMode.Full, pacing.Decide(true, false, true, t));
        // The clock runs again: play, at full rate however long nobody touches anything.
        Assert.Equal(PaceMode.Full, pacing.Decide(true, false, false, 90.0));
    }

    [Fact]
    public void A_game_paused_from_its_first_frame_idles_only_after_the_wait()
    {
        var pacing = new FramePacing(pinned: false);
        Assert.Equal(PaceMode.Full, pacing.Decide(true, false, true, 1000.0));
        Assert.Equal(PaceMode.Full, pacing.Decide(true, false, true, 1003.0));
        Assert.Equal(PaceMode.Paused, pacing.Decide(true, false, true, 1004.5));
    }

    [Fact]
    public void Idle_frames_are_due_at_their_mode_rate_while_their_cost_is_not_known()
    {
        var pacing = new FramePacing(pinned: false);
        foreach (var mode in new[] { PaceMode.Paused, PaceMode.Background, PaceMode.Minimised })
        {
            int rate = FramePacing.RateOf(mode);
            Assert.InRange(rate, 1, 10);
            Assert.Equal(rate, pacing.RateFor(mode));
            Assert.Equal(7.0 + 1.0 / rate, pacing.NextFrameAt(mode, 7.0), 9);
        }
        Assert.Equal(7.0, pacing.NextFrameAt(PaceMode.Full, 7.0));
    }

    /// <summary>A pacing (new, or one that has read no CPU clock yet) whose frames have each cost
    /// <paramref name="msPerFrame"/> of CPU for 40 frames, the clock going from 100 s.</summary>
    static FramePacing Costing(double msPerFrame, FramePacing? pacing = null)
    {
        pacing ??= new FramePacing(pinned: false);
        for (int i = 0; i <= 40; i++) pacing.NoteCpu(100.0 + i * msPerFrame / 1000);
        return pacing;
    }

    [Theory]
    // CPU a frame => frames a second paused, in the background
    [InlineData(5.0, 5.0, 2.0)]
    [InlineData(14.0, 5.0, 2.0)]
    [InlineData(35.0, 2.0, 2.0)]
    [InlineData(50.0, 1.4, 1.4)]
    [InlineData(70.0, 1.0, 1.0)]
    [InlineData(250.0, 1.0, 1.0)]
    public void A_costlier_picture_comes_less_often_within_the_idle_share_of_a_core(double msPerFrame, double paused, double background)
    {
        var pacing = Costing(msPerFrame);
        Assert.Equal(msPerFrame / 1000, pacing.CpuPerFrame, 6);
        Assert.Equal(paused, pacing.RateFor(PaceMode.Paused), 6);
        Assert.Equal(background, pacing.RateFor(PaceMode.Background), 6);
        // Minimised nothing is drawn: the rate is the mode's.
        Assert.Equal(FramePacing.RateOf(PaceMode.Minimised), pacing.RateFor(PaceMode.Minimised));
        Assert.Equal(0, pacing.RateFor(PaceMode.Full));
        // Where the budget decides, idling takes just the budget.
        if (paused > FramePacing.MinIdleRate && paused < FramePacing.RateOf(PaceMode.Paused))
            Assert.Equal(FramePacing.IdleCpuBudget, paused * msPerFrame / 1000, 6);
    }

    [Fact]
    public void The_cost_follows_the_picture_and_ignores_a_clock_that_cannot_be_read()
    {
        // Frames in play cost 100 ms; then the paused picture (the cached world) costs 8 ms: the rate climbs within
        // a few frames.
        var pacing = Costing(100);
        Assert.Equal(FramePacing.MinIdleRate, pacing.RateFor(PaceMode.Paused));
        double cpu = 100 + 40 * 0.100; // where Costing left the clock
        for (int i = 1; i <= 16; i++) pacing.NoteCpu(cpu += 0.008);
        Assert.InRange(pacing.CpuPerFrame, 0.008, 0.010);
        Assert.Equal(5.0, pacing.RateFor(PaceMode.Paused));

        double before = pacing.CpuPerFrame;
        pacing.NoteCpu(double.NaN);
        pacing.NoteCpu(cpu + 5);
        Assert.Equal(before, pacing.CpuPerFrame);
    }

    static readonly WindowFacts Calm = new(Focused: true, Minimised: false, 540, 960, CloseAsked: false,
        ButtonsAndKeys: 12, Pointer: new Vector2(100, 200), Wheel: 0);

    /// <summary>What the window says at the start of an idle wait in each mode.</summary>
    static WindowFacts Before(PaceMode mode) => mode switch
    {
        PaceMode.Background => Calm with { Focused = false },
        PaceMode.Minimised => Calm with { Minimised = true },
        _ => Calm,
    };

    static readonly Dictionary<string, Func<WindowFacts, WindowFacts>> Changes = new()
    {
        ["nothing"] = f => f,
        ["a key or button"] = f => f with { ButtonsAndKeys = f.ButtonsAndKeys + 1 },
        ["the wheel"] = f => f with { Wheel = -1 },
        ["the pointer"] = f => f with { Pointer = f.Pointer + new Vector2(1, 0) },
        ["the focus"] = f => f with { Focused = !f.Focused },
        ["minimised or restored"] = f => f with { Minimised = !f.Minimised },
        ["resized"] = f => f with { Height = f.Height - 60 },
        ["closed"] = f => f with { CloseAsked = true },
        ["uncovered"] = f => f with { Exposures = f.Exposures + 1 },
        ["a gamepad button"] = f => f with { PadButtons = f.PadButtons | 1u << 7 },
    };

    [Theory]
    [InlineData("nothing", PaceMode.Paused, false)]
    [InlineData("nothing", PaceMode.Background, false)]
    [InlineData("nothing", PaceMode.Minimised, false)]
    [InlineData("a key or button", PaceMode.Paused, true)]
    [InlineData("a key or button", PaceMode.Background, true)]
    [InlineData("the wheel", PaceMode.Background, true)]
    [InlineData("the pointer", PaceMode.Paused, true)]
    [InlineData("the pointer", PaceMode.Background, false)]
    [InlineData("the pointer", PaceMode.Minimised, false)]
    [InlineData("the focus", PaceMode.Paused, true)]
    [InlineData("the focus", PaceMode.Background, true)]
    [InlineData("minimised or restored", PaceMode.Paused, true)]
    [InlineData("minimised or restored", PaceMode.Minimised, true)]
    [InlineData("resized", PaceMode.Background, true)]
    [InlineData("closed", PaceMode.Minimised, true)]
    [InlineData("uncovered", PaceMode.Background, true)]
    [InlineData("a gamepad button", PaceMode.Paused, true)]
    [InlineData("a gamepad button", PaceMode.Background, true)]
    [InlineData("a gamepad button", PaceMode.Minimised, true)]
    public void What_ends_an_idle_wait(string what, PaceMode mode, bool wakes)
    {
        var before = Before(mode);
        Assert.Equal(wakes, FramePacing.Wakes(mode, before, Changes[what](before)));
    }

    /// <summary>A window on a stepped clock: waiting advances the clock to the next scripted event or the timeout.</summary>
    sealed class ScriptedWindow : IIdleWindow
    {
        public double Now { get; set; }
        public bool Focused { get; set; } = true;
        public bool Minimised { get; set; }
        public bool GameClockStopped { get; set; } = true;
        public bool StopAsked { get; set; }
        public bool CanWait { get; set; } = true;
        public bool PadConnected { get; set; }
        public WindowFacts Current = Calm;
        /// <summary>Gamepad presses: no window event, the pad says so from then on to whoever reads it.</summary>
        public readonly List<(double At, uint Buttons)> Pad = new();
        /// <summary>At a time, what the window then says.</summary>
        public readonly List<(double At, Func<WindowFacts, WindowFacts> Change)> Events = new();
        public readonly List<double> Waits = new();
        public double Slept;

        public WindowFacts Facts()
        {
            foreach (var (at, buttons) in Pad)
                if (at <= Now) Current = Current with { PadButtons = buttons };
            return Current;
        }

        public void WaitEvents(double seconds)
        {
            Waits.Add(seconds);
            double until = Now + seconds;
            var next = Events.Where(e => e.At > Now && e.At <= until).OrderBy(e => e.At).FirstOrDefault();
            if (next.Change is null)
            {
                Now = until;
                return;
            }
            Now = next.At;
            Current = next.Change(Current);
            Events.Remove(next);
        }

        public void Sleep(double seconds)
        {
            Slept += seconds;
            Now += seconds;
        }
    }

    static FramePacing PausedLongAgo()
    {
        var pacing = new FramePacing(pinned: false);
        pacing.NoteInput(0.0);
        return pacing;
    }

    [Fact]
    public void An_idle_wait_lasts_to_the_next_idle_frame_when_nothing_happens()
    {
        var window = new ScriptedWindow { Now = 20.03 };
        var pacing = PausedLongAgo();
        var mode = pacing.WaitForNextFrame(window, frameStart: 20.0, Calm);
        Assert.Equal(PaceMode.Paused, mode);
        Assert.Equal(pacing.NextFrameAt(PaceMode.Paused, 20.0), window.Now, 9);
        Assert.Equal(20.0 + 1.0 / FramePacing.RateOf(PaceMode.Paused), window.Now, 9);

        // A costly picture: the next frame is due later.
        var costly = Costing(50, PausedLongAgo());
        window.Now = 20.03;
        costly.WaitForNextFrame(window, 20.0, Calm);
        Assert.Equal(20.0 + 0.050 / FramePacing.IdleCpuBudget, window.Now, 9);
    }

    [Fact]
    public void The_first_key_after_idling_ends_the_wait_when_it_comes()
    {
        var window = new ScriptedWindow { Now = 20.03 };
        window.Events.Add((20.05, f => f with { ButtonsAndKeys = f.ButtonsAndKeys + 1 }));
        PausedLongAgo().WaitForNextFrame(window, 20.0, Calm);
        Assert.Equal(20.05, window.Now, 9);
    }

    [Fact]
    public void The_pointer_over_a_window_in_the_background_does_not_end_the_wait_but_a_click_does()
    {
        var window = new ScriptedWindow { Now = 20.03, Focused = false, GameClockStopped = false };
        var start = Calm with { Focused = false };
        window.Current = start;
        window.Events.Add((20.05, f => f with { Pointer = new Vector2(300, 300) }));
        window.Events.Add((20.08, f => f with { Pointer = new Vector2(310, 320) }));
        window.Events.Add((20.11, f => f with { ButtonsAndKeys = f.ButtonsAndKeys + 1 }));
        var mode = PausedLongAgo().WaitForNextFrame(window, 20.0, start);
        Assert.Equal(PaceMode.Background, mode);
        Assert.Equal(20.11, window.Now, 9);
        Assert.Equal(3, window.Waits.Count);
    }

    [Fact]
    public void Events_the_idle_frame_did_not_see_end_the_wait_before_it_starts()
    {
        // A key came while the frame was drawn (the frame's own input read had been before it): no wait at all.
        var window = new ScriptedWindow { Now = 20.03, Current = Calm with { ButtonsAndKeys = 13 } };
        PausedLongAgo().WaitForNextFrame(window, 20.0, Calm);
        Assert.Equal(20.03, window.Now);
        Assert.Empty(window.Waits);
    }

    [Fact]
    public void Input_in_the_idle_frame_itself_means_no_wait()
    {
        var pacing = PausedLongAgo();
        pacing.NoteInput(20.02);
        var window = new ScriptedWindow { Now = 20.03 };
        Assert.Equal(PaceMode.Full, pacing.WaitForNextFrame(window, 20.0, Calm));
        Assert.Equal(20.03, window.Now);
    }

    [Fact]
    public void A_stop_signal_ends_the_wait_and_a_window_that_cannot_wait_sleeps()
    {
        var stopped = new ScriptedWindow { Now = 20.03, StopAsked = true };
        PausedLongAgo().WaitForNextFrame(stopped, 20.0, Calm);
        Assert.Equal(20.03, stopped.Now);

        var sleeper = new ScriptedWindow { Now = 20.03, CanWait = false };
        PausedLongAgo().WaitForNextFrame(sleeper, 20.0, Calm);
        Assert.Equal(1.0 / FramePacing.RateOf(PaceMode.Paused) - 0.03, sleeper.Slept, 9);
        Assert.Empty(sleeper.Waits);
    }

    [Theory]
    // mode, a pad connected, whether the window can wait for events (else it sleeps)
    [InlineData(PaceMode.Paused, true, true)]
    [InlineData(PaceMode.Background, true, true)]
    [InlineData(PaceMode.Minimised, true, true)]
    [InlineData(PaceMode.Background, true, false)]
    [InlineData(PaceMode.Paused, false, true)]
    [InlineData(PaceMode.Background, false, true)]
    public void A_gamepad_press_ends_an_idle_wait_within_a_pad_read_while_a_pad_is_connected(PaceMode mode, bool pad, bool canWait)
    {
        var start = Before(mode);
        var window = new ScriptedWindow
        {
            Now = 20.03, Focused = start.Focused, Minimised = start.Minimised, GameClockStopped = true, Current = start,
            PadConnected = pad, CanWait = canWait,
        };
        // The south button, 0.1 s into the wait: the window library says nothing of it.
        window.Pad.Add((20.13, 1u << 7));
        var pacing = PausedLongAgo();
        Assert.Equal(mode, pacing.WaitForNextFrame(window, 20.0, start));
        double due = pacing.NextFrameAt(mode, 20.0);
        if (pad)
        {
            Assert.InRange(window.Now, 20.13, 20.13 + FramePacing.PadPollSeconds + 1e-9);
            // Light: stretches of a pad read each, no more of them than the time waited needs.
            Assert.InRange(window.Waits.Count, 0, Math.Ceiling((window.Now - 20.03) / FramePacing.PadPollSeconds + 1e-6));
        }
        else
        {
            // No pad to read: one wait, to the next idle frame, which then reads the pad.
            Assert.Equal(due, window.Now, 9);
            Assert.Single(window.Waits);
        }
    }

    [Fact]
    public void With_a_pad_connected_and_nothing_pressed_the_wait_still_lasts_to_the_next_idle_frame()
    {
        var window = new ScriptedWindow { Now = 20.03, PadConnected = true };
        var pacing = PausedLongAgo();
        pacing.WaitForNextFrame(window, 20.0, Calm);
        Assert.Equal(pacing.NextFrameAt(PaceMode.Paused, 20.0), window.Now, 9);
        Assert.All(window.Waits, w => Assert.InRange(w, 1e-9, FramePacing.PadPollSeconds + 1e-9));
    }

    [Fact]
    public void The_idle_log_says_what_was_drawn_per_mode()
    {
        var pacing = new FramePacing(pinned: false);
        Assert.Null(pacing.NoteFrame(PaceMode.Full, true, 0.0));
        var lines = new List<string>();
        // 5 frames a second paused from 1 s on, every fourth one drawn, for 12 s; then back in play.
        for (int i = 0; i < 60; i++)
            if (pacing.NoteFrame(PaceMode.Paused, i % 4 == 0, 1 + i / 5.0) is string line) lines.Add(line);
        if (pacing.NoteFrame(PaceMode.Full, true, 13.0) is string last) lines.Add(last);
        Assert.Equal(["DesktopHost: idle (paused), drew 13 of 51 frames in 10.0 s; 0.0 ms CPU a frame",
            "DesktopHost: idle (paused), drew 2 of 9 frames in 2.0 s; 0.0 ms CPU a frame"], lines);

        // A change of idle mode closes the line of the mode before.
        Assert.Null(pacing.NoteFrame(PaceMode.Background, true, 30.0));
        Costing(12.5, pacing);
        Assert.Equal("DesktopHost: idle (background), drew 1 of 1 frames in 0.2 s; 12.5 ms CPU a frame", pacing.NoteFrame(PaceMode.Minimised, false, 30.2));
    }
}
