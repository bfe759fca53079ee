using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The prize draw: the player pays <see cref="GameManager.GachaGoldCount"/> coins to open a spinning gift box;
/// 0.8 seconds later a flash plays and a car drawn at random (never "001") spins above the box with a line saying
/// whether it is new. The car is unlocked on the spot. From there the player drives it at once, draws again while
/// the coins last, shares the best score, or closes the panel and goes back to the end panel.
/// <para>
/// The draw is decided, paid and written out in one step when the box is tapped; the reveal 0.8 seconds later only
/// shows it. So closing the panel or reloading the scene while the box opens never loses a paid draw, and the
/// reveal of a closed panel never plays over a later showing of it. A tap charges nothing when the balance is below
/// the price or there is no car to draw.
/// </para>
/// </summary>
public sealed class PrizePanel : Behaviour
{
    /// <summary>Seconds of game time between the tap on the box and the reveal.</summary>
    public const float RevealDelaySeconds = 0.8f;
    /// <summary>The car every player owns from the start; the draw never gives it.</summary>
    public const string StarterCarId = "001";
    public const string ScreenshotFileName = "screenshot.png";

    public GameObject? prizeLight;
    public GameObject? prizeBoxAncthor;
    public GameObject? effect;
    public PrizeBox? prizeBox;
    public GameObject? BtnPre;
    public GameObject? BtnBehind;
    public UILabel? buttomTip;
    /// <summary>Every car the draw can show (each id also in the roster).</summary>
    public List<Character> characters = new();
    public TweenAlpha? splash;
    /// <summary>Scale of the drawn car's model under <see cref="prizeBoxAncthor"/>.</summary>
    public float modelScale = 1f;
    /// <summary>The store page sent with a share.</summary>
    public string storeUrl = GameConfig.StorePageUrl;

    private Character? character;
    private readonly Dictionary<string, Character> characterTemplatesById = new();
    private List<string> randSeeds = new();
    private bool randCharacter;
    private string randCharacterId = "";
    private string _resultText = "";
    private bool _built;

    /// <summary>The car model on display, if any.</summary>
    public Character? ShownCharacter => character.IsAlive() ? character : null;
    /// <summary>Id of the car drawn last in this scene ("" before the first draw).</summary>
    public string DrawnCharacterId => randCharacterId;
    /// <summary>The ids the draw picks from.</summary>
    public IReadOnlyList<string> DrawableIds => randSeeds;

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    protected override void Awake() => BuildTables();

    private void BuildTables()
    {
        if (_built) return;
        _built = true;
        characterTemplatesById.Clear();
        randSeeds = new List<string>();
        foreach (var c in characters)
        {
            if (c is null) continue;
            characterTemplatesById[c.id] = c;
            if (c.id != StarterCarId) randSeeds.Add(c.id);
        }
    }

    protected override void OnEnable()
    {
        ResetDisplay();
        Debug.Log("Panel PrizePanel shown");
    }

    protected override void OnDisable()
    {
        // The draw is paid and saved already; a reveal still waiting would only play over the next showing.
        CancelInvoke(nameof(SplashEffect));
        if (prizeLight.IsAlive()) prizeLight!.SetActive(false);
        if (prizeBoxAncthor.IsAlive()) prizeBoxAncthor!.SetActive(false);
        if (effect.IsAlive()) effect!.SetActive(false);
        DestroyModel();
    }

    /// <summary>The ready display: box closed and shown, no car, the controls before a draw.</summary>
    private void ResetDisplay()
    {
        effect?.SetActive(false);
        prizeBox?.gameObject.SetActive(true);
        prizeLight?.SetActive(true);
        prizeBoxAncthor?.SetActive(true);
        if (splash is not null)
        {
            splash.enabled = false;
            splash.gameObject.SetActive(false);
        }
        BtnPre?.SetActive(true);
        BtnBehind?.SetActive(false);
        buttomTip?.gameObject.SetActive(false);
        DestroyModel();
    }

