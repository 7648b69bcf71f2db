using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles, then builds a <see cref="Mesh"/>. Triangles wind clockwise seen from their
/// front; <see cref="Append"/> merges whole meshes under a transform (static batching of props).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color32> _colors = [];
    private readonly List<int> _indices = [];
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? new Color32(255, 255, 255));
        _hasColors |= color.HasValue;
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a flat quad a-b-c-d (clockwise seen from the front) with its own four vertices.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32? color = null)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new Vector2(0, 1), color);
        AddVertex(b, n, new Vector2(0, 0), color);
        AddVertex(c, n, new Vector2(1, 0), color);
        AddVertex(d, n, new Vector2(1, 1), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Adds a triangle with its own vertices and a flat normal.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color32? color = null)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, Vector2.Zero, color);
        AddVertex(b, n, new Vector2(0, 1), color);
        AddVertex(c, n, new Vector2(1, 1), color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Copies <paramref name="mesh"/> in, moved by <paramref name="transform"/> and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color32? tint = null)
    {
        int start = _positions.Count;
        Matrix4x4.Invert(transform, out Matrix4x4 inv);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color32? c = mesh.Colors?[i];
            if (tint is { } t)
            {
                Color32 baseColor = c ?? new Color32(255, 255, 255);
                c = (baseColor.ToColor() * t.ToColor()).ToColor32();
            }
            AddVertex(Vector3.Transform(mesh.Positions[i], transform),
                Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)), mesh.Uvs[i], c);
        }
        bool flips = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = start + mesh.Indices[i];
            int b = start + mesh.Indices[i + 1];
            int c = start + mesh.Indices[i + 2];
            if (flips)
            {
                AddTriangle(a, c, b);
            }
            else
            {
                AddTriangle(a, b, c);
            }
        }
    }

    /// <summary>Builds the mesh; the builder can be cleared and reused afterwards.</summary>
    public Mesh Build(string name = "") =>
        new([.. _positions], [.. _normals], [.. _uvs], [.. _indices], _hasColors ? [.. _colors] : null, name);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _hasColors = false;
    }
}
