namespace Shardfall.Game.Match;

/// <summary>
/// The loot's random numbers: the PCG32 generator (64-bit state, XSH-RR output), written out here rather than
/// <see cref="System.Random"/>, whose algorithm may change between runtimes. Every client seeds one from the
/// master's loot seed and draws in the same order, so equal seeds give equal boxes everywhere.
/// </summary>
public sealed class LootRandom
{
    private const ulong Multiplier = 6364136223846793005UL;

    /// <summary>The stream every loot generator uses, so a seed alone decides the sequence.</summary>
    public const ulong DefaultStream = 54;

    private ulong _state;
    private readonly ulong _increment;

    public LootRandom(ulong seed, ulong stream = DefaultStream)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked((old * Multiplier) + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << ((-rotation) & 31));
    }

    /// <summary>
    /// A uniform integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); an empty range gives
    /// <paramref name="min"/> and draws nothing.
    /// </summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        uint bound = (uint)((long)maxExclusive - min);
        // Rejecting the low values that would make some results one more likely keeps every result equally likely.
        uint threshold = unchecked(0u - bound) % bound;
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r < threshold);
        return (int)(min + (long)(r % bound));
    }

    /// <summary>A uniform float in [0, <paramref name="max"/>], both ends included.</summary>
    public float Inclusive(float max) => (float)(NextUInt() / (double)uint.MaxValue * max);
}
