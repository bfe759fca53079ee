using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad into the runtime's input, once per frame before the
/// runtime steps. The left mouse button and the first touch are the primary pointer; keys are passed through as
/// they are (the game decides what Right/D or Space/Enter mean), except the window's own (F11, Alt+Enter).
/// Presses that came and went between two frames are kept (<see cref="GlfwEventHook"/> for the mouse, raylib's
/// pressed-key queue for keys). Allocates nothing per frame.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Keyboard keys and the runtime key each one drives. Several keys may drive one runtime key.</summary>
    public static readonly (KeyboardKey From, Key To)[] KeyboardMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.C, Key.C),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    ];

    /// <summary>Keys read besides the map: the window's own.</summary>
    static readonly KeyboardKey[] WindowKeys = [KeyboardKey.F11, KeyboardKey.LeftAlt, KeyboardKey.RightAlt];

    /// <summary>Gamepad buttons and the runtime key each one drives.</summary>
    public static readonly (GamepadButton From, Key To)[] GamepadMap =
    [
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder), (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.GamepadLeftTrigger), (GamepadButton.RightTrigger2, Key.GamepadRightTrigger),
        (GamepadButton.RightFaceDown, Key.GamepadSouth), (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.RightFaceUp, Key.GamepadNorth), (GamepadButton.RightFaceRight, Key.GamepadEast),
        // The d-pad acts as the arrow keys (it moves a panel's focus and the car carousel).
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    const int Gamepad = 0;
    readonly WindowSample _sample = new();
    readonly WindowInputReader _reader = new();

    /// <summary>Set by <see cref="Feed"/>: F11 or Alt+Enter went down this frame.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Reads the window's input now and feeds it to <paramref name="input"/>.</summary>
    public void Feed(InputState input)
    {
        var s = _sample;
        s.Clear();
        s.Touching = Raylib.GetTouchPointCount() > 0;
        s.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MousePressed = GlfwEventHook.MouseButtons.TakePress((int)MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.MouseReleased = GlfwEventHook.MouseReleases.TakePress((int)MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.Position = s.Touching && !s.MouseDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            if ((uint)code < WindowSample.KeyCodes) s.KeyPressed[code] = true;
        foreach (var (from, _) in KeyboardMap)
        {
            s.KeyDown[(int)from] = Raylib.IsKeyDown(from);
            s.KeyPressedWithAlt[(int)from] = GlfwEventHook.AltKeys.TakePress((int)from);
            s.KeyReleased[(int)from] = GlfwEventHook.KeyReleases.TakePress((int)from);
        }
        foreach (var key in WindowKeys) s.KeyDown[(int)key] = Raylib.IsKeyDown(key);

        if (Raylib.IsGamepadAvailable(Gamepad))
            foreach (var (from, to) in GamepadMap)
                if (Raylib.IsGamepadButtonDown(Gamepad, from)) s.PadDown[(int)to] = true;

        FullscreenRequested = _reader.Read(s, input);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedScroll(wheel);
    }
}
