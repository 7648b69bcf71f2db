using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>Scene view id of the weapon spawn parent.</summary>
    public const int WeaponSpawnParentViewId = 3;

    public const string WeaponSpawnParentName = "WeaponSpawnPointParent";

    /// <summary>Radius of the safe sphere's trigger before any shrink.</summary>
    public const float SafeZoneRadius = 150f;

    /// <summary>What the boxes near the middle hold: weapon id, reserve and clip, and where they stand.</summary>
    public static readonly (int WeaponId, int Reserve, int Clip, Vector2 At)[] Boxes =
    [
        (0, 90, 30, new Vector2(6f, 6f)),
        (13, 15, 5, new Vector2(-6f, 6f)),
        (5, 24, 6, new Vector2(6f, -6f)),
        (9, 21, 7, new Vector2(-6f, -6f)),
    ];

    /// <summary>
    /// What the local player needs in the scene beyond its template: weapon boxes with fixed contents under the
    /// weapon spawn parent, a few walls and ramps to shoot at and climb, and the safe sphere's trigger.
    /// </summary>
    private static void BuildPlayerPieces(VazuzaMap map)
    {
        HeightFieldCollider ground = map.Ground;
        float height(float x, float z) => ground.SampleHeight(new Vector3(x, 0, z));
        bool drawn = !EngineHost.Current.Options.Headless;

        var parent = new GameObject(WeaponSpawnParentName);
        parent.AddComponent<NetworkView>().ViewId = WeaponSpawnParentViewId;
        Material boxLook = new(ShaderKind.Lit, new Color(0.2f, 0.55f, 0.9f), "WeaponBox");
        for (int i = 0; i < Boxes.Length; i++)
        {
            (int weaponId, int reserve, int clip, Vector2 at) = Boxes[i];
            var box = new GameObject(i.ToString(CultureInfo.InvariantCulture)) { Tag = PlayerController.WeaponBoxTag };
            box.Transform.SetParent(parent.Transform, false);
            box.Transform.Position = new Vector3(at.X, height(at.X, at.Y) + 0.6f, at.Y);
            BoxCollider trigger = box.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.6f, 1.2f, 1.6f);
            trigger.IsTrigger = true;
            ItemCreatorForDozo content = box.AddComponent<ItemCreatorForDozo>();
            content.m_CurrentWeaponID = weaponId;
            content.m_AllAmmoCount = reserve;
            content.m_AllAmmoInClip = clip;
            if (drawn)
            {
                Shown(box.Transform, "BoxPad", Primitives.Box(new Vector3(1.2f, 0.1f, 1.2f)), boxLook, new Vector3(0, -0.55f, 0));
                Shown(box.Transform, "BoxWeapon", Art.ArtLibrary.WeaponMesh(weaponId), Art.Models.WeaponArt.Material, Vector3.Zero);
            }
        }

        Material wall = new(ShaderKind.Lit, new Color(0.62f, 0.6f, 0.56f), "Wall");
        Wall("Wall", new Vector3(0, 0, 16f), new Vector3(14f, 4f, 0.6f), 0f, wall, height, drawn);
        Wall("Wall", new Vector3(-16f, 0, 0), new Vector3(0.6f, 4f, 12f), 0f, wall, height, drawn);
        Wall("Ramp", new Vector3(14f, 0, 2f), new Vector3(4f, 0.4f, 9f), -18f, wall, height, drawn);

        if (GameObject.Find(PlayerController.SafeZoneName) is null)
        {
            var sphere = new GameObject(PlayerController.SafeZoneName);
            sphere.Transform.Position = new Vector3(0, height(0, 0), 0);
            SphereCollider zone = sphere.AddComponent<SphereCollider>();
            zone.Radius = SafeZoneRadius;
            zone.IsTrigger = true;
        }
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
    private static void Wall(string name, Vector3 at, Vector3 size, float tilt, Material look,
        Func<float, float, float> height, bool drawn)
    {
        var block = new GameObject(name);
        block.Transform.Position = new Vector3(at.X, height(at.X, at.Z) + (size.Y / 2f) - 0.2f, at.Z);
        block.Transform.Rotation = MathUtil.FromEulerDegrees(tilt, 0, 0);
        block.AddComponent<BoxCollider>().Size = size;
        if (drawn)
        {
            MeshRenderer r = block.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(size);
            r.Material = look;
        }
    }
}
