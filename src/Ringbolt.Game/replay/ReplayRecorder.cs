using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// Records every run of a runtime: from each load of the run scene (the start screen) to the crash, the frames as
/// the simulation saw them. At the load it notes the seed, the view, the clocks and input state, the stored settings
/// and the UTC time (from then on the game's UTC clocks run with the recorded frame times); at the start tap the run
/// seed and the car; after every <see cref="CheckpointFrames"/> frames a state hash. At the crash the finished
/// <see cref="Replay"/> is offered to <see cref="RunFinished"/>, kept as the last run (and the best, when its score is
/// the best kept) in the data folder, and written to the record folder when one is set. A run left without a crash
/// (the car changed, the game closed) is dropped.
/// </summary>
public sealed class ReplayRecorder : IFrameRecorder
{
    /// <summary>A state hash is kept after every this many frames.</summary>
    public const int CheckpointFrames = 60;
    public const string FolderName = "replays";
    public const string LastFileName = "last" + ReplayFile.FileExtension;
    public const string BestFileName = "best" + ReplayFile.FileExtension;

    /// <summary>Raised on the frame thread after each crash with the run's replay and its file bytes.</summary>
    public static event Action<Replay, byte[]>? RunFinished;

    /// <summary>The recorder of the running game, if any.</summary>
    public static ReplayRecorder? Current { get; private set; }

    internal static void ResetStatics()
    {
        RunFinished = null;
        Current = null;
    }

    private readonly Engine _engine;
    private readonly string? _replayFolder;
    private AtomicFile.Target? _lastFile, _bestFile;
    // The run being recorded, and the last finished one (the two pairs of lists trade places at each crash).
    private List<InputFrame> _frames = new(1 << 14), _lastFrames = new(1 << 14);
    private List<uint> _checkpoints = new(256), _lastCheckpoints = new(256);
    private ReplayContents _lastRun;
    private bool _haveLast;
    private Replay? _last;
    private byte[]? _file, _lastBytes;
    private int _fileLength;
    private bool _recording;
    private ulong _seed;
    private DateTime _startUtc;
    private EngineResumePoint _start;
    private List<KeyValuePair<string, int>> _ints = new();
    private List<KeyValuePair<string, string>> _strings = new();
    private int _viewWidth, _viewHeight;
    private ulong? _runSeed;
    private string _car = "";
    private int _coinsAtStart;
    private int _bestScore = -1;
    private int _recordedRuns;

    /// <summary>The last finished run's replay and bytes (null before the first crash). Made when first asked for:
    /// a crash itself copies nothing (its frames stay in the recorder's lists and its file in a kept buffer).</summary>
    public Replay? Last => _haveLast ? _last ??= _lastRun.ToReplay() : null;
    public byte[]? LastBytes => _haveLast ? _lastBytes ??= _file.AsSpan(0, _fileLength).ToArray() : null;

    /// <summary>When set, every finished run is also written there as <c>run-NNNN.rbreplay</c>.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Tells of each file written to the record folder (path, replay).</summary>
    public Action<string, Replay>? Recorded { get; init; }

    private ReplayRecorder(Engine engine)
    {
        _engine = engine;
        _replayFolder = engine.DataFolder is null ? null : Path.Combine(engine.DataFolder, FolderName);
    }

    /// <summary>Records <paramref name="engine"/>'s runs from its next load of the run scene.</summary>
    public static ReplayRecorder Attach(Engine engine, string? recordFolder = null, Action<string, Replay>? recorded = null)
    {
        var r = new ReplayRecorder(engine) { RecordFolder = recordFolder, Recorded = recorded };
        engine.Recorder = r;
        engine.Scenes.SceneLoading += r.OnSceneLoading;
        GameManager.GameStateChanged += r.OnGameStateChanged;
        Current = r;
        return r;
    }

    private void OnSceneLoading(string name, LoadSceneMode mode)
    {
        if (name != GameScenes.Main || mode != LoadSceneMode.Single) return;
        _recording = true;
        _frames.Clear();
        _checkpoints.Clear();
        _runSeed = null;
        _car = "";
        // After the game's own reseed on this load (hooked first).
        _seed = RunSeeds.LoadSeed;
        _start = _engine.SaveResumePoint();
        _viewWidth = _engine.ScreenWidth;
        _viewHeight = _engine.ScreenHeight;
        (_ints, _strings) = _engine.Settings.Entries();
        _strings.RemoveAll(static kv => kv.Key == AppToolManager.SupportTicketIdsKey);
        DateTime utc;
        try { utc = _engine.TrustedClock.UtcNow; }
        catch (Exception) { utc = _engine.UtcClock.UtcNow; }
        _startUtc = utc;
        _engine.BeginRunClock(utc);
    }

