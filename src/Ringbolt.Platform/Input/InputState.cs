using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>Keys the game may read. The host maps its keyboard and gamepad onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, P, Space, Enter, Escape, F11, Backspace, Tab,
    GamepadLeftShoulder, GamepadRightShoulder, GamepadLeftTrigger, GamepadRightTrigger, GamepadSouth, GamepadStart,
    C, GamepadNorth,
    /// <summary>Either shift key (Shift+Tab moves a panel's highlight back).</summary>
    Shift,
    /// <summary>The gamepad's right face button: back, as Escape.</summary>
    GamepadEast,
    Count,
}

/// <summary>
/// The input of one frame: a snapshot taken at the start of the frame from what the host (or a test) fed in.
/// The primary pointer is the left mouse button or the first touch; positions are in window pixels, x growing to
/// the right and y growing downwards from the top-left corner.
/// </summary>
public sealed class InputState
{
    private bool _rawHeld;
    private Vector2 _rawPos;
    private bool _rawPressedSinceLast;
    private bool _rawReleasedSinceLast;
    private bool _pendingRelease;
    private readonly bool[] _rawKeys = new bool[(int)Key.Count];
    private readonly bool[] _rawKeyDownSinceLast = new bool[(int)Key.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysDown = new bool[(int)Key.Count];
    private readonly bool[] _keysUp = new bool[(int)Key.Count];
    // No key held or fed since the last snapshot (_rawKeys, _rawKeyDownSinceLast all false), and no key held,
    // pressed or let go in the snapshot (_keys, _keysDown, _keysUp all false): a new snapshot then changes nothing
    // in the key tables, which are not walked.
    private bool _rawKeysIdle = true;
    private bool _keysQuiet = true;
    private float _rawScroll;

    private readonly List<(Key key, Vector2 viewport)> _keyPointers = new();
    private bool _keyPointerHeld;
    private Vector2 _keyPointerPos;

    /// <summary>
    /// Makes holding <paramref name="key"/> hold the primary pointer at a viewport position (0..1 from the left,
    /// 0..1 from the top), so a keyboard drives through the same path as a mouse or a finger. The real pointer wins
    /// while it is in use.
    /// </summary>
    public void BindKeyToPointer(Key key, Vector2 viewport) => _keyPointers.Add((key, viewport));

    public void ClearKeyPointerBindings() => _keyPointers.Clear();

    private readonly int[] _keyPointerSuspended = new int[(int)Key.Count];

    /// <summary>Stops (or, called again with false, lets again) <paramref name="key"/> acting as the pointer, for a
    /// panel that reads that key itself. Calls nest: the key acts as the pointer again once every suspension is let go.
    /// A key held when its binding is suspended lets the pointer go.</summary>
    public void SuspendKeyPointer(Key key, bool suspend)
    {
        ref int n = ref _keyPointerSuspended[(int)key];
        n = System.Math.Max(0, n + (suspend ? 1 : -1));
    }

    /// <summary>Whether <paramref name="key"/> acts as the pointer now.</summary>
    public bool KeyActsAsPointer(Key key) => _keyPointerSuspended[(int)key] == 0;

    private bool _pointerHeld, _pointerPressed, _pointerReleased;
    private bool _captured;

    /// <summary>The primary pointer is down during this frame (false while the input is captured).</summary>
    public bool pointerHeld { get => _pointerHeld && !_captured; private set => _pointerHeld = value; }

    /// <summary>The primary pointer went down since the last frame (false while the input is captured).</summary>
    public bool pointerPressed { get => _pointerPressed && !_captured; private set => _pointerPressed = value; }

    /// <summary>The primary pointer went up since the last frame (false while the input is captured).</summary>
    public bool pointerReleased { get => _pointerReleased && !_captured; private set => _pointerReleased = value; }

    /// <summary>True while an open modal (or the keys and taps that closed one) holds the input: game code then
    /// sees no pointer edges, no held pointer and no keys. See <see cref="ModalLayer"/>.</summary>
    public bool captured => _captured;

    /// <summary>Captures the input from now until <see cref="UpdateCapture"/> lets it go.</summary>
    internal void Capture() => _captured = true;

    /// <summary>Keeps the capture while a modal is open, and after that until nothing is held and no edge is seen.</summary>
    internal void UpdateCapture(bool modalOpen)
    {
        if (modalOpen || _replayCaptured) { _captured = true; return; }
        if (!_captured) return;
        bool activity = _pointerHeld || _pointerPressed || _pointerReleased;
        for (int i = 0; i < _keys.Length && !activity && !_keysQuiet; i++) activity = _keys[i] || _keysDown[i] || _keysUp[i];
        _captured = activity;
    }

    // The snapshot as the modal layer reads it, whether or not the input is captured.
    internal bool RawPointerHeld => _pointerHeld;
    internal bool RawPointerPressed => _pointerPressed;
    internal bool RawPointerReleased => _pointerReleased;
    internal bool RawKey(Key k) => _keys[(int)k];
    internal bool RawKeyDown(Key k) => _keysDown[(int)k];
    internal bool RawKeyUp(Key k) => _keysUp[(int)k];

    /// <summary>Pointer position in window pixels (x right, y down).</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>The position where the current (or last) press began.</summary>
    public Vector2 pressPosition { get; private set; }

    public bool GetKey(Key k) => !_captured && _keys[(int)k];
    public bool GetKeyDown(Key k) => !_captured && _keysDown[(int)k];
    public bool GetKeyUp(Key k) => !_captured && _keysUp[(int)k];

    // ---- Feeding (host or test), between frames ----

    /// <summary>Reports the pointer's current state. A press and a release between two frames are both kept,
    /// so a quick tap is never lost.</summary>
    public void FeedPointer(bool down, Vector2 position)
    {
        _rawPos = position;
        if (down && !_rawHeld) _rawPressedSinceLast = true;
        if (!down && _rawHeld) _rawReleasedSinceLast = true;
        _rawHeld = down;
    }

    public void FeedPointerPosition(Vector2 position) => _rawPos = position;

    /// <summary>Mouse-wheel notches turned since the last frame: positive away from the user (up), negative towards
    /// (0 while the input is captured).</summary>
    public float scrollDelta { get => _captured ? 0 : _scrollDelta; private set => _scrollDelta = value; }
    private float _scrollDelta;

    /// <summary>Adds wheel notches turned since the last feed (positive: up); they are summed until the next frame.</summary>
    public void FeedScroll(float notches) => _rawScroll += notches;

    public void FeedKey(Key k, bool down)
    {
        if (down && !_rawKeys[(int)k]) _rawKeyDownSinceLast[(int)k] = true;
        _rawKeys[(int)k] = down;
        _rawKeysIdle = false;
    }

    /// <summary>Takes the snapshot for a new frame.</summary>
    internal void BeginFrame(int screenWidth = 0, int screenHeight = 0)
    {
        scrollDelta = _rawScroll;
        _rawScroll = 0;
        bool realInUse = _rawHeld || _rawPressedSinceLast || _rawReleasedSinceLast || _pendingRelease;
        bool carriedRelease = _pendingRelease;
        _pendingRelease = false;
        pointerPressed = _rawPressedSinceLast;
        pointerReleased = _rawReleasedSinceLast || carriedRelease;
        pointerHeld = _rawHeld;
        if (_rawPressedSinceLast && _rawReleasedSinceLast && !_rawHeld)
        {
            // Pressed and released between two frames: this frame sees the press (held once), the next the release.
            pointerHeld = true;
            pointerReleased = carriedRelease;
            _pendingRelease = true;
        }
        _rawPressedSinceLast = false;
        _rawReleasedSinceLast = false;
        pointerPosition = _rawPos;
        if (_pointerPressed) pressPosition = _rawPos;

        if (!_rawKeysIdle || !_keysQuiet)
        {
            bool any = false, anyRaw = false;
            for (int i = 0; i < _keys.Length; i++)
            {
                bool was = _keys[i];
                bool now = _rawKeys[i] || _rawKeyDownSinceLast[i];
                _keysDown[i] = now && !was;
                _keysUp[i] = was && !now;
                _keys[i] = now;
                _rawKeyDownSinceLast[i] = false;
                any |= now || was;
                anyRaw |= _rawKeys[i];
            }
            _keysQuiet = !any;
            _rawKeysIdle = !anyRaw;
        }

        // Keys bound to pointer positions act as the pointer while the real one is idle.
        bool keyHeld = false;
        for (int i = 0; i < _keyPointers.Count; i++)
        {
            var bound = _keyPointers[i].key;
            if (!_keys[(int)bound] || _keyPointerSuspended[(int)bound] > 0) continue;
            keyHeld = true;
            _keyPointerPos = new Vector2(_keyPointers[i].viewport.X * screenWidth, _keyPointers[i].viewport.Y * screenHeight);
            break;
        }
        if (!realInUse && (keyHeld || _keyPointerHeld))
        {
            pointerPressed = keyHeld && !_keyPointerHeld;
            pointerReleased = !keyHeld && _keyPointerHeld;
            pointerHeld = keyHeld;
            pointerPosition = _keyPointerPos;
            if (_pointerPressed) pressPosition = _keyPointerPos;
        }
        _keyPointerHeld = keyHeld && !realInUse;
    }

    // ---- Recording and playback (see InputFrame) ----

    private bool _replayCaptured;

    /// <summary>Rounds this frame's pointer positions to whole pixels (a recorded frame holds whole pixels).</summary>
    internal void QuantisePointer()
    {
        pointerPosition = Whole(pointerPosition);
        pressPosition = Whole(pressPosition);
    }

    private static Vector2 Whole(Vector2 p) => new(
        System.Math.Clamp(MathF.Round(float.IsFinite(p.X) ? p.X : 0), -InputFrame.MaxCoordinate, InputFrame.MaxCoordinate),
        System.Math.Clamp(MathF.Round(float.IsFinite(p.Y) ? p.Y : 0), -InputFrame.MaxCoordinate, InputFrame.MaxCoordinate));

    /// <summary>The snapshot as game code saw it after the UI's capture: nothing while captured.</summary>
    internal void Snapshot(ref InputFrame f)
    {
        f.Captured = _captured;
        f.X = (int)pointerPosition.X;
        f.Y = (int)pointerPosition.Y;
        f.Scroll = (int)MathF.Round(System.Math.Clamp(_scrollDelta, -1000f, 1000f) * InputFrame.ScrollSteps);
        if (_captured)
        {
            f.PointerHeld = f.PointerPressed = f.PointerReleased = false;
            f.Keys = 0;
            f.Scroll = 0;
            return;
        }
        f.PointerHeld = _pointerHeld;
        f.PointerPressed = _pointerPressed;
        f.PointerReleased = _pointerReleased;
        uint keys = 0;
        for (int i = 0; i < _keys.Length && i < 32; i++) if (_keys[i]) keys |= 1u << i;
        f.Keys = keys;
    }

    /// <summary>Takes a recorded frame's snapshot instead of what the host fed in.</summary>
    internal void Apply(in InputFrame f)
    {
        scrollDelta = f.Scroll / (float)InputFrame.ScrollSteps;
        _rawScroll = 0;
        pointerHeld = f.PointerHeld;
        pointerPressed = f.PointerPressed;
        pointerReleased = f.PointerReleased;
        pointerPosition = new Vector2(f.X, f.Y);
        if (f.PointerPressed) pressPosition = pointerPosition;
        if (f.Keys != 0 || !_keysQuiet)
        {
            bool any = false;
            for (int i = 0; i < _keys.Length; i++)
            {
                bool was = _keys[i];
                bool now = i < 32 && (f.Keys & (1u << i)) != 0;
                _keysDown[i] = now && !was;
                _keysUp[i] = was && !now;
                _keys[i] = now;
                any |= now || was;
            }
            _keysQuiet = !any;
        }
        _replayCaptured = f.Captured;
    }

    internal void SaveResumePoint(ref EngineResumePoint p)
    {
        uint keys = 0;
        for (int i = 0; i < _keys.Length && i < 32; i++) if (_keys[i]) keys |= 1u << i;
        p.KeysHeld = keys;
        p.PointerHeld = _pointerHeld;
        p.KeyPointerHeld = _keyPointerHeld;
        p.X = (int)pointerPosition.X;
        p.Y = (int)pointerPosition.Y;
        p.PressX = (int)pressPosition.X;
        p.PressY = (int)pressPosition.Y;
    }

    internal void LoadResumePoint(in EngineResumePoint p)
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = i < 32 && (p.KeysHeld & (1u << i)) != 0;
        _keysQuiet = false;
        _pointerHeld = p.PointerHeld;
        _keyPointerHeld = p.KeyPointerHeld;
        pointerPosition = new Vector2(p.X, p.Y);
        pressPosition = new Vector2(p.PressX, p.PressY);
    }

    internal void Reset()
    {
        _rawHeld = false;
        _captured = false;
        _rawPressedSinceLast = _rawReleasedSinceLast = _pendingRelease = false;
        pointerHeld = pointerPressed = pointerReleased = false;
        Array.Clear(_rawKeys);
        Array.Clear(_rawKeyDownSinceLast);
        Array.Clear(_keys);
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        _rawKeysIdle = _keysQuiet = true;
        scrollDelta = _rawScroll = 0;
    }
}
