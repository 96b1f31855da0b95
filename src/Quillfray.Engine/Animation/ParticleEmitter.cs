using System.Numerics;
using Quillfray.Engine.Core;

namespace Quillfray.Engine.Animation;

/// <summary>One live particle, in the emitter's own coordinates.</summary>
public struct Particle
{
    /// <summary>Position relative to the emitter's pivot.</summary>
    public Vector2 Position;

    /// <summary>Velocity in units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Current colour (from its start colour to the end colour over its life).</summary>
    public UI.Color Color;

    /// <summary>The colour it was born with.</summary>
    public UI.Color BirthColor;

    /// <summary>Current size (diameter).</summary>
    public float Size;

    /// <summary>Rotation in degrees.</summary>
    public float Rotation;

    /// <summary>Rotation speed in degrees per second.</summary>
    public float Spin;
}

/// <summary>The look of each particle, drawn by the host.</summary>
public enum ParticleShape
{
    /// <summary>A round dot.</summary>
    Circle,

    /// <summary>A small square (confetti).</summary>
    Square,

    /// <summary>A four-pointed sparkle.</summary>
    Star,
}

/// <summary>
/// Particles simulated by the engine (on game time) and drawn by the host. <see cref="Play"/> emits
/// <see cref="BurstCount"/> at once and then <see cref="RatePerSecond"/> for <see cref="Duration"/> seconds (for ever
/// when <see cref="Loop"/>); <see cref="Stop"/> ends emission and lets live particles finish. Particles start at
/// the pivot, inside <see cref="SpawnRadius"/>, moving along <see cref="Direction"/> ± <see cref="Spread"/>/2 degrees,
/// fall with <see cref="Gravity"/>, and fade from the start to the end colour and size. The pool of
/// <see cref="MaxParticles"/> is allocated once; when full, new particles are dropped.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitTime;
    private float _emitDebt;
    private Random _random = new(1);

    /// <summary>Capacity of the particle pool (changing it drops the live particles).</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _particles = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles emitted per second while playing.</summary>
    public float RatePerSecond { get; set; }

    /// <summary>Seconds of emission after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Emit for ever (until <see cref="Stop"/>).</summary>
    public bool Loop { get; set; }

    /// <summary>Shortest life of a particle, seconds.</summary>
    public float LifetimeMin { get; set; } = 0.6f;

    /// <summary>Longest life of a particle, seconds.</summary>
    public float LifetimeMax { get; set; } = 1.2f;

    /// <summary>Slowest start speed, units per second.</summary>
    public float SpeedMin { get; set; } = 150f;

    /// <summary>Fastest start speed, units per second.</summary>
    public float SpeedMax { get; set; } = 400f;

    /// <summary>Mean direction in degrees, counter-clockwise from the right (90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the cone of directions, degrees (360 = all around).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration, units per second squared (y up: negative falls).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -600f);

    /// <summary>Particles start within this distance of the pivot.</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Colour at birth.</summary>
    public UI.Color StartColor { get; set; } = UI.Color.White;

    /// <summary>Colour at death.</summary>
    public UI.Color EndColor { get; set; } = UI.Color.White.WithAlpha(0f);

    /// <summary>
    /// When not empty, each particle is born with one of these colours (confetti) instead of <see cref="StartColor"/>,
    /// and fades to that colour with <see cref="EndColor"/>'s alpha.
    /// </summary>
    public UI.Color[] Palette { get; set; } = [];

    /// <summary>Size at birth.</summary>
    public float StartSize { get; set; } = 12f;

    /// <summary>Size at death.</summary>
    public float EndSize { get; set; } = 4f;

    /// <summary>Largest spin, degrees per second, either way.</summary>
    public float MaxSpin { get; set; } = 180f;

    /// <summary>The shape the host draws.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>When set, the particles play on real time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>True while emitting.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles live.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seeds the random source (for repeatable effects in tests and screenshots).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Starts emitting: a burst now, then the rate for the duration. Nothing is emitted while <see cref="EngineRuntime.ReducedMotion"/> is on.</summary>
    public void Play()
    {
        if (Runtime.ReducedMotion)
        {
            return;
        }

        IsEmitting = true;
        _emitTime = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit in the pool).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            _particles[_count++] = Spawn();
        }
    }

    /// <summary>Moves the simulation forward by <paramref name="seconds"/> (every frame; public for tools and tests).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        EmitOverTime(seconds);
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var particle = ref _particles[i];
            particle.Age += seconds;
            if (particle.Age >= particle.Lifetime)
            {
                continue;
            }

            particle.Velocity += Gravity * seconds;
            particle.Position += particle.Velocity * seconds;
            particle.Rotation += particle.Spin * seconds;
            var life = particle.Age / particle.Lifetime;
            var endColor = Palette.Length > 0 ? particle.BirthColor.WithAlpha(EndColor.A) : EndColor;
            particle.Color = UI.Color.Lerp(particle.BirthColor, endColor, life);
            particle.Size = StartSize + ((EndSize - StartSize) * life);
            _particles[live++] = particle;
        }

        _count = live;
    }

    /// <inheritdoc/>
    protected override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private void EmitOverTime(float seconds)
    {
        if (!IsEmitting)
        {
            return;
        }

        _emitTime += seconds;
        if (!Loop && _emitTime >= Duration)
        {
            IsEmitting = false;
        }

        _emitDebt += RatePerSecond * seconds;
        var whole = (int)_emitDebt;
        _emitDebt -= whole;
        Emit(whole);
    }

    private Particle Spawn()
    {
        var angle = (Direction + ((_random.NextSingle() - 0.5f) * Spread)) * (MathF.PI / 180f);
        var speed = Between(SpeedMin, SpeedMax);
        var spawnAngle = _random.NextSingle() * MathF.Tau;
        var spawnDistance = SpawnRadius * MathF.Sqrt(_random.NextSingle());
        var palette = Palette;
        var color = palette.Length > 0 ? palette[_random.Next(palette.Length)] : StartColor;
        return new Particle
        {
            Position = new Vector2(MathF.Cos(spawnAngle), MathF.Sin(spawnAngle)) * spawnDistance,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Math.Max(0.01f, Between(LifetimeMin, LifetimeMax)),
            Color = color,
            BirthColor = color,
            Size = StartSize,
            Rotation = _random.NextSingle() * 360f,
            Spin = (_random.NextSingle() - 0.5f) * 2f * MaxSpin,
        };
    }

    private float Between(float min, float max) => min + ((max - min) * _random.NextSingle());
}
