using System.Globalization;
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// Watching a replay in the window: a second runtime, built as the verifier builds one, steps the recorded frames
/// and draws through the game's renderer, with the same camera, under a HUD marked REPLAY (speed 1×, 2× or 4×, the
/// time, SKIP to the crash, CLOSE). The game that asked for it waits untouched meanwhile: its process-wide state is
/// taken aside while the replay runs and put back when it closes. After the crash the replay runs on for a moment
/// with no input (the crash itself), then holds its last picture until closed.
/// </summary>
public sealed class ReplayTheatre : IDisposable
{
    /// <summary>Speeds the HUD offers.</summary>
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>Seconds shown after the crash.</summary>
    public const float AfterCrashSeconds = 1.2f;
    /// <summary>Most recorded frames stepped for one frame of the window (a slow window skips ahead instead).</summary>
    public const int MaxStepsPerFrame = 64;

    /// <summary>Raised by the end panel's WATCH button.</summary>
    public static event Action? WatchRequested;

    internal static void RequestWatch() => WatchRequested?.Invoke();

    internal static void ResetStatics() => WatchRequested = null;

    private readonly ProcessState _aside;
    private readonly Engine _engine;
    private readonly Engine _game;
    private readonly IRenderBackend? _renderer;
    private readonly Tape _tape;
    private readonly Replay _replay;
    private double _budget;
    private int _speedIndex;
    private bool _disposed;
    private UILabel? _title, _time;
    private readonly List<(UISprite back, UILabel label, string action)> _buttons = new();

    /// <summary>The speed now (1, 2 or 4).</summary>
    public int Speed => Speeds[_speedIndex];

    /// <summary>Every recorded frame has been shown (and the moment after the crash).</summary>
    public bool AtEnd => _tape.Position >= _tape.Count;

    /// <summary>Recorded frames shown so far.</summary>
    public int FramesShown => Math.Min(_tape.Position, _replay.Frames.Count);

    /// <summary>The replay's runtime (for the host's look at it: its view size).</summary>
    public Engine Engine => _engine;

    private ReplayTheatre(Replay replay, Engine game, ProcessState aside, Engine engine, IRenderBackend? renderer)
    {
        _replay = replay;
        _game = game;
        _aside = aside;
        _engine = engine;
        _renderer = renderer;
        _tape = new Tape(replay.Frames, (int)MathF.Ceiling(AfterCrashSeconds * 60));
        engine.Playback = _tape;
        BuildHud();
    }

    /// <summary>Opens <paramref name="replay"/> over <paramref name="game"/> (which is not stepped until
    /// <see cref="Dispose"/>); null with one line in <paramref name="error"/> when it cannot be shown.</summary>
    public static ReplayTheatre? Open(Replay replay, Engine game, out string error)
    {
        if (replay.BuildId != BuildId.Current) { error = "another build"; return null; }
        var renderer = game.Renderer;
        var aside = ProcessState.Capture();
        try
        {
            GameStatics.Reset();
            var engine = ReplayVerifier.Stage(replay, renderer, null);
            error = "";
            return new ReplayTheatre(replay, game, aside, engine, renderer);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameStatics.Reset();
            aside.Restore();
            game.MakeCurrent();
            error = "the replay could not be shown (" + e.Message.Split('\n')[0] + ")";
            return null;
        }
    }

    /// <summary>One frame of the window, <paramref name="seconds"/> long: the controls, then as many recorded frames
    /// as the speed asks for, drawn once. <paramref name="tap"/> is a click or tap this frame (window pixels). Returns
    /// false once the viewer closed it.</summary>
    public bool Frame(float seconds, bool nextSpeed, bool skip, bool close, Vector2? tap, int? speed = null)
    {
        if (_disposed) return false;
        _engine.MakeCurrent();
        string? pressed = tap is { } at ? ButtonAt(at) : null;
        if (close || pressed == "close") return false;
        if (speed is int s && Array.IndexOf(Speeds, s) is int i && i >= 0) _speedIndex = i;
        if (nextSpeed || pressed == "speed") _speedIndex = (_speedIndex + 1) % Speeds.Length;
        bool toEnd = skip || pressed == "skip";

        int steps = 0;
        if (toEnd)
        {
            // Straight to the crash: the recorded frames left, not drawn.
            _engine.Renderer = null;
            while (_tape.Position < _replay.Frames.Count) _engine.Step(0);
            _budget = 0;
            steps = 1;
        }
        else if (float.IsFinite(seconds) && seconds > 0)
        {
            _budget = Math.Min(_budget + seconds * (double)Speed, 1.0);
            _engine.Renderer = null;
            while (!AtEnd && steps < MaxStepsPerFrame * Speed && _budget >= _tape.NextSeconds)
            {
                _budget -= _tape.NextSeconds;
                _engine.Step(0);
                steps++;
            }
            if (AtEnd) _budget = 0;
        }
        UpdateHud();
        _engine.Renderer = _renderer;
        _renderer?.Render(_engine);
        return true;
    }

