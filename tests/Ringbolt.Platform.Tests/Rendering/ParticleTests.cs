using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Rendering;

[Collection(EngineCollection.Name)]
public class ParticleTests
{
    [Fact]
    public void EmissionSwitchDecidesWhetherAPlayingSystemEmitsAndStopLetsParticlesDieOut()
    {
        using var host = new TestHost();
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.emissionRate = 30;
        ps.lifetime = 0.5f;
        var emission = ps.emission;
        emission.enabled = false;
        ps.Play();

        host.Seconds(1);
        Assert.True(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        emission.enabled = true;
        host.Seconds(0.5f);
        Assert.InRange(ps.particleCount, 10, 20);

        ps.Stop();
        Assert.False(ps.isPlaying);
        int peak = ps.particleCount;
        host.Frames(6);
        Assert.InRange(ps.particleCount, 1, peak);
        host.Seconds(0.7f);
        Assert.Equal(0, ps.particleCount);
        host.Seconds(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void BurstEmitsAtOnceUpToTheBufferAndFadesOut()
    {
        using var host = new TestHost();
        var ps = new GameObject("sparkle").AddComponent<ParticleSystem>();
        ps.maxParticles = 10;
        ps.lifetime = 0.3f;
        ps.emissionRate = 0;
        ps.Emit(4);
        Assert.Equal(4, ps.particleCount);
        ps.Emit(40);
        Assert.Equal(10, ps.particleCount);
        host.Seconds(0.5f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void StoppedSystemEmitsNothing()
    {
        using var host = new TestHost();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        host.Seconds(1);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        host.Seconds(0.2f);
        Assert.True(ps.particleCount > 0);
    }
    /// <summary>Sizes and colours go from the start values to the end values with each particle's age, worked out
    /// with the settings of the last update: read every frame or only now and then, the same values; a particle
    /// emitted since the last update keeps its start look; settings changed after an update count from the next.
    /// (The two systems draw different lifetimes from the looks stream, so each is held to the rule, not to the other.)</summary>
    [Fact]
    public void SizeAndColourFollowAgeWithTheLastUpdatesSettingsHoweverOftenRead()
    {
        using var host = new TestHost();
        ParticleSystem Make(string name)
        {
            var ps = new GameObject(name).AddComponent<ParticleSystem>();
            ps.lifetime = 2;
            ps.emissionRate = 10;
            ps.startSize = 0.5f;
            ps.endSize = 2.5f;
            ps.startColor = new Color(1, 0, 0, 1);
            ps.endColor = new Color(0, 0, 1, 0);
            ps.Play();
            return ps;
        }
        var often = Make("often");
        var seldom = Make("seldom");
        for (int f = 0; f < 40; f++)
        {
            host.Step();
            _ = often.Particles;
            if (f == 25)
            {
                often.endSize = seldom.endSize = 4;  // from the next update on
                foreach (var p in often.Particles) Assert.Equal(0.5f + 2f * MathF.Min(p.age / p.lifetime, 1), p.size, 5);
            }
        }
        foreach (var ps in new[] { often, seldom })
        {
            var all = ps.Particles.ToArray();
            Assert.True(all.Length > 3);
            foreach (var p in all)
            {
                if (p.age == 0) continue;
                float k = p.age / p.lifetime;
                Assert.Equal(0.5f + 3.5f * k, p.size, 5);
                Assert.Equal(Color.Lerp(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0), k), p.color);
            }
        }
        seldom.Emit(1);
        var fresh = seldom.Particles[seldom.particleCount - 1];
        Assert.Equal(0f, fresh.age);
        Assert.Equal(0.5f, fresh.size);
        Assert.Equal(new Color(1, 0, 0, 1), fresh.color);
    }
}
