using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>Meshes built from code, centred on the origin unless said otherwise.</summary>
public static class Primitives
{
    /// <summary>A box of the given size with one flat quad per face.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null) => Box(size, 0f, color);

    /// <summary>
    /// A box whose texture repeats every <paramref name="tileMetres"/> along each face, so a large wall shows the
    /// pattern at the same scale as a small one; 0 stretches the texture once over each face.
    /// </summary>
    public static Mesh Box(Vector3 size, float tileMetres, Color32? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tileMetres);
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        // Each face: normal n, axes u and v with cross(v, u) = n so the quad winds clockwise from outside.
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, color, tileMetres);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h, color, tileMetres);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, color, tileMetres);
        Face(b, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h, color, tileMetres);
        Face(b, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h, color, tileMetres);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, color, tileMetres);
        return b.Build("Box");
    }

    /// <summary>A unit cube (1 × 1 × 1).</summary>
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((radius * n.X, radius * n.Y, n));
        }
        return Lathe(profile, segments, "Sphere");
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall including both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4)
    {
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((radius * n.X, half + (radius * n.Y), n));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float theta = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capRings);
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((radius * n.X, -half + (radius * n.Y), n));
        }
        return Lathe(profile, segments, "Capsule");
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 12)
    {
        float h = height * 0.5f;
        List<(float R, float Y, Vector2 N)> profile =
        [
            (0, h, Vector2.UnitY), (radius, h, Vector2.UnitY),
            (radius, h, Vector2.UnitX), (radius, -h, Vector2.UnitX),
            (radius, -h, -Vector2.UnitY), (0, -h, -Vector2.UnitY),
        ];
        return Lathe(profile, segments, "Cylinder");
    }

    /// <summary>A flat grid on XZ facing +Y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(divisions, 1);
        var b = new MeshBuilder();
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = (float)x / divisions;
                float v = (float)z / divisions;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        GridTriangles(b, 0, divisions, divisions);
        return b.Build("Plane");
    }

    /// <summary>Two triangles per cell of a (cellsX+1) × (cellsZ+1) vertex grid laid out row by row along +X.</summary>
    internal static void GridTriangles(MeshBuilder b, int start, int cellsX, int cellsZ)
    {
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int v00 = start + (z * row) + x;
                int v10 = v00 + 1;
                int v01 = v00 + row;
                int v11 = v01 + 1;
                b.AddTriangle(v00, v01, v10);
                b.AddTriangle(v01, v11, v10);
            }
        }
    }

    /// <summary>
    /// A smooth body through horizontal rings, listed top to bottom: each ring a rounded rectangle (a superellipse
    /// of exponent <paramref name="squareness"/>: 2 is an ellipse, higher is boxier) of the given half width (x) and
    /// half depth (z) at its height. The ends are closed with flat caps when asked. Torsos, sleeves and fitted gear.
    /// </summary>
    public static Mesh Loft(IReadOnlyList<LoftRing> rings, float squareness = 3f, int segments = 20, bool capTop = true,
        bool capBottom = true, Color32? color = null, string name = "Loft")
    {
        ArgumentNullException.ThrowIfNull(rings);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings.Count, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(squareness, 1f);
        var b = new MeshBuilder();
        int row = segments + 1;
        var points = new Vector3[rings.Count, row];
        for (int i = 0; i < rings.Count; i++)
        {
            for (int j = 0; j <= segments; j++)
            {
                points[i, j] = RingPoint(rings[i], squareness, MathF.Tau * j / segments);
            }
        }
        for (int i = 0; i < rings.Count; i++)
        {
            for (int j = 0; j <= segments; j++)
            {
                // Around the ring and down the body; their cross points outwards.
                Vector3 around = points[i, (j + 1) % segments] - points[i, (j + segments - 1) % segments];
                Vector3 down = points[Math.Min(i + 1, rings.Count - 1), j] - points[Math.Max(i - 1, 0), j];
                Vector3 n = Vector3.Cross(around, down);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                b.AddVertex(points[i, j], n, new Vector2((float)j / segments, (float)i / (rings.Count - 1)), color);
            }
        }
        for (int i = 0; i < rings.Count - 1; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int p00 = (i * row) + j;
                int p01 = p00 + 1;
                int p10 = p00 + row;
                int p11 = p10 + 1;
                b.AddTriangle(p00, p01, p10);
                b.AddTriangle(p01, p11, p10);
            }
        }
        if (capTop)
        {
            Cap(b, rings[0], squareness, segments, up: true, color);
        }
        if (capBottom)
        {
            Cap(b, rings[^1], squareness, segments, up: false, color);
        }
        return b.Build(name);
    }

    private static Vector3 RingPoint(LoftRing r, float squareness, float phi)
    {
        float c = MathF.Cos(phi);
        float s = MathF.Sin(phi);
        float e = 2f / squareness;
        return new Vector3(r.HalfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), r.Y,
            r.ZOffset + (r.HalfDepth * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e)));
    }

    private static void Cap(MeshBuilder b, LoftRing r, float squareness, int segments, bool up, Color32? color)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.AddVertex(new Vector3(0, r.Y, r.ZOffset), n, new Vector2(0.5f, 0.5f), color);
        for (int j = 0; j <= segments; j++)
        {
            b.AddVertex(RingPoint(r, squareness, MathF.Tau * j / segments), n, new Vector2((float)j / segments, 0), color);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = centre + 1 + j;
            if (up)
            {
                b.AddTriangle(centre, a + 1, a);
            }
            else
            {
                b.AddTriangle(centre, a, a + 1);
            }
        }
    }

    /// <summary>Revolves a top-to-bottom profile of (radius, height, outward normal) around Y.</summary>
    private static Mesh Lathe(List<(float R, float Y, Vector2 N)> profile, int segments, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        // sin(pi) is not exactly 0: snap pole radii so the pole rows are recognised and skipped.
        for (int i = 0; i < profile.Count; i++)
        {
            if (MathF.Abs(profile[i].R) < 1e-5f)
            {
                profile[i] = profile[i] with { R = 0f };
            }
        }
        var b = new MeshBuilder();
        for (int i = 0; i < profile.Count; i++)
        {
            (float r, float y, Vector2 n) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                float c = MathF.Cos(phi);
                float s = MathF.Sin(phi);
                b.AddVertex(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)),
                    new Vector2((float)j / segments, (float)i / (profile.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < profile.Count - 1; i++)
        {
            bool degenerateTop = profile[i].R == 0;
            bool degenerateBottom = profile[i + 1].R == 0;
            bool sameRing = profile[i].R == profile[i + 1].R && profile[i].Y == profile[i + 1].Y;
            if (sameRing)
            {
                continue;
            }
            for (int j = 0; j < segments; j++)
            {
                int p00 = (i * row) + j;
                int p01 = p00 + 1;
                int p10 = p00 + row;
                int p11 = p10 + 1;
                if (!degenerateTop)
                {
                    b.AddTriangle(p00, p01, p10);
                }
                if (!degenerateBottom)
                {
                    b.AddTriangle(p01, p11, p10);
                }
            }
        }
        return b.Build(name);
    }

    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half, Color32? color, float tileMetres)
    {
        Vector3 c = n * half;
        Vector3 du = u * half;
        Vector3 dv = v * half;
        if (tileMetres <= 0f)
        {
            b.AddQuad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, color);
            return;
        }
        // The quad's own corners in order, with the texture running as many times as the face is tiles long.
        var repeats = new Vector2(2f * Vector3.Dot(du, u), 2f * Vector3.Dot(dv, v)) / tileMetres;
        int i = b.AddVertex(c - du - dv, n, new Vector2(0, repeats.Y), color);
        b.AddVertex(c - du + dv, n, Vector2.Zero, color);
        b.AddVertex(c + du + dv, n, new Vector2(repeats.X, 0), color);
        b.AddVertex(c + du - dv, n, repeats, color);
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
    }
}

/// <summary>One ring of a <see cref="Primitives.Loft"/>: its height, half width (x), half depth (z) and a shift along z.</summary>
public readonly record struct LoftRing(float Y, float HalfWidth, float HalfDepth, float ZOffset = 0f)
{
    /// <summary>The same ring grown by <paramref name="by"/> on every side.</summary>
    public LoftRing Inflated(float by) => this with { HalfWidth = HalfWidth + by, HalfDepth = HalfDepth + by };
}
