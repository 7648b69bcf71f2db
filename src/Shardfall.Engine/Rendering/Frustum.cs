using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>The six planes of a view volume, for culling boxes before they are drawn.</summary>
public readonly struct Frustum
{
    private readonly Vector4[] _planes;

    /// <summary>Planes of a view-projection matrix in the row-vector convention, clip depth -w..w.</summary>
    public Frustum(in Matrix4x4 viewProjection)
    {
        Matrix4x4 m = viewProjection;
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41);
        Vector4 c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43);
        Vector4 c4 = new(m.M14, m.M24, m.M34, m.M44);
        _planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        for (int i = 0; i < _planes.Length; i++)
        {
            Vector4 p = _planes[i];
            _planes[i] = p / new Vector3(p.X, p.Y, p.Z).Length();
        }
    }

    /// <summary>Whether any part of the box may be inside (conservative: a few boxes near corners pass).</summary>
    public bool Intersects(in Bounds box)
    {
        foreach (Vector4 p in _planes)
        {
            float r = (box.Extents.X * MathF.Abs(p.X)) + (box.Extents.Y * MathF.Abs(p.Y))
                + (box.Extents.Z * MathF.Abs(p.Z));
            float d = (p.X * box.Center.X) + (p.Y * box.Center.Y) + (p.Z * box.Center.Z) + p.W;
            if (d < -r)
            {
                return false;
            }
        }
        return true;
    }

    public bool Contains(Vector3 point) => Intersects(new Bounds(point, Vector3.Zero));
}
