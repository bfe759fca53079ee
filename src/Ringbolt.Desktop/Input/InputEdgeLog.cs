using Ringbolt.Platform;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// Writes, at debug level, each input edge the runtime saw in the frame just stepped: pointer pressed and released
/// (with its position in window pixels), and keys going down and up. Quiet frames write and allocate nothing.
/// </summary>
public static class InputEdgeLog
{
    static readonly string[] KeyNames = Enum.GetNames<Key>();

    public static void Report(InputState input, Log log)
    {
        if (log.MinimumLevel > LogLevel.Debug) return;
        if (input.pointerPressed)
            log.Debug($"Input: pointer pressed at ({input.pointerPosition.X:0}, {input.pointerPosition.Y:0})");
        if (input.pointerReleased)
            log.Debug($"Input: pointer released at ({input.pointerPosition.X:0}, {input.pointerPosition.Y:0})");
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (input.GetKeyDown((Key)k)) log.Debug("Input: key " + KeyNames[k] + " down");
            if (input.GetKeyUp((Key)k)) log.Debug("Input: key " + KeyNames[k] + " up");
        }
    }
}
