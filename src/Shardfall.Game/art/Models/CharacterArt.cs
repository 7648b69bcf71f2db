using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>What a figure wears: a skin material and gear indices (-1 for none).</summary>
public readonly record struct Outfit(Material Skin, int Head = -1, int Body = -1, int Foot = -1, int WeaponId = -1);

/// <summary>
/// The game's humanoid: the engine's jointed figure dressed in a skin, with a face, hands, feet, gear and a
/// weapon in the right hand, plus the first-person arms.
/// </summary>
public static class CharacterArt
{
    /// <summary>Object name of the first-person arms under the camera.</summary>
    public const string FirstPersonName = "FirstPersonArms";

    private static readonly Lazy<Mesh> _hand = new(() => Primitives.Sphere(0.06f, 8, 6));
    private static readonly Lazy<Mesh> _foot = new(() => Primitives.Box(new Vector3(0.13f, 0.07f, 0.24f)));
    private static readonly Lazy<Mesh> _eye = new(() => Primitives.Sphere(0.022f, 6, 4));
    private static readonly Lazy<Mesh> _forearm = new(() => Primitives.Capsule(0.055f, 0.42f, 8, 2));

    /// <summary>Flesh of the head and hands.</summary>
    public static Material Flesh { get; } = new(ShaderKind.Lit, new Color(0.93f, 0.74f, 0.6f), "Flesh");

    public static Material Dark { get; } = new(ShaderKind.Lit, new Color(0.1f, 0.1f, 0.12f), "Dark");

    /// <summary>Builds a dressed figure standing at <paramref name="position"/> on the current host.</summary>
    public static GameObject Create(string name, Vector3 position, Outfit outfit)
    {
        GameObject root = JointedFigure.Create(name, position, outfit.Skin, outfit.Skin);
        FigurePose pose = root.GetComponent<FigurePose>()!;
        SetMaterial(root, "HeadMesh", Flesh);
        Transform head = pose.GetJoint("Head")!;
        Part("EyeL", head, new Vector3(-0.05f, 0.16f, 0.135f), _eye.Value, Dark);
        Part("EyeR", head, new Vector3(0.05f, 0.16f, 0.135f), _eye.Value, Dark);
        foreach (string side in new[] { "L", "R" })
        {
            Part("HandMesh" + side, pose.GetJoint("Hand" + side)!, new Vector3(0, -0.02f, 0), _hand.Value, Flesh);
            Part("FootMesh" + side, pose.GetJoint("Knee" + side)!, new Vector3(0, -0.47f, 0.04f), _foot.Value, Dark);
        }
        Dress(pose, GearSlot.Head, outfit.Head);
        Dress(pose, GearSlot.Body, outfit.Body);
        Dress(pose, GearSlot.Foot, outfit.Foot);
        if (outfit.WeaponId >= 0)
        {
            // Along the forearm, so swinging the arm aims the weapon.
            GameObject w = Part("WeaponMesh", pose.GetJoint("HandR")!, new Vector3(0, -0.03f, 0.02f),
                ArtLibrary.WeaponMesh(outfit.WeaponId), WeaponArt.Material);
            w.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0, 0);
        }
        return root;
    }

    /// <summary>
    /// The first-person view of the arms holding weapon <paramref name="weaponId"/>, parented to the camera.
    /// </summary>
    public static GameObject CreateFirstPerson(Transform camera, Material skin, int weaponId)
    {
        var root = new GameObject(FirstPersonName);
        root.Transform.SetParent(camera, false);
        root.Transform.LocalPosition = new Vector3(0.16f, -0.2f, 0.3f);
        bool melee = WeaponArt.FamilyOf(weaponId) is WeaponFamily.Melee or WeaponFamily.Grenade;
        // Right arm under the grip; the left reaches for the fore-end of two-handed guns.
        GameObject right = Part("ArmR", root.Transform, new Vector3(0.02f, -0.08f, -0.16f), _forearm.Value, skin);
        right.Transform.LocalRotation = MathUtil.FromEulerDegrees(70f, -10f, 0);
        Part("HandR", root.Transform, new Vector3(0, -0.02f, 0.02f), _hand.Value, Flesh);
        if (!melee)
        {
            GameObject left = Part("ArmL", root.Transform, new Vector3(-0.14f, -0.1f, 0.1f), _forearm.Value, skin);
            left.Transform.LocalRotation = MathUtil.FromEulerDegrees(70f, 35f, 0);
            Part("HandL", root.Transform, new Vector3(-0.04f, 0.0f, 0.22f), _hand.Value, Flesh);
        }
        GameObject weapon = Part("WeaponMesh", root.Transform, Vector3.Zero, ArtLibrary.WeaponMesh(weaponId), WeaponArt.Material);
        if (melee)
        {
            weapon.Transform.LocalRotation = MathUtil.FromEulerDegrees(-35f, -15f, 0);
        }
        return root;
    }

    /// <summary>
    /// The meshes of a dressed figure in its rest pose with their world transforms, for icons. Built in a private
    /// headless host, so nothing appears in the current scene.
    /// </summary>
    public static List<IconPart> RestPoseParts(Outfit outfit)
    {
        EngineHost? previous = EngineHost.CurrentOrNull;
        var parts = new List<IconPart>();
        using (var host = new EngineHost(new EngineHostOptions()))
        {
            GameObject figure = Create("IconFigure", Vector3.Zero, outfit);
            foreach (MeshRenderer r in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is not null)
                {
                    parts.Add(new IconPart(r.Mesh, r.Transform.LocalToWorld, r.Material));
                }
            }
        }
        previous?.MakeCurrent();
        return parts;
    }

    private static void Dress(FigurePose pose, GearSlot slot, int index)
    {
        if (index < 0)
        {
            return;
        }
        Mesh mesh = ArtLibrary.GearMesh(slot, index);
        if (slot == GearSlot.Foot)
        {
            Part("GearFootL", pose.GetJoint(GearArt.JointName(slot, left: true))!, Vector3.Zero, mesh, GearArt.Material);
            Part("GearFootR", pose.GetJoint(GearArt.JointName(slot))!, Vector3.Zero, mesh, GearArt.Material);
            return;
        }
        Part("Gear" + slot, pose.GetJoint(GearArt.JointName(slot))!, Vector3.Zero, mesh, GearArt.Material);
    }

    private static void SetMaterial(GameObject root, string child, Material material)
    {
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Name == child)
            {
                r.Material = material;
            }
        }
    }

    private static GameObject Part(string name, Transform parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }
}
