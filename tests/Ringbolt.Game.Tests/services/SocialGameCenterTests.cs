using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class SocialGameCenterTests
{
    /// <summary>The game ended after a new best reached the stored settings but before the board took it: the next
    /// sign-in in the shipped scene reports the stored best again (the board keeps only a higher score).</summary>
    [Theory]
    [InlineData(12, true, new long[] { 12 })]
    [InlineData(0, true, new long[0])]
    [InlineData(12, false, new long[0])]
    public void The_stored_best_is_reported_again_once_signed_in(int storedBest, bool signInWorks, long[] reported)
    {
        GameStatics.Reset();
        var fakes = new Fakes();
        fakes.Social.SignInSucceeds = signInWorks;
        using var host = new TestHost(frameTime: 1f / 30f, services: fakes.Services);
        host.Engine.Settings.SetInt(ScoreManager.HIGHSCORE, storedBest);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        Assert.Empty(fakes.Social.Scores);
        fakes.Social.Answer();
        Assert.Equal(reported, fakes.Social.Scores.Select(s => s.score));
        Assert.All(fakes.Social.Scores, s => Assert.Equal(GameConfig.LeaderboardId, s.board));
    }
}
