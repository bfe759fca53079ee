using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Tells the player in the window, once, that nothing they win is being kept: the data folder cannot be written
/// (read-only, not a folder, a folder where the settings file goes). The log says it once too; both stay quiet
/// until a save has worked again and then fails anew.
/// </summary>
public static class SaveFailureNotice
{
    public const string Text = "Progress can't be saved: the data folder can't be written";
    public const float Seconds = 8f;

    public static void Attach(Engine engine) =>
        engine.Settings.SaveFailed += () => engine.Ui.Toasts.Show(Text, Seconds);
}
