using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// The real game plays three runs by itself in a real window (<c>--autoplay 3</c>): it exits 0 with its summary,
/// the third run's end brings the rewarded video, a watched video pays exactly 20 coins, the local game-services
/// store holds the best score, and the events file holds well-formed lines of one session.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AutoplayTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("autoplay");

    public AutoplayTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    [WindowFact]
    public void Three_runs_by_themselves_end_with_the_video_the_reward_and_the_best_on_the_board()
    {
        using var host = HostProcess.Start(_x.Display,
        [
            "--autoplay", "3", "--seed", "11", "--mute", "--data-dir", _data.Path, "--log-level", "debug",
            "--fixed-dt", "0.0333333", "--fps", "1000", "--width", "270", "--height", "480",
        ]);
        Assert.Equal(0, host.WaitForExit(900_000));
        string output = host.Output;

        var summary = Regex.Match(output, @"autoplay: runs (\d+), best (\d+), coins (\d+), videos watched (\d+), closed early (\d+), rewarded (\d+)");
        Assert.True(summary.Success, "no summary line:\n" + Tail(output));
        // The standard output carries the results alone (the summary, then what each screen allocated per frame):
        // every log line, native ones too, went to the standard error.
        var results = host.StandardOutput;
        Assert.Equal(summary.Value, results[0]);
        Assert.All(results.Skip(1), line => Assert.Matches(
            @"^autoplay allocations: (([a-z ]+: \d+ frames, \d+\.\d B/frame \(\d+ B; \d+ frames allocating, at most \d+ B\); \d+ showings, after the first \d+\.\d B/frame \(\d+ B over \d+ frames\))|(scene reload: \d+ loads, \d+ frames, \d+ B per load \(not a per-frame cost\))|(warm-up: \d+ frames, \d+ B \(before the steady frames: code and caches made once\)))$", line));
        Assert.Contains(results, line => line.StartsWith("autoplay allocations: run: ", StringComparison.Ordinal));
        Assert.Contains(results, line => line.StartsWith("autoplay allocations: end panel: ", StringComparison.Ordinal));
        int N(int group) => int.Parse(summary.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal(3, N(1));
        int best = N(2);

        // One report per end panel, and the third end panel brings the video.
        Assert.Equal(3, Regex.Matches(output, @"Panel EndPanel shown").Count);
        Assert.Equal(3, Regex.Matches(output, @"Reporting score \d+ on leaderboard " + Regex.Escape(GameConfig.LeaderboardId)).Count);
        int thirdEnd = NthIndex(output, "Panel EndPanel shown", 3);
        Assert.True(thirdEnd < output.Length, "no third end panel:\n" + Tail(output));
        int shown = output.IndexOf(InWindowVideoAds.ShowingLine, thirdEnd, StringComparison.Ordinal);
        Assert.True(shown > thirdEnd, "no video after the third run's end panel:\n" + Tail(output));
        Assert.True(output.Contains("HandleRewardBasedVideoOpened event received") || output.Contains(InWindowVideoAds.ShowingLine + " (network)"));
        Assert.Equal(N(4) + N(5), Regex.Matches(output, "Rewarded video: (watched to the end|closed early)").Count);

        // Every reward is worth exactly 20 coins: the balance line after it is 20 above the one before.
        Assert.True(N(4) >= 1, "this seed watches the third run's video to the end");
        Assert.Equal(N(4), N(6));
        var lines = output.Split('\n');
        int lastCoins = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var coins = Regex.Match(lines[i], @"\] Coins (\d+)$");
            if (coins.Success) lastCoins = int.Parse(coins.Groups[1].Value, CultureInfo.InvariantCulture);
            if (!lines[i].EndsWith(SDKManager.RewardGrantedLine, StringComparison.Ordinal)) continue;
            var next = lines.Skip(i + 1).Select(l => Regex.Match(l, @"\] Coins (\d+)$")).First(m => m.Success);
            Assert.Equal(lastCoins + SDKManager.VideoRewardCoins, int.Parse(next.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Assert.Equal(N(3), Math.Max(0, LastCoins(lines)));

        // The store keeps the best on the board, with its record in the history.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_data.Path, LocalGameServices.FileName)};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT MAX(score), COUNT(*) FROM best_score WHERE leaderboard = $b";
            cmd.Parameters.AddWithValue("$b", GameConfig.LeaderboardId);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal((best, 1L), ((int)r.GetInt64(0), r.GetInt64(1)));
        }

        string events = Path.Combine(_data.Path, EventsFileAnalytics.FileName);
        if (File.Exists(events))
        {
            var sessions = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e => (e.GetProperty("session").GetString(), e.GetProperty("event").GetString())).ToArray();
            Assert.Single(sessions.Select(s => s.Item1).Distinct());
            Assert.All(sessions, s => Assert.False(string.IsNullOrEmpty(s.Item2)));
        }
    }

    static int LastCoins(string[] lines)
    {
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var m = Regex.Match(lines[i], @"\] Coins (\d+)$");
            if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return -1;
    }

    static int NthIndex(string text, string what, int n)
    {
        int at = -1;
        for (int i = 0; i < n; i++)
        {
            at = text.IndexOf(what, at + 1, StringComparison.Ordinal);
            if (at < 0) return int.MaxValue;
        }
        return at;
    }

    static string Tail(string output) => output.Length > 4000 ? output[^4000..] : output;
}
