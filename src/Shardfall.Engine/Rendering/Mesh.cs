using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Triangles in memory: positions, normals, texture coordinates, optional vertex colours and indices. Built from
/// code (see <see cref="MeshBuilder"/> and <see cref="Primitives"/>) and uploaded on first draw, so headless hosts
/// can build and inspect meshes with no window.
/// </summary>
/// <remarks>
/// Front faces wind clockwise seen from outside in our left-handed world (+X right, +Y up, +Z forward), so
/// <c>cross(b - a, c - a)</c> is the outward normal. Uploads reverse the order for the device's convention.
/// </remarks>
public sealed class Mesh : IDisposable
{
    /// <summary>Most vertices one mesh can hold (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private RlMesh _gpu;
    private int _gpuGeneration;
    private bool _verticesChanged;

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color32[]? colors = null,
        string name = "")
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length
            || (colors != null && colors.Length != positions.Length))
        {
            throw new ArgumentException("every vertex stream needs one entry per position");
        }
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, got {positions.Length}");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices must come in threes", nameof(indices));
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
            }
        }
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Name = name;
        Bounds = Bounds.FromPoints(positions);
    }

    public string Name { get; set; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours multiplied into the material colour, or null for white.</summary>
    public Color32[]? Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The local box around every vertex.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Counts changes of <see cref="Positions"/> and <see cref="Normals"/> made through <see cref="VerticesChanged"/>.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Tells the mesh its positions and normals were written in place (a figure merged each frame): its bounds are
    /// measured again and the device copy refreshed before the next draw.
    /// </summary>
    public void VerticesChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Version++;
        _verticesChanged = true;
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The uploaded mesh, uploading it first; null when there is no graphics device.</summary>
    internal unsafe RlMesh? GetDeviceMesh()
    {
        if (IsDisposed || VertexCount == 0 || TriangleCount == 0 || !GraphicsDevice.IsReady)
        {
            return null;
        }
        if (_gpuGeneration == GraphicsDevice.Generation)
        {
            if (_verticesChanged)
            {
                // Buffer 0 holds positions, 2 normals (the order the device mesh was uploaded in).
                fixed (Vector3* p = Positions)
                {
                    Raylib.UpdateMeshBuffer(_gpu, 0, p, VertexCount * sizeof(Vector3), 0);
                }
                fixed (Vector3* n = Normals)
                {
                    Raylib.UpdateMeshBuffer(_gpu, 2, n, VertexCount * sizeof(Vector3), 0);
                }
                _verticesChanged = false;
            }
            return _gpu;
        }
        var m = new RlMesh(VertexCount, TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        MemoryMarshalCopy(Positions, m.VerticesAs<Vector3>());
        MemoryMarshalCopy(Normals, m.NormalsAs<Vector3>());
        MemoryMarshalCopy(Uvs, m.TexCoordsAs<Vector2>());
        if (Colors != null)
        {
            m.AllocColors();
            MemoryMarshalCopy(Colors, m.ColorsAs<Color32>());
        }
        Span<ushort> idx = m.IndicesAs<ushort>();
        for (int t = 0; t < Indices.Length; t += 3)
        {
            idx[t] = (ushort)Indices[t];
            idx[t + 1] = (ushort)Indices[t + 2];
            idx[t + 2] = (ushort)Indices[t + 1];
        }
        Raylib.UploadMesh(ref m, _verticesChanged || Version > 0);
        _verticesChanged = false;
        _gpu = m;
        _gpuGeneration = GraphicsDevice.Generation;
        return _gpu;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        if (_gpuGeneration != 0 && _gpuGeneration == GraphicsDevice.Generation && GraphicsDevice.IsReady)
        {
            Raylib.UnloadMesh(_gpu);
        }
        _gpuGeneration = 0;
    }

    private static void MemoryMarshalCopy<T>(T[] from, Span<T> to)
        where T : struct => from.AsSpan().CopyTo(to);
}
