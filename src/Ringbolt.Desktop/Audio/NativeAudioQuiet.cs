using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringbolt.Desktop.Audio;

/// <summary>
/// Keeps the native sound layers from printing their own diagnostics while the sound device opens. On a machine
/// without a sound card ALSA writes some thirty lines to the standard error before the audio library gives up,
/// and the audio library adds its own warning; the game says it once itself ("Audio: no sound device ...").
/// </summary>
static unsafe class NativeAudioQuiet
{
    static bool _alsaSilenced;

    /// <summary>Runs <paramref name="open"/> (the device opening) with ALSA's error printer replaced by a no-op for
    /// the rest of the process and the audio library's own log held to errors meanwhile.</summary>
    public static void While(Action open, TraceLogLevel restoreLevel)
    {
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { open(); }
        finally { Raylib.SetTraceLogLevel(restoreLevel); }
    }

    /// <summary>The audio library's log level that matches the game's.</summary>
    public static TraceLogLevel TraceLevelFor(Ringbolt.Platform.LogLevel level) => level switch
    {
        Ringbolt.Platform.LogLevel.Debug => TraceLogLevel.Info,
        Ringbolt.Platform.LogLevel.Warning => TraceLogLevel.Warning,
        _ => TraceLogLevel.Error,
    };

    /// <summary>
    /// ALSA prints every configuration error through one process-wide handler, set with
    /// <c>snd_lib_error_set_handler</c>. The audio library loads the same shared library by the same name, so
    /// setting the handler here silences it there. Nothing happens where ALSA is not installed.
    /// </summary>
    static void SilenceAlsa()
    {
        if (_alsaSilenced || !OperatingSystem.IsLinux()) return;
        _alsaSilenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        // The handler is variadic in C; a callee that ignores the trailing arguments is safe to call that way.
        var set = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&Ignore);
        // The library stays loaded for the process: the audio library holds it too.
    }

    [UnmanagedCallersOnly]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
