using System.Collections;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>One clip slot of the sound manager, with the number of its plays in progress.</summary>
public sealed class Sound
{
    public AudioClip? clip;
    public int simultaneousPlayCount;
}

public enum PlayingState
{
    Playing = 0,
    Paused = 1,
    Stopped = 2,
}

/// <summary>
/// The one owner of the game's audio: the looping music and every effect, all through one audio source on its own
/// object. A long-lived singleton (kept across loads; a later copy removes itself). Keeps the mute and music
/// preferences in stored settings, read afresh on every question, and caps how many plays of one clip slot
/// overlap (each overlapping play quieter than the one before).
/// </summary>
public sealed class SoundManager : LongLived<SoundManager>
{
    public const string MUTE_PREF_KEY = "MutePreference";
    public const int MUTED = 1;
    public const int UN_MUTED = 0;
    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_OFF = 0;
    public const int MUSIC_ON = 1;
    /// <summary>The music's and the effects' volumes, each in steps from 0 to <see cref="VOLUME_STEPS"/> (all the
    /// way up unless set), beside the sound switch, which still silences everything.</summary>
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string EFFECTS_VOLUME_KEY = "EffectsVolume";
    public const int VOLUME_STEPS = 10;

    public delegate void OnMuteStatusChanged(bool isMuted);
    public delegate void OnMusicStatusChanged(bool isOn);

    public static event OnMuteStatusChanged? MuteStatusChanged;
    public static event OnMusicStatusChanged? MusicStatusChanged;

    public int maxSimultaneousSounds = 7;
    public Sound backgroundMusic = new();
    public Sound traffic = new();
    public Sound button = new();
    public Sound carBreak = new();
    public Sound coin = new();
    public Sound gameOver = new();
    public Sound tick = new();
    public Sound rewarded = new();
    public Sound unlock = new();
    public Sound banner = new();

    private AudioSource? _audioSource;
    private PlayingState _musicState = PlayingState.Stopped;

    internal static void ResetStatics()
    {
        ResetInstance();
        MuteStatusChanged = null;
        MusicStatusChanged = null;
    }

    public AudioSource AudioSource => _audioSource ??= MusicSource(GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>());

    /// <summary>What the manager's source plays with Play is the music (the music volume applies to it).</summary>
    private static AudioSource MusicSource(AudioSource source)
    {
        source.music = true;
        return source;
    }

    public PlayingState MusicState => _musicState;

    protected override void Start()
    {
        SetMute(IsMuted());
        ApplyVolumes();
    }

    /// <summary>The stored volume of the music or the effects, 0 to <see cref="VOLUME_STEPS"/>.</summary>
    public static int GetVolumeLevel(bool effects) =>
        System.Math.Clamp(Prefs.GetInt(effects ? EFFECTS_VOLUME_KEY : MUSIC_VOLUME_KEY, VOLUME_STEPS), 0, VOLUME_STEPS);

    /// <summary>Stores the music's or the effects' volume (kept within 0 to <see cref="VOLUME_STEPS"/>) and applies it at once.</summary>
    public static void SetVolumeLevel(bool effects, int level)
    {
        Prefs.SetInt(effects ? EFFECTS_VOLUME_KEY : MUSIC_VOLUME_KEY, System.Math.Clamp(level, 0, VOLUME_STEPS));
        Prefs.Save();
        ApplyVolumes();
    }

    /// <summary>Gives the audio mix the stored volumes.</summary>
    public static void ApplyVolumes()
    {
        var audio = Engine.Current.Audio;
        audio.musicVolume = GetVolumeLevel(effects: false) / (float)VOLUME_STEPS;
        audio.effectsVolume = GetVolumeLevel(effects: true) / (float)VOLUME_STEPS;
    }

    private readonly RoutinePool<PlaySoundRoutine> _plays = new(prefill: 8);

    /// <summary>Plays an effect (see <see cref="PlaySoundRoutine"/>); returns at once.</summary>
    public void PlaySound(Sound sound, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        var play = _plays.Get();
        play.manager = this;
        play.sound = sound;
        play.autoScaleVolume = autoScaleVolume;
        play.maxVolumeScale = maxVolumeScale;
        play.step = 0;
        RunCoroutine(play);
    }

    /// <summary>One play of an effect: unless its slot already plays <see cref="maxSimultaneousSounds"/> times, the
    /// clip starts at once (each overlapping play quieter), and the slot's count is released a little before the
    /// clip ends (0.7 of its length, game time).</summary>
    private sealed class PlaySoundRoutine : Routine
    {
        public SoundManager manager = null!;
        public Sound sound = null!;
        public bool autoScaleVolume;
        public float maxVolumeScale;
        public int step;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                if (sound.simultaneousPlayCount >= manager.maxSimultaneousSounds) return false;
                sound.simultaneousPlayCount++;
                float volume = maxVolumeScale;
                if (autoScaleVolume && sound.simultaneousPlayCount >= 1) volume /= sound.simultaneousPlayCount;
                if (sound.clip is not null) manager.AudioSource.PlayOneShot(sound.clip, volume);
                step = 1;
                Current = Wait.Seconds(0.7f * (sound.clip?.length ?? 0f));
                return true;
            }
            if (step == 1)
            {
                step = 2;
                sound.simultaneousPlayCount--;
            }
            return false;
        }

        protected override void Ended()
        {
            manager = null!;
            sound = null!;
            base.Ended();
        }
    }

    /// <summary>Starts <paramref name="music"/> in place of what the source plays, unless music is switched off.</summary>
    public void PlayMusic(Sound music, bool loop = true)
    {
        if (IsMusicOff()) return;
        var src = AudioSource;
        src.clip = music.clip;
        src.loop = loop;
        src.Play();
        _musicState = PlayingState.Playing;
        Debug.Log($"Music {music.clip?.name}");
    }

    public void PauseMusic()
    {
        if (_musicState != PlayingState.Playing) return;
        AudioSource.Pause();
        _musicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (_musicState != PlayingState.Paused) return;
        AudioSource.UnPause();
        _musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        AudioSource.Stop();
        _musicState = PlayingState.Stopped;
    }

    public bool IsMuted() => Prefs.GetInt(MUTE_PREF_KEY, UN_MUTED) == MUTED;
    public bool IsMusicOff() => Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON) == MUSIC_OFF;

    /// <summary>Sets the source's mute flag (the stored preference is left alone).</summary>
    public void SetMute(bool isMuted) => AudioSource.mute = isMuted;

    public void ToggleMute()
    {
        bool wasMuted = IsMuted();
        if (!wasMuted)
        {
            Prefs.SetInt(MUTE_PREF_KEY, MUTED);
            MuteStatusChanged?.Invoke(true);
        }
        else
        {
            Prefs.SetInt(MUTE_PREF_KEY, UN_MUTED);
            MuteStatusChanged?.Invoke(false);
        }
        AudioSource.mute = !wasMuted;
    }

    public void ToggleMusic()
    {
        if (!IsMusicOff())
        {
            Prefs.SetInt(MUSIC_PREF_KEY, MUSIC_OFF);
            if (_musicState == PlayingState.Playing) PauseMusic();
            MusicStatusChanged?.Invoke(false);
        }
        else
        {
            Prefs.SetInt(MUSIC_PREF_KEY, MUSIC_ON);
            if (_musicState == PlayingState.Paused) ResumeMusic();
            MusicStatusChanged?.Invoke(true);
        }
    }
}