    /// <summary>Whether a tap on the box would draw now: the box is closed, the balance covers the price and there
    /// is a car to draw.</summary>
    public bool CanDraw =>
        prizeBox is not null && !prizeBox.open && randSeeds.Count > 0
        && CoinManager.Instance is { } ledger && ledger.Coins >= GameManager.GachaGoldCount;

    /// <summary>Pays, draws and opens the box; the reveal follows <see cref="RevealDelaySeconds"/> later.</summary>
    public void PrizeButton()
    {
        if (!CanDraw || IsInvoking(nameof(SplashEffect))) return;
        prizeBox!.OpenBox();
        Invoke(nameof(SplashEffect), RevealDelaySeconds);
        CoinManager.Instance!.AddCoins(-GameManager.GachaGoldCount);
        Draw();
    }

    /// <summary>Draws again: back to the ready display and straight into a new draw, when the coins cover it.</summary>
    public void PrizeAgainButton()
    {
        if (CoinManager.Instance is not { } ledger || ledger.Coins < GameManager.GachaGoldCount) return;
        ResetDisplay();
        PrizeButton();
    }

    /// <summary>The reveal: the flash, then the drawn car.</summary>
    public void SplashEffect()
    {
        if (splash is not null)
        {
            splash.gameObject.SetActive(true);
            splash.enabled = true;
            splash.ResetToBeginning();
        }
        RandPrize();
    }

    /// <summary>Shows the car drawn at the tap: the effect, its model spinning fast above the box, the result line,
    /// the unlock sound and the controls after a draw.</summary>
    public void RandPrize()
    {
        effect?.SetActive(true);
        DestroyModel();
        if (characterTemplatesById.TryGetValue(randCharacterId, out var template) && prizeBoxAncthor is not null)
        {
            character = Instantiate(template, prizeBoxAncthor.transform);
            character.transform.localPosition = new System.Numerics.Vector3(0, -0.1f, 0);
            character.transform.localScale = new System.Numerics.Vector3(modelScale, modelScale, modelScale);
            character.SpeedUp();
            character.isLock = false;
            character.UpdateCharacter();
        }
        if (buttomTip is not null)
        {
            buttomTip.gameObject.SetActive(true);
            buttomTip.text = _resultText;
        }
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.unlock);
        BtnPre?.SetActive(false);
        BtnBehind?.SetActive(true);
    }

    /// <summary>Drives the drawn car: makes it current and restarts the game with it. Before any draw in this
    /// scene, goes back to the end panel instead.</summary>
    public void PlayButton()
    {
        var gm = GameManager.Instance;
        if (randCharacter && gm is not null)
        {
            gm.CurrentCharacterIndex = randCharacterId;
            gm.RestartGame(0);
            return;
        }
        BackToEndPanel();
    }

    /// <summary>Shares the best score with the crash picture and the store page.</summary>
    public void ShareButton()
    {
        int best = ScoreManager.Instance?.HighScore ?? 0;
        SDKManager.Instance.DF_ShareWithPic("Ringbolt! Top is " + best.ToString(CultureInfo.InvariantCulture), storeUrl,
            System.IO.Path.Combine(Application.persistentDataPath, ScreenshotFileName));
    }

    public void CloseButton() => BackToEndPanel();

    private void BackToEndPanel()
    {
        Hide();
        GameManager.Instance?.endPanel?.Show();
    }

    /// <summary>Picks the prize, builds its result line and unlocks it (the unlock string is written out at once,
    /// and with it the coins just taken).</summary>
    private void Draw()
    {
        string id = randSeeds[Rand.Range(0, randSeeds.Count)];
        randCharacterId = id;
        var gm = GameManager.Instance;
        bool had = gm?.IsUnLockById(id) ?? false;
        string name = characterTemplatesById.TryGetValue(id, out var t) ? t.name : id;
        _resultText = (had ? "Oh! " : "new! ") + name;
        gm?.UnLockCharacterById(id);
        randCharacter = true;
        Debug.Log($"Prize draw {id} {(had ? "again" : "new")}");
    }

    private void DestroyModel()
    {
        if (character.IsAlive()) Destroy(character!.gameObject);
        character = null;
    }
}
