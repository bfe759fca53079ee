/*
 * Edits two stored settings, the board switch and the player's name, and reports on each change in
 * a status line. Typed characters gather in a buffer of their own, and reach the settings only
 * when Keep accepts them, so closing the screen drops an unkept name. When a session already has
 * an identity, Keep also starts a rename call on the thread pool. Tick later picks up the answer
 * and hands the name the server took to the session.
 */
using System.Numerics;
using System.Text;
using Ringbolt.Desktop.Services;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Board;

/// <summary>
/// The settings panel's SHARED BOARD screen: the switch (off by default: nothing leaves this computer) and the
/// name shown on the board, typed in (2 to 16 letters, digits, spaces or <c>._-</c>). Enter keeps the name,
/// Escape closes. The switch takes effect at the next launch; a new name goes to the server at once when the board
/// is running.
/// </summary>
public sealed class BoardSettingsModal : ServiceScreen
{
    /// <summary>
    /// Counted in UTF-16 units and applied as characters are typed.
    /// </summary>
    public const int MaxName = 16;
    private readonly BoardSettings _settings;
    private readonly string _dataDir;
    /// <summary>
    /// Null when the shared board is not running in this launch; names are then only stored in the
    /// settings.
    /// </summary>
    private readonly BoardSession? _session;
    private readonly Func<int> _nextChar;
    private readonly Log _log;
    private readonly StringBuilder _name = new();
    private UILabel? _nameLabel, _status, _switchText;
    private UISprite? _switchBack;
    /// <summary>
    /// Set while a rename call has an answer still to be shown; Tick clears it.
    /// </summary>
    private Task<BoardAnswer<string>>? _renaming;

    /// <param name="nextChar">The next typed character (0 when none), read once per frame while the screen is open.</param>
    public BoardSettingsModal(BoardSettings settings, string dataDir, BoardSession? session, Func<int> nextChar, Log log)
    {
        _settings = settings;
        _dataDir = dataDir;
        _session = session;
        _nextChar = nextChar;
        _log = log;
        _name.Append(settings.Name ?? "");
    }

    public string Name => _name.ToString();
    public string Status => _status?.text ?? "";

    protected override void Build()
    {
        var t = Frame("SHARED BOARD", "icon_trophy");
        AddLabel(t, "About", "Rank your runs on a shared board:\nthe server replays each run to check it.\nOff: nothing leaves this computer.",
            new Vector2(0, 330), 28f, ModalStyle.Cream, 2, 580);
        AddLabel(t, "SwitchCaption", "SHARED BOARD", new Vector2(-120, 170), 36f, ModalStyle.Cream, 2, 300);
        var sw = AddButton(t, "Switch", new Vector2(170, 170), new Vector2(190, 90), 4, Toggle, text: "", sprite: "btn_grey");
        _switchBack = sw.GetComponent<UISprite>();
        _switchText = AddLabel(sw.transform, "State", "", Vector2.Zero, 38f, ModalStyle.Cream, 6);
        // A session can exist while the stored switch is off, so this label explains why the board
        // runs although the switch reads OFF.
        if (_session is not null && !_settings.Enabled)
            AddLabel(t, "ThisLaunch", "on for this launch (--board)", new Vector2(170, 105), 22f, ModalStyle.Gold, 2, 260);
        AddLabel(t, "NameCaption", "NAME", new Vector2(0, 40), 36f, ModalStyle.Gold, 2, 300);
        AddSprite(t, "NameBack", "white", new Vector2(0, -30), new Vector2(520, 80), 2, new Color(0.08f, 0.09f, 0.18f, 0.9f));
        _nameLabel = AddLabel(t, "Name", "", new Vector2(0, -30), 40f, ModalStyle.Cream, 3, 500);
        AddLabel(t, "NameHelp", "type a name, Enter keeps it", new Vector2(0, -100), 26f, ModalStyle.Cream, 2, 520);
        AddLabel(t, "Server", "Server: " + _settings.Server, new Vector2(0, -170), 24f, ModalStyle.Cream, 2, 580);
        AddButton(t, "Keep", new Vector2(0, -300), new Vector2(300, 96), 4, Keep, text: "KEEP NAME", sprite: "btn_green");
        _status = AddLabel(t, "Status", "", new Vector2(0, -420), 28f, ModalStyle.Gold, 2, 580);
        // The switch text and the name label were created empty; this fills them before the first
        // input.
        Refresh();
    }

