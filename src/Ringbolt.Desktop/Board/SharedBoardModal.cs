/*
 * Draws one leaderboard tab at a time from two fields, the call under way and the finished page.
 * ShowTab drops both, starts a new call on the thread pool and rebuilds the screen, which then
 * says it is loading. Tick moves a finished answer into the page field and rebuilds again, so
 * Build only ever draws what the fields hold. The local tab makes no call and reads its rows
 * directly during Build.
 */
using System.Globalization;
using System.Numerics;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Board;

/// <summary>
/// The leaderboard screen while the shared board is on: tabs WORLD (all time), TODAY and WEEK from the server, and
/// THIS COMPUTER (the local board). A server tab shows the top, the player's rank and the players around them, or
/// says plainly that it is loading, offline or refused; WATCH on a row downloads that run's replay and plays it.
/// Left / Right or Tab change the tab; the close button, Escape, Enter and Backspace close it.
/// </summary>
public sealed class SharedBoardModal : ServiceScreen
{
    public static readonly string[] Tabs = { "WORLD", "TODAY", "WEEK", "THIS COMPUTER" };
    /// <summary>
    /// Runs parallel to Tabs, index by index, so the two must change together. The entry of length
    /// zero marks the tab filled from the local board.
    /// </summary>
    private static readonly string[] Periods = { "all", "today", "week", "" };

    private readonly BoardSession _session;
    private readonly LocalGameServices _local;
    private readonly Action<long>? _watch;
    private Task<BoardAnswer<BoardPage>>? _loading;
    private BoardAnswer<BoardPage>? _page;

    /// <summary>
    /// The tab is used as an index without wrapping, so it must be 0 to 3; the first Build starts
    /// its load.
    /// </summary>
    public SharedBoardModal(BoardSession session, LocalGameServices local, Action<long>? watch, int tab = 0)
    {
        _session = session;
        _local = local;
        _watch = watch;
        Tab = tab;
    }

    public int Tab { get; private set; }
    /// <summary>What the screen says now (for tests and the log): "loading", "offline: …", "refused: …" or "rows".</summary>
    public string State { get; private set; } = "loading";
    /// <summary>
    /// Empty while loading, after a failed call and on the local tab, since only server pages are
    /// held here.
    /// </summary>
    public IReadOnlyList<BoardEntry> Rows => _page?.Value?.Top ?? [];
    public long? MyRank => _page?.Value?.MyRank;

    private void Load()
    {
        _page = null;
        // Letting go of the old task is what keeps a late answer for a tab already left from being
        // drawn: Tick looks only at the current one.
        _loading = null;
        if (Periods[Tab].Length == 0) return;
        // Copied into locals because the lambda runs on another thread, when Tab or the identity
        // may have changed.
        var period = Periods[Tab];
        var who = _session.Identity;
        _loading = Task.Run(() => _session.Client.PageAsync(period, 8, who));
    }

    public void ShowTab(int tab)
    {
        // The remainder of a negative number is negative in C#, hence the second step: -1 gives
        // -1, then 3, the last tab. Going right from 3 gives 4, which becomes 0.
        Tab = (tab % Tabs.Length + Tabs.Length) % Tabs.Length;
        Load();
        Rebuild();
    }

    private void Rebuild()
    {
        // ToList walks a copy, as destroying a child alters the collection. The old objects must
        // be gone before Build adds the new set.
        foreach (var child in root.transform.Children.ToList()) EngineObject.DestroyImmediate(child.gameObject);
        Build();
    }

