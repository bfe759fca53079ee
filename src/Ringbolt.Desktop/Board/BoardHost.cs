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
    private readonly BoardSession _session;
    private readonly BoardClient _client;
    private readonly Log _log;
    private readonly string _dataDir;
    private UILabel? _note;
    private Task<BoardAnswer<byte[]>>? _download;

    public BoardSession Session => _session;

    private BoardHost(BoardClient client, BoardSession session, Log log, string dataDir)
    {
        _client = client;
        _session = session;
        _log = log;
        _dataDir = dataDir;
    }

    /// <summary>Starts the board when it is on; null when it is off (the local board is then the only one).</summary>
    public static BoardHost? Start(Uri? commandLine, string dataDir, DesktopServices outside, IBoardGame game, Log log)
    {
        var settings = BoardSettings.Load(dataDir, log.Warning);
        Uri? server = commandLine;
        if (server is null && settings.Enabled && Uri.TryCreate(settings.Server, UriKind.Absolute, out var stored)) server = stored;
        if (server is null) return null;
        var client = new BoardClient(server);
        var session = new BoardSession(client, game, settings, dataDir, log);
        var host = new BoardHost(client, session, log, dataDir);
        outside.GameServices.ShowLeaderboard = s => Modals.Open(new SharedBoardModal(session, s, host.Watch));
        return host;
    }

    /// <summary>Each frame, on the frame thread, before the runtime steps.</summary>
    public void Update()
    {
        _session.Update();
        UpdateNote();
        UpdateDownload();
    }

    private void UpdateNote()
    {
        var panel = HostHooks.EndPanel;
        if (panel is null || !panel.IsAlive()) { _note = null; return; }
        if (_note is null || !_note.IsAlive())
        {
            var go = new GameObject("BoardNote");
            go.transform.SetParent(panel.transform, false);
            go.transform.localPosition = new Vector3(0, 150, 0);
            _note = go.AddComponent<UILabel>();
            _note.fontSize = 30f;
            _note.color = ModalStyle.Cream;
            _note.outlineColor = ModalStyle.Ink;
            _note.depth = 46;
            _note.width = 600;
            _note.height = 40;
        }
        var text = _session.RunStatus ?? "";
        if (_note.text != text) _note.text = text;
    }

    /// <summary>WATCH on a board row: downloads the run's replay, then plays it in a window of its own.</summary>
    private void Watch(long runId)
    {
        if (_download is not null) return;
        Toasts.Show("Downloading the run...", 2f);
        _watchRun = runId;
        _download = Task.Run(() => _client.ReplayAsync(runId));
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
            var psi = new ProcessStartInfo(System.Environment.ProcessPath ?? "ringbolt") { UseShellExecute = false };
            psi.ArgumentList.Add("--replay");
            psi.ArgumentList.Add(file);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            _log.Warning("Board: could not play the run: " + e.Message);
            Toasts.Show("Could not play the run", 4f);
        }
    }

    public void Dispose()
    {
        _session.Dispose();
        _client.Dispose();
    }
}
