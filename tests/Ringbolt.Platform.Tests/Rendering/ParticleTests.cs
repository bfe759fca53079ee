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
}
