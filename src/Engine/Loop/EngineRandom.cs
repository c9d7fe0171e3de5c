namespace Engine;

/// <summary>
/// The engine's seedable generator (xorshift128). Seeding with the same value gives the same
/// sequence on every machine, which the game relies on for repeatable boards and reveals.
/// </summary>
public sealed class EngineRandom
{
    private uint _x, _y, _z, _w;

    public EngineRandom(int seed = 0) => InitState(seed);

    public void InitState(int seed)
    {
        // Same initialisation as the Mersenne-style seeding used by many engines: spread the seed.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    /// <summary>Re-seeds from the system tick count, as the game does after a fixed-seed draw.</summary>
    public void ReseedFromTickCount() => InitState(Environment.TickCount);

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
