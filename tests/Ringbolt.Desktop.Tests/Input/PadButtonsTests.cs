using Ringbolt.Desktop.Input;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.Input;

/// <summary>The gamepad read from the device itself (between idle waits and at each frame) gives the game the keys
/// the window library's own poll gives: the same buttons in its order, the triggers past a tenth.</summary>
public class PadButtonsTests
{
    [Theory]
    // pressed button indexes of the device's state (comma separated, "" none), left and right trigger axes
    // => the runtime keys the game gets
    [InlineData("", -1f, -1f, "")]
    [InlineData("0", -1f, -1f, "GamepadSouth")]
    [InlineData("1,3", -1f, -1f, "GamepadNorth GamepadEast")]
    [InlineData("4,5,7", -1f, -1f, "GamepadLeftShoulder GamepadRightShoulder GamepadStart")]
    [InlineData("11,12,13,14", -1f, -1f, "Up Down Left Right")]
    // Back, guide and the sticks' buttons drive nothing.
    [InlineData("6,8,9,10", -1f, -1f, "")]
    [InlineData("", 0.05f, 1f, "GamepadRightTrigger")]
    [InlineData("", 0.2f, -1f, "GamepadLeftTrigger")]
    public void The_device_state_gives_the_keys_of_the_gamepad_map(string pressed, float left, float right, string keys)
    {
        var buttons = new byte[15];
        foreach (var i in pressed.Split(',', StringSplitOptions.RemoveEmptyEntries)) buttons[int.Parse(i)] = 1;
        uint mask = PadButtons.Mask(buttons, [0f, 0f, 0f, 0f, left, right]);
        var got = RaylibInput.GamepadMap.Where(m => (mask & PadButtons.Bit(m.From)) != 0).Select(m => m.To).OrderBy(k => k);
        var want = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).OrderBy(k => k);
        Assert.Equal(want, got);
    }

    [Fact]
    public void Every_button_of_the_gamepad_map_can_be_read_from_the_device()
    {
        uint all = PadButtons.Mask(Enumerable.Repeat((byte)1, 15).ToArray(), [0f, 0f, 0f, 0f, 1f, 1f]);
        Assert.All(RaylibInput.GamepadMap, m => Assert.True((all & PadButtons.Bit(m.From)) != 0, m.From + " is never read"));
    }
}
