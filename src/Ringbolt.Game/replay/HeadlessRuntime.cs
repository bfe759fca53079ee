using System.Diagnostics;

namespace Ringbolt.Game.Replays;

/// <summary>
/// How a long-running headless process (the board's verification workers, the headless bench, the replay figures)
/// sets up the .NET runtime it runs the simulation on. These are read by the runtime when the process starts, so
/// they go into the environment of the process started, not of the one running.
/// <list type="bullet">
/// <item>The framework's own precompiled code is not used (<c>DOTNET_ReadyToRun=0</c>): the framework methods the
/// frames call are compiled here like the game's, with the profile of this process (tiered, profile-guided
/// compilation, the runtime's default, is kept on). On the shipped scene on one core, once warm, that took the frame
/// from about 3.0-3.1 to about 2.2-2.5 µs (./bench.sh --shipped, taking turns with RINGBOLT_RUNTIME_AS_IS=1).</item>
/// <item>Methods move on to optimised code as soon as they have been called enough
/// (<c>DOTNET_TC_CallCountingDelayMs=0</c>), not once a tenth of a second passes with nothing new compiled: the
/// simulation keeps reaching methods for the first time for seconds (a new run, a spawn, the end panel), and with
/// the delay its hot methods stayed on first-tier code for 4-7 s, four to ten times slower.</item>
/// </list>
/// The cost: a fresh process runs its first seconds of work slower than one that compiles everything optimised at
/// once (the board's workers live on, so they pay it once).
/// The simulation itself does not depend on any of this: it runs frame for frame the same in any tier.
/// </summary>
public static class HeadlessRuntime
{
    /// <summary>The variables and their values.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Environment =
    [
        new("DOTNET_TieredCompilation", "1"),
        new("DOTNET_TieredPGO", "1"),
        new("DOTNET_TC_QuickJit", "1"),
        new("DOTNET_TC_CallCountingDelayMs", "0"),
        new("DOTNET_ReadyToRun", "0"),
    ];

    private const string StartedAgain = "RINGBOLT_RUNTIME_STARTED_AGAIN";

    /// <summary>Sets the variables in the environment of a process about to be started.</summary>
    public static void Apply(IDictionary<string, string?> environment)
    {
        foreach (var (k, v) in Environment) environment[k] = v;
    }

    /// <summary>Whether this process was started with the variables set.</summary>
    public static bool IsSetUp()
    {
        foreach (var (k, v) in Environment)
            if (System.Environment.GetEnvironmentVariable(k) != v) return false;
        return true;
    }

    /// <summary>Runs this same program again with the same arguments in a process set up this way, its output
    /// going where this one's goes, and returns its exit code; null when this process is set up already, or when
    /// <c>RINGBOLT_RUNTIME_AS_IS=1</c> asks for the runtime as it was started (to set the two side by side).</summary>
    public static int? RunSetUp(string[] args)
    {
        if (IsSetUp() || System.Environment.GetEnvironmentVariable("RINGBOLT_RUNTIME_AS_IS") == "1") return null;
        // Started again by this already: never again, whatever the environment came to (no chain of processes).
        if (System.Environment.GetEnvironmentVariable(StartedAgain) == "1") return null;
        var host = System.Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is not known");
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started through the dotnet host (dotnet Program.dll): the program's assembly goes first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry)) throw new InvalidOperationException("the program's assembly is not known");
            psi.ArgumentList.Add(entry);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi.Environment);
        psi.Environment[StartedAgain] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start again");
        p.WaitForExit();
        return p.ExitCode;
    }
}
