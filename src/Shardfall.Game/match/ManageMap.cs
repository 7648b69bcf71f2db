using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's and the minimap's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// Placed at the playable area's centre and scaled to its extent: turns world positions into positions relative to
/// the map, 0 at the centre and ±0.5 at the edges, clamped to <see cref="clampingParameter"/>.
/// </summary>
public sealed class ManageMap : Component
{
    /// <summary>Which world plane the map shows.</summary>
    public enum MapOrientation
    {
        XZ = 0,
        XY = 1,
        ZY = 2,
    }

    /// <summary>The map picture (not used by the conversion).</summary>
    public Texture? mapTexture;

    public MapOrientation mapOrientation = MapOrientation.XZ;

    /// <summary>Limit of the relative coordinates: icons stay inside the picture with a small margin.</summary>
    public float clampingParameter = 0.48f;

    /// <summary>Radius of the safe sphere before its first shrink and after each stage, world units.</summary>
    public float SphereInitialRadius { get; set; }

    /// <summary>The sphere's radius after each shrink stage, world units; the minimap sizes its ring from them.</summary>
    public float[] SphereStageRadii { get; set; } = [];

    /// <summary>Centre minus <paramref name="_position"/>, over the extent, on the map's two axes.</summary>
    public Vector2 ConvertToRelativePosition2D(Vector3 _position)
    {
        Vector3 m = Transform.Position;
        Vector3 s = Transform.LocalScale;
        float c = clampingParameter;
        return mapOrientation switch
        {
            MapOrientation.XZ => new Vector2(Rel(m.X, _position.X, s.X, c), Rel(m.Z, _position.Z, s.Z, c)),
            MapOrientation.XY => new Vector2(Rel(m.X, _position.X, s.X, c), Rel(m.Y, _position.Y, s.Y, c)),
            MapOrientation.ZY => new Vector2(Rel(m.Z, _position.Z, s.Z, c), Rel(m.Y, _position.Y, s.Y, c)),
            _ => Vector2.Zero,
        };
    }

    // A zero extent would divide by zero: everything sits at the centre instead.
    private static float Rel(float centre, float p, float extent, float c) =>
        extent == 0 || !float.IsFinite(p) ? 0f : Math.Clamp((centre - p) / extent, -c, c);
}
