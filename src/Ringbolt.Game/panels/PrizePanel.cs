using System.Globalization;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The prize draw: the player pays <see cref="GameManager.GachaGoldCount"/> coins to open a spinning gift box;
/// 0.8 seconds later a flash plays and a car drawn at random (never "001") spins above the box with a line saying
/// whether it is new. The car is unlocked on the spot. From there the player drives it at once, draws again while
/// the coins last, shares the best score, or closes the panel and goes back to the end panel.
/// <para>
/// The draw is decided, paid and written out in one step when the box is tapped; the reveal 0.8 seconds later only
/// shows it. So closing the panel or reloading the scene while the box opens never loses a paid draw. A tap charges
/// nothing when the balance is below the price or there is no car to draw.
/// </para>
/// </summary>
public sealed class PrizePanel : PrizeDisplay
{
    /// <summary>The car every player owns from the start; the draw never gives it.</summary>
    public const string StarterCarId = PrizeDraw.StarterCarId;
    /// <summary>What the panel promises under its title: true of every draw, a car owned already included.</summary>
    public const string SubtitleText = "ANY CAR CAN COME UP";
    /// <summary>The tag shown beside the result line when the drawn car was owned already.</summary>
    public const string AlreadyOwnedText = "ALREADY YOURS";

    /// <summary>"YOU OWN 3 OF 11": the cars the draw can give that the player owns, and how many there are.</summary>
    public static string OwnedText(int owned, int drawable) =>
        "YOU OWN " + owned.ToString(CultureInfo.InvariantCulture) + " OF " + drawable.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every car the draw can show (each id also in the roster).</summary>
    public List<Character> characters = new();
    /// <summary>Scale of the drawn car's model under <see cref="prizeBoxAncthor"/>.</summary>
    public float modelScale = 1f;
    /// <summary>The store page sent with a share.</summary>
    public string storeUrl = GameConfig.StorePageUrl;

    private Character? character;
    private readonly Dictionary<string, Character> characterTemplatesById = new();
    private readonly List<string> randSeeds = new();
    private bool randCharacter;
    private string randCharacterId = "";
    private string _resultText = "";
    private bool _drawnWasOwned;

    /// <summary>How many of the drawable cars the player owns, shown under the title.</summary>
    public UILabel? ownedLabel;
    /// <summary>Shown with the result line when the car drawn was owned already.</summary>
    public GameObject? repeatTag;

    /// <summary>The car model on display, if any.</summary>
    public Character? ShownCharacter => character.IsAlive() ? character : null;
    /// <summary>Id of the car drawn last in this scene ("" before the first draw).</summary>
    public string DrawnCharacterId => randCharacterId;
    /// <summary>The ids the draw picks from.</summary>
    public IReadOnlyList<string> DrawableIds => randSeeds;

    /// <summary>The first showing: the tables of the cars to draw.</summary>
    protected override void Awake()
    {
        characterTemplatesById.Clear();
        foreach (var c in characters)
            if (c is not null) characterTemplatesById[c.id] = c;
        // Filled in place: the panel wakes again at every load of the run scene.
        randSeeds.Clear();
        foreach (var c in characters)
            if (c is not null && c.id != PrizeDraw.StarterCarId) randSeeds.Add(c.id);
    }

    /// <summary>The ready display, with no car on it.</summary>
    protected override void ResetDisplay()
    {
        base.ResetDisplay();
        DestroyModel();
        repeatTag?.SetActive(false);
        RefreshOwned();
    }

    /// <summary>Owned cars of those the draw can give.</summary>
    public int OwnedDrawableCount
    {
        get
        {
            var gm = GameManager.Instance;
            int n = 0;
            if (gm is null) return 0;
            foreach (var id in randSeeds) if (gm.IsUnLockById(id)) n++;
            return n;
        }
    }

    private void RefreshOwned()
    {
        if (ownedLabel is not null) ownedLabel.text = OwnedText(OwnedDrawableCount, randSeeds.Count);
    }

    protected override void HideDisplay()
    {
        base.HideDisplay();
        DestroyModel();
    }

    /// <summary>Whether a tap on the box would draw now: the box is closed, the balance covers the price and there
    /// is a car to draw.</summary>
    public bool CanDraw =>
        prizeBox is not null && !prizeBox.open && randSeeds.Count > 0
        && CoinManager.Instance is { } ledger && PrizeDraw.CanPay(ledger.Coins, GameManager.GachaGoldCount);

    /// <summary>Pays, draws and opens the box; the reveal follows <see cref="PrizeDisplay.RevealDelaySeconds"/> later.</summary>
    public void PrizeButton()
    {
        if (!CanDraw || RevealPending) return;
        OpenAndScheduleReveal();
        CoinManager.Instance!.AddCoins(-GameManager.GachaGoldCount);
        Draw();
    }

    /// <summary>Draws again: back to the ready display and straight into a new draw, when the coins cover it.</summary>
    public void PrizeAgainButton()
    {
        if (CoinManager.Instance is not { } ledger || !PrizeDraw.CanPay(ledger.Coins, GameManager.GachaGoldCount)) return;
        ResetDisplay();
        PrizeButton();
    }

    /// <summary>Shows the car drawn at the tap: the effect, its model spinning fast above the box, the result line,
    /// the unlock sound and the controls after a draw.</summary>
    public override void RandPrize()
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
        if (buttomTip is not null) buttomTip.text = _resultText;
        repeatTag?.SetActive(_drawnWasOwned);
        RefreshOwned();
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.unlock);
        ShowRevealedControls();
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
        Back();
    }

    /// <summary>Shares the best score with the crash picture and the store page.</summary>
    public void ShareButton()
    {
        int best = ScoreManager.Instance?.HighScore ?? 0;
        SDKManager.Instance.DF_ShareWithPic(GameConfig.ShareMessagePrefix + best.ToString(CultureInfo.InvariantCulture), storeUrl,
            System.IO.Path.Combine(Application.persistentDataPath, GameConfig.CrashPictureFileName));
    }

    public void CloseButton() => Back();

    /// <summary>Where closing goes: the panel that opened the draw (the showroom, the start screen), else the end panel.</summary>
    public Panel? returnPanel;

    private void Back()
    {
        if (returnPanel.IsAlive())
        {
            var to = returnPanel!;
            returnPanel = null;
            Hide();
            to.Show();
            return;
        }
        returnPanel = null;
        BackToEndPanel();
    }

    /// <summary>Picks the prize, builds its result line and unlocks it (the unlock string is written out at once,
    /// and with it the coins just taken).</summary>
    private void Draw()
    {
        string id = PrizeDraw.Pick(randSeeds, Rand.Range(0, randSeeds.Count));
        randCharacterId = id;
        var gm = GameManager.Instance;
        bool had = gm?.IsUnLockById(id) ?? false;
        string name = characterTemplatesById.TryGetValue(id, out var t) ? t.name : id;
        _resultText = PrizeDraw.ResultLine(had, name);
        _drawnWasOwned = had;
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
