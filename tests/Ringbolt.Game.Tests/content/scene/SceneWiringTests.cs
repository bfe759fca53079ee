/*
 * Guards the shipped run scene against a missing object reference. The tests work from the list
 * SceneWiring.Main: HostWithout registers a probe scene that builds the shipped scene, removes one
 * listed reference and runs the check. One test does this for each name on the list and expects an
 * exception, while another switches SceneWiring.Strict off and expects a single error line
 * instead. Strict is static, so a test that changes it must put it back.
 */
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>The shipped "Main" checks its own wiring: each reference taken away in turn is reported loudly.</summary>
[Collection(GameCollection.Name)]
public sealed class SceneWiringTests
{
    private const string Probe = "MainWithOneReferenceTaken";

    /// <summary>
    /// Takes the names from the live list, so a reference added to SceneWiring.Main gets its own
    /// test case without an edit here.
    /// </summary>
    public static TheoryData<string> References()
    {
        var data = new TheoryData<string>();
        foreach (var r in SceneWiring.Main) data.Add(r.Name);
        return data;
    }

    /// <summary>Builds the shipped "Main" with the shipped builder, takes <paramref name="take"/> away, then checks.</summary>
    private static TestHost HostWithout(string? take)
    {
        // Static members outlive any one host, so the reset comes before the new engine and the
        // content registered on it.
        GameStatics.Reset();
        var host = new TestHost(seed: 3);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.Register(Probe, () =>
        {
            var gm = MainScene.BuildUnchecked();
            // Single throws when the name is missing from the list or appears twice, so a misspelt
            // name cannot pass as a removed reference.
            if (take is not null) SceneWiring.Main.Single(r => r.Name == take).Remove(gm);
            SceneWiring.Check(gm);
        });
        return host;
    }

    [Fact]
    public void Shipped_main_has_every_reference()
    {
        using var host = HostWithout(null);
        // Loads the registered Main and not the probe, so the scene that the game really uses is
        // the one examined.
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        Assert.Empty(SceneWiring.Missing(GameManager.Instance!, SceneWiring.Main));
    }

    /// <summary>The references a review found unchecked: each must stay on the list, so the test below takes it away.</summary>
    [Theory]
    [InlineData("gamePanel")]
    [InlineData("goldLabel")]
    [InlineData("pausePanel")]
    [InlineData("settingPanel")]
    [InlineData("startPanel")]
    [InlineData("directionalLight")]
    public void A_reference_once_found_unchecked_stays_on_the_list(string name) =>
        Assert.Single(SceneWiring.Main, r => r.Name == name);

    [Theory]
    [MemberData(nameof(References))]
    public void Each_reference_taken_away_fails_loudly(string name)
    {
        using var host = HostWithout(name);
        // The check runs inside the scene builder, so its exception comes out of LoadNow. This
        // depends on Strict being on.
        var e = Assert.Throws<SceneWiringException>(() => host.Engine.Scenes.LoadNow(Probe));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Release_builds_log_one_error_line_and_play_on()
    {
        bool was = SceneWiring.Strict;
        SceneWiring.Strict = false;
        try
        {
            using var host = HostWithout("goldLabel");
            var lines = new List<string>();
            host.Log.LineWritten += (level, line) => { if (level == LogLevel.Error) lines.Add(line); };
            host.Engine.Scenes.LoadNow(Probe);
            host.Step();
            var line = Assert.Single(lines);
            Assert.Contains("goldLabel", line);
            Assert.NotNull(GameManager.Instance);
        }
        finally
        {
            // Restored even when an assert fails, since the throwing test would otherwise see no
            // exception.
            SceneWiring.Strict = was;
        }
    }
}
