using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The car selection panel: every showcase car in a row, the centred one large. A horizontal swipe of more than
/// <see cref="SwipePixels"/> slides the row by one car (left: the next car, right: the previous one); the name, the
/// count of unlocked cars and the select button's icon follow the centred car. Selecting an unlocked car makes it
/// the current car and restarts the run with it; selecting the current car, or closing, goes back to the start panel.
/// On a desktop the arrow keys (and A/D, the gamepad's shoulders and d-pad) and the mouse wheel move one car,
/// Enter (Space, gamepad south) selects on release, Escape closes.
/// <para>
/// The showcase is built when the panel first comes to life (its first show) and lives with the scene. The carousel
/// is three routines handing over to each other — <see cref="WaitInput"/>, <see cref="SelectDirection"/>,
/// <see cref="MoveToPoint"/> — exactly one of which runs while the panel is shown; hiding ends it.
/// </para>
/// </summary>
public sealed class CharacterPanel : Panel
{
    public const string LockSprite = "lock";
    public const string UnlockedSprite = "ButtonIcons_09";
    public const string SelectText = "SELECT";
    public const string LockedText = "LOCKED";
    public const string BrowseHint = "SWIPE TO BROWSE";
    public const string LockedHint = "WIN IT IN THE PRIZE DRAW";
    /// <summary>The select button's caption on the car the player drives now (selecting it goes back).</summary>
    public const string InUseText = "IN USE";
    public const string InUseHint = "THE CAR YOU DRIVE";
    /// <summary>The button a locked car offers instead of selecting it: it opens the prize draw.</summary>
    public const string WinItText = "WIN IT";
    public const string InUseSprite = "btn_blue";
    public const string SelectSprite = "btn_green";

    /// <summary>How far the pointer must travel sideways, in window pixels, before a swipe counts.</summary>
    public const float SwipePixels = 40f;
    public const float CentreScale = 1.2f;
    public const float SideScale = 0.6f;
    private static readonly Color LockedTint = new(0.55f, 0.58f, 0.62f);
    /// <summary>The fraction of the remaining way the row moves per second of frame time (clamped to one frame's whole way).</summary>
    public const float MoveRate = 10f;

    /// <summary>Every car of the showcase, in display order; ids unique and all in the roster.</summary>
    public List<Character> characterTemplates = new();
    /// <summary>Parent of the row of car models; moving it slides the row.</summary>
    public Transform? characterAnchor;
    /// <summary>The showcase light (its scene object holds the showroom), on while the panel is up.</summary>
    public Light? characterLight;
    public UILabel? characterName;
    public UISprite? selButtonBg;
    /// <summary>The select button's caption: <see cref="SelectText"/> or <see cref="LockedText"/> (optional).</summary>
    public UILabel? selButtonText;
    public UILabel? countLabel;
    /// <summary>The select button's own sprite, greyed while the centred car is locked (optional).</summary>
    public UISprite? selButton;
    /// <summary>The line under the select button: <see cref="BrowseHint"/>, or <see cref="LockedHint"/> for a locked car (optional).</summary>
    public UILabel? hintLabel;
    public GameObject? unLockEffect;
    /// <summary>A plain tag, not a button, standing where the select button stands while the centred car is locked.</summary>
    public GameObject? lockedTag;
    /// <summary>Shown with <see cref="lockedTag"/>: opens the prize draw, which comes back here when closed.</summary>
    public UIButton? winItButton;
    /// <summary>The showroom covers the whole window: the run camera is switched off while the panel is up, so
    /// the hidden run scene is not drawn for nothing (its object, listener included, stays active).</summary>
    public bool coversRunView;

    private Camera? _coveredCamera;

    private Vector3 getMousePos;
    private List<Character> players = new();
    private List<Vector3> points = new();
    private int indexSelect;
    private int latestIndexSelect;
    private float charGap = 0.56f;

    private enum Carousel { None, WaitInput, SelectDirection, MoveToPoint }
    private Carousel _carousel;
    private Coroutine? _routine;
    private int _queuedStep;
    private int _stepFrame = -1;

