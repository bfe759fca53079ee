using Raylib_cs;
using Ringbolt.Game;

namespace Ringbolt.Desktop;

/// <summary>
/// The window's first picture, shown as soon as it opens while the first scene is still being built on a worker:
/// the start screen's ground, in the colour it shows for the scenery and lighting that start screen will have
/// (known from the seed before the scene exists). The ground is most of what the start screen shows, so the full
/// picture follows on the same colour instead of after a black window.
/// </summary>
public static class FirstPicture
{
    // The ground's colour as the start screen shows it (its commonest pixel, 540x960), by scenery in the game's
    // order (meadow, town, desert, snow). A window test holds these to the shipped start screen.
    static readonly Color[] Day = [new(169, 223, 129, 255), new(202, 219, 172, 255), new(230, 221, 174, 255), new(232, 233, 234, 255)];
    static readonly Color[] Night = [new(30, 57, 42, 255), new(37, 53, 56, 255), new(56, 57, 58, 255), new(58, 72, 115, 255)];

    /// <summary>The colour of the first start screen of a runtime made with <paramref name="seed"/>.</summary>
    public static Color For(ulong seed)
    {
        var (night, scenery) = HostHooks.FirstStartLook(seed);
        var colours = night ? Night : Day;
        return colours[Math.Clamp(scenery, 0, colours.Length - 1)];
    }

    /// <summary>Draws and presents one frame of <paramref name="colour"/>.</summary>
    public static void Present(Color colour)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(colour);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Keeps the window answering (its events read about 60 times a second, the picture drawn again when the window
    /// changes size) until <paramref name="work"/> ends, however it ends (the caller sees its fault). Drawing it
    /// again every time would cost the scene's build about 0.05 s here: each frame shown is a copy to the display.
    /// <paramref name="afterPoll"/> runs after every poll of the window's events (and so after a picture drawn
    /// again), to keep what the poll heard for the game.
    /// </summary>
    public static void HoldUntil(Task work, Color colour, Action afterPoll)
    {
        var done = ((IAsyncResult)work).AsyncWaitHandle;
        while (!done.WaitOne(16))
        {
            Raylib.PollInputEvents();
            afterPoll();
            if (Raylib.IsWindowResized())
            {
                Present(colour);
                afterPoll();
            }
        }
    }
}
