using System.Diagnostics;
using System.Numerics;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Board;

/// <summary>
/// The shared board in the desktop host: on when <c>--board URL</c> is given or the player turned it on in
/// <c>board.json</c>. Drives the session each frame, writes its verdict on the end panel and shows the board's
/// leaderboard screen in place of the local one.
/// </summary>
public sealed class BoardHost : IDisposable
{
    private readonly BoardSession? _session;
    private readonly BoardClient? _client;
    private readonly BoardSettings _settings;
    private readonly Func<int> _nextChar;
    private readonly Log _log;
    private readonly string _dataDir;
    private UILabel? _note;
    private UIButton? _settingsButton;
    private Task<BoardAnswer<byte[]>>? _download;

    /// <summary>The session with the server; null while the shared board is off.</summary>
    public BoardSession? Session => _session;

    private BoardHost(BoardSettings settings, BoardClient? client, BoardSession? session, Func<int> nextChar, Log log, string dataDir)
    {
        _settings = settings;
        _client = client;
        _session = session;
        _nextChar = nextChar;
        _log = log;
        _dataDir = dataDir;
    }

    /// <summary>The board's part of the host: the settings panel's SHARED BOARD screen always, and when the board
    /// is on (<c>--board URL</c> for this launch, or the switch) the session with the server, the end panel's verdict
    /// and the board's leaderboard screen in place of the local one.</summary>
    /// <param name="nextChar">The next character typed (0 when none): the name entry reads it.</param>
    public static BoardHost Start(Uri? commandLine, string dataDir, DesktopServices outside, IBoardGame game, Func<int> nextChar, Log log)
    {
        var settings = BoardSettings.Load(dataDir, log.Warning);
        Uri? server = commandLine;
        if (server is null && settings.Enabled && Uri.TryCreate(settings.Server, UriKind.Absolute, out var stored)) server = stored;
        if (server is null) return new BoardHost(settings, null, null, nextChar, log, dataDir);
        if (commandLine is not null) settings.Server = commandLine.ToString().TrimEnd('/');
        var client = new BoardClient(server);
        var session = new BoardSession(client, game, settings, dataDir, log);
        var host = new BoardHost(settings, client, session, nextChar, log, dataDir);
        outside.GameServices.ShowLeaderboard = s => Modals.Open(new SharedBoardModal(session, s, host.Watch));
        return host;
    }

    /// <summary>Each frame, on the frame thread, before the runtime steps.</summary>
    public void Update()
    {
        _session?.Update();
        UpdateSettingsButton();
        if (_session is null) return;
        UpdateNote();
        UpdateDownload();
    }

    /// <summary>The SHARED BOARD button under the settings panel's card.</summary>
    private void UpdateSettingsButton()
    {
        var panel = HostHooks.SettingsPanel;
        if (panel is null || !panel.IsAlive()) { _settingsButton = null; return; }
        if (_settingsButton is not null && _settingsButton.IsAlive()) return;
        var go = new GameObject("SharedBoardButton");
        go.transform.SetParent(panel.transform, false);
        go.transform.localPosition = new Vector3(0, -330, 0);
        var back = go.AddComponent<UISprite>();
        back.spriteName = "btn_purple";
        back.type = SpriteType.Sliced;
        back.width = 320;
        back.height = 90;
        back.depth = 64;
        back.raycastTarget = true;
        _settingsButton = go.AddComponent<UIButton>();
        _settingsButton.onClick.Add(OpenSettings);
        HostHooks.OfferToKeys(panel, _settingsButton);
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(go.transform, false);
        var text = textGo.AddComponent<UILabel>();
        text.text = "SHARED BOARD";
        text.fontSize = 36f;
        text.color = ModalStyle.Cream;
        text.outlineColor = ModalStyle.Ink;
        text.depth = 66;
        text.width = 300;
        text.height = 44;
    }

    public void OpenSettings() => Modals.Open(new BoardSettingsModal(_settings, _dataDir, _session, _nextChar, _log));

    private void UpdateNote()
    {
        var panel = HostHooks.EndPanel;
        if (panel is null || !panel.IsAlive()) { _note = null; return; }
        if (_note is null || !_note.IsAlive())
        {
            var go = new GameObject("BoardNote");
            go.transform.SetParent(panel.transform, false);
            go.transform.localPosition = new Vector3(0, 552, 0); // just above the end panel's card
            _note = go.AddComponent<UILabel>();
            _note.fontSize = 30f;
            _note.color = ModalStyle.Cream;
            _note.outlineColor = ModalStyle.Ink;
            _note.depth = 46;
            _note.width = 600;
            _note.height = 40;
        }
        var text = _session!.RunStatus ?? "";
        if (_note.text == text) return;
        _note.text = text;
        if (text.Length > 0) _log.Debug("Board: end panel: " + text);
    }

    private string? _watchFile;

    /// <summary>A downloaded run for the host to play in the window, once; null when none waits.</summary>
    public string? TakeWatchFile()
    {
        var f = _watchFile;
        _watchFile = null;
        return f;
    }

    /// <summary>WATCH on a board row: downloads the run's replay, then the host plays it in the window.</summary>
    private void Watch(long runId)
    {
        if (_download is not null) return;
        Toasts.Show("Downloading the run...", 2f);
        _watchRun = runId;
        var client = _client!;
        _download = Task.Run(() => client.ReplayAsync(runId));
    }

    private long _watchRun;

    private void UpdateDownload()
    {
        if (_download is not { IsCompleted: true } d) return;
        _download = null;
        var a = d.Result;
        if (a.Outcome != BoardOutcome.Ok)
        {
            Toasts.Show("Could not download the run: " + a.Reason, 4f);
            return;
        }
        try
        {
            var folder = Path.Combine(_dataDir, "board-replays");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, $"run-{_watchRun}.rbreplay");
            File.WriteAllBytes(file, a.Value!);
            // Played in this window by the host (a second copy of the game would be refused: one copy per data folder).
            _watchFile = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            _log.Warning("Board: could not keep the run: " + e.Message);
            Toasts.Show("Could not play the run", 4f);
        }
    }

    public void Dispose()
    {
        _session?.Dispose();
        _client?.Dispose();
    }
}
