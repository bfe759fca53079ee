using Ringbolt.Game.Replays;

namespace Ringbolt.Desktop;

/// <summary>The replay commands that need no window.</summary>
public static class ReplayCommands
{
    /// <summary><c>--verify FILE</c>: reads the file (size-capped), replays it headless and writes one line to
    /// <paramref name="output"/>. Returns the exit code: 0 ok, 1 failed.</summary>
    public static int Verify(string path, TextWriter output)
    {
        VerifyResult result;
        if (!ReplayFile.TryRead(path, out var replay, out string error)) result = VerifyResult.Failed(error);
        else
        {
            try { result = ReplayVerifier.Verify(replay!); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A replay must never crash the verifier; what failed is said in one line.
                result = VerifyResult.Failed("the replay could not be run (" + e.GetType().Name + ": " + e.Message.Split('\n')[0] + ")");
            }
        }
        output.WriteLine(result.Line);
        return result.Ok ? 0 : 1;
    }
}
