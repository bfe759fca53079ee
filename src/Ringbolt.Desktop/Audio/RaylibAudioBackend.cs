using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Audio;

/// <summary>
/// Plays the runtime's audio through the sound device. Each source has one music voice (loop, pause, resume, stop,
/// mute); one-shots overlap, drawn from a small pool of voices per clip. Clips are uploaded on first use from their
/// PCM samples and kept until the backend is disposed.
/// <para>
/// Without a sound device, or when muted from the command line, the backend runs silently: every call is
/// accepted, nothing touches the device, and a source's music still counts as playing for the clip's length (or
/// until stopped, when it loops), measured on the given clock.
/// </para>
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>One-shot voices per clip: a further one-shot of the same clip cuts off the oldest.</summary>
    public const int OneShotVoices = 4;

    /// <summary>Seconds short of a clip's end that already count as the end, so sums of frame times that round
    /// down do not hold silent music open for an extra frame.</summary>
    const double EndTolerance = 1e-4;

    readonly bool _ready;
    readonly Log _log;
    readonly IRealClock _clock;
    readonly Dictionary<AudioSource, Voice> _music = new();
    readonly List<ClipHandle> _clips = new();
    readonly List<AudioSource> _retired = new();

    /// <summary>Sources that have a music voice now (for tests: a destroyed source's voice is gone after the next
    /// <see cref="Update"/>).</summary>
    internal int VoiceCount => _music.Count;

    /// <summary>True when sound reaches the device.</summary>
    public bool IsAudible => _ready;

    /// <param name="silent">Run without opening the sound device (<c>--mute</c>).</param>
    /// <param name="logLevel">The game's log level, which the audio library's own log goes back to once the device
    /// is open (its messages while opening are held back: the game reports the outcome in one line).</param>
    public RaylibAudioBackend(Log log, IRealClock clock, bool silent, LogLevel logLevel = LogLevel.Warning)
    {
        _clock = clock;
        _log = log;
        if (silent)
        {
            log.Debug("Audio: muted from the command line; running silently");
            return;
        }
        NativeAudioQuiet.While(Raylib.InitAudioDevice, NativeAudioQuiet.TraceLevelFor(logLevel));
        _ready = Raylib.IsAudioDeviceReady();
        if (_ready) log.Debug("Audio: sound device ready");
        else log.Warning("Audio: no sound device; running silently");
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        Voice voice = MusicVoice(source);
        voice.Release();
        voice.clip = Handle(clip);
        voice.loop = loop;
        voice.volume = Math.Clamp(volume, 0f, 1f);
        voice.isMusic = source.music;
        voice.playing = true;
        voice.paused = false;
        voice.startedAt = _clock.Seconds;
        voice.pausedSeconds = 0;
        voice.length = clip.length;
        if (_ready && voice.clip.IsValid)
        {
            if (loop && voice.clip.TryMusic(out var music))
            {
                // A looping track streams, so it wraps round without the gap a restarted sound would leave.
                voice.music = music;
                voice.hasMusic = true;
                voice.ApplyVolume();
                Raylib.SeekMusicStream(music, 0f);
                Raylib.PlayMusicStream(music);
                return;
            }
            voice.sound = Raylib.LoadSoundAlias(voice.clip.sound);
            voice.hasSound = true;
            voice.ApplyVolume();
            Raylib.PlaySound(voice.sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_music.TryGetValue(source, out var voice) || !voice.playing || voice.paused) return;
        voice.paused = true;
        voice.pausedAt = _clock.Seconds;
        if (_ready && voice.hasSound) Raylib.PauseSound(voice.sound);
        if (_ready && voice.hasMusic) Raylib.PauseMusicStream(voice.music);
    }

    public void UnPause(AudioSource source)
    {
        if (!_music.TryGetValue(source, out var voice) || !voice.playing || !voice.paused) return;
        voice.paused = false;
        voice.pausedSeconds += _clock.Seconds - voice.pausedAt;
        if (_ready && voice.hasSound) Raylib.ResumeSound(voice.sound);
        if (_ready && voice.hasMusic) Raylib.ResumeMusicStream(voice.music);
    }

    public void Stop(AudioSource source)
    {
        if (!_music.TryGetValue(source, out var voice)) return;
        voice.playing = false;
        voice.paused = false;
        if (_ready && voice.hasSound) Raylib.StopSound(voice.sound);
        if (_ready && voice.hasMusic) Raylib.StopMusicStream(voice.music);
    }

    public void SetMute(AudioSource source, bool mute)
    {
        Voice voice = MusicVoice(source);
        voice.muted = mute;
        if (_ready && (voice.hasSound || voice.hasMusic)) voice.ApplyVolume();
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_ready) return;
        if (_music.TryGetValue(source, out var voice) && voice.muted) return;
        var handle = Handle(clip);
        if (!handle.IsValid) return;
        Sound shot = handle.NextOneShot();
        Raylib.SetSoundVolume(shot, Math.Clamp(volume, 0f, 1f) * _effectsMix);
        Raylib.PlaySound(shot);
    }

    public bool IsPlaying(AudioSource source) =>
        _music.TryGetValue(source, out var voice) && voice.playing && !voice.paused;

    /// <summary>The mix's shares (<see cref="SetMix"/>): music voices, and one-shots and other voices.</summary>
    float _musicMix = 1f, _effectsMix = 1f;

    /// <summary>The volume the source's voice plays at, its share of the mix and mute included (0 for none).</summary>
    internal float VoiceVolume(AudioSource source) => _music.TryGetValue(source, out var voice) ? voice.Effective : 0f;

    public void SetMix(float music, float effects)
    {
        _musicMix = Math.Clamp(music, 0f, 1f);
        _effectsMix = Math.Clamp(effects, 0f, 1f);
        if (!_ready) return;
        foreach (var voice in _music.Values) voice.ApplyVolume();
    }

    public void SetOutput(bool listenerOn, float volume)
    {
        if (_ready) Raylib.SetMasterVolume(listenerOn ? Math.Clamp(volume, 0f, 1f) : 0f);
    }

    /// <summary>Once per frame: restarts looping music that reached its end and retires music that finished. The
    /// voice of a source that was destroyed is stopped and let go (a run's cars come and go with every reload; their
    /// voices must not pile up, nor a destroyed car's loop keep sounding).</summary>
    public void Update()
    {
        double now = _clock.Seconds;
        foreach (var (source, voice) in _music)
        {
            if (source.IsDestroyed)
            {
                _retired.Add(source);
                continue;
            }
            if (!voice.playing || voice.paused) continue;
            if (_ready && voice.hasMusic)
            {
                Raylib.UpdateMusicStream(voice.music);
                continue;
            }
            if (_ready && voice.hasSound)
            {
                if (Raylib.IsSoundPlaying(voice.sound)) continue;
                if (voice.loop) Raylib.PlaySound(voice.sound);
                else voice.playing = false;
            }
            else if (!voice.loop && now - voice.startedAt - voice.pausedSeconds >= voice.length - EndTolerance)
            {
                voice.playing = false;
            }
        }
        for (int i = 0; i < _retired.Count; i++)
        {
            _music[_retired[i]].Release();
            _music.Remove(_retired[i]);
        }
        _retired.Clear();
    }

    Voice MusicVoice(AudioSource source)
    {
        if (!_music.TryGetValue(source, out var voice))
        {
            voice = new Voice(this);
            _music.Add(source, voice);
        }
        return voice;
    }

    ClipHandle Handle(AudioClip clip)
    {
        if (clip.backendHandle is ClipHandle handle && handle.owner == this) return handle;
        handle = new ClipHandle(this, clip, _ready, _log);
        clip.backendHandle = handle;
        _clips.Add(handle);
        return handle;
    }

    public void Dispose()
    {
        foreach (var voice in _music.Values) voice.Release();
        _music.Clear();
        foreach (var clip in _clips) clip.Release();
        _clips.Clear();
        if (_ready) Raylib.CloseAudioDevice();
    }

    /// <summary>A source's music voice: an alias of the clip's sound, so sources sharing a clip do not cut each other off.</summary>
    sealed class Voice(RaylibAudioBackend owner)
    {
        public ClipHandle? clip;
        public Sound sound;
        public bool hasSound;
        public Music music;
        public bool hasMusic;
        public bool loop;
        public bool playing;
        public bool paused;
        public bool muted;
        /// <summary>The source plays music: the mix's music share applies.</summary>
        public bool isMusic;
        public float volume = 1f;
        public float length;
        public double startedAt;
        public double pausedAt;
        public double pausedSeconds;

        /// <summary>The voice's own volume within its share of the mix (0 when muted).</summary>
        public float Effective => muted ? 0f : volume * (isMusic ? owner._musicMix : owner._effectsMix);

        public void ApplyVolume()
        {
            if (hasSound) Raylib.SetSoundVolume(sound, Effective);
            if (hasMusic) Raylib.SetMusicVolume(music, Effective);
        }

        public void Release()
        {
            if (hasSound && owner._ready)
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSoundAlias(sound);
            }
            // The stream belongs to its clip and is kept for the next play.
            if (hasMusic && owner._ready) Raylib.StopMusicStream(music);
            hasSound = false;
            hasMusic = false;
            playing = false;
        }
    }

    /// <summary>A clip's sound on the device plus its one-shot voices.</summary>
    sealed class ClipHandle
    {
        public readonly RaylibAudioBackend owner;
        public readonly Sound sound;
        readonly Sound[] _oneShots = new Sound[OneShotVoices];
        int _oneShotCount;
        int _next;
        readonly AudioClip _clip;
        Music _music;
        bool _musicTried;
        bool _hasMusic;
        unsafe byte* _wav;

        public bool IsValid { get; }

        public unsafe ClipHandle(RaylibAudioBackend owner, AudioClip clip, bool upload, Log log)
        {
            this.owner = owner;
            _clip = clip;
            int frames = clip.samples.Length / clip.channels;
            if (!upload || frames == 0) return;

            var pcm = new short[frames * clip.channels];
            for (int i = 0; i < pcm.Length; i++)
                pcm[i] = (short)Math.Clamp(MathF.Round(clip.samples[i] * 32767f), -32768f, 32767f);
            fixed (short* data = pcm)
            {
                // The device copies the samples into its own buffer, so the array may go once the sound is made.
                var wave = new Wave
                {
                    SampleCount = (uint)frames,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            IsValid = Raylib.IsSoundValid(sound);
            if (IsValid) log.Debug($"Audio: loaded clip \"{clip.name}\" ({sound.FrameCount} frames at {clip.frequency} Hz)");
            else log.Warning($"Audio: could not load clip \"{clip.name}\"; it stays silent");
        }

        /// <summary>The voice for the next one-shot: a free one when there is one, else a new one up to
        /// <see cref="OneShotVoices"/>, else the longest-serving one, cut off.</summary>
        public Sound NextOneShot()
        {
            for (int i = 0; i < _oneShotCount; i++)
                if (!Raylib.IsSoundPlaying(_oneShots[i])) return _oneShots[i];
            if (_oneShotCount < OneShotVoices)
            {
                var alias = Raylib.LoadSoundAlias(sound);
                _oneShots[_oneShotCount++] = alias;
                return alias;
            }
            var oldest = _oneShots[_next];
            _next = (_next + 1) % OneShotVoices;
            Raylib.StopSound(oldest);
            return oldest;
        }

        /// <summary>The clip as a looping stream, made on first use from a WAV image in native memory that lives as
        /// long as the stream (the decoder reads it while playing).</summary>
        public unsafe bool TryMusic(out Music music)
        {
            if (!_musicTried)
            {
                _musicTried = true;
                var bytes = WavImage(_clip);
                _wav = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(_wav, bytes.Length));
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                _music = Raylib.LoadMusicStreamFromMemory(type, _wav, bytes.Length);
                _hasMusic = Raylib.IsMusicValid(_music);
                if (_hasMusic) _music.Looping = true;
                else
                {
                    System.Runtime.InteropServices.NativeMemory.Free(_wav);
                    _wav = null;
                }
            }
            music = _music;
            return _hasMusic;
        }

        /// <summary>A 16-bit PCM WAV file image of the clip.</summary>
        static byte[] WavImage(AudioClip clip)
        {
            int n = clip.samples.Length;
            var data = new byte[44 + n * 2];
            var w = new BinaryWriter(new MemoryStream(data));
            w.Write("RIFF"u8);
            w.Write(36 + n * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)clip.channels);
            w.Write(clip.frequency);
            w.Write(clip.frequency * clip.channels * 2);
            w.Write((short)(clip.channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(n * 2);
            for (int i = 0; i < n; i++) w.Write((short)Math.Clamp(MathF.Round(clip.samples[i] * 32767f), -32768f, 32767f));
            return data;
        }

        public unsafe void Release()
        {
            if (_hasMusic)
            {
                Raylib.UnloadMusicStream(_music);
                _hasMusic = false;
            }
            if (_wav is not null)
            {
                System.Runtime.InteropServices.NativeMemory.Free(_wav);
                _wav = null;
            }
            if (!IsValid) return;
            for (int i = 0; i < _oneShotCount; i++)
            {
                Raylib.StopSound(_oneShots[i]);
                Raylib.UnloadSoundAlias(_oneShots[i]);
            }
            _oneShotCount = 0;
            Raylib.UnloadSound(sound);
        }
    }
}
