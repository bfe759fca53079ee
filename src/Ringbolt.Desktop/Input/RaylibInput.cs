using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad into the runtime's input, once per frame before the
/// runtime steps. The left mouse button and the first touch are the primary pointer; keys are passed through as
/// they are (the game decides what Right/D or Space/Enter mean), except the window's own (F11, Alt+Enter).
/// Presses that came and went between two frames are kept (<see cref="GlfwEventHook"/> for the mouse, raylib's
/// pressed-key queue for keys); so is what came before the game's first frame (<see cref="Hold"/>). The gamepad is
/// read from the device itself at each frame where it can be (<see cref="PadNow"/>). Allocates nothing per frame.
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

    readonly WindowSample _held = new();
    readonly EarlyInput _early = new();
    /// <summary>The window's input was sampled since the window library last polled: its own pressed and released
    /// states are from that poll and were taken already.</summary>
    bool _sampledSincePoll;

    /// <summary>Samples not yet fed (kept by <see cref="Hold"/>).</summary>
    public int Waiting => _early.Count;

    /// <summary>Set by <see cref="Feed"/>: F11 or Alt+Enter went down this frame.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Reads the window's input now and feeds it to <paramref name="input"/>: input kept before the game
    /// ran (<see cref="Hold"/>) comes first, one poll's worth a frame.</summary>
    public void Feed(InputState input)
    {
        Sample(_sample, fresh: !_sampledSincePoll);
        _sampledSincePoll = false;
        var s = _early.Next(_sample);
        FullscreenRequested = _reader.Read(s, input);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedScroll(wheel);
    }

    /// <summary>
    /// After a poll of the window before the game runs (the first picture's hold): keeps what the window heard for
    /// the first game frames (see <see cref="EarlyInput"/>), which would otherwise be gone at the next poll.
    /// </summary>
    public void Hold()
    {
        Sample(_held, fresh: !_sampledSincePoll);
        _sampledSincePoll = true;
        _early.Keep(_held);
    }

    /// <summary>What the window reports now. The window library's pressed and released states count only when
    /// <paramref name="fresh"/> (the first read since its poll); the hook's notes and the key queue are taken as read.</summary>
    void Sample(WindowSample s, bool fresh)
    {
        s.Clear();
        s.Touching = Raylib.GetTouchPointCount() > 0;
        s.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MousePressed = GlfwEventHook.MouseButtons.TakePress((int)MouseButton.Left) || (fresh && Raylib.IsMouseButtonPressed(MouseButton.Left));
        s.MouseReleased = GlfwEventHook.MouseReleases.TakePress((int)MouseButton.Left) || (fresh && Raylib.IsMouseButtonReleased(MouseButton.Left));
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

        uint pad = PadNow();
        if (pad != 0)
            foreach (var (from, to) in GamepadMap)
                if ((pad & PadButtons.Bit(from)) != 0) s.PadDown[(int)to] = true;
    }

    /// <summary>The first gamepad's buttons now (see <see cref="PadButtons"/>): read from the pad itself where it
    /// can be, so that a press that woke an idle wait is seen by the frame after it; else as the last poll left
    /// them. 0 without a gamepad.</summary>
    public static uint PadNow()
    {
        if (!Raylib.IsGamepadAvailable(Gamepad)) return 0;
        return GlfwEventHook.ReadPad(Gamepad, out uint buttons) ? buttons : PadButtons.FromLastPoll(Gamepad);
    }
}
