using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Engine.Particles;

/// <summary>
/// A burst of particles computed from time alone (position = start + v·t + ½·g·t²), so it is cheap,
/// deterministic for a seed, and drawn by whatever renderer walks the scene.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector2 Velocity;
        public float Size;
        public float Spin;
        public float Life;
    }

    private Particle[] _particles = Array.Empty<Particle>();

    public int Count { get; set; } = 14;
    public float Speed { get; set; } = 420f;
    public float Lifetime { get; set; } = 0.55f;
    public float Gravity { get; set; } = -900f;
    public float ParticleSize { get; set; } = 26f;
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Sprite drawn for each particle ("fx/spark" by default).</summary>
    public string Sprite { get; set; } = "fx/spark";

    public bool IsPlaying { get; private set; }
    public float Elapsed { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles;

    protected override bool WantsUpdate => true;

    /// <summary>Restarts the burst from the node's current position.</summary>
    public void Play(Timing.GameRandom? random = null)
    {
        var rnd = random ?? Services.Random;
        if (_particles.Length != Count)
        {
            _particles = new Particle[Count];
        }
        for (var i = 0; i < _particles.Length; i++)
        {
            var angle = rnd.Range(0f, MathF.PI * 2f);
            var speed = Speed * rnd.Range(0.35f, 1f);
            _particles[i] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Size = ParticleSize * rnd.Range(0.5f, 1.1f),
                Spin = rnd.Range(-540f, 540f),
                Life = Lifetime * rnd.Range(0.6f, 1f),
            };
        }
        Elapsed = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    public override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        Elapsed += World.Clock.DeltaTime;
        if (Elapsed >= Lifetime)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Offset from the emitter, in local canvas units, of a particle at the current time.</summary>
    public Vector2 OffsetOf(in Particle p) => p.Velocity * Elapsed + new Vector2(0, 0.5f * Gravity * Elapsed * Elapsed);

    /// <summary>Remaining opacity of a particle, 1 at birth and 0 at the end of its life.</summary>
    public static float FadeOf(in Particle p, float elapsed) => p.Life <= 0 ? 0 : Math.Clamp(1f - elapsed / p.Life, 0f, 1f);
}
