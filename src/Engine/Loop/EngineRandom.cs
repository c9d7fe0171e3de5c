namespace Engine;

/// <summary>
/// The engine's seedable generator (xorshift128). Seeding with the same value gives the same
/// sequence on every machine, which the game relies on for repeatable boards and reveals.
/// </summary>
public sealed class EngineRandom
{
    private readonly Func<DateTime>? _clock;
    private uint _x, _y, _z, _w;
    private uint _reseeds;

    /// <param name="seed">The first seed.</param>
    /// <param name="clock">
    /// The host's clock, which <see cref="ReseedFromClock"/> seeds from (the runtime's generator
    /// has the runtime's clock: a manual clock in tests, so a reseed repeats from run to run).
    /// </param>
    public EngineRandom(int seed = 0, Func<DateTime>? clock = null)
    {
        _clock = clock;
        InitState(seed);
    }

    public void InitState(int seed)
    {
        // Same initialisation as the Mersenne-style seeding used by many engines: spread the seed.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    /// <summary>
    /// Re-seeds from the host's clock, as the game does after a fixed-seed draw: the clock's time
    /// and the count of reseeds, so that two in one frame differ. Without a clock the generator
    /// draws its next seed from itself.
    /// </summary>
    public void ReseedFromClock()
    {
        if (_clock is null)
        {
            InitState((int)Next());
            return;
        }
        // One splitmix64 step spreads the ticks, which differ little from one reseed to the next.
        var z = (ulong)_clock().Ticks + 0x9E3779B97F4A7C15ul * ++_reseeds;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        InitState(unchecked((int)(z ^ (z >> 31))));
    }

    private uint Next()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An int in [min, max); answers min when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (uint)(maxExclusive - minInclusive);
        return minInclusive + (int)(Next() % span);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;
}
