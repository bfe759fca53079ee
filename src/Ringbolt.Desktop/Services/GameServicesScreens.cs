/*
 * Builds the leaderboard and achievements screens on top of the local game services store. Each
 * Build first copies what it needs from LocalGameServices into properties, then calls Frame for
 * the shared panel and lays its content on the returned transform. A running y starts near the top
 * of the panel and shrinks as rows are added, so each block's place depends on what was drawn
 * before it. The store's reads come back empty until its database has been opened in the
 * background, and the screens then draw their empty state.
 */
using System.Globalization;
using System.Numerics;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>A game-services screen: a dark sheet, a tall panel with an icon and a title, a close button; the close
/// button, Escape and Backspace close it; the keys reach its buttons (Enter presses the one the ring is on, at
/// first the screen's main button).</summary>
public abstract class ServiceScreen : Modal
{
    /// <summary>Builds the frame and returns the panel the content goes on.</summary>
    protected Transform Frame(string title, string icon)
    {
        AddBackdrop(0.9f);
        var panel = AddSprite(root.transform, "Panel", ModalStyle.PanelSprite, Vector2.Zero, new Vector2(660, 1120), 1, sliced: true);
        panel.raycastTarget = true;
        var t = panel.transform;
        AddSprite(t, "TitleIcon", icon, new Vector2(-250, 480), new Vector2(76, 76), 2);
        AddLabel(t, "Title", title, new Vector2(20, 480), 56f, ModalStyle.Gold, 2, 460);
        AddButton(t, "Close", new Vector2(290, 520), new Vector2(80, 80), 6, Close, icon: ModalStyle.CloseIcon, sprite: "btn_red");
        return t;
    }

}

/// <summary>
/// The leaderboard screen: each board's top 10 with their dates, the local player's row highlighted, and the
/// player's dated history of new records. Its achievements button opens that screen instead.
/// </summary>
public sealed class LeaderboardModal : ServiceScreen
{
    readonly LocalGameServices _services;

    public LeaderboardModal(LocalGameServices services) => _services = services;

    /// <summary>
    /// Stays -1 until Build adds the achievements button, then holds that button's index in Buttons
    /// for DefaultFocus.
    /// </summary>
    int _achievements = -1;

    /// <summary>Enter opens the achievements, the screen's one way on; Escape closes.</summary>
    protected override int DefaultFocus => _achievements;

    /// <summary>The rows shown, for tests: the board, its top rows and the record history.</summary>
    public string Board { get; private set; } = HostHooks.LeaderboardId;
    public IReadOnlyList<LeaderboardRow> Rows { get; private set; } = [];
    public IReadOnlyList<RecordRow> History { get; private set; } = [];

    protected override void Build()
    {
        var boards = _services.Leaderboards();
        // Board must be settled before the two reads below, which both use it. With no scores
        // stored the default id stays; otherwise a board without scores gives way to the first in
        // name order.
        if (boards.Count > 0 && !boards.Contains(Board)) Board = boards[0];
        Rows = _services.Top(Board, 10);
        History = _services.Records(Board, 5);

        var t = Frame("LEADERBOARD", "icon_trophy");

        float y = 390;
        AddLabel(t, "HeadRank", "#", new Vector2(-260, y), 30f, ModalStyle.Gold, 2, 60);
        AddLabel(t, "HeadName", "PLAYER", new Vector2(-110, y), 30f, ModalStyle.Gold, 2, 220);
        AddLabel(t, "HeadScore", "BEST", new Vector2(80, y), 30f, ModalStyle.Gold, 2, 120);
        AddLabel(t, "HeadDate", "DATE", new Vector2(220, y), 30f, ModalStyle.Gold, 2, 170);
        y -= 56;
        if (Rows.Count == 0)
        {
            AddLabel(t, "Empty", "No scores yet:\nfinish a run to get on the board!", new Vector2(0, y - 60), 36f, ModalStyle.Cream, 2, 560);
            // Makes room for the two-line message: y goes from 334 to 174, so the history heading
            // below lands at 134.
            y -= 160;
        }
        foreach (var row in Rows)
        {
            // Matched by id, since two players may share a name. A local player outside the top
            // ten gets no highlighted row.
            bool mine = row.PlayerId == _services.PlayerId;
            if (mine) AddSprite(t, "Mine", "btn_orange", new Vector2(0, y), new Vector2(600, 52), 2, sliced: true);
            var color = mine ? ModalStyle.Cream : new Color(0.86f, 0.88f, 0.95f);
            AddLabel(t, "Rank", row.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(-260, y), 34f, color, 3, 60);
            AddLabel(t, "Name", Shorten(row.PlayerName, 12), new Vector2(-110, y), 34f, color, 3, 220);
            AddLabel(t, "Score", row.Score.ToString(CultureInfo.InvariantCulture), new Vector2(80, y), 34f, color, 3, 120);
            // Stored times are UTC, so the day shown can differ from the stored one. A stamp the
            // store could not parse arrives as DateTime.MinValue and shows as 0001-01-01.
            AddLabel(t, "Date", row.AtUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), new Vector2(220, y), 28f, color, 3, 170);
            y -= 58;
        }

