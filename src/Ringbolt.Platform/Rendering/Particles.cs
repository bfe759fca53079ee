using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}

/// <summary>
/// Emits camera-facing particles from its object's position. <see cref="Play"/> starts the system; while it plays
/// it emits <see cref="emissionRate"/> particles per second of game time when <see cref="emissionEnabled"/>;
/// <see cref="Stop"/> ends emission and lets the live particles fade out. Simulated in the update phase with a
/// fixed-size buffer, so it allocates nothing while running.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public int maxParticles = 64;
    public float emissionRate = 20f;
    public float lifetime = 0.8f;
    public float startSpeed = 1f;
    public float startSize = 0.25f;
    public float endSize = 0.6f;
    public Color startColor = new(0.9f, 0.9f, 0.9f, 0.8f);
    public Color endColor = new(0.7f, 0.7f, 0.7f, 0f);
    public Vector3 gravity = new(0, 0.6f, 0);
    /// <summary>Emission direction in the object's local space, with a random spread of <see cref="spread"/>.</summary>
    public Vector3 direction = new(0, 0.3f, -1f);
    public float spread = 0.35f;
    public bool playOnAwake;

    // Read only below _count, and made again whenever its size is not maxParticles.
    [KeptWhenReused] private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    // Sizes and colours follow from each particle's age: the update phase keeps the settings it saw, and they are
    // worked out when the particles are read (a window's renderer each frame; nothing headless).
    private bool _looksStale;
    private float _looksStartSize, _looksEndSize;
    private Color _looksStartColor, _looksEndColor;
    private float _emitDebt;
    private bool _playing;
    private bool _emission = true;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_looksStale) UpdateLooks();
            return new(_particles, 0, _count);
        }
    }

    private void UpdateLooks()
    {
        _looksStale = false;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // Emitted since the last update: still as it was emitted.
            if (p.age == 0) continue;
            float f = p.age / p.lifetime;
            p.size = _looksStartSize + (_looksEndSize - _looksStartSize) * f;
            p.color = Color.Lerp(_looksStartColor, _looksEndColor, f);
        }
    }

    /// <summary>The emission switch (kept while playing or stopped).</summary>
    public bool emissionEnabled
    {
        get => _emission;
        set => _emission = value;
    }

    public EmissionModule emission => new(this);

    /// <summary>A handle on the emission switch, in the form engines usually offer.</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem _ps;
        internal EmissionModule(ParticleSystem ps) { _ps = ps; }
        public bool enabled { get => _ps._emission; set => _ps._emission = value; }
    }

    public void Play()
    {
        _playing = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once from where the object stands (a burst), whether
    /// the system plays or not.</summary>
    public void Emit(int count)
    {
        if (_particles.Length != System.Math.Max(1, maxParticles)) _particles = new Particle[System.Math.Max(1, maxParticles)];
        var t = transform;
        var origin = t.position;
        var dir = t.TransformDirection(direction);
        var rng = Engine.Current.LooksRandom;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var v = dir + rng.InsideUnitSphere() * spread;
            _particles[_count++] = new Particle
            {
                position = origin, velocity = v * startSpeed, age = 0, lifetime = lifetime * rng.Range(0.8f, 1.2f),
                size = startSize, color = startColor,
            };
        }
    }

    internal override void EngineAwake()
    {
        if (_particles.Length != maxParticles) _particles = new Particle[System.Math.Max(1, maxParticles)];
        if (playOnAwake) _playing = true;
    }

    internal override void EngineEnable() => GraphicsRegistry.AddTo(Engine.Current.Graphics.particleSystems, this);
    internal override void EngineDisable() => Engine.Current.Graphics.particleSystems.Remove(this);

    protected internal override void Update()
    {
        float dt = Engine.Current.Time.deltaTime;
        if (dt <= 0) return;
        if (_count == 0 && !(_playing && _emission))
        {
            // Nothing alive and nothing to emit: nothing to age, and no looks to work out.
            _emitDebt = 0;
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
        }
        _looksStale = true;
        _looksStartSize = startSize;
        _looksEndSize = endSize;
        _looksStartColor = startColor;
        _looksEndColor = endColor;
        if (_playing && _emission)
        {
            _emitDebt += emissionRate * dt;
            var t = transform;
            var origin = t.position;
            var dir = t.TransformDirection(direction);
            var rng = Engine.Current.LooksRandom;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (_count >= _particles.Length) continue;
                var v = dir + rng.InsideUnitSphere() * spread;
                _particles[_count++] = new Particle
                {
                    position = origin, velocity = v * startSpeed, age = 0, lifetime = lifetime * rng.Range(0.8f, 1.2f),
                    size = startSize, color = startColor,
                };
            }
        }
        else _emitDebt = 0;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (ParticleSystem)source;
        maxParticles = s.maxParticles; emissionRate = s.emissionRate; lifetime = s.lifetime; startSpeed = s.startSpeed;
        startSize = s.startSize; endSize = s.endSize; startColor = s.startColor; endColor = s.endColor;
        gravity = s.gravity; direction = s.direction; spread = s.spread; playOnAwake = s.playOnAwake;
        _emission = s._emission;
    }
}

/// <summary>
/// A state machine of named animation states. Each state is a function that poses the object for a time in
/// seconds; while enabled the current state's time advances with game time and the pose is applied in the update
/// phase. Switching the component off freezes the pose.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Poses <paramref name="animator"/>'s object for <paramref name="time"/> seconds into the state.</summary>
    public delegate void Clip(Animator animator, float time);

    private Dictionary<string, Clip> _states = new();
    private Clip? _current;

    public float speed = 1f;
    public string? defaultState;
    public string? currentState { get; private set; }
    public float stateTime { get; private set; }

    public void AddState(string name, Clip clip) => _states[name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Switches to the state <paramref name="state"/> from its start; an unknown name does nothing.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip)) return;
        _current = clip;
        currentState = state;
        stateTime = 0;
        clip(this, 0);
    }

    protected internal override void Start()
    {
        if (currentState is null && defaultState is not null) Play(defaultState);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        stateTime += Engine.Current.Time.deltaTime * speed;
        _current(this, stateTime);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animator)source;
        _states = s._states; // clips are shared code
        speed = s.speed;
        defaultState = s.defaultState;
    }
}
