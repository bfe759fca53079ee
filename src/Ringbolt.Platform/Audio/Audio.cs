namespace Ringbolt.Platform;

/// <summary>The sound output. The desktop host plays through the sound device; headless runs record the calls.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Pause(AudioSource source);
    void UnPause(AudioSource source);
    void Stop(AudioSource source);
    void SetMute(AudioSource source, bool mute);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    bool IsPlaying(AudioSource source);

    /// <summary>The listener's switch and the global volume: the output is silent when the listener is off.</summary>
    void SetOutput(bool listenerOn, float volume);

    /// <summary>The mix: <paramref name="music"/> scales what music sources (<see cref="AudioSource.music"/>) play
    /// with Play, <paramref name="effects"/> every one-shot and what other sources play; both 0 to 1, applied to
    /// what already plays too. A backend without a mix ignores it.</summary>
    void SetMix(float music, float effects) { }

    /// <summary>Called once per frame after drawing (streaming, looping).</summary>
    void Update();
}

/// <summary>One recorded audio call: "play", "pause", "unpause", "stop", "mute", "unmute", "oneshot", "output".</summary>
public readonly record struct AudioCall(string Op, string? Clip, float Volume, int Frame);

/// <summary>Headless audio: plays nothing and records every call, so tests can see what was played.</summary>
/// <summary>Audio that plays and keeps nothing; music counts as stopped (headless runs: verification, benches,
/// soaks).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetMute(AudioSource source, bool mute) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public bool IsPlaying(AudioSource source) => false;
    public void SetOutput(bool listenerOn, float volume) { }
    public void Update() { }
}

public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (bool playing, bool paused)> _state = new();
    public List<AudioCall> Calls { get; } = new();
    public bool ListenerOn { get; private set; } = true;
    public float Volume { get; private set; } = 1f;

    private static int Frame => Engine.CurrentOrNull?.Time.frameCount ?? 0;

    public void Play(AudioSource s, AudioClip clip, bool loop, float volume)
    {
        Calls.Add(new("play", clip.name, volume, Frame));
        _state[s] = (true, false);
    }

    public void Pause(AudioSource s)
    {
        Calls.Add(new("pause", s.clip?.name, 0, Frame));
        if (_state.TryGetValue(s, out var st) && st.playing) _state[s] = (true, true);
    }

    public void UnPause(AudioSource s)
    {
        Calls.Add(new("unpause", s.clip?.name, 0, Frame));
        if (_state.TryGetValue(s, out var st) && st.playing) _state[s] = (true, false);
    }

    public void Stop(AudioSource s)
    {
        Calls.Add(new("stop", s.clip?.name, 0, Frame));
        _state[s] = (false, false);
    }

    public void SetMute(AudioSource s, bool mute) => Calls.Add(new(mute ? "mute" : "unmute", null, 0, Frame));
    public void PlayOneShot(AudioSource s, AudioClip clip, float volume) => Calls.Add(new("oneshot", clip.name, volume, Frame));
    public bool IsPlaying(AudioSource s) => _state.TryGetValue(s, out var st) && st.playing && !st.paused;

    public void SetOutput(bool listenerOn, float volume)
    {
        ListenerOn = listenerOn;
        Volume = volume;
        Calls.Add(new("output", null, listenerOn ? volume : 0, Frame));
    }

    public void SetMix(float music, float effects)
    {
        MusicVolume = music;
        EffectsVolume = effects;
        Calls.Add(new("mix", null, music, Frame));
    }

    /// <summary>The last mix set (<see cref="SetMix"/>).</summary>
    public float MusicVolume { get; private set; } = 1f;
    public float EffectsVolume { get; private set; } = 1f;

    public void Update() { }

    public int Count(string op, string? clip = null)
    {
        int n = 0;
        foreach (var c in Calls) if (c.Op == op && (clip is null || c.Clip == clip)) n++;
        return n;
    }
}

/// <summary>The audio listener's switch and the global volume, applied to the backend.</summary>
public sealed class AudioSystem
{
    private float _volume = 1f;
    private int _listenersOn;
    private bool _anyListener;

    public IAudioBackend Backend { get; }

    internal AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    /// <summary>The global volume, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); Apply(); }
    }

    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    /// <summary>The music's share of the mix, 0 to 1: what music sources play (see <see cref="IAudioBackend.SetMix"/>).</summary>
    public float musicVolume
    {
        get => _musicVolume;
        set { _musicVolume = System.Math.Clamp(value, 0f, 1f); Backend.SetMix(_musicVolume, _effectsVolume); }
    }

    /// <summary>The effects' share of the mix, 0 to 1: one-shots and what other sources play.</summary>
    public float effectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = System.Math.Clamp(value, 0f, 1f); Backend.SetMix(_musicVolume, _effectsVolume); }
    }

    /// <summary>True when at least one listener is switched on (or none exists yet).</summary>
    public bool listenerOn => !_anyListener || _listenersOn > 0;

    internal void ListenerChanged(bool on, bool exists)
    {
        _anyListener |= exists;
        _listenersOn += on ? 1 : -1;
        if (_listenersOn < 0) _listenersOn = 0;
        Apply();
    }

    private int _suspended;

    /// <summary>True while something (a video over the game) holds all output silent.</summary>
    public bool suspended => _suspended > 0;

    /// <summary>Silences all output until the matching <see cref="Resume"/>, leaving the volume, the listener and
    /// every source's own state as they are (calls nest).</summary>
    public void Suspend()
    {
        _suspended++;
        Apply();
    }

    public void Resume()
    {
        if (_suspended > 0) _suspended--;
        Apply();
    }

    private void Apply() => Backend.SetOutput(listenerOn && _suspended == 0, _volume);

    internal void EndFrame() => Backend.Update();
}

/// <summary>Plays a clip as music (with loop, pause, resume, stop, mute) and overlapping one-shot effects.</summary>
public sealed class AudioSource : Behaviour
{
    private bool _mute;
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    /// <summary>What this source plays with <see cref="Play"/> is music: the mix's music volume applies to it (the
    /// effects volume otherwise, and always to its one-shots). Set before playing.</summary>
    public bool music;

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Engine.Current.Audio.Backend.SetMute(this, value);
        }
    }

    public bool isPlaying => Engine.Current.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (clip is null) return;
        Engine.Current.Audio.Backend.Play(this, clip, loop, volume);
    }

    public void Pause() => Engine.Current.Audio.Backend.Pause(this);
    public void UnPause() => Engine.Current.Audio.Backend.UnPause(this);
    public void Stop() => Engine.Current.Audio.Backend.Stop(this);

    /// <summary>Plays <paramref name="oneShot"/> over whatever plays, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        Engine.Current.Audio.Backend.PlayOneShot(this, oneShot, volume * volumeScale);

    internal override void EngineDestroy()
    {
        if (Engine.CurrentOrNull is { } e) e.Audio.Backend.Stop(this);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (AudioSource)source;
        clip = s.clip; loop = s.loop; volume = s.volume; _mute = s._mute; music = s.music;
    }
}

/// <summary>The ears of the scene, on the main camera. Switched off, all game audio is silent.
/// <see cref="volume"/> is the global volume.</summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => Engine.Current.Audio.volume;
        set => Engine.Current.Audio.volume = value;
    }

    internal override void EngineEnable() => Engine.Current.Audio.ListenerChanged(true, true);
    internal override void EngineDisable() => Engine.Current.Audio.ListenerChanged(false, true);
}
