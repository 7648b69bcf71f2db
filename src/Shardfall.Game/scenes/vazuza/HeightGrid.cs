using System.Numerics;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// The map's ground as a square grid of heights: <see cref="Samples"/> a side, <see cref="CellSize"/> apart, sample
/// (0, 0) at <see cref="Origin"/>. Between samples the surface is that of the collider's two triangles per cell.
/// </summary>
public sealed class HeightGrid
{
    public HeightGrid(int samples, float cellSize, Vector3 origin)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 2);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        Samples = samples;
        CellSize = cellSize;
        Origin = origin;
        Heights = new float[samples * samples];
    }

    /// <summary>Heights relative to <see cref="Origin"/>, row by row along +x, z growing.</summary>
    public float[] Heights { get; }

    /// <summary>Samples a side (cells + 1).</summary>
    public int Samples { get; }

    /// <summary>Distance between samples, metres.</summary>
    public float CellSize { get; }

    /// <summary>World position of sample (0, 0), the corner at minimum x and z.</summary>
    public Vector3 Origin { get; }

    /// <summary>Side of the grid, metres.</summary>
    public float Size => (Samples - 1) * CellSize;

    /// <summary>Sample (x, z) relative to <see cref="Origin"/>.</summary>
    public float this[int x, int z]
    {
        get => Heights[(z * Samples) + x];
        set => Heights[(z * Samples) + x] = value;
    }

    /// <summary>The ground's world height under (x, z); clamped to the grid at its edges.</summary>
    public float Height(float x, float z)
    {
        float fx = Math.Clamp((x - Origin.X) / CellSize, 0f, Samples - 1.0001f);
        float fz = Math.Clamp((z - Origin.Z) / CellSize, 0f, Samples - 1.0001f);
        int ix = (int)fx;
        int iz = (int)fz;
        float u = fx - ix;
        float v = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        // Split along the (0,0)-(1,1) diagonal, as the collider's triangles are.
        float h = v >= u ? h00 + ((h11 - h01) * u) + ((h01 - h00) * v) : h00 + ((h10 - h00) * u) + ((h11 - h10) * v);
        return Origin.Y + h;
    }

    /// <summary>Upward unit normal under (x, z), from the slopes one cell either side.</summary>
    public Vector3 Normal(float x, float z)
    {
        float e = CellSize;
        float dx = Height(x + e, z) - Height(x - e, z);
        float dz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>Whether (x, z) lies on the grid.</summary>
    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Z && x <= Origin.X + Size && z <= Origin.Z + Size;
}
