using System.Globalization;
using System.Text;

namespace Ringbolt.Platform;

/// <summary>
/// Bytes the frame thread allocates, counted per screen: the host calls <see cref="Frame"/> around each frame with
/// the name of the screen the frame was on. The frames of a scene load (the frame that rebuilds the scene and the next
/// one, where the new objects start) are counted apart as reloads, since a reload is not a cost of every frame. Frames
/// before <see cref="BeginSteady"/> (the warm-up: code and caches made the first time) are counted apart too.
/// Counting allocates nothing after the first frame of each screen.
/// </summary>
public sealed class ScreenAllocations
{
    /// <summary>What one screen (or the reloads, or the warm-up) came to.</summary>
    public sealed class Tally
    {
        public string Name { get; }
        public long Frames { get; internal set; }
        public long Bytes { get; internal set; }
        /// <summary>The most one frame of it allocated.</summary>
        public long MostInAFrame { get; internal set; }
        /// <summary>Frames that allocated anything.</summary>
        public long FramesAllocating { get; internal set; }
        public double BytesPerFrame => Frames > 0 ? Bytes / (double)Frames : 0;
        /// <summary>Times the screen came up (a run of frames on it); the first showing makes what is made once.</summary>
        public long Showings { get; internal set; }
        /// <summary>Frames and bytes of the showings after the first: what coming back to the screen costs.</summary>
        public long LaterFrames { get; internal set; }
        public long LaterBytes { get; internal set; }
        public double LaterBytesPerFrame => LaterFrames > 0 ? LaterBytes / (double)LaterFrames : 0;
        internal Tally(string name) { Name = name; }

        internal void Add(long bytes, bool newShowing = false)
        {
            if (newShowing || Showings == 0) Showings++;
            Frames++;
            Bytes += bytes;
            if (Showings > 1)
            {
                LaterFrames++;
                LaterBytes += bytes;
            }
            if (bytes > 0) FramesAllocating++;
            if (bytes > MostInAFrame) MostInAFrame = bytes;
        }
    }

    public const string ReloadName = "scene reload";
    public const string WarmUpName = "warm-up";

    private readonly List<Tally> _screens = new(16);
    private readonly Tally _reloads = new(ReloadName);
    private readonly Tally _warmUp = new(WarmUpName);
    private int _reloadFramesLeft;
    private bool _steady;
    private long _frameStart;
    private int _loads;

    private readonly string? _settling;

    /// <summary>Counts the loads of <paramref name="scenes"/>: a load starts a reload, that frame and the next (where
    /// the new objects start), and any frames after them on <paramref name="settlingScreen"/> (the screen named while
    /// the new scene has not yet shown one of its own).</summary>
    public ScreenAllocations(SceneManager scenes, string? settlingScreen = null)
    {
        _settling = settlingScreen;
        scenes.SceneLoading += (_, _) =>
        {
            _reloadFramesLeft = 2;
            _loads++;
        };
    }

    /// <summary>Screens in the order they were first seen (steady frames only).</summary>
    public IReadOnlyList<Tally> Screens => _screens;
    public Tally Reloads => _reloads;
    public Tally WarmUp => _warmUp;
    /// <summary>Scene loads seen while steady.</summary>
    public int SteadyLoads { get; private set; }

    /// <summary>From now on frames count per screen (before, all count as warm-up).</summary>
    public void BeginSteady()
    {
        _steady = true;
        SteadyLoads = 0;
        _loads = 0;
    }

    /// <summary>Call before the frame runs.</summary>
    public void BeginFrame() => _frameStart = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Call after the frame ran, with the screen it was on (a load during it makes it a reload frame).</summary>
    public void EndFrame(string screen)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
        if (!_steady) { _warmUp.Add(bytes); _reloadFramesLeft = System.Math.Max(0, _reloadFramesLeft - 1); return; }
        if (_reloadFramesLeft > 0 || (_settling is not null && screen == _settling && _reloads.Frames > 0 && _lastWasReload))
        {
            _reloadFramesLeft = System.Math.Max(0, _reloadFramesLeft - 1);
            _lastWasReload = true;
            _reloads.Add(bytes);
            SteadyLoads = _loads;
            return;
        }
        _lastWasReload = false;
        var tally = TallyOf(screen);
        tally.Add(bytes, newShowing: !ReferenceEquals(tally, _lastTally));
        _lastTally = tally;
    }

    private bool _lastWasReload;
    private Tally? _lastTally;

    /// <summary>The tally of <paramref name="screen"/> (made on its first frame).</summary>
    public Tally TallyOf(string screen)
    {
        for (int i = 0; i < _screens.Count; i++)
            if (ReferenceEquals(_screens[i].Name, screen) || _screens[i].Name == screen) return _screens[i];
        var t = new Tally(screen);
        _screens.Add(t);
        return t;
    }

    /// <summary>One line per screen ("run: 5400 frames, 0.0 B/frame"), then the reloads and the warm-up.</summary>
    public string Describe(string prefix)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var t in _screens)
            sb.Append(string.Create(inv, $"{prefix}{t.Name}: {t.Frames} frames, {t.BytesPerFrame:F1} B/frame ({t.Bytes} B; {t.FramesAllocating} frames allocating, at most {t.MostInAFrame} B); {t.Showings} showings, after the first {t.LaterBytesPerFrame:F1} B/frame ({t.LaterBytes} B over {t.LaterFrames} frames)")).Append('\n');
        int loads = System.Math.Max(1, SteadyLoads);
        sb.Append(string.Create(inv, $"{prefix}{ReloadName}: {SteadyLoads} loads, {_reloads.Frames} frames, {_reloads.Bytes / loads} B per load (not a per-frame cost)")).Append('\n');
        sb.Append(string.Create(inv, $"{prefix}{WarmUpName}: {_warmUp.Frames} frames, {_warmUp.Bytes} B (before the steady frames: code and caches made once)"));
        return sb.ToString();
    }
}
