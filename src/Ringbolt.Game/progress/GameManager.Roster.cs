using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

// The car roster and its stored unlock data (the string's rules are in rules/UnlockString.cs), plus the sound and
// battery switches loaded with it.
public sealed partial class GameManager
{
    /// <summary>One car of the roster: its id, whether it is unlocked from the start, and its template.</summary>
    public sealed class PlayerCharacter
    {
        public string id = "";
        public bool unlocked;
        public PlayerController? carTemplate;
    }

    public string CURRENT_CHARACTER_KEY = "TARN_CURRENT_CHARACTER";
    public string CHARACTER_DATA_KEY = "TARN_CHARACTER_DATA";

    /// <summary>The roster, in configuration order; holds "001".</summary>
    public PlayerCharacter[] playerCharacters = Array.Empty<PlayerCharacter>();

    private readonly Dictionary<string, PlayerController> carTemplates = new();

    /// <summary>Car id → unlock flag text; "True" (exactly) means unlocked. May hold ids not in the roster.</summary>
    public Dictionary<string, string> characterData = new();

    // The stored unlock string last read and its entries: a cache, kept by a scene loaded again.
    [KeptWhenReused] private string? _unlockRead;
    [KeptWhenReused] private List<KeyValuePair<string, string>>? _unlockEntries;

    /// <summary>Id → player-car template, as rebuilt by the last <see cref="LoadData"/>.</summary>
    public IReadOnlyDictionary<string, PlayerController> CarTemplates => carTemplates;

    /// <summary>Rebuilds the roster tables from the roster and the stored unlock string, writes the string back,
    /// loads the sound and battery switches and applies the sound switch to the audio output.</summary>
    public void LoadData()
    {
        carTemplates.Clear();
        foreach (var pc in playerCharacters)
            if (pc.carTemplate is not null) carTemplates[pc.id] = pc.carTemplate;
        // UnlockString.Merge over the roster, the stored string read again only when it changed.
        string stored = Prefs.GetString(CHARACTER_DATA_KEY, "");
        if (_unlockEntries is null || !string.Equals(stored, _unlockRead, StringComparison.Ordinal))
        {
            _unlockEntries = UnlockString.Parse(stored);
            _unlockRead = stored;
        }
        characterData.Clear();
        foreach (var pc in playerCharacters) characterData[pc.id] = UnlockString.Flag(pc.unlocked);
        UnlockString.Overlay(characterData, _unlockEntries);
        SaveCharacterData();

        SoundOff = Prefs.GetInt(GameConfig.SoundOffKey, 0) > 0;
        BatterySave = Prefs.GetInt(GameConfig.BatterySaveKey, 0) > 0;
        ApplySoundSwitch();
    }

    /// <summary>Silences (or restores) all game audio at the main camera's listener.</summary>
    public void ApplySoundSwitch()
    {
        var listener = mainCamera?.GetComponent<AudioListener>();
        if (listener is not null) listener.enabled = !SoundOff;
        AudioListener.volume = SoundOff ? 0f : 1f;
    }

    public void SaveCharacterData()
    {
        // The stored string itself when it already says what the map holds (as at every load).
        string stored = Prefs.GetString(CHARACTER_DATA_KEY, "");
        Prefs.SetString(CHARACTER_DATA_KEY, UnlockString.FormatsAs(characterData, stored) ? stored : UnlockString.Format(characterData));
        Prefs.Save();
    }

    public void UnLockCharacterById(string id)
    {
        characterData[id] = UnlockString.Unlocked;
        SaveCharacterData();
    }

    public bool IsUnLockById(string id) => characterData.TryGetValue(id, out var flag) && UnlockString.IsUnlocked(flag);

    public int GetUnlockCharacterNum() => UnlockString.CountUnlocked(characterData.Values);

    public string CurrentCharacterIndex
    {
        get => Prefs.GetString(CURRENT_CHARACTER_KEY, "");
        set
        {
            Prefs.SetString(CURRENT_CHARACTER_KEY, value);
            Prefs.Save();
        }
    }
}
