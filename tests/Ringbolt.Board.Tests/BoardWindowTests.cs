using System.Globalization;
using System.Text.RegularExpressions;
using Ringbolt.Desktop.Tests;
using Ringbolt.Desktop.Tests.EndToEnd;

namespace Ringbolt.Board.Tests;

[CollectionDefinition(Name)]
public sealed class BoardWindowCollection : ICollectionFixture<XServer>, ICollectionFixture<PgCluster>
{
    public const string Name = "Board in a window";
}

/// <summary>
/// The real game in real windows against a real local board server: two players on one machine, each with a data
/// folder of their own, play a run by themselves (in real time: the server compares the run's recorded time with
/// its own clock); each run is verified, each end panel shows its rank, and both players are on WORLD.
/// </summary>
[Collection(BoardWindowCollection.Name)]
public sealed class BoardWindowTests(XServer x, PgCluster pg) : IDisposable
{
    private readonly TempDataFolder _a = new("board-a");
    private readonly TempDataFolder _b = new("board-b");

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [WindowFact]
    public async Task Two_players_play_against_the_server_and_both_are_ranked_on_world()
    {
        await using var s = await BoardServer.StartAsync(pg.NewDatabase(), c => new BoardConfig
        {
            ConnectionString = c.ConnectionString, Urls = c.Urls, Workers = 2, Clock = TimeProvider.System,
        });
        string[] Args(TempDataFolder d, string seed) =>
        [
            "--board", s.Address, "--autoplay", "1", "--seed", seed, "--mute", "--data-dir", d.Path, "--log-level", "debug",
            "--width", "270", "--height", "480",
        ];
        using var a = HostProcess.Start(x.Display, Args(_a, "5"));
        using var b = HostProcess.Start(x.Display, Args(_b, "6"));
        Assert.Equal(0, a.WaitForExit(300_000));
        Assert.Equal(0, b.WaitForExit(300_000));

        var names = new List<string>();
        foreach (var host in new[] { a, b })
        {
            string output = host.Output;
            var verified = Regex.Match(output, @"Board: run verified, rank (\d+)");
            Assert.True(verified.Success, "the run was not verified:\n" + (output.Length > 4000 ? output[^4000..] : output));
            Assert.Single(Regex.Matches(output, @"Board: run (verified|not ranked)"));
            Assert.Contains("Board: end panel: Verified: #" + verified.Groups[1].Value + " today", output);
            names.Add(Regex.Match(output, "Board: signed up as \"([^\"]+)\"").Groups[1].Value);
            int best = int.Parse(Regex.Match(output, @"autoplay: runs 1, best (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(best >= 0);
        }
        Assert.NotEqual(names[0], names[1]);
        var world = (await s.GetAsync("/v1/boards/all?top=10")).Body.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(2, world.Count);
        Assert.Equal(names.Order(), world.Select(e => e.GetProperty("name").GetString()!).Order());
        Assert.Equal(new long[] { 1, 2 }, world.Select(e => e.GetProperty("rank").GetInt64()));
    }
}
