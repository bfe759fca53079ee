using System.Runtime.CompilerServices;

namespace Ringbolt.Game.Content;

/// <summary>
/// Lays notes on a beat grid and renders them as one loop. Tails that run past the end of the loop
/// are folded back onto its start, so the rendered buffer repeats with no seam: its last sample
/// leads straight into its first. Notes placed before 0 or past the end wrap into the loop.
/// </summary>
internal sealed class MusicSequencer
{
    private readonly List<Event> _events = new();
    private readonly double _framesPerBeat;

    private readonly record struct Event(Instrument Instrument, int Start, float Gate, float Frequency, float Velocity, float Pan);

    /// <summary>Notes that sound the same apart from loudness and placement; each is rendered once.</summary>
    private readonly record struct Sound(Instrument Instrument, float Frequency, float Gate, uint Seed);

    /// <param name="bpm">Tempo in beats (quarter notes) per minute.</param>
    /// <param name="beats">Length of the loop in beats.</param>
    /// <param name="channels">1 for mono, 2 for interleaved stereo.</param>
    public MusicSequencer(float bpm, float beats, int channels = 2)
    {
        if (bpm <= 0f) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (beats <= 0f) throw new ArgumentOutOfRangeException(nameof(beats));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Channels = channels;
        SecondsPerBeat = 60f / bpm;
        _framesPerBeat = 60.0 / bpm * Synth.SampleRate;
        Frames = Math.Max(1, (int)Math.Round(beats * _framesPerBeat));
    }

    public int Channels { get; }
    public float SecondsPerBeat { get; }
    /// <summary>Length of the loop in sample frames.</summary>
    public int Frames { get; }

    /// <summary>Adds a pitched note; <paramref name="midiNote"/> 60 is middle C, lengths are in beats, pan in [-1, 1].</summary>
    public void Note(Instrument instrument, float beat, float lengthBeats, float midiNote, float velocity = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        int start = (int)(Math.Round(beat * _framesPerBeat) % Frames);
        if (start < 0) start += Frames;
        _events.Add(new Event(instrument, start, MathF.Max(lengthBeats, 0f) * SecondsPerBeat,
            Oscillator.NoteFrequency(midiNote), velocity, pan));
    }

    /// <summary>Adds a drum hit, which needs no pitch or length.</summary>
    public void Hit(Instrument drum, float beat, float velocity = 1f, float pan = 0f) => Note(drum, beat, 0f, 69f, velocity, pan);

    /// <summary>Renders every note into a new interleaved buffer of <see cref="Frames"/> frames.</summary>
    public float[] Render()
    {
        var output = new float[Frames * Channels];

        // Notes that differ only in velocity, pan or start are rendered once and mixed many times.
        var groups = new Dictionary<Sound, int>();
        var sounds = new List<(Sound Sound, List<int> Members)>();
        int longest = 1;
        for (int n = 0; n < _events.Count; n++)
        {
            var e = _events[n];
            uint seed = e.Instrument.UsesSeed ? (uint)n * 7919u + 17u : 0u;
            var key = new Sound(e.Instrument, e.Frequency, e.Gate, seed);
            if (!groups.TryGetValue(key, out int group))
            {
                groups[key] = group = sounds.Count;
                sounds.Add((key, new List<int>()));
            }
            sounds[group].Members.Add(n);
            longest = Math.Max(longest, NoteFrames(e.Instrument, e.Gate));
        }

        // Mixed in the order the notes were first added, so every render sums identically.
        var scratch = new float[longest];
        foreach (var (sound, members) in sounds)
        {
            int length = NoteFrames(sound.Instrument, sound.Gate);
            var note = scratch.AsSpan(0, length);
            note.Clear();
            sound.Instrument.Add(note, sound.Frequency, 1f, sound.Gate, sound.Seed);
            foreach (int n in members) Mix(note, _events[n], output);
        }
        return output;
    }

    private static int NoteFrames(Instrument instrument, float gate) => Synth.Frames(instrument.Duration(gate)) + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(ReadOnlySpan<float> note, in Event e, float[] output)
    {
        int frame = e.Start;
        if (Channels == 1)
        {
            for (int i = 0; i < note.Length; i++)
            {
                output[frame] += note[i] * e.Velocity;
                if (++frame == Frames) frame = 0;
            }
            return;
        }
        var (left, right) = Synth.PanGains(e.Pan);
        left *= e.Velocity;
        right *= e.Velocity;
        for (int i = 0; i < note.Length; i++)
        {
            output[2 * frame] += note[i] * left;
            output[2 * frame + 1] += note[i] * right;
            if (++frame == Frames) frame = 0;
        }
    }
}
