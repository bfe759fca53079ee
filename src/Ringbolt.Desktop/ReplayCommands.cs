using Ringbolt.Game;

namespace Ringbolt.Desktop;

/// <summary>The replay commands that need no window.</summary>
public static class ReplayCommands
{
    /// <summary><c>--verify FILE</c>: reads the file (size-capped), replays it headless and writes one line to
    /// <paramref name="output"/>. Returns the exit code: 0 ok, 1 failed.</summary>
    public static int Verify(string path, TextWriter output)
    {
        var (ok, line) = HostHooks.VerifyReplayFile(path);
        output.WriteLine(line);
        return ok ? 0 : 1;
    }
}
