using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// Pulls the particles of the burst on the same object towards a target (the coin counter, the
/// star counter), so that a reward flies to where it is counted. For the first 15 frames after
/// the object is enabled the particles fly freely; then each is accelerated towards the target,
/// more strongly as it ages, and, with <see cref="affectLifetime"/>, ends as it arrives. The pull
/// is an acceleration per second, so it does not depend on the frame rate.
/// </summary>
public sealed class ParticleAttract : Component
{
    public const int FramesBeforeAttraction = 15;

    /// <summary>The target while it is shown; else <see cref="attractToObject2"/> while shown; else <see cref="attractToPoint"/>.</summary>
    public SceneObject? attractToObject;
    public SceneObject? attractToObject2;
    public Vector3 attractToPoint;

    /// <summary>Units per second squared at full strength.</summary>
    public float accel = 6000f;

    /// <summary>Strength over a particle's life, from 0 (just born) to 1 (at its end).</summary>
    public Func<float, float> accelOverLifetime = t => t;

    public bool affectLifetime = true;
    public float minDistToStartAffectLifetime = 20f;
    public float maxDistToStartAffectLifetime = 120f;

    public int delayBeforeAttraction;

    private ParticleBurst? _system;
    private ParticleBurst.Particle[] _buffer = [];

    protected override void OnEnable()
    {
        _system ??= GetComponent<ParticleBurst>();
        if (_buffer.Length == 0) _buffer = new ParticleBurst.Particle[64];
        delayBeforeAttraction = FramesBeforeAttraction;
    }

    protected override void Update()
    {
        var system = _system;
        if (system is null || system.Particles.Count == 0) return;
        if (delayBeforeAttraction > 0)
        {
            delayBeforeAttraction--;
            return;
        }
        if (_buffer.Length < system.Particles.Count) _buffer = new ParticleBurst.Particle[system.Particles.Count * 2];
        var count = system.GetParticles(_buffer);
        var target = Target();
        var dt = Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _buffer[i];
            var d = target - p.Position;
            var distance = d.Length();
            if (distance > 1e-3f)
            {
                var age = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
                p.Velocity += d / distance * accelOverLifetime(age) * accel * dt;
            }
            if (affectLifetime)
            {
                var remaining = (p.Life - p.Age) * InverseLerp(minDistToStartAffectLifetime, maxDistToStartAffectLifetime, distance);
                p.Age = p.Life - remaining;
            }
        }
        system.SetParticles(_buffer, count);
    }

    private Vector2 Target()
    {
        if (attractToObject is { ActiveInHierarchy: true } first) return Flat(first.Transform.Position);
        if (attractToObject2 is { ActiveInHierarchy: true } second) return Flat(second.Transform.Position);
        return Flat(attractToPoint);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>0 at or below <paramref name="a"/>, 1 at or above <paramref name="b"/>.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? (value >= b ? 1f : 0f) : Math.Clamp((value - a) / (b - a), 0f, 1f);
}