    protected override void Build()
    {
        // Starts the load on first opening only; later builds of a server tab find a call or a
        // page. Without the test, the rebuild after each answer would ask the server again without
        // end.
        if (_loading is null && _page is null) Load();
        var t = Frame("LEADERBOARD", "icon_trophy");
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy each button
            // would pass 4 and open the first tab.
            int tab = i;
            AddButton(t, "Tab" + Tabs[i], new Vector2(-225 + 150 * i, 400), new Vector2(144, 64), 4, () => ShowTab(tab),
                text: Tabs[i] == "THIS COMPUTER" ? "THIS PC" : Tabs[i], sprite: i == Tab ? "btn_orange" : "btn_blue");
        }
        if (Periods[Tab].Length == 0)
        {
            State = "rows";
            LocalRows(t);
            return;
        }
        if (_page is null)
        {
            State = "loading";
            AddLabel(t, "State", "Loading the board...", new Vector2(0, 150), 38f, ModalStyle.Cream, 2, 560);
            return;
        }
        if (_page.Outcome != BoardOutcome.Ok)
        {
            // Any outcome other than Ok and Offline is worded as a refusal.
            State = (_page.Outcome == BoardOutcome.Offline ? "offline: " : "refused: ") + _page.Reason;
            var said = _page.Outcome == BoardOutcome.Offline
                ? "Offline: the board does not answer.\n" + _page.Reason
                : "The board refused:\n" + _page.Reason;
            AddLabel(t, "State", said, new Vector2(0, 150), 32f, ModalStyle.Cream, 2, 580);
            return;
        }
        State = "rows";
        var page = _page.Value!;
        // The height at which the next line goes, moving down as lines are added. The rank stands
        // at 320 and the first row at 260; after eight rows of 58 it is -204, so the dots go at
        // -194 and the next row at -244.
        float y = 320;
        string mine = page.MyRank is { } r ? "Your rank: #" + r.ToString(CultureInfo.InvariantCulture) : "You have no run on this board yet";
        AddLabel(t, "MyRank", mine, new Vector2(0, y), 34f, ModalStyle.Gold, 2, 560);
        y -= 60;
        if (page.Top.Count == 0) AddLabel(t, "Empty", "No runs yet: be the first!", new Vector2(0, y - 40), 34f, ModalStyle.Cream, 2, 560);
        var shown = new HashSet<long>();
        foreach (var e in page.Top) { Row(t, e, y); y -= 58; shown.Add(e.Rank); }
        // Keeps neighbours whose rank is not listed above. With eight top rows and neighbours
        // ranked 7 to 11, only 9 to 11 follow the dots; if all are listed, the dots are left out
        // too.
        var near = page.AroundMe.Where(e => !shown.Contains(e.Rank)).ToList();
        if (near.Count > 0)
        {
            AddLabel(t, "Gap", "...", new Vector2(0, y + 10), 30f, ModalStyle.Cream, 2, 100);
            y -= 40;
            foreach (var e in near) { Row(t, e, y); y -= 58; }
        }
    }

    private void Row(Transform t, BoardEntry e, float y)
    {
        // Matched by player id, since names may repeat; before sign-up no row is marked.
        bool me = _session.Identity is { } id && id.PlayerId == e.PlayerId;
        if (me) AddSprite(t, "Mine", "btn_orange", new Vector2(-40, y), new Vector2(520, 52), 2, sliced: true);
        var color = me ? ModalStyle.Cream : new Color(0.86f, 0.88f, 0.95f);
        AddLabel(t, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(-270, y), 32f, color, 3, 70);
        AddLabel(t, "Name", LeaderboardModal.Shorten(e.Name, 16), new Vector2(-90, y), 32f, color, 3, 280);
        AddLabel(t, "Score", e.Score.ToString(CultureInfo.InvariantCulture), new Vector2(110, y), 32f, color, 3, 100);
        long run = e.RunId;
        // Without a watch callback the rows have no button.
        if (_watch is not null)
            AddButton(t, "Watch", new Vector2(250, y), new Vector2(120, 48), 4, () => _watch(run), text: "WATCH", sprite: "btn_green");
    }

    /// <summary>
    /// Asks the local board afresh at each build, for at most ten rows; the tenth stands at 320 - 9
    /// * 58 = -202.
    /// </summary>
    private void LocalRows(Transform t)
    {
        float y = 320;
        var rows = _local.Top(HostHooks.LeaderboardId, 10);
        if (rows.Count == 0) AddLabel(t, "Empty", "No scores on this computer yet", new Vector2(0, y - 40), 34f, ModalStyle.Cream, 2, 560);
        foreach (var row in rows)
        {
            bool me = row.PlayerId == _local.PlayerId;
            if (me) AddSprite(t, "Mine", "btn_orange", new Vector2(0, y), new Vector2(600, 52), 2, sliced: true);
            var color = me ? ModalStyle.Cream : new Color(0.86f, 0.88f, 0.95f);
            AddLabel(t, "Rank", row.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(-260, y), 32f, color, 3, 60);
            AddLabel(t, "Name", LeaderboardModal.Shorten(row.PlayerName, 12), new Vector2(-110, y), 32f, color, 3, 220);
            AddLabel(t, "Score", row.Score.ToString(CultureInfo.InvariantCulture), new Vector2(80, y), 32f, color, 3, 120);
            AddLabel(t, "Date", row.AtUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), new Vector2(220, y), 26f, color, 3, 170);
            y -= 58;
        }
    }

    protected override void Tick(float realDeltaSeconds)
    {
        if (_loading is { IsCompleted: true } done)
        {
            // Both fields are set before Rebuild, because Build decides from them whether to load,
            // wait or draw.
            _loading = null;
            _page = done.Result;
            Rebuild();
        }
    }

    protected override void HandleInput()
    {
        // Returns after a tab change so that the base class does not act on input in the same
        // frame; other keys are left to it.
        if (ModalInput.GetKeyDown(Key.Right) || ModalInput.GetKeyDown(Key.Tab)) { ShowTab(Tab + 1); return; }
        if (ModalInput.GetKeyDown(Key.Left)) { ShowTab(Tab - 1); return; }
        base.HandleInput();
    }
}
