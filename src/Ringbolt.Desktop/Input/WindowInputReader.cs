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
    public bool Touching;
    public Vector2 Position;
    /// <summary>Keyboard keys down now, by raylib key code.</summary>
    public readonly bool[] KeyDown = new bool[KeyCodes];
    /// <summary>Keyboard keys that went down since the last frame, by raylib key code.</summary>
    public readonly bool[] KeyPressed = new bool[KeyCodes];
    /// <summary>Keyboard keys that went down with Alt held at that moment, by raylib key code.</summary>
    public readonly bool[] KeyPressedWithAlt = new bool[KeyCodes];
    /// <summary>Runtime keys held through the gamepad.</summary>
    public readonly bool[] PadDown = new bool[(int)Key.Count];

    public void Clear()
    {
        MouseDown = MousePressed = Touching = false;
        Array.Clear(KeyDown);
        Array.Clear(KeyPressed);
        Array.Clear(KeyPressedWithAlt);
        Array.Clear(PadDown);
    }
}

/// <summary>
/// Turns one <see cref="WindowSample"/> into the runtime's input. A button or key that went down and is up again
/// (a tap shorter than a frame) is fed as a press followed by a release, which the runtime spreads over this frame
/// and the next. The window's own keys (F11, Alt+Enter: fullscreen) are taken out here and never reach the game;
/// the Enter of an Alt+Enter stays out until it is let go, even if Alt is let go first.
/// </summary>
public sealed class WindowInputReader
{
    static readonly KeyboardKey[] EnterKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter];

    readonly bool[] _wasDown = new bool[WindowSample.KeyCodes];
    readonly bool[] _swallowed = new bool[WindowSample.KeyCodes];
    readonly bool[] _down = new bool[(int)Key.Count];
    readonly bool[] _tapped = new bool[(int)Key.Count];

    /// <summary>Feeds <paramref name="s"/> to <paramref name="input"/>; returns whether the window should toggle
    /// fullscreen.</summary>
    public bool Read(WindowSample s, InputState input)
    {
        if (s.MousePressed && !s.MouseDown && !s.Touching)
        {
            input.FeedPointer(true, s.Position);
            input.FeedPointer(false, s.Position);
        }
        else input.FeedPointer(s.MouseDown || s.Touching, s.Position);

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
        foreach (var (from, to) in RaylibInput.KeyboardMap)
        {
            int code = (int)from;
            if (_swallowed[code]) continue;
            if (s.KeyDown[code]) _down[(int)to] = true;
            else if (s.KeyPressed[code]) _tapped[(int)to] = true;
        }
        for (int k = 1; k < _down.Length; k++)
        {
            if (s.PadDown[k]) _down[k] = true;
            if (_down[k]) input.FeedKey((Key)k, true);
            else if (_tapped[k])
            {
                input.FeedKey((Key)k, true);
                input.FeedKey((Key)k, false);
            }
            else input.FeedKey((Key)k, false);
        }

        for (int code = 0; code < WindowSample.KeyCodes; code++)
        {
            if (!s.KeyDown[code]) _swallowed[code] = false;
            _wasDown[code] = s.KeyDown[code];
        }
        return fullscreen;
    }

    /// <summary>The key went down this frame: a noted press, or down now and not before.</summary>
    bool Went(WindowSample s, KeyboardKey key) => s.KeyPressed[(int)key] || (s.KeyDown[(int)key] && !_wasDown[(int)key]);
}
