using System.Numerics;

namespace Upshot.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float Spin;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
    public bool Alive;
}

/// <summary>
/// A burst of particles: every particle leaves the element's position in a cone around
/// <see cref="Direction"/>, falls under gravity and fades out. Visual only: it draws from the host's
/// effects random stream, so a burst never changes the game's own draws.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public int Count = 60;
    public Color[] Colors = { Color.White };
    /// <summary>Direction of the cone's axis in degrees (0 = right, 90 = up).</summary>
    public float Direction = 90f;
    public float Spread = 40f;
    public float MinSpeed = 400f, MaxSpeed = 900f;
    public float Gravity = -900f;
    public float MinLife = 1.2f, MaxLife = 2.2f;
    public float MinSize = 10f, MaxSize = 20f;
    public bool PlayOnAwake = true;
    /// <summary>When set, the element destroys itself once its last particle has faded, so bursts never pile up.</summary>
    public bool DestroyWhenDone;

    [RuntimeState] Particle[]? _particles;
    [RuntimeState] int _alive;

    public ReadOnlySpan<Particle> Particles => _particles ?? ReadOnlySpan<Particle>.Empty;
    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    protected override bool WantsUpdate => _alive > 0;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        var rnd = Host.EffectsRandom;
        if (_particles == null || _particles.Length != Count) _particles = new Particle[Count];
        var origin = Element.Position;
        for (int i = 0; i < _particles.Length; i++)
        {
            float angle = (Direction + rnd.Range(-Spread, Spread)) * MathF.PI / 180f;
            float speed = rnd.Range(MinSpeed, MaxSpeed);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Rotation = rnd.Range(0f, 360f),
                Spin = rnd.Range(-540f, 540f),
                Life = rnd.Range(MinLife, MaxLife),
                Size = rnd.Range(MinSize, MaxSize),
                Color = Colors.Length == 0 ? Color.White : Colors[rnd.Range(0, Colors.Length)],
                Alive = true,
            };
        }
        _alive = _particles.Length;
    }

    protected override void Update()
    {
        if (_particles == null) return;
        float dt = Host.DeltaTime;
        int alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            p.Velocity.Y += Gravity * dt;
            p.Velocity *= 1f - 0.8f * dt; // air drag keeps light pieces fluttering rather than falling like stones
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            alive++;
        }
        _alive = alive;
        if (alive == 0 && DestroyWhenDone) Element.Destroy();
    }
}
