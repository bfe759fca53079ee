using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Board;

/// <summary>What the shared board needs from the game: its build, the run scene's loads, the run seed asked at the
/// start tap, and each finished run's replay.</summary>
public interface IBoardGame
{
    string BuildId { get; }
    /// <summary>The object owning the current run scene: a new one with every load (compared by reference).</summary>
    object? RunScene { get; }
    /// <summary>Asked at the tap that starts a run: the seed to play it on, or null.</summary>
    void SetRunSeedProvider(Func<ulong?>? provider);
    /// <summary>Raised on the frame thread after each crash: the replay file and the score the game showed.</summary>
    event Action<byte[], int>? RunRecorded;
}

/// <summary>
/// The game as the shared board's client, driven from the frame thread. When the start screen loads it asks for a
/// run ticket; the ticket's seed, if it came in time, is the seed the start tap plays the run on. When the run ends
/// its replay is uploaded with the ticket and the verdict is shown ("Verified: #N today" or "Not ranked: reason") and
/// logged once. Every call goes to the thread pool with a time limit; a frame only looks at finished calls. An
/// upload that found the server unreachable is tried again while its ticket is valid. The local board ranks every
/// run as before, whatever the shared board says.
/// </summary>
public sealed class BoardSession : IDisposable
{
    public static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1);

    private readonly BoardClient _client;
    private readonly IBoardGame _game;
    private readonly BoardSettings _settings;
    private readonly string _dataDir;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;

    private Task<BoardAnswer<BoardIdentity>>? _registering;
    private object? _scene;
    private Task<BoardAnswer<BoardTicket>>? _ticketTask;
    private BoardTicket? _runTicket;
    private DateTime _runTicketTaken;
    private string? _noTicketReason;
    private Upload? _upload;
    private readonly Action<byte[], int> _onRun;

    private sealed class Upload
    {
        public required BoardTicket Ticket;
        public required byte[] Replay;
        public required int Score;
        public required DateTime Deadline;
        public Task<BoardAnswer<RunVerdict>>? Call;
        public Guid? Submission;
        public DateTime NextTry;
        public string? LastOffline;
    }

    public BoardIdentity? Identity { get; private set; }
    /// <summary>What the end panel says about the last run; null before the first run.</summary>
    public string? RunStatus { get; private set; }
    /// <summary>The player's rank today after the last verified run.</summary>
    public long? LastRank { get; private set; }
    public BoardClient Client => _client;
    /// <summary>A ticket has come for the run scene now loaded (the next start tap plays on its seed).</summary>
    public bool TicketReady => _ticketTask is { IsCompletedSuccessfully: true } t && t.Result.Outcome == BoardOutcome.Ok;
    public string? IdentityProblem { get; private set; }

    public BoardSession(BoardClient client, IBoardGame game, BoardSettings settings, string dataDir, Log log, Func<DateTime>? utcNow = null)
    {
        _client = client;
        _game = game;
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        if (settings.Identities.TryGetValue(BoardSettings.Key(client.Server), out var id))
            Identity = new BoardIdentity(id.PlayerId, id.Token, id.Name);
        _onRun = OnRunRecorded;
        game.RunRecorded += _onRun;
        game.SetRunSeedProvider(ProvideSeed);
        _log.Debug($"Board: shared board on at {client.Server}");
    }

    public void Dispose()
    {
        _game.RunRecorded -= _onRun;
        _game.SetRunSeedProvider(null);
    }

    private static DateTime Later(DateTime now, TimeSpan by) => now + by;

    private bool _askedThisScene;
    private DateTime _nextRegister;

    /// <summary>Each frame: looks at finished calls and starts the next ones. Never waits.</summary>
    public void Update()
    {
        var now = _utcNow();
        UpdateIdentity(now);
        var scene = _game.RunScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _ticketTask = null;
            _runTicket = null;
            _askedThisScene = false;
        }
        if (_scene is not null && !_askedThisScene && Identity is { } who)
        {
            _askedThisScene = true;
            _ticketTask = Task.Run(() => _client.TicketAsync(who, _game.BuildId));
        }
        UpdateUpload(now);
    }

    private void UpdateIdentity(DateTime now)
    {
        if (Identity is not null) return;
        if (_registering is null)
        {
            if (now < _nextRegister) return;
            var name = string.IsNullOrWhiteSpace(_settings.Name) ? BoardSettings.MadeUpName() : _settings.Name!;
            _registering = Task.Run(() => _client.RegisterAsync(name));
            return;
        }
        if (!_registering.IsCompleted) return;
        var a = _registering.Result;
        _registering = null;
        if (a.Outcome == BoardOutcome.Ok)
        {
            Identity = a.Value;
            IdentityProblem = null;
            _settings.Name = a.Value!.Name;
            _settings.Identities[BoardSettings.Key(_client.Server)] = new BoardSettings.StoredIdentity(a.Value.PlayerId, a.Value.Token, a.Value.Name);
            _settings.Save(_dataDir, _log.Warning);
            _log.Debug($"Board: signed up as \"{a.Value.Name}\"");
            return;
        }
        IdentityProblem = a.Reason;
        _log.Debug("Board: could not sign up: " + a.Reason);
        // A name taken or refused: the next try makes one up. Offline: try again in a while.
        if (a.Outcome == BoardOutcome.Refused) _settings.Name = BoardSettings.MadeUpName();
        _nextRegister = Later(now, RetryEvery);
    }

    /// <summary>The player's new name, as the server took it.</summary>
    public void Renamed(string name)
    {
        if (Identity is null) return;
        Identity = Identity with { Name = name };
        _settings.Name = name;
        _settings.Identities[BoardSettings.Key(_client.Server)] = new BoardSettings.StoredIdentity(Identity.PlayerId, Identity.Token, name);
        _settings.Save(_dataDir, _log.Warning);
    }

    /// <summary>At the start tap: the ticket's seed when it came in time (the run is then the ticket's).</summary>
    private ulong? ProvideSeed()
    {
        if (_ticketTask is { IsCompletedSuccessfully: true } t && t.Result.Outcome == BoardOutcome.Ok)
        {
            _runTicket = t.Result.Value;
            _runTicketTaken = _utcNow();
            _ticketTask = null;
            return _runTicket!.Seed;
        }
        _noTicketReason = _ticketTask is { IsCompleted: true } failed
            ? (failed.Result.Outcome == BoardOutcome.Offline ? "no ticket from the board (" + failed.Result.Reason + ")" : failed.Result.Reason)
            : Identity is null ? "not signed up on the board" + (IdentityProblem is { } p ? " (" + p + ")" : "")
            : "no ticket from the board when the run started";
        _log.Debug("Board: no ticket for this run: " + _noTicketReason);
        _runTicket = null;
        return null;
    }

    private void OnRunRecorded(byte[] replay, int score)
    {
        var ticket = _runTicket;
        _runTicket = null;
        if (ticket is null)
        {
            Finish(null, _noTicketReason ?? "no ticket from the board when the run started");
            return;
        }
        if (_upload is not null && _upload.Submission is null && _upload.Call is null)
            Finish(null, "a newer run came first"); // a retry still waiting is given up for the new run
        _upload = new Upload
        {
            Ticket = ticket, Replay = replay, Score = score, NextTry = DateTime.MinValue, Deadline = _runTicketTaken + ticket.Lifetime,
        };
        RunStatus = "Board: checking the run...";
    }

    private void UpdateUpload(DateTime now)
    {
        var u = _upload;
        if (u is null || Identity is not { } who) return;
        if (u.Call is null)
        {
            if (now < u.NextTry) return;
            if (now > u.Deadline)
            {
                Finish(u, u.LastOffline ?? "the ticket expired before the upload");
                return;
            }
            u.Call = u.Submission is { } id
                ? Task.Run(() => _client.PollAsync(who, id))
                : Task.Run(() => _client.UploadAsync(who, u.Ticket.Id, u.Replay, u.Score));
            return;
        }
        if (!u.Call.IsCompleted) return;
        var a = u.Call.Result;
        u.Call = null;
        switch (a.Outcome)
        {
            case BoardOutcome.Ok when a.Value!.State == "verified":
                LastRank = a.Value.RankToday;
                RunStatus = $"Verified: #{a.Value.RankToday?.ToString(CultureInfo.InvariantCulture) ?? "?"} today";
                Verdict($"Board: run verified, rank {a.Value.RankToday?.ToString(CultureInfo.InvariantCulture) ?? "?"}");
                _upload = null;
                break;
            case BoardOutcome.Ok when a.Value!.State == "refused":
                Finish(u, a.Value.Reason ?? "refused");
                break;
            case BoardOutcome.Ok:
                u.Submission = a.Value!.SubmissionId;
                u.NextTry = Later(now, PollEvery);
                break;
            case BoardOutcome.Refused:
                Finish(u, a.Reason);
                break;
            default:
                u.LastOffline = a.Reason;
                u.NextTry = Later(now, RetryEvery);
                RunStatus = "Not ranked yet: " + a.Reason + " (trying again)";
                break;
        }
    }

    /// <summary>The one line per run, written at the level the game's log shows by default.</summary>
    private void Verdict(string line) => _log.Write(LogLevel.Warning, line);

    private void Finish(Upload? u, string reason)
    {
        RunStatus = "Not ranked: " + reason;
        Verdict("Board: run not ranked: " + reason);
        if (u is not null && ReferenceEquals(_upload, u)) _upload = null;
    }
}