    /// <summary>The index of the car the row is centred on or moving to.</summary>
    public int IndexSelect => indexSelect;
    /// <summary>The models of the row, one per template, in the same order.</summary>
    public IReadOnlyList<Character> Players => players;
    /// <summary>The centred car, or null when the showcase is empty.</summary>
    public Character? Selected => indexSelect < players.Count ? players[indexSelect] : null;
    /// <summary>The row is moving from one car to another.</summary>
    public bool IsMoving => _carousel == Carousel.MoveToPoint;

    private static string StoredCurrentId()
    {
        var gm = GameManager.Instance;
        return Prefs.GetString(gm?.CURRENT_CHARACTER_KEY ?? "TARN_CURRENT_CHARACTER", "");
    }

    protected override void Awake()
    {
        players = new List<Character>();
        points = new List<Vector3>();
        if (characterAnchor is null) return;
        characterAnchor.localPosition = new Vector3(0, -0.25f, -0.8f);
        var current = StoredCurrentId();
        bool matched = false;
        for (int i = 0; i < characterTemplates.Count; i++)
        {
            var template = characterTemplates[i];
            if (template is null) continue;
            var car = Instantiate(template.gameObject, characterAnchor).GetComponent<Character>()!;
            car.transform.localPosition = new Vector3(i * charGap, 0, 0);
            points.Add(RowPoint(-i * charGap));
            players.Add(car);
            if (car.id == current)
            {
                indexSelect = players.Count - 1;
                matched = true;
            }
        }
        // With no stored match the first car is centred; it is drawn large like any centred car.
        if (!matched) indexSelect = 0;
        SetScales();
    }

    /// <summary>The anchor position that puts the car at row offset x on the centre, in the scene: the row's
    /// place (0, −0.2, −0.8) in the space of the anchor's parent.</summary>
    private Vector3 RowPoint(float x)
    {
        var local = new Vector3(x, -0.2f, -0.8f);
        var parent = characterAnchor!.parent;
        return parent is null ? local : parent.TransformPoint(local);
    }

    /// <summary>Activation (by <see cref="Panel.Show"/>) sets the showroom up: light and row on, the current car
    /// centred, labels refreshed, the carousel waiting for input.</summary>
    protected override void OnEnable()
    {
        unLockEffect?.SetActive(false);
        if (characterLight.IsAlive()) characterLight!.gameObject.SetActive(true);
        if (characterAnchor.IsAlive()) characterAnchor!.gameObject.SetActive(true);
        if (coversRunView)
        {
            var cam = GameManager.Instance?.mainCamera?.GetComponent<Camera>();
            if (cam is not null && cam.enabled)
            {
                cam.enabled = false;
                _coveredCamera = cam;
            }
        }

        var current = StoredCurrentId();
        for (int i = 0; i < players.Count; i++)
            if (players[i].id == current) indexSelect = i;
        if (indexSelect < points.Count && characterAnchor is not null) characterAnchor.position = points[indexSelect];
        latestIndexSelect = indexSelect;
        // Reopening after a swipe centres the current car at once: every car takes its resting size too.
        SetScales();
        _queuedStep = 0;

        UpdateCharacters();
        ChangeUIState();
        StartCarousel(WaitInput());
    }

    protected override void OnDisable()
    {
        if (characterLight.IsAlive()) characterLight!.gameObject.SetActive(false);
        if (unLockEffect.IsAlive()) unLockEffect!.SetActive(false);
        if (characterAnchor.IsAlive()) characterAnchor!.gameObject.SetActive(false);
        if (_coveredCamera.IsAlive()) _coveredCamera!.enabled = true;
        _coveredCamera = null;
        CancelInvoke(nameof(SetDisableEffect));
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        _carousel = Carousel.None;
    }