    private void OnGameStateChanged(GameState now, GameState was)
    {
        if (!_recording) return;
        if (now == GameState.Playing)
        {
            _runSeed = RunSeeds.RunSeed;
            _car = GameManager.Instance?.CurrentCharacterIndex ?? "";
            _coinsAtStart = CoinManager.Instance?.Coins ?? 0;
        }
        else if (now == GameState.GameOver) _crashed = true;
    }

    private bool _crashed;

    public void Record(in InputFrame frame)
    {
        if (_recording) _frames.Add(frame);
    }

    public void FrameEnded()
    {
        if (!_recording) return;
        if (_crashed)
        {
            _crashed = false;
            Finish();
            return;
        }
        if (_frames.Count % CheckpointFrames == 0 && _frames.Count > 0) _checkpoints.Add(RunState.Fold(RunState.Hash(_engine)));
        if (_frames.Count >= ReplayFile.MaxFrames) Drop("more frames than a replay holds");
    }

    private void Drop(string why)
    {
        _recording = false;
        _frames.Clear();
        _engine.EndRunClock();
        _engine.Log.Debug("Replay: recording dropped (" + why + ")");
    }

    private void Finish()
    {
        _recording = false;
        _engine.EndRunClock();
        int score = ScoreManager.Instance?.Score ?? 0;
        int coins = (CoinManager.Instance?.Coins ?? 0) - _coinsAtStart;
        string car = _car.Length > 0 ? _car : GameManager.Instance?.CurrentCharacterIndex ?? "";
        var run = new ReplayContents(ReplayFile.CurrentVersion, BuildId.Current, _seed, _runSeed, car, _viewWidth, _viewHeight,
            _startUtc, _start, _ints, _strings, _frames, _checkpoints, new ReplayResult(score, coins, _frames.Count));
        int length;
        try { length = ReplayFile.EncodeInto(run, ref _file); }
        catch (ArgumentException e)
        {
            _frames.Clear();
            _engine.Log.Warning("Replay: not kept (" + e.Message + ")");
            return;
        }
        // The run's lists become the last run's; the next run records into the ones they replace.
        (_frames, _lastFrames) = (_lastFrames, _frames);
        (_checkpoints, _lastCheckpoints) = (_lastCheckpoints, _checkpoints);
        _frames.Clear();
        _checkpoints.Clear();
        _lastRun = run with { Frames = _lastFrames, Checkpoints = _lastCheckpoints };
        _haveLast = true;
        _last = null;
        _lastBytes = null;
        _fileLength = length;
        var bytes = _file.AsSpan(0, length);
        _engine.Log.Debug($"Replay: run recorded, {_lastFrames.Count} frames, {length} bytes, score {score}");
        Keep(bytes, score);
        if (RecordFolder is string dir)
        {
            _recordedRuns++;
            string path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"run-{_recordedRuns:D4}{ReplayFile.FileExtension}"));
            try
            {
                Directory.CreateDirectory(dir);
                AtomicFile.Write(path, bytes);
                Recorded?.Invoke(path, Last!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Error("Replay: cannot write " + path + ": " + e.Message);
            }
        }
        RunFinished?.Invoke(Last!, LastBytes!);
    }

    /// <summary>The last run, and the best when it scores at least the best kept, go to the data folder.</summary>
    private void Keep(ReadOnlySpan<byte> bytes, int score)
    {
        if (_replayFolder is null) return;
        try
        {
            // Written at every crash, on the frame thread: the files' paths are worked out once.
            (_lastFile ??= new AtomicFile.Target(Path.Combine(_replayFolder, LastFileName))).Write(bytes);
            var best = _bestFile ??= new AtomicFile.Target(Path.Combine(_replayFolder, BestFileName));
            if (_bestScore < 0) _bestScore = ReplayFile.TryRead(best.FullPath, out var kept, out _) ? kept!.Result?.Score ?? 0 : 0;
            if (score >= _bestScore || !File.Exists(best.FullPath))
            {
                best.Write(bytes);
                _bestScore = score;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning("Replay: cannot keep the run in " + _replayFolder + ": " + e.Message);
        }
    }
}
