using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>What a figure wears: a skin material, gear indices, the weapon in hand and the flag on its back (-1 for none).</summary>
public readonly record struct Outfit(Material Skin, int Head = -1, int Body = -1, int Foot = -1, int WeaponId = -1, int Flag = -1);

/// <summary>
/// The game's humanoid: the engine's jointed figure dressed in a skin, with a face, hands, feet, every gear model
/// of every slot (one shown) and every weapon (one held), described by its <see cref="CharacterRig"/>.
/// </summary>
public static class CharacterArt
{
    private static readonly Lazy<Mesh> _hand = new(() => Primitives.Sphere(0.055f, 5, 3));
    private static readonly Lazy<Mesh> _foot = new(() => Primitives.Box(new Vector3(0.13f, 0.07f, 0.24f)));
    private static readonly Lazy<Mesh> _eye = new(() => Primitives.Sphere(0.022f, 4, 2));
    private static readonly Lazy<Mesh> _patch = new(() =>
    {
        // A flag's picture on a small card facing backwards, its hoist on the left as one looks at the back.
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        b.AddVertex(new Vector3(-0.11f, 0.07f, 0), n, new Vector2(0, 0));
        b.AddVertex(new Vector3(0.11f, 0.07f, 0), n, new Vector2(1, 0));
        b.AddVertex(new Vector3(0.11f, -0.07f, 0), n, new Vector2(1, 1));
        b.AddVertex(new Vector3(-0.11f, -0.07f, 0), n, new Vector2(0, 1));
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(0, 2, 3);
        return b.Build("FlagPatch");
    });

    /// <summary>Flesh of the head and hands.</summary>
    public static Material Flesh { get; } = new(ShaderKind.Lit, new Color(0.93f, 0.74f, 0.6f), "Flesh");

    public static Material Dark { get; } = new(ShaderKind.Lit, new Color(0.1f, 0.1f, 0.12f), "Dark");

    /// <summary>Builds a dressed figure standing at <paramref name="position"/> on the current host.</summary>
    public static GameObject Create(string name, Vector3 position, Outfit outfit)
    {
        GameObject root = JointedFigure.Create(name, position, outfit.Skin, outfit.Skin);
        FigurePose pose = root.GetComponent<FigurePose>()!;
        SetMaterial(root, "HeadMesh", Flesh);
        SetMaterial(root, "NeckMesh", Flesh);
        Transform head = pose.GetJoint("Head")!;
        Part("EyeL", head, new Vector3(-0.05f, 0.16f, 0.135f), _eye.Value, Dark);
        Part("EyeR", head, new Vector3(0.05f, 0.16f, 0.135f), _eye.Value, Dark);
        foreach (string side in new[] { "L", "R" })
        {
            Part("HandMesh" + side, pose.GetJoint("Hand" + side)!, Vector3.Zero, _hand.Value, Flesh)
                .Transform.LocalScale = new Vector3(0.9f, 1.25f, 1.1f);
            Part("FootMesh" + side, pose.GetJoint("Knee" + side)!, new Vector3(0, -0.47f, 0.04f), _foot.Value, Dark);
        }
        CharacterRig rig = root.AddComponent<CharacterRig>();
        rig.HeadGear = Holder("HeadGear", head, GearSlot.Head);
        rig.BodyGear = Holder("BodyGear", pose.GetJoint("Spine")!, GearSlot.Body);
        rig.FootLGear = Holder("FootLGear", pose.GetJoint("KneeL")!, GearSlot.Foot);
        rig.FootRGear = Holder("FootRGear", pose.GetJoint("KneeR")!, GearSlot.Foot);
        rig.WeaponLink = pose.GetJoint(JointedFigure.CarrierName)!;
        for (int id = 0; id < WeaponArt.Count; id++)
        {
            GameObject weapon = Part(id.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.WeaponLink,
                Vector3.Zero, ArtLibrary.WeaponMesh(id), WeaponArt.Material);
            (HoldStyle style, Vector3 right, Vector3? left) = WeaponArt.Hold(id);
            HeldItem held = weapon.AddComponent<HeldItem>();
            held.Style = style;
            held.RightGrip = right;
            held.LeftGrip = left;
            weapon.SetActive(false);
        }
        GameObject patch = Part("FlagPatch", pose.GetJoint("Spine")!, new Vector3(0, 0.4f, -0.152f), _patch.Value, GearArt.Material);
        rig.Flag = patch.GetComponent<MeshRenderer>()!;
        rig.Skin = outfit.Skin;
        rig.BodyRenderer = FindRenderer(root, "TorsoMesh");
        rig.ShowGear(GearSlot.Head, outfit.Head);
        rig.ShowGear(GearSlot.Body, outfit.Body);
        rig.ShowGear(GearSlot.Foot, outfit.Foot);
        rig.ShowWeapon(outfit.WeaponId);
        rig.ShowFlag(outfit.Flag);
        BlobShadow.Add(root);
        if (!root.Host.Options.Headless)
        {
            // After the pose in each late step: the whole figure as one draw.
            JointedBatch batch = root.AddComponent<JointedBatch>();
            batch.Material = FigureAtlas.Material;
            batch.SlotFor = static m => FigureAtlas.Slot(m, mergeShine: false);
        }
        return root;
    }

    /// <summary>
    /// First-person arms under <paramref name="camera"/> holding weapon <paramref name="weaponId"/>'s model, for
    /// scenes that show the view without a weapon set (the gallery).
    /// </summary>
    public static FirstPersonRig CreateFirstPerson(Transform camera, Material skin, int weaponId)
    {
        FirstPersonRig rig = FirstPersonRig.Create(camera, skin);
        Part("WeaponMesh", rig.WeaponHolder, Vector3.Zero, ArtLibrary.WeaponMesh(weaponId), WeaponArt.Material);
        rig.GetComponent<Animator>()!.Parameters.SetInteger(FirstPersonRig.WeaponTypeParameter, weaponId);
        return rig;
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
            host.StepFrames(1);
            foreach (MeshRenderer r in figure.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is not null && r.Enabled)
                {
                    parts.Add(new IconPart(r.Mesh, r.Transform.LocalToWorld, r.Material));
                }
            }
        }
        previous?.MakeCurrent();
        return parts;
    }

    /// <summary>One model per gear item of the slot, in catalogue order, all hidden.</summary>
    private static Transform Holder(string name, Transform joint, GearSlot slot)
    {
        var holder = new GameObject(name);
        holder.Transform.SetParent(joint, false);
        for (int i = 0; i < GearArt.Names(slot).Count; i++)
        {
            GameObject gear = Part(i.ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Transform,
                Vector3.Zero, ArtLibrary.GearMesh(slot, i), GearArt.Material);
            gear.SetActive(false);
        }
        return holder.Transform;
    }

    private static void SetMaterial(GameObject root, string child, Material material)
    {
        if (FindRenderer(root, child) is { } r)
        {
            r.Material = material;
        }
    }

    private static MeshRenderer? FindRenderer(GameObject root, string child) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault(r => r.Name == child);

    internal static GameObject Part(string name, Transform parent, Vector3 localPosition, Mesh mesh, Material material)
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
