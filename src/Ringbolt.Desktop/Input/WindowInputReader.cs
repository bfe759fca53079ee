using System.Numerics;
using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Input;

/// <summary>What the window reported since the last frame: states now, plus the presses noted between polls.</summary>
public sealed class WindowSample
{
    public const int KeyCodes = 512;

    public bool MouseDown;
    /// <summary>The left button went down since the last frame (it may be up again already).</summary>
    public bool MousePressed;
    /// <summary>The left button went up since the last frame (it may be down again already).</summary>
    public bool MouseReleased;
    public bool Touching;
    public Vector2 Position;
    /// <summary>Keyboard keys down now, by raylib key code.</summary>
    public readonly bool[] KeyDown = new bool[KeyCodes];
    /// <summary>Keyboard keys that went down since the last frame, by raylib key code.</summary>
    public readonly bool[] KeyPressed = new bool[KeyCodes];
    /// <summary>Keyboard keys that went up since the last frame, by raylib key code (where the window says so).</summary>
    public readonly bool[] KeyReleased = new bool[KeyCodes];
    /// <summary>Keyboard keys that went down with Alt held at that moment, by raylib key code.</summary>
    public readonly bool[] KeyPressedWithAlt = new bool[KeyCodes];
    /// <summary>Runtime keys held through the gamepad.</summary>
    public readonly bool[] PadDown = new bool[(int)Key.Count];

    public void Clear()
    {
        MouseDown = MousePressed = MouseReleased = Touching = false;
        Array.Clear(KeyDown);
        Array.Clear(KeyPressed);
        Array.Clear(KeyPressedWithAlt);
        Array.Clear(KeyReleased);
        Array.Clear(PadDown);
    }

    /// <summary>Makes <paramref name="to"/> this sample's copy.</summary>
    public void CopyTo(WindowSample to)
    {
        to.MouseDown = MouseDown;
        to.MousePressed = MousePressed;
        to.MouseReleased = MouseReleased;
        to.Touching = Touching;
        to.Position = Position;
        Array.Copy(KeyDown, to.KeyDown, KeyCodes);
        Array.Copy(KeyPressed, to.KeyPressed, KeyCodes);
        Array.Copy(KeyReleased, to.KeyReleased, KeyCodes);
        Array.Copy(KeyPressedWithAlt, to.KeyPressedWithAlt, KeyCodes);
        Array.Copy(PadDown, to.PadDown, PadDown.Length);
    }
}

/// <summary>
/// Turns one <see cref="WindowSample"/> into the runtime's input. A button or key that went down and is up again
/// (a tap shorter than a frame) is fed as a press followed by a release, which the runtime spreads over this frame
/// and the next. One that was held, went up and down again between two frames is fed as a release now and a press
/// in the next frame, so the second tap is not lost either. The window's own keys (F11, Alt+Enter: fullscreen) are
/// taken out here and never reach the game; the Enter of an Alt+Enter stays out until it is let go, even if Alt is
/// let go first.
/// </summary>
public sealed class WindowInputReader
{
    static readonly KeyboardKey[] EnterKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter];

    readonly bool[] _wasDown = new bool[WindowSample.KeyCodes];
    readonly bool[] _swallowed = new bool[WindowSample.KeyCodes];
    readonly bool[] _down = new bool[(int)Key.Count];
    readonly bool[] _tapped = new bool[(int)Key.Count];
    readonly bool[] _regrip = new bool[(int)Key.Count];
    readonly bool[] _fedDown = new bool[(int)Key.Count];
    readonly int[] _pending = new int[(int)Key.Count];
    /// <summary>Presses of one key kept for later frames at most (taps faster than the frame rate can show).</summary>
    const int MaxPending = 8;
    readonly bool[] _tapLast = new bool[(int)Key.Count];
    bool _pointerFedDown;
    bool _pointerDeferred;

    /// <summary>Feeds <paramref name="s"/> to <paramref name="input"/>; returns whether the window should toggle
    /// fullscreen.</summary>
    public bool Read(WindowSample s, InputState input)
    {
        bool pointerDown = s.MouseDown || s.Touching;
        if (_pointerDeferred)
        {
            _pointerDeferred = false;
            FeedPointer(input, pointerDown, tapped: true, s.Position);
        }
        else if (_pointerFedDown && s.MouseReleased && s.MousePressed)
        {
            input.FeedPointer(false, s.Position);
            _pointerFedDown = false;
            _pointerDeferred = true;
        }
        else FeedPointer(input, pointerDown, s.MousePressed && !s.Touching, s.Position);

        bool fullscreen = Went(s, KeyboardKey.F11);
        bool alt = s.KeyDown[(int)KeyboardKey.LeftAlt] || s.KeyDown[(int)KeyboardKey.RightAlt];
        foreach (var enter in EnterKeys)
        {
            if (!s.KeyPressedWithAlt[(int)enter] && !(alt && Went(s, enter))) continue;
            fullscreen = true;
            _swallowed[(int)enter] = true;
        }

        Array.Clear(_down);
        Array.Clear(_tapped);
        Array.Clear(_regrip);
        foreach (var (from, to) in RaylibInput.KeyboardMap)
        {
            int code = (int)from;
            if (_swallowed[code]) continue;
            if (s.KeyDown[code]) _down[(int)to] = true;
            if (s.KeyPressed[code]) _tapped[(int)to] = true;
            if (s.KeyPressed[code] && s.KeyReleased[code]) _regrip[(int)to] = true;
        }
        for (int k = 1; k < _down.Length; k++)
        {
            if (s.PadDown[k]) _down[k] = true;
            // The runtime shows the key down now if a tap was fed last frame (its release comes in the frame ahead)
            // or if it was held and has been let go and pressed again: a new press must wait for that release, or
            // the two would merge. Presses that wait are fed one per two frames (down, then up).
            bool open = _tapLast[k] || (_fedDown[k] && _regrip[k]);
            _tapLast[k] = false;
            if (_tapped[k] && (open || _pending[k] > 0)) _pending[k] = Math.Min(_pending[k] + 1, MaxPending);
            if (open)
            {
                input.FeedKey((Key)k, false);
                _fedDown[k] = false;
            }
            else if (_pending[k] > 0)
            {
                _pending[k]--;
                FeedKey(input, k, _pending[k] == 0 && _down[k], tapped: true);
            }
            else FeedKey(input, k, _down[k], _tapped[k]);
        }

        for (int code = 0; code < WindowSample.KeyCodes; code++)
        {
            if (!s.KeyDown[code]) _swallowed[code] = false;
            _wasDown[code] = s.KeyDown[code];
        }
        return fullscreen;
    }

    /// <summary>Feeds a state; a press that is already over is fed as a press and a release.</summary>
    void FeedKey(InputState input, int k, bool down, bool tapped)
    {
        input.FeedKey((Key)k, down || tapped);
        if (!down && tapped) input.FeedKey((Key)k, false);
        _fedDown[k] = down;
        _tapLast[k] = !down && tapped;
    }

    void FeedPointer(InputState input, bool down, bool tapped, Vector2 at)
    {
        input.FeedPointer(down || tapped, at);
        if (!down && tapped) input.FeedPointer(false, at);
        _pointerFedDown = down;
    }

    /// <summary>The key went down this frame: a noted press, or down now and not before.</summary>
    bool Went(WindowSample s, KeyboardKey key) => s.KeyPressed[(int)key] || (s.KeyDown[(int)key] && !_wasDown[(int)key]);
}
