using System.Runtime.InteropServices;

namespace Ringbolt.Desktop;

/// <summary>
/// Gives the C heap's free memory back to the system now and then. Each run frees and allocates again large native
/// blocks (the crash picture read back from the GPU, render targets, mesh uploads, the software rasteriser's
/// buffers) from the arenas of many threads; the C library keeps what was freed for later, in pieces, so resident
/// memory crept up by a few hundred kilobytes a run without anything being held. Trimming (glibc's
/// <c>malloc_trim</c>) returns those free pages. It runs on a worker, at most once every
/// <see cref="IntervalSeconds"/> and never twice at once, so the frame never waits for it. Where the C library has no
/// such call (macOS, Windows, musl) nothing happens.
/// </summary>
public sealed class NativeHeap
{
    /// <summary>Real seconds between two trims.</summary>
    public const double IntervalSeconds = 20;

    readonly Func<bool> _trim;
    double _last = double.NegativeInfinity;
    Task? _running;
    volatile bool _unavailable;

    /// <param name="trim">Returns free memory to the system; false when the C library cannot. Null: glibc's.</param>
    public NativeHeap(Func<bool>? trim = null)
    {
        _trim = trim ?? TrimC;
        _job = () =>
        {
            if (!_trim()) _unavailable = true;
        };
    }

    readonly Action _job;

    /// <summary>How many trims were started.</summary>
    public int Trims { get; private set; }

    /// <summary>Call once a frame with the real seconds since launch: starts a trim on a worker when one is due.</summary>
    public void Tick(double realSeconds)
    {
        if (_unavailable || realSeconds - _last < IntervalSeconds) return;
        if (_running is { IsCompleted: false }) return;
        _last = realSeconds;
        Trims++;
        _running = Task.Run(_job);
    }

    /// <summary>Waits for a trim in progress (tests).</summary>
    public void Wait() => _running?.Wait();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool TrimC()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
