using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Assembles one vertex-coloured mesh from boxes, cylinders, spheres and cones placed in model space, so a
/// weapon or a hat is a single draw.
/// </summary>
internal sealed class ModelBuilder
{
    private static readonly Mesh _box = Primitives.Cube();
    // Gear and weapons are worn by sixteen figures at once: few sides per round part.
    private static readonly Mesh _sphere = Primitives.Sphere(0.5f, 7, 5);
    private static readonly Mesh _cylinder = Primitives.Cylinder(0.5f, 1f, 7);
    private static readonly Mesh _cylinderLow = Primitives.Cylinder(0.5f, 1f, 6);
    private static readonly Mesh _cone = Cone(10);

    private readonly MeshBuilder _builder = new();

    public int VertexCount => _builder.VertexCount;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="at"/>, turned by Euler degrees.</summary>
    public ModelBuilder Box(Vector3 at, Vector3 size, Color32 color, Vector3 turn = default) =>
        Put(_box, at, size, color, turn);

    public ModelBuilder Sphere(Vector3 at, Vector3 size, Color32 color, Vector3 turn = default) =>
        Put(_sphere, at, size, color, turn);

    /// <summary>A cylinder along model Z (diameter, diameter, length), turned by Euler degrees.</summary>
    public ModelBuilder Tube(Vector3 at, float diameter, float length, Color32 color, Vector3 turn = default,
        bool coarse = false) =>
        Put(coarse ? _cylinderLow : _cylinder, at, new Vector3(diameter, length, diameter), color,
            turn + new Vector3(90, 0, 0));

    /// <summary>A cone along model Z with its tip at +Z.</summary>
    public ModelBuilder Cone(Vector3 at, float diameter, float length, Color32 color, Vector3 turn = default) =>
        Put(_cone, at, new Vector3(diameter, length, diameter), color, turn + new Vector3(90, 0, 0));

    /// <summary>Boxes along an arc in the Y-Z plane: a curved blade, a hook, a banana.</summary>
    public ModelBuilder Arc(Vector3 centre, float radius, float fromDegrees, float toDegrees, int pieces, Vector2 section,
        Color32 color, Color32? alternate = null)
    {
        float step = (toDegrees - fromDegrees) / pieces;
        float pieceLength = MathF.Abs(step) * MathUtil.Deg2Rad * radius * 1.15f;
        for (int i = 0; i < pieces; i++)
        {
            float a = (fromDegrees + ((i + 0.5f) * step)) * MathUtil.Deg2Rad;
            var at = centre + new Vector3(0, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            Color32 c = alternate is { } alt && i % 2 == 1 ? alt : color;
            Box(at, new Vector3(section.X, section.Y, pieceLength), c, new Vector3(-(a * MathUtil.Rad2Deg) - 90, 0, 0));
        }
        return this;
    }

    public ModelBuilder Put(Mesh mesh, Vector3 at, Vector3 scale, Color32 color, Vector3 turn)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(turn.X, turn.Y, turn.Z))
            * Matrix4x4.CreateTranslation(at);
        _builder.Append(mesh, m, color);
        return this;
    }

    public Mesh Build(string name) => _builder.Build(name);

    private static Mesh Cone(int segments)
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            b.AddFlatTriangle(p0, tip, p1);
            b.AddFlatTriangle(p0, p1, new Vector3(0, -0.5f, 0));
        }
        return b.Build("Cone");
    }
}
