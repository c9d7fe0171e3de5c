using System.Numerics;

namespace Engine;

/// <summary>
/// Short bursts of coloured squares or discs that fly out, fall and fade. Particles live in the
/// space of the object's parent (world or canvas) and are simulated in Update. Under
/// <see cref="Runtime.ReducedMotion"/> a burst emits nothing.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Color Color;
        public float Size;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
    }

    private readonly List<Particle> _particles = new();
    private readonly EngineRandom _random = new(12345);

    public int Count { get; set; } = 30;

    public float Speed { get; set; } = 900f;

    public float SpeedJitter { get; set; } = 0.5f;

    public float Gravity { get; set; } = -1800f;

    public float Lifetime { get; set; } = 1.2f;

    public float Size { get; set; } = 24f;

    /// <summary>Colours picked at random per particle; white when empty.</summary>
    public List<Color> Colors { get; } = new();

    /// <summary>Direction of the burst in degrees (90 = up) and its spread.</summary>
    public float Direction { get; set; } = 90f;

    public float Spread { get; set; } = 360f;

    public bool Discs { get; set; }

    public IReadOnlyList<Particle> Particles => _particles;

    public bool IsPlaying => _particles.Count > 0;

    public void Play() => Emit(Count);

    public void Emit(int count)
    {
        if (Runtime.ReducedMotion) return;
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + (_random.Value - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = Speed * (1f - SpeedJitter * _random.Value);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Color = Colors.Count == 0 ? Color.White : Colors[_random.Range(0, Colors.Count)],
                Size = Size * (0.6f + 0.8f * _random.Value),
                Life = Lifetime * (0.7f + 0.6f * _random.Value),
                Rotation = _random.Value * 360f,
                Spin = (_random.Value - 0.5f) * 720f,
            });
        }
        MarkVisualChanged();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit) and answers how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _particles.Count);
        _particles.CopyTo(0, buffer, 0, n);
        return n;
    }

    /// <summary>
    /// Replaces the first <paramref name="count"/> live particles with the buffer's (read with
    /// <see cref="GetParticles"/> and changed); a particle whose age reaches its life is gone at
    /// the next step.
    /// </summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        var n = Math.Min(Math.Min(count, buffer.Length), _particles.Count);
        for (var i = 0; i < n; i++) _particles[i] = buffer[i];
        if (n > 0) MarkVisualChanged();
    }

    public void Clear()
    {
        _particles.Clear();
        MarkVisualChanged();
    }

    protected internal override void Update()
    {
        if (_particles.Count == 0) return;
        var dt = Time.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
        MarkVisualChanged();
    }
}
