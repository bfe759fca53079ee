using System.Numerics;
using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad into the runtime's input, once per frame before the
/// runtime steps. The left mouse button and the first touch are the primary pointer; keys are passed through as
/// they are (the game decides what Right/D or Space/Enter mean). Allocates nothing per frame.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Keyboard keys and the runtime key each one drives. Several keys may drive one runtime key.</summary>
    public static readonly (KeyboardKey From, Key To)[] KeyboardMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
    ];

    /// <summary>Gamepad buttons and the runtime key each one drives.</summary>
    public static readonly (GamepadButton From, Key To)[] GamepadMap =
    [
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder), (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.GamepadLeftTrigger), (GamepadButton.RightTrigger2, Key.GamepadRightTrigger),
        (GamepadButton.RightFaceDown, Key.GamepadSouth), (GamepadButton.MiddleRight, Key.GamepadStart),
        // The pad moves a panel's focus as the arrow keys do.
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    const int Gamepad = 0;
    readonly bool[] _down = new bool[(int)Key.Count];

    /// <summary>Reads the window's input now and feeds it to <paramref name="input"/>.</summary>
    public void Feed(InputState input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 position = touching && !mouseDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.FeedPointer(mouseDown || touching, position);

        Array.Clear(_down);
        foreach (var (from, to) in KeyboardMap)
            if (Raylib.IsKeyDown(from)) _down[(int)to] = true;
        if (Raylib.IsGamepadAvailable(Gamepad))
            foreach (var (from, to) in GamepadMap)
                if (Raylib.IsGamepadButtonDown(Gamepad, from)) _down[(int)to] = true;
        for (int k = 1; k < _down.Length; k++)
            input.FeedKey((Key)k, _down[k]);
    }
}
