using Raylib_cs;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// The first gamepad's buttons as one mask (bit <c>(int)GamepadButton</c>), read from the pad itself at any moment
/// (see <see cref="GlfwEventHook.ReadPad"/>) rather than as the window library's last poll left them: an idle wait
/// reads it to wake on a press, and the frame after reads it to see that press. Buttons and triggers count as the
/// window library counts them (a trigger is down past a tenth of its travel from the middle).
/// </summary>
public static class PadButtons
{
    /// <summary>The pad's buttons in the window library's gamepad order (south, east, west, north, shoulders,
    /// back, start, guide, sticks, d-pad up, right, down, left).</summary>
    static readonly GamepadButton[] ByIndex =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.Middle, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
    ];

    const int LeftTriggerAxis = 4, RightTriggerAxis = 5;
    const float TriggerDown = 0.1f;

    /// <summary>The mask for a pad state: <paramref name="buttons"/> pressed (1) or not per index, and the axes
    /// (the triggers' at 4 and 5, -1 at rest).</summary>
    public static uint Mask(ReadOnlySpan<byte> buttons, ReadOnlySpan<float> axes)
    {
        uint mask = 0;
        for (int i = 0; i < ByIndex.Length && i < buttons.Length; i++)
            if (buttons[i] != 0) mask |= Bit(ByIndex[i]);
        if (axes.Length > RightTriggerAxis)
        {
            if (axes[LeftTriggerAxis] > TriggerDown) mask |= Bit(GamepadButton.LeftTrigger2);
            if (axes[RightTriggerAxis] > TriggerDown) mask |= Bit(GamepadButton.RightTrigger2);
        }
        return mask;
    }

    /// <summary>The mask as raylib's last poll left pad <paramref name="pad"/> (where the pad cannot be read itself).</summary>
    public static uint FromLastPoll(int pad)
    {
        uint mask = 0;
        foreach (var (from, _) in RaylibInput.GamepadMap)
            if (Raylib.IsGamepadButtonDown(pad, from)) mask |= Bit(from);
        return mask;
    }

    public static uint Bit(GamepadButton button) => 1u << (int)button;
}
