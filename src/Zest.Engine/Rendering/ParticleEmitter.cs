using System.Numerics;

namespace Zest.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color)
{
    /// <summary>Age over lifetime, in [0, 1].</summary>
    public float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits particles from its object's position along its forward axis, within a cone. Each lives
/// <see cref="Lifetime"/> seconds of game time, moves at <see cref="Speed"/> under <see cref="Gravity"/>, and
/// fades out when <see cref="FadeOut"/> is set. The desktop draws them as camera-facing squares.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _rateCarry;
    private int _maxParticles = 1000;
    // Its own seeded generator: emitting effects must not shift the draws game code makes from the engine's random.
    private System.Random _random = new(17);

    public float Lifetime { get; set; } = 0.5f;

    public float Speed { get; set; } = 2f;

    /// <summary>Edge length in world units.</summary>
    public float Size { get; set; } = 0.1f;

    /// <summary>Size at the end of life, as a fraction of <see cref="Size"/>.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Half-angle in degrees of the cone around the forward axis that particles leave in; 180 is every direction.</summary>
    public float SpreadAngle { get; set; } = 15f;

    public Vector3 Gravity { get; set; }

    public bool FadeOut { get; set; } = true;

    /// <summary>Particles per second emitted while <see cref="IsEmitting"/>; 0 emits only on <see cref="Emit"/>.</summary>
    public float RateOverTime { get; set; }

    public bool IsEmitting { get; set; } = true;

    /// <summary>Particles beyond this many are not emitted.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, 100_000);
    }

    public int ParticleCount => _count;

    /// <summary>Restarts the emitter's own direction draws from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new System.Random(seed);

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits <paramref name="count"/> particles now; counts below 1 emit nothing.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || Lifetime <= 0f || !float.IsFinite(Lifetime)) return;
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0) return;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Max(_particles.Length * 2, _count + count));
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++)
        {
            var direction = Vector3.Transform(RandomDirection(), rotation);
            _particles[_count++] = new Particle(origin, direction * Speed, 0f, Lifetime, Size, Color);
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Size and colour of a particle as drawn now.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        var t = p.Progress;
        var size = p.Size * (1f + (EndSizeFactor - 1f) * t);
        var color = FadeOut ? p.Color.WithAlpha(p.Color.A * (1f - t)) : p.Color;
        return (size, color);
    }

    protected internal override void OnEnabled() => Engine.Render.Drawables.Add(this);

    protected internal override void OnDisabled() => Engine.Render.Drawables.Remove(this);

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        Step(dt);
        if (IsEmitting && RateOverTime > 0f && float.IsFinite(RateOverTime))
        {
            _rateCarry += RateOverTime * dt;
            var whole = (int)_rateCarry;
            _rateCarry -= whole;
            Emit(whole);
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f) return;
        var gravity = Gravity;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            var velocity = p.Velocity + gravity * dt;
            _particles[i] = p with { Age = age, Velocity = velocity, Position = p.Position + velocity * dt };
        }
    }

    private Vector3 RandomDirection()
    {
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the spherical cap of the cone.
        var cosMax = MathF.Cos(spread);
        var z = 1f - _random.NextSingle() * (1f - cosMax);
        var angle = _random.NextSingle() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
