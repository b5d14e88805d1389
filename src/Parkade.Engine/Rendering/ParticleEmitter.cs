using System.Numerics;
using Parkade.Engine.Core;

namespace Parkade.Engine.Rendering;

/// <summary>One particle, as the renderer draws it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
}

/// <summary>Puffs of smoke: particles born at the object that rise, grow and fade. Simulated in
/// scaled time each frame (they freeze with the game), drawn by the renderer.</summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _owed;
    private uint _seed = 0x9E3779B9;

    /// <summary>New particles per second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; } = 12f;
    public float Lifetime { get; set; } = 1.6f;
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 2.2f;
    public Vector3 StartVelocity { get; set; } = new(0, 2.2f, 0);

    /// <summary>Random spread added to each particle's velocity, per axis.</summary>
    public float Spread { get; set; } = 0.6f;
    public Color Color { get; set; } = Color.Hex(0x8A8A8A, 200);
    public bool Emitting { get; set; } = true;

    public int Count => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable() => RenderRegistry.For(Host).Emitters.Add(this);

    protected internal override void OnDisable()
    {
        RenderRegistry.For(Host).Emitters.Remove(this);
        _count = 0;
    }

    protected internal override void EachFrame()
    {
        float dt = Host.Clock.DeltaTime;
        if (dt <= 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Position += p.Velocity * dt;
            p.Velocity *= 1f - 0.8f * dt;
            float t = p.Age / p.Life;
            p.Size = StartSize + (EndSize - StartSize) * t;
        }
        if (!Emitting) return;
        _owed += Rate * dt;
        // Puffs are only seen: they leave the car where it is drawn, between physics steps.
        var origin = Host.DrawnPoses.Position(Transform);
        while (_owed >= 1f)
        {
            _owed -= 1f;
            if (_count == _particles.Length) Array.Resize(ref _particles, _count * 2);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = StartVelocity + new Vector3(Jitter(), Jitter() * 0.5f, Jitter()) * Spread,
                Life = Lifetime * (0.8f + 0.4f * Next()),
                Size = StartSize,
            };
        }
    }

    // A small deterministic generator: the same run gives the same smoke.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private float Jitter() => Next() * 2f - 1f;

    /// <summary>Opacity of a particle, from full to nothing over its life.</summary>
    public static float Fade(in Particle p) => 1f - p.Age / p.Life;
}
