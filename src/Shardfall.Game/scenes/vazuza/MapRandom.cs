namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// The map builder's random numbers: SplitMix64 seeding a xoshiro128** stream. Written out here (not
/// <see cref="System.Random"/>) so that every client, runtime and platform draws the same sequence from a seed:
/// box indices built from it travel on the wire.
/// </summary>
public struct MapRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public MapRandom(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x);
        ulong b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state is the one state the generator never leaves.
            _s0 = 1;
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1), from the top 24 bits (exact in single precision).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); an empty range gives its lower end.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        // Multiply-shift keeps the draw to one call; its bias is below 2^-32 per value for our ranges.
        return min + (int)(((ulong)NextUInt() * (uint)(max - min)) >> 32);
    }

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public bool Chance(float p) => NextFloat() < p;

    /// <summary>A generator for a sub-task, so adding draws to one part of the build leaves the others unchanged.</summary>
    public readonly MapRandom Fork(ulong salt) =>
        new(((ulong)_s0 | ((ulong)_s1 << 32)) ^ (salt * 0x9E3779B97F4A7C15UL) ^ ((ulong)_s2 << 17) ^ _s3);

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}
