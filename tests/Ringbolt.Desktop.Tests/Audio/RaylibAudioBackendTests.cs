/*
 * Exercises the audio backend in silent mode, where playing, pausing and ending are worked out
 * from a fake clock instead of a device. Tests call the backend directly with sources and a
 * one-second clip, and move time with a helper that advances the clock and then updates the
 * backend. They cover the volume mix, the end of a clip, pausing, stopping and the release of
 * voices whose source was destroyed.
 */
using Ringbolt.Desktop.Audio;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Desktop.Tests.Audio;

/// <summary>The backend without a sound device: every call is accepted and music keeps its playing state by the clock.</summary>
[Collection(Ringbolt.Desktop.Tests.Services.DesktopEngineCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    readonly TestHost _host = new();
    readonly FakeRealClock _clock = new();
    readonly RaylibAudioBackend _audio;
    readonly AudioSource _source;
    readonly AudioClip _oneSecond = new("tone", new float[44100]);

    public RaylibAudioBackendTests()
    {
        _audio = new RaylibAudioBackend(_host.Log, _clock, silent: true);
        _source = new GameObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        // The backend goes first because it was given the host's log.
        _audio.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The clock moves before the update, so the backend sees the new time in the same frame.
    /// </summary>
    void Frames(int n, double seconds)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(seconds);
            _audio.Update();
        }
    }

    [Fact]
    public void Music_sources_take_the_music_share_of_the_mix_and_other_sources_the_effects_share()
    {
        var engine = new GameObject("engine").AddComponent<AudioSource>();
        _source.music = true;
        _audio.Play(_source, _oneSecond, loop: true, 0.8f);
        _audio.Play(engine, _oneSecond, loop: true, 0.8f);
        Assert.Equal((0.8f, 0.8f), (_audio.VoiceVolume(_source), _audio.VoiceVolume(engine)));

        // Applied to what already plays.
        _audio.SetMix(music: 0.5f, effects: 0.25f);
        // 0.8 * 0.5 = 0.4 for music and 0.8 * 0.25 = 0.2 for effects, compared to five decimals
        // because of float rounding.
        Assert.Equal(0.4f, _audio.VoiceVolume(_source), 5);
        Assert.Equal(0.2f, _audio.VoiceVolume(engine), 5);
        _audio.SetMute(_source, true);
        Assert.Equal(0f, _audio.VoiceVolume(_source));
    }

    [Fact]
    public void Silent_SaysSoOnce_AndIsNotAudible()
    {
        Assert.False(_audio.IsAudible);
        Assert.Equal(1, _host.Log.Lines.Count(l => l.Message.StartsWith("Audio:", StringComparison.Ordinal)));
    }

    [Theory]
    // frames of 0.1 s after Play, whether the clip loops, whether it still plays
    [InlineData(9, false, true)]
    [InlineData(10, false, false)]
    [InlineData(30, true, true)]
    public void Music_PlaysForTheClipLength_UnlessItLoops(int frames, bool loop, bool playing)
    {
        _audio.Play(_source, _oneSecond, loop, 1f);
        // Nine frames make 0.9 s, short of the clip's end; ten reach 1.0 s, where a clip that does
        // not loop must have stopped. Thirty pass the end three times.
        Frames(frames, 0.1);
        Assert.Equal(playing, _audio.IsPlaying(_source));
    }

    [Fact]
    public void PausedTime_DoesNotCount_TowardsTheEnd()
    {
        _audio.Play(_source, _oneSecond, loop: false, 1f);
        Frames(5, 0.1);
        _audio.Pause(_source);
        Assert.False(_audio.IsPlaying(_source));
        // These 5 s fall in the pause and must not count. With 0.5 s played before it, four more
        // frames reach 0.9 s and the fifth ends the clip.
        Frames(50, 0.1);
        _audio.UnPause(_source);
        Assert.True(_audio.IsPlaying(_source));
        Frames(4, 0.1);
        Assert.True(_audio.IsPlaying(_source));
        Frames(1, 0.1);
        Assert.False(_audio.IsPlaying(_source));
    }

    [Fact]
    public void Stop_EndsMusic_AndPauseOrResumeAfterwardsDoNotRestartIt()
    {
        _audio.Play(_source, _oneSecond, loop: true, 1f);
        _audio.Stop(_source);
        // Resuming must not bring back a stopped voice; only a new Play does.
        _audio.UnPause(_source);
        Assert.False(_audio.IsPlaying(_source));
        _audio.Play(_source, _oneSecond, loop: true, 1f);
        Assert.True(_audio.IsPlaying(_source));
    }

    [Fact]
    public void EverythingElse_IsAccepted_WithoutADevice()
    {
        var other = new GameObject("other").AddComponent<AudioSource>();
        _audio.SetMute(_source, true);
        _audio.PlayOneShot(_source, _oneSecond, 0.5f);
        // Two edge cases at once: a clip with no samples and a volume above 1.
        _audio.PlayOneShot(other, new AudioClip("empty", []), 2f);
        _audio.SetOutput(false, 0.3f);
        _audio.Pause(other);
        Assert.False(_audio.IsPlaying(other));
    }

    [Fact]
    public void A_destroyed_sources_voice_is_let_go_so_reloads_do_not_pile_them_up()
    {
        _audio.Play(_source, _oneSecond, loop: true, volume: 1f);
        for (int reload = 0; reload < 50; reload++)
        {
            var car = new GameObject("car").AddComponent<AudioSource>();
            _audio.Play(car, _oneSecond, loop: true, volume: 1f);
            // The source is destroyed without a Stop, as when a scene is reloaded, so the backend
            // itself has to let the voice go. After 50 rounds only the first source's voice may
            // remain.
            EngineObject.DestroyImmediate(car.gameObject);
            Frames(1, 0.1);
        }

        Assert.Equal(1, _audio.VoiceCount);
        Assert.True(_audio.IsPlaying(_source));
    }
}
