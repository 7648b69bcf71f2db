using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shardfall.Engine.Physics;

/// <summary>
/// A static triangle mesh in the object's local space. Rays hit the side the triangles face: wind them
/// counter-clockwise as seen from outside.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>Sets the triangles (three indices each); takes effect at once.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("The index list must hold three indices per triangle.", nameof(indices));
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, "An index points past the vertex list.");
            }
        }
        _vertices = vertices;
        _indices = indices;
        Rebuild();
    }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _indices.Length / 3;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0)
        {
            return;
        }
        var scaled = new JVector[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++)
        {
            scaled[i] = _vertices[i] * scale;
        }
        var mesh = new TriangleMesh(scaled, _indices, true);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new OwnedTriangleShape(mesh, i, this));
        }
    }
}
