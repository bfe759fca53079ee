/*
 * Drives AudioSource and AudioListener on a TestHost and checks the calls its audio backend
 * recorded. Source calls carry a clip and a volume, while listener and global volume changes
 * arrive as "output" calls in the same list, so one test filters by Op and the other reads the
 * last entry.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Audio;

[Collection(EngineCollection.Name)]
public class AudioTests
{
    private static AudioClip Clip(string name) => new(name, new float[441]);

    [Fact]
    public void BackendSeesPlayPauseStopAndOneShotsWithTheirVolume()
    {
        using var host = new TestHost();
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.clip = Clip("theme");
        src.loop = true;
        src.volume = 0.6f;

        src.Play();
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.PlayOneShot(Clip("coin"), 0.5f);
        src.Stop();
        Assert.False(src.isPlaying);

        // A one-shot is sent at the source's volume times its own, 0.6 × 0.5 = 0.3; rounding hides
        // float error. Pause, unpause and stop carry volume 0.
        var calls = host.Audio.Calls.Where(c => c.Op != "output").Select(c => (c.Op, c.Clip, MathF.Round(c.Volume, 3))).ToList();
        Assert.Equal(
            [("play", "theme", 0.6f), ("pause", "theme", 0f), ("unpause", "theme", 0f), ("oneshot", "coin", 0.3f), ("stop", "theme", 0f)],
            calls);
    }

    [Fact]
    public void ListenerSwitchAndGlobalVolumeReachTheOutput()
    {
        using var host = new TestHost();
        var backend = host.Audio;
        var listener = new GameObject("camera").AddComponent<AudioListener>();
        Assert.True(backend.ListenerOn);

        AudioListener.volume = 0.25f;
        Assert.Equal(0.25f, backend.Volume);
        Assert.Equal(0.25f, backend.Calls[^1].Volume);

        listener.enabled = false;
        Assert.False(backend.ListenerOn);
        Assert.Equal(("output", 0f), (backend.Calls[^1].Op, backend.Calls[^1].Volume));

        listener.enabled = true;
        Assert.True(backend.ListenerOn);
        Assert.Equal(0.25f, backend.Calls[^1].Volume);

        listener.gameObject.SetActive(false);
        Assert.False(backend.ListenerOn);
        // The setting is clamped from 2 to 1, yet the output stays at 0 because the listener's
        // object is inactive.
        AudioListener.volume = 2f;
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(0f, backend.Calls[^1].Volume);
    }
}
