namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// Smooth 2D value noise for the map builder: a hashed lattice with smoothstep blending, summed in octaves. Only
/// integer hashing and float adds and multiplies, so every client computes the same heights.
/// </summary>
public readonly struct MapNoise
{
    private readonly uint _seed;

    public MapNoise(uint seed) => _seed = seed;

    /// <summary>Noise in [0, 1] at (x, z), one lattice cell per unit.</summary>
    public float At(float x, float z)
    {
        float fx = MathF.Floor(x);
        float fz = MathF.Floor(z);
        int ix = (int)fx;
        int iz = (int)fz;
        float tx = Smooth(x - fx);
        float tz = Smooth(z - fz);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz), c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        float top = a + ((b - a) * tx);
        float bottom = c + ((d - c) * tx);
        return top + ((bottom - top) * tz);
    }

    /// <summary>
    /// <paramref name="octaves"/> octaves of <see cref="At"/> at halving sizes and amplitudes, normalised to [0, 1];
    /// <paramref name="scale"/> is the size of the largest feature in units.
    /// </summary>
    public float Fractal(float x, float z, float scale, int octaves)
    {
        float sum = 0f, amplitude = 1f, total = 0f, frequency = 1f / scale;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave is offset so their lattices do not line up.
            sum += At((x * frequency) + (i * 17.31f), (z * frequency) - (i * 9.77f)) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            frequency *= 2f;
        }
        return sum / total;
    }

    /// <summary>Ridges: 1 along the noise's middle value, falling off either side; hills with crests.</summary>
    public float Ridged(float x, float z, float scale, int octaves)
    {
        float n = Fractal(x, z, scale, octaves);
        float r = 1f - (MathF.Abs(n - 0.5f) * 2f);
        return r * r;
    }

    private float Lattice(int x, int z)
    {
        uint h = unchecked(((uint)x * 0x8DA6B343u) ^ ((uint)z * 0xD8163841u) ^ (_seed * 0xCB1AB31Fu));
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
