namespace Shardfall.Game.Art.Textures;

/// <summary>Seeded value noise that tiles with a given period, for camouflage, marble and flames.</summary>
internal sealed class Noise
{
    private readonly float[] _grid;
    private readonly int _period;

    public Noise(int seed, int period = 8)
    {
        _period = period;
        _grid = new float[period * period];
        var r = new Random(seed);
        for (int i = 0; i < _grid.Length; i++)
        {
            _grid[i] = (float)r.NextDouble();
        }
    }

    /// <summary>Smooth noise in 0..1 at (u, v), tiling over 0..1.</summary>
    public float At(float u, float v)
    {
        float x = u * _period, y = v * _period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float a = Grid(x0, y0), b = Grid(x0 + 1, y0), c = Grid(x0, y0 + 1), d = Grid(x0 + 1, y0 + 1);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>Three octaves of <see cref="At"/> summed and normalised.</summary>
    public float Fractal(float u, float v) => ((At(u, v) * 4) + (At(u * 2, v * 2) * 2) + At(u * 4, v * 4)) / 7f;

    private float Grid(int x, int y)
    {
        x = ((x % _period) + _period) % _period;
        y = ((y % _period) + _period) % _period;
        return _grid[(y * _period) + x];
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));
}
