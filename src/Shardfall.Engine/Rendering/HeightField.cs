using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// A grid of heights over XZ, starting at the origin and growing along +X and +Z. It samples ground height and
/// builds terrain meshes in square chunks so the renderer can cull the parts out of view.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;

    /// <summary>A field of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells, all at height 0.</summary>
    public HeightField(int cellsX, int cellsZ, float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsZ, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        _heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    public int CellsX { get; }

    public int CellsZ { get; }

    /// <summary>Edge of one cell in world units.</summary>
    public float CellSize { get; }

    public float SizeX => CellsX * CellSize;

    public float SizeZ => CellsZ * CellSize;

    /// <summary>Height at grid point (x, z), 0 ≤ x ≤ CellsX.</summary>
    public float this[int x, int z]
    {
        get => _heights[(z * (CellsX + 1)) + x];
        set => _heights[(z * (CellsX + 1)) + x] = value;
    }

    /// <summary>Sets every grid point from a function of its world X and Z.</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int z = 0; z <= CellsZ; z++)
        {
            for (int x = 0; x <= CellsX; x++)
            {
                this[x, z] = height(x * CellSize, z * CellSize);
            }
        }
    }

    /// <summary>Ground height under a local point, matching the drawn triangles; clamped at the edges.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        float fx = Math.Clamp(localX / CellSize, 0f, CellsX);
        float fz = Math.Clamp(localZ / CellSize, 0f, CellsZ);
        int x = Math.Min((int)fx, CellsX - 1);
        int z = Math.Min((int)fz, CellsZ - 1);
        float tx = fx - x;
        float tz = fz - z;
        float h00 = this[x, z];
        float h10 = this[x + 1, z];
        float h01 = this[x, z + 1];
        float h11 = this[x + 1, z + 1];
        // The cell splits along its (1,0)-(0,1) diagonal, as the mesh does.
        return tx + tz <= 1f
            ? h00 + ((h10 - h00) * tx) + ((h01 - h00) * tz)
            : h11 + ((h01 - h11) * (1f - tx)) + ((h10 - h11) * (1f - tz));
    }

    /// <summary>Upward surface normal at a local point, from central differences.</summary>
    public Vector3 SampleNormal(float localX, float localZ)
    {
        float e = CellSize;
        float dx = SampleHeight(localX + e, localZ) - SampleHeight(localX - e, localZ);
        float dz = SampleHeight(localX, localZ + e) - SampleHeight(localX, localZ - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>
    /// Builds the terrain in chunks of <paramref name="chunkCells"/> cells a side; each mesh is in field-local
    /// coordinates. <paramref name="color"/> paints a vertex from its height and normal.
    /// </summary>
    public List<Mesh> BuildChunks(int chunkCells, Func<float, Vector3, Color32>? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkCells, 1);
        if ((chunkCells + 1) * (chunkCells + 1) > Mesh.MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(chunkCells), chunkCells, "chunk too large for one mesh");
        }
        var chunks = new List<Mesh>();
        var b = new MeshBuilder();
        for (int cz = 0; cz < CellsZ; cz += chunkCells)
        {
            for (int cx = 0; cx < CellsX; cx += chunkCells)
            {
                int w = Math.Min(chunkCells, CellsX - cx);
                int d = Math.Min(chunkCells, CellsZ - cz);
                b.Clear();
                for (int z = 0; z <= d; z++)
                {
                    for (int x = 0; x <= w; x++)
                    {
                        float lx = (cx + x) * CellSize;
                        float lz = (cz + z) * CellSize;
                        float h = this[cx + x, cz + z];
                        Vector3 n = SampleNormal(lx, lz);
                        b.AddVertex(new Vector3(lx, h, lz), n, new Vector2(lx / 8f, lz / 8f), color?.Invoke(h, n));
                    }
                }
                Primitives.GridTriangles(b, 0, w, d);
                chunks.Add(b.Build($"Terrain {cx / chunkCells},{cz / chunkCells}"));
            }
        }
        return chunks;
    }
}
