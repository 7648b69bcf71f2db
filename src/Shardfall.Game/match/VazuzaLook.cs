using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Match;

/// <summary>The match map's colours, shared by the scene and the avatar's camera.</summary>
public static class VazuzaLook
{
    public static Color Sky { get; } = new(0.62f, 0.74f, 0.86f);

    /// <summary>The safe sphere's wall: a red glow seen from both sides that the fog only half hides.</summary>
    public static Material SphereWall { get; } = CreateSphereWall();

    /// <summary>Grass on the flats, earth on the slopes, lighter on the heights.</summary>
    public static Color32 GroundColour(float height, Vector3 normal)
    {
        float slope = 1f - Math.Clamp(normal.Y, 0f, 1f);
        float lift = Math.Clamp((height + 3f) / 12f, 0f, 1f);
        var grass = new Vector3(0.33f + (0.1f * lift), 0.52f + (0.08f * lift), 0.25f);
        var earth = new Vector3(0.5f, 0.42f, 0.3f);
        Vector3 c = Vector3.Lerp(grass, earth, Math.Clamp(slope * 4f, 0f, 1f));
        return new Color32((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), 255);
    }

    private static Material CreateSphereWall()
    {
        var m = new Material(ShaderKind.Unlit, new Color(1f, 0.25f, 0.12f, 0.35f), "SphereWall")
        {
            DoubleSided = true,
            Transparent = true,
        };
        m.SetFloat(Material.FogScaleName, 0.35f);
        return m;
    }
}
