using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Emits and simulates particles each frame: while playing and <see cref="Emission"/> is enabled it
/// emits <see cref="ParticleEmission.RateOverTime"/> a second and its bursts; particles fly from the
/// object's position within <see cref="SpreadAngle"/> of <see cref="Direction"/>, fall with
/// <see cref="Gravity"/> and die after their lifetime. Live particles keep flying when emission stops.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitCarry;
    private float _playTime;
    private int _nextBurst;
    private Random _random = new();

    public ParticleEmission Emission { get; private set; } = new();

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Length of one cycle in seconds; bursts repeat each cycle when <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public int MaxParticles { get; set; } = 1000;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles fade to transparent over their lifetime.</summary>
    public bool FadeOut { get; set; } = true;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 2f;

    public float StartSizeMin { get; set; } = 0.1f;

    public float StartSizeMax { get; set; } = 0.2f;

    /// <summary>Direction of emission in the object's local x-y plane.</summary>
    public Vec2 Direction { get; set; } = Vec2.Up;

    /// <summary>Full width in degrees of the cone around <see cref="Direction"/>.</summary>
    public float SpreadAngle { get; set; } = 30f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vec3 Gravity { get; set; } = Vec3.Zero;

    /// <summary>World-space particles stay where they were emitted when the emitter moves.</summary>
    public bool SimulateInWorldSpace { get; set; } = true;

    /// <summary>Drawn as round dots when absent.</summary>
    public Texture? Texture { get; set; }

    public int SortingOrder { get; set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Makes the random choices repeatable.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        if (!IsPlaying)
        {
            _playTime = 0f;
            _nextBurst = 0;
        }

        IsPlaying = true;
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _emitCarry = 0f;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether or not the emitter plays; stops at <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            EnsureCapacity(_count + 1);
            _particles[_count++] = NewParticle();
        }
    }

    /// <summary>Advances the particles and the emission by a time step (called each frame with the frame time).</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        Age(deltaTime);
        if (IsPlaying)
        {
            EmitOverTime(deltaTime);
            EmitBursts(deltaTime);
        }
    }

    /// <summary>A particle's position in world space.</summary>
    public Vec3 WorldPosition(in Particle particle) =>
        SimulateInWorldSpace ? particle.Position : Transform.TransformPoint(particle.Position);

    /// <summary>A particle's colour now: the start colour, faded over its life when asked.</summary>
    public Color CurrentColor(in Particle particle) =>
        FadeOut ? particle.Color.WithAlpha(particle.Color.A * (1f - particle.NormalizedAge)) : particle.Color;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    protected internal override void OnCloned()
    {
        _particles = [];
        _count = 0;
        Emission = new ParticleEmission { Enabled = Emission.Enabled, RateOverTime = Emission.RateOverTime };
        _random = new Random();
    }

    private void Age(float deltaTime)
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += SimulateInWorldSpace ? Gravity * deltaTime : Transform.InverseTransformDirection(Gravity) * deltaTime;
            p.Position += p.Velocity * deltaTime;
            _particles[kept++] = p;
        }

        _count = kept;
    }

    private void EmitOverTime(float deltaTime)
    {
        if (!Emission.Enabled)
        {
            _emitCarry = 0f;
            return;
        }

        _emitCarry += Emission.RateOverTime * deltaTime;
        var whole = (int)MathF.Floor(_emitCarry + 1e-4f);
        _emitCarry = MathF.Max(0f, _emitCarry - whole);
        Emit(whole);
    }

    private void EmitBursts(float deltaTime)
    {
        _playTime += deltaTime;
        while (Emission.Enabled && _nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _playTime)
        {
            Emit(Bursts[_nextBurst++].Count);
        }

        if (_playTime < Duration)
        {
            return;
        }

        if (Looping && Duration > 0f)
        {
            _playTime -= Duration;
            _nextBurst = 0;
        }
        else if (!Looping)
        {
            IsPlaying = false;
        }
    }

    private Particle NewParticle()
    {
        var half = SpreadAngle * 0.5f;
        var angle = half <= 0f ? 0f : Range(-half, half);
        var direction = (Direction.LengthSquared > 0f ? Direction.Normalized : Vec2.Up).Rotated(angle);
        var speed = Range(StartSpeedMin, StartSpeedMax);
        var velocity = (Vec3)(direction * speed);
        var position = Vec3.Zero;
        if (SimulateInWorldSpace)
        {
            velocity = Transform.TransformDirection(velocity);
            position = Transform.Position;
        }

        return new Particle
        {
            Position = position,
            Velocity = velocity,
            Color = StartColor,
            Size = Range(StartSizeMin, StartSizeMax),
            Lifetime = MathF.Max(1e-3f, StartLifetime),
        };
    }

    private float Range(float min, float max) => max <= min ? min : min + (float)_random.NextDouble() * (max - min);

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed)
        {
            return;
        }

        Array.Resize(ref _particles, Math.Max(needed, Math.Max(16, _particles.Length * 2)));
    }
}
