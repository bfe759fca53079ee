using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.Guards;

/// <summary>
/// A run is decided by its seed and its recorded input alone. The game and its runtime read no wall clock,
/// stopwatch or unseeded random source except through the clocks the host hands to the engine. The banned-API
/// analyzer (BannedSymbols.txt) stops such a read at build time; this scan of the built assemblies also catches one
/// that a suppression let through, and holds the only exceptions to the clocks' own types.
/// </summary>
public class ClockAndRandomGuardTests
{
    /// <summary>The clocks: the only types of the game and its runtime that read the machine's time.</summary>
    static readonly string[] Clocks = [typeof(StopwatchClock).FullName!, typeof(SystemUtcClock).FullName!];

    static bool Banned(AssemblyScan.Use u) => (u.Type, u.Member) switch
    {
        ("System.DateTime", "get_Now" or "get_UtcNow" or "get_Today") => true,
        ("System.DateTimeOffset", "get_Now" or "get_UtcNow") => true,
        ("System.Environment", "get_TickCount" or "get_TickCount64") => true,
        ("System.TimeProvider", "get_System") => true,
        ("System.Diagnostics.Stopwatch", _) => true,
        ("System.Random", ".ctor") => u.Parameters == 0,
        ("System.Random", "get_Shared") => true,
        _ => false,
    };

    public static TheoryData<string> Assemblies => new()
    {
        typeof(Ringbolt.Game.GameStatics).Assembly.Location,
        typeof(Engine).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Only_the_clocks_read_the_machine_time_or_an_unseeded_random(string assembly)
    {
        var offending = AssemblyScan.ExternalUses(assembly).Where(Banned).Where(u => !Clocks.Contains(u.User))
            .Select(u => u.ToString()).Distinct().ToList();
        Assert.True(offending.Count == 0, "read the engine's clocks (Time) and its seeded Rng instead:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void The_scan_sees_the_clocks_own_reads()
    {
        var reads = AssemblyScan.ExternalUses(typeof(Engine).Assembly.Location).Where(Banned).ToList();
        Assert.Contains(reads, u => u.User == typeof(StopwatchClock).FullName && u.Type == "System.Diagnostics.Stopwatch");
        Assert.Contains(reads, u => u.User == typeof(SystemUtcClock).FullName && u is { Type: "System.DateTime", Member: "get_UtcNow" });
    }
}
