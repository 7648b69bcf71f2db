using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Match;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>Scene view id of the weapon spawn parent.</summary>
    public const int WeaponSpawnParentViewId = 3;

    /// <summary>
    /// What the local player needs in the scene beyond its template: the weapon spawn parent's network view, and a
    /// few walls and a ramp by the first spawn point to shoot at and climb.
    /// </summary>
    private static void BuildPlayerPieces(VazuzaMap map)
    {
        bool drawn = !EngineHost.Current.Options.Headless;
        GameObject parent = map.WeaponSpawnPointParent;
        if (parent.GetComponent<NetworkView>() is null)
        {
            parent.AddComponent<NetworkView>().ViewId = WeaponSpawnParentViewId;
        }
        if (map.SpawnPoints.Length == 0)
        {
            return;
        }
        HeightFieldCollider ground = map.Ground;
        float height(float x, float z) => ground.SampleHeight(new Vector3(x, 0, z));
        Transform spawn = map.SpawnPoints[0];
        Vector3 at = spawn.Position;
        // Headless clients (bots) draw nothing: they never build the stone texture.
        Material? wall = drawn ? Art.Models.MapMaterials.Tile(MapTiles.Stone, new Color(0.7f, 0.68f, 0.64f), "Wall") : null;
        Wall("Wall", at + new Vector3(0, 0, 14f), new Vector3(12f, 4f, 0.6f), 0f, wall, height, drawn);
        Wall("Wall", at + new Vector3(-14f, 0, 0), new Vector3(0.6f, 4f, 10f), 0f, wall, height, drawn);
        Wall("Ramp", at + new Vector3(12f, 0, 2f), new Vector3(4f, 0.4f, 9f), -18f, wall, height, drawn);
    }

    private static void Shown(Transform parent, string name, Mesh mesh, Material look, Vector3 at)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = look;
    }

    /// <summary>A solid block standing on the ground, tilted about x by <paramref name="tilt"/> degrees.</summary>
    private static void Wall(string name, Vector3 at, Vector3 size, float tilt, Material? look,
        Func<float, float, float> height, bool drawn)
    {
        var block = new GameObject(name);
        block.Transform.Position = new Vector3(at.X, height(at.X, at.Z) + (size.Y / 2f) - 0.2f, at.Z);
        block.Transform.Rotation = MathUtil.FromEulerDegrees(tilt, 0, 0);
        block.AddComponent<BoxCollider>().Size = size;
        if (drawn && look is not null)
        {
            MeshRenderer r = block.AddComponent<MeshRenderer>();
            r.Mesh = Art.Models.MapMaterials.TiledBox(size);
            r.Material = look;
        }
    }
}