    private void Refresh()
    {
        if (_switchText is not null) _switchText.text = _settings.Enabled ? "ON" : "OFF";
        if (_switchBack is not null) _switchBack.spriteName = _settings.Enabled ? "btn_green" : "btn_grey";
        // The underscore stands in for a text cursor and is not part of the name.
        if (_nameLabel is not null) _nameLabel.text = _name + "_";
    }

    /// <summary>
    /// Saves at once, without waiting for KEEP NAME, and leaves the running session as it is.
    /// </summary>
    private void Toggle()
    {
        _settings.Enabled = !_settings.Enabled;
        _settings.Save(_dataDir, _log.Warning);
        Say(_settings.Enabled ? "On from the next launch" : "Off from the next launch: nothing leaves this computer");
        Refresh();
    }

    private void Say(string text)
    {
        if (_status is not null) _status.text = text;
    }

    /// <summary>Why the name cannot be kept, or null.</summary>
    public static string? Check(string name)
    {
        // The length test comes first so that the indexing below never meets an empty string.
        // Spaces at the ends are judged here and not while typing, because "Al " is a normal step
        // on the way to "Al B".
        if (name.Length < 2) return "a name has at least 2 characters";
        if (name[0] == ' ' || name[^1] == ' ') return "a name may not begin or end with a space";
        return null;
    }

    /// <summary>
    /// The range and surrogate tests must come before new Rune(c), which throws on values that are
    /// not Unicode scalars. Math.Min keeps the cast to char from wrapping: 0x1D800 would otherwise
    /// become 0xD800 and be taken for a surrogate, while clamped to 0xFFFF it passes on to the
    /// letter and digit tests.
    /// </summary>
    private static bool Allowed(int c) =>
        c is ' ' or '.' or '_' or '-' || (c is > 0 and < 0x110000 && !char.IsSurrogate((char)Math.Min(c, 0xFFFF))
            && (Rune.IsLetter(new Rune(c)) || Rune.IsDigit(new Rune(c))));

    private void Keep()
    {
        var name = _name.ToString();
        if (Check(name) is { } why) { Say(why); return; }
        _settings.Name = name;
        _settings.Save(_dataDir, _log.Warning);
        // The name is already saved locally at this point, so a failed rename call still leaves it
        // in the settings.
        if (_session?.Identity is { } who)
        {
            Say("Saving the name...");
            _renaming = Task.Run(() => _session.Client.RenameAsync(who, name));
        }
        else Say("Name kept");
    }

    protected override void Tick(float realDeltaSeconds)
    {
        if (_renaming is not { IsCompleted: true } r) return;
        // Cleared first so that one answer is handled once; reading Result does not block, as the
        // task has completed.
        _renaming = null;
        var a = r.Result;
        Say(a.Outcome == BoardOutcome.Ok ? "Name saved on the board" : "Not saved: " + a.Reason);
        if (a.Outcome == BoardOutcome.Ok) _session?.Renamed(a.Value!);
    }

    protected override void HandleInput()
    {
        // Reads until 0 comes, so several characters typed within one frame all arrive. Those
        // refused or over the limit are used up too, and do not turn up in a later frame.
        for (int c = _nextChar(); c != 0; c = _nextChar())
        {
            // Only what a name may hold: no control, direction or invisible characters get in.
            if (_name.Length < MaxName && Allowed(c)) _name.Append(char.ConvertFromUtf32(c));
        }
        if (ModalInput.GetKeyDown(Key.Backspace) && _name.Length > 0)
        {
            // A letter beyond U+FFFF takes two chars in the buffer, so both halves go together;
            // removing one would leave a lone surrogate.
            _name.Length -= char.IsLowSurrogate(_name[^1]) && _name.Length > 1 ? 2 : 1;
        }
        // Handled after the typed characters, so a letter arriving in the same frame as Enter is
        // part of the kept name.
        if (ModalInput.GetKeyDown(Key.Enter)) Keep();
        if (ModalInput.GetKeyDown(Key.Escape)) Close();
        Refresh();
    }
}