    private void SetScales()
    {
        for (int i = 0; i < players.Count; i++)
        {
            float s = i == indexSelect ? CentreScale : SideScale;
            players[i].transform.localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>Refreshes the lock look of every model from the unlock table; an id missing there is locked.</summary>
    public void UpdateCharacters()
    {
        var gm = GameManager.Instance;
        for (int i = 0; i < players.Count; i++)
        {
            var car = players[i];
            car.isLock = !(gm is not null && gm.characterData.TryGetValue(car.id, out var flag) && flag == "True");
            car.UpdateCharacter();
        }
    }

    /// <summary>Refreshes the centred car's name, the count of unlocked cars and the select button's icon.</summary>
    public void ChangeUIState()
    {
        var selected = Selected;
        bool locked = selected is null || selected.isLock;
        if (characterName is not null) characterName.text = selected?.name ?? "";
        if (countLabel is not null)
            countLabel.text = $"{GameManager.Instance?.GetUnlockCharacterNum() ?? 0}/{characterTemplates.Count}";
        if (selButtonBg is not null)
        {
            selButtonBg.gameObject.SetActive(true);
            selButtonBg.spriteName = locked ? LockSprite : UnlockedSprite;
        }
        bool inUse = !locked && GameManager.Instance is { } gm && selected!.id == Prefs.GetString(gm.CURRENT_CHARACTER_KEY, "");
        if (selButtonText is not null) selButtonText.text = locked ? LockedText : inUse ? InUseText : SelectText;
        if (selButton is not null)
        {
            selButton.color = locked ? LockedTint : Color.white;
            selButton.spriteName = inUse ? InUseSprite : SelectSprite;
        }
        if (hintLabel is not null) hintLabel.text = locked ? LockedHint : inUse ? InUseHint : BrowseHint;
        // A locked car shows a tag and the way to win it instead of a select button that does nothing.
        if (lockedTag is not null)
        {
            lockedTag.SetActive(locked);
            selButton?.gameObject.SetActive(!locked);
            hintLabel?.gameObject.SetActive(!locked);
        }
        winItButton?.gameObject.SetActive(locked && lockedTag is not null);
    }

    /// <summary>A locked car's way to the prize draw: the showroom makes way for it, and closing the draw comes
    /// back here (driving a car won there restarts the run with it, as everywhere).</summary>
    public void ButtonWinIt()
    {
        var prize = GameManager.Instance?.prizePanel;
        if (!prize.IsAlive()) return;
        Hide();
        prize!.returnPanel = this;
        prize.Show();
    }

    /// <summary>The select button: an unlocked centred car becomes the current car (the run restarts with it, on
    /// the game manager, so this panel hiding at once does not stop it); the current car goes back to the start
    /// panel; a locked car does nothing.</summary>
    public void CharacterSel()
    {
        var gm = GameManager.Instance;
        var selected = Selected;
        if (gm is null || selected is null) return;
        if (!gm.IsUnLockById(selected.id)) return;
        if (selected.id == Prefs.GetString(gm.CURRENT_CHARACTER_KEY, ""))
        {
            gm.startPanel?.Show();
        }
        else
        {
            Prefs.SetString(gm.CURRENT_CHARACTER_KEY, selected.id);
            Prefs.Save();
            gm.RestartGame(0);
        }
        Hide();
    }

    public void ButtonClose()
    {
        Hide();
        GameManager.Instance?.startPanel?.Show();
    }

    /// <summary>The on-screen arrows and the keys: one car towards the start of the row.</summary>
    public void ButtonPrevious() => StepBy(-1);

    /// <summary>One car towards the end of the row.</summary>
    public void ButtonNext() => StepBy(1);

    public void SetDisableEffect() => unLockEffect?.SetActive(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) { ButtonClose(); return; }
        if (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.GamepadSouth))
        {
            // On a locked car the one button there is the way to the prize draw.
            if (Selected is { isLock: true } && winItButton is not null && lockedTag is not null) ButtonWinIt();
            else CharacterSel();
            if (!isActiveAndEnabled) return;
        }
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.GamepadLeftShoulder)) StepBy(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.GamepadRightShoulder)) StepBy(1);
        float wheel = Input.scrollDelta;
        if (wheel > 0) StepBy(-1);
        else if (wheel < 0) StepBy(1);
    }

    /// <summary>Moves the row one car, clamped at the ends; steps asked for while the row moves add up and follow that move.</summary>
    private void StepBy(int step)
    {
        if (!isActiveAndEnabled) return;
        _stepFrame = Time.frameCount;
        if (_carousel == Carousel.MoveToPoint)
        {
            _queuedStep = Math.Clamp(_queuedStep + step, -players.Count, players.Count);
            return;
        }
        indexSelect = Math.Clamp(indexSelect + step, 0, Math.Max(0, players.Count - 1));
        StartCarousel(MoveToPoint());
    }

    private void StartCarousel(IEnumerator routine)
    {
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        var started = StartCoroutine(routine);
        // A routine that handed over at once has already stored its successor.
        if (started.IsRunning && _routine is null) _routine = started;
    }

    /// <summary>Waits for the pointer to go down, notes where, and hands over to <see cref="SelectDirection"/>.</summary>
    public IEnumerator WaitInput()
    {
        _carousel = Carousel.WaitInput;
        bool pressed = false;
        while (true)
        {
            // A key or arrow button that moved the row this frame also pressed the pointer: that press is spent.
            if (Input.pointerPressed && Time.frameCount != _stepFrame)
            {
                var p = Input.pointerPosition;
                getMousePos = new Vector3(p.X, p.Y, 0);
                pressed = true;
            }
            yield return null;
            if (pressed)
            {
                _routine = null;
                StartCarousel(SelectDirection());
                yield break;
            }
        }
    }

    /// <summary>Reads the swipe while the pointer is down: past <see cref="SwipePixels"/> to the left selects the
    /// next car, to the right the previous one (clamped at the ends); a release decides too (a tap). Then
    /// <see cref="MoveToPoint"/>.</summary>
    public IEnumerator SelectDirection()
    {
        _carousel = Carousel.SelectDirection;
        bool decided = false;
        int last = Math.Max(0, players.Count - 1);
        while (true)
        {
            float dx = Input.pointerPosition.X - getMousePos.X;
            if (dx < -SwipePixels)
            {
                indexSelect = Math.Min(indexSelect + 1, last);
                decided = true;
            }
            if (dx > SwipePixels)
            {
                indexSelect = Math.Max(indexSelect - 1, 0);
                decided = true;
            }
            if (Input.pointerReleased) decided = true;
            yield return null;
            if (decided)
            {
                _routine = null;
                StartCarousel(MoveToPoint());
                yield break;
            }
        }
    }

    /// <summary>Slides the row towards the selected car, the old centre shrinking and the new one growing; once
    /// there it refreshes the labels, ticks and waits for the next press.</summary>
    public IEnumerator MoveToPoint()
    {
        _carousel = Carousel.MoveToPoint;
        var anchor = characterAnchor;
        if (anchor is not null && indexSelect < points.Count)
        {
            var target = points[indexSelect];
            var small = new Vector3(SideScale);
            var large = new Vector3(CentreScale);
            while (Vector3.Distance(anchor.position, target) > 0.01f)
            {
                float t = MathF.Min(Time.deltaTime * MoveRate, 1f);
                anchor.position = ExactMath.Lerp(anchor.position, target, t);
                var was = players[latestIndexSelect].transform;
                was.localScale = ExactMath.Lerp(was.localScale, small, t);
                var now = players[indexSelect].transform;
                now.localScale = ExactMath.Lerp(now.localScale, large, t);
                yield return null;
            }
            anchor.position = target;
            if (latestIndexSelect != indexSelect) players[latestIndexSelect].transform.localScale = small;
            players[indexSelect].transform.localScale = large;
        }
        latestIndexSelect = indexSelect;
        ChangeUIState();
        Debug.Log($"CharacterPanel: {Selected?.id ?? "none"} centred");
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.tick);

        int queued = _queuedStep;
        _queuedStep = 0;
        _routine = null;
        if (queued != 0)
        {
            indexSelect = Math.Clamp(indexSelect + queued, 0, Math.Max(0, players.Count - 1));
            StartCarousel(MoveToPoint());
        }
        else StartCarousel(WaitInput());
    }
}