    /// <summary>Closes the replay and gives the process back to the game, as it was.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Renderer = null;
        _engine.Dispose();
        GameStatics.Reset();
        _aside.Restore();
        _game.MakeCurrent();
    }

    // ---- HUD ----

    private void BuildHud()
    {
        var roots = new List<UIRoot>();
        _engine.World.FindAll(roots);
        if (roots.Count == 0) return;
        var hud = UiKit.Node(roots[0].transform, "ReplayHud", Vector2.Zero);
        var top = UiKit.Node(hud.transform, "Top", Vector2.Zero);
        // Above the buttons, clear of the score at the top and of the track.
        UiKit.Anchor(top, UIPivot.Bottom, new Vector2(0, 196));
        UiKit.Sprite(top.transform, "Back", "panel_bg", Vector2.Zero, new Vector2(420, 96), 90, sliced: true);
        _title = UiKit.Label(top.transform, "Title", "REPLAY", new Vector2(0, 14), 44, UiKit.Gold, 91);
        _time = UiKit.Label(top.transform, "Time", "", new Vector2(0, -26), 24, UiKit.Cream, 91);
        var bottom = UiKit.Node(hud.transform, "Bottom", Vector2.Zero);
        UiKit.Anchor(bottom, UIPivot.Bottom, new Vector2(0, 90));
        // A dark strip from the window's bottom edge up past the title, so the replay's controls never mix with the
        // start screen's own buttons and hints under them (drawn only, as the controls are).
        UiKit.Sprite(bottom.transform, "Strip", "white", new Vector2(0, 35), new Vector2(6000, 250), 89, new Color(0.04f, 0.05f, 0.1f, 0.9f));
        AddButton(bottom.transform, "speed", "1x", "btn_blue", new Vector2(-220, 0));
        AddButton(bottom.transform, "skip", "SKIP", "btn_green", new Vector2(0, 0));
        AddButton(bottom.transform, "close", "CLOSE", "btn_red", new Vector2(220, 0));
    }

    private void AddButton(Transform parent, string action, string text, string sprite, Vector2 pos)
    {
        // Drawn only: the replayed input must meet the same UI as when it was recorded, so nothing here is hit-tested
        // by the replay's runtime; the theatre tests the viewer's taps itself.
        var back = UiKit.Sprite(parent, action, sprite, pos, new Vector2(190, 84), 90, sliced: true);
        var label = UiKit.Label(back.transform, "Text", text, Vector2.Zero, 34, UiKit.Cream, 92);
        _buttons.Add((back, label, action));
    }

    private string? ButtonAt(Vector2 screen)
    {
        var ui = _engine.Ui.ScreenToUi(screen);
        foreach (var (back, _, action) in _buttons)
        {
            var c = back.transform.position;
            if (MathF.Abs(ui.X - c.X) <= back.width / 2 && MathF.Abs(ui.Y - c.Y) <= back.height / 2) return action;
        }
        return null;
    }

    private void UpdateHud()
    {
        double total = _replay.RecordedSeconds, shown = 0;
        for (int i = 0; i < FramesShown; i++) shown += _replay.Frames[i].Ticks / (double)InputFrame.TicksPerSecond;
        if (_title is not null) _title.text = FramesShown >= _replay.Frames.Count ? "REPLAY - CRASH" : "REPLAY " + Speed.ToString(CultureInfo.InvariantCulture) + "x";
        if (_time is not null) _time.text = string.Create(CultureInfo.InvariantCulture, $"{shown:0.0} s of {total:0.0} s");
        foreach (var (_, label, action) in _buttons)
            if (action == "speed") label.text = Speed.ToString(CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>The recorded frames, then a moment of frames with no input (the crash playing out).</summary>
    private sealed class Tape(IReadOnlyList<InputFrame> frames, int tail) : IFramePlayback
    {
        private int _next;
        public int Position => _next;
        public int Count => frames.Count + tail;
        public double NextSeconds => _next < frames.Count ? frames[_next].Ticks / (double)InputFrame.TicksPerSecond : 1.0 / 60;

        public bool TryNext(out InputFrame frame)
        {
            if (_next >= Count || frames.Count == 0) { frame = default; return false; }
            if (_next < frames.Count) frame = frames[_next];
            else
            {
                var last = frames[^1];
                frame = new InputFrame { Ticks = InputFrame.TicksPerSecond / 60, Focused = last.Focused, Width = last.Width, Height = last.Height, X = last.X, Y = last.Y };
            }
            _next++;
            return true;
        }
    }
}