        y -= 40;
        AddLabel(t, "HistoryTitle", "YOUR RECORDS", new Vector2(0, y), 36f, ModalStyle.Gold, 2, 400);
        y -= 48;
        if (History.Count == 0) AddLabel(t, "NoHistory", "none yet", new Vector2(0, y), 30f, ModalStyle.Cream, 2, 400);
        foreach (var record in History)
        {
            string line = record.AtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "   " +
                          record.Score.ToString(CultureInfo.InvariantCulture);
            AddLabel(t, "Record", line, new Vector2(0, y), 30f, ModalStyle.Cream, 2, 480);
            y -= 40;
        }

        // Taken just before the button is added, so the count equals the index it is about to get.
        // A button added between these two lines would receive the default focus instead.
        _achievements = Buttons.Count;
        AddButton(t, "Achievements", new Vector2(0, -490), new Vector2(400, 96), 4, OpenAchievements, text: "ACHIEVEMENTS", sprite: "btn_purple");
    }

    void OpenAchievements()
    {
        // Closes first so that this screen is not left open under the next one. With no
        // ShowAchievements handler set, the press only closes it.
        Close();
        _services.ShowAchievementsUI();
    }

    /// <summary>
    /// The ellipsis counts towards max: with 12, a 15-character name becomes its first 11
    /// characters plus "…", while one of exactly 12 is untouched. max must be at least 1.
    /// </summary>
    internal static string Shorten(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";
}

/// <summary>The achievements screen: each of the game's achievements with its progress, or its unlock date.</summary>
public sealed class AchievementsModal : ServiceScreen
{
    readonly LocalGameServices _services;

    public AchievementsModal(LocalGameServices services) => _services = services;

    public IReadOnlyDictionary<string, AchievementRow> Progress { get; private set; } = new Dictionary<string, AchievementRow>();

    protected override void Build()
    {
        Progress = _services.Achievements();
        var t = Frame("ACHIEVEMENTS", "icon_star");

        float y = 370;
        // The game's own list sets the rows and their order; a stored id missing from it is not
        // shown.
        foreach (var a in HostHooks.Achievements)
        {
            // An achievement never reported has no stored row, so row is the default: no date and
            // progress 0, drawn as locked at 0%.
            Progress.TryGetValue(a.Id, out var row);
            bool done = row.UnlockedUtc is not null || row.Progress >= 100.0;
            AddSprite(t, "Row", done ? "btn_green" : "btn_grey", new Vector2(0, y - 20), new Vector2(600, 136), 2, sliced: true);
            AddSprite(t, "Icon", done ? "icon_trophy" : "lock", new Vector2(-240, y - 20), new Vector2(76, 76), 3);
            AddLabel(t, "Name", a.Title, new Vector2(40, y + 18), 38f, done ? ModalStyle.Gold : ModalStyle.Cream, 3, 440);
            AddLabel(t, "Description", a.Description, new Vector2(40, y - 22), 26f, ModalStyle.Cream, 3, 440);
            if (done)
            {
                // Progress of 100 without a stored date also counts as done, hence the wording
                // without one.
                string when = row.UnlockedUtc is DateTime at ? "Unlocked " + at.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "Unlocked";
                AddLabel(t, "When", when, new Vector2(40, y - 60), 24f, ModalStyle.Cream, 3, 440);
            }
            else
            {
                float fraction = (float)Math.Clamp(row.Progress / 100.0, 0.0, 1.0);
                AddSprite(t, "BarBack", "white", new Vector2(10, y - 62), new Vector2(360, 16), 3, new Color(0.1f, 0.1f, 0.18f, 0.8f));
                // The track is centred at 10 and 360 wide, so its left edge is at 10 - 180 = -170.
                // The fill is placed there with a left pivot and grows rightwards: progress 45
                // makes it 162 wide.
                var fill = AddSprite(t, "BarFill", "white", new Vector2(-170, y - 62), new Vector2(360 * fraction, 12), 4, ModalStyle.Gold);
                fill.pivot = UIPivot.Left;
                // The cast drops the fraction, so 99.9 reads 99% and a locked row never claims
                // 100%.
                AddLabel(t, "Percent", ((int)row.Progress).ToString(CultureInfo.InvariantCulture) + "%", new Vector2(240, y - 62), 24f, ModalStyle.Cream, 4, 80);
            }
            y -= 150;
        }
    }

}
