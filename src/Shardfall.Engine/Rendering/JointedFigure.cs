using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Builds a humanoid from code: a tree of joints (hips, spine, head, shoulders, elbows, hands, hips, knees) each
/// holding a simple mesh, with an <see cref="Animator"/> and a <see cref="FigurePose"/> on the root. About 1.85 m
/// tall, standing on its root.
/// </summary>
/// <remarks>
/// Joints are empty objects at the pivot; the limb mesh is a child offset along the bone, so rotating a joint
/// swings the limb about its end. Limbs are capsules whose round ends overlap at every joint, the shoulders carry a
/// round cap and the pelvis covers the hips, so bending never opens a gap.
/// Meshes are shared by every figure so the renderer batches them.
/// </remarks>
public static class JointedFigure
{
    /// <summary>Name of the muzzle point under the right hand, for shot effects.</summary>
    public const string MuzzleName = "Muzzle";

    /// <summary>Name of the object under the spine that carries a held item (see <see cref="HeldItem"/>).</summary>
    public const string CarrierName = "ItemCarrier";

    /// <summary>Height of the hips joint above the root.</summary>
    public const float HipsHeight = 0.95f;

    /// <summary>Spine joint above the hips joint.</summary>
    public const float SpineOffset = 0.05f;

    /// <summary>Upper arm and forearm lengths (shoulder to elbow, elbow to wrist).</summary>
    public const float UpperArm = 0.3f;

    public const float Forearm = 0.29f;

    /// <summary>From the elbow to the middle of the palm, where the hand joint sits and grips.</summary>
    public const float ElbowToPalm = Forearm + 0.06f;

    /// <summary>The shoulder joints' place in spine space (x is ± this).</summary>
    public static readonly Vector3 Shoulder = new(0.215f, 0.49f, 0f);

    /// <summary>The head joint's place in spine space.</summary>
    public static readonly Vector3 Neck = new(0f, 0.6f, 0f);

    /// <summary>
    /// The torso's shape in spine space, top to bottom: rounded rings from the base of the neck down over the chest
    /// to the waist, which the pelvis covers. Body gear is modelled by growing these rings.
    /// </summary>
    public static IReadOnlyList<LoftRing> TorsoRings { get; } =
    [
        new(0.6f, 0.07f, 0.06f), new(0.58f, 0.16f, 0.1f), new(0.54f, 0.225f, 0.125f), new(0.46f, 0.23f, 0.135f, 0.01f),
        new(0.34f, 0.215f, 0.135f, 0.015f), new(0.2f, 0.19f, 0.12f, 0.01f), new(0.06f, 0.18f, 0.115f), new(-0.04f, 0.18f, 0.115f),
    ];

    // Sixteen of these stand in a match: each part has as few sides as still reads as round.
    private static readonly Lazy<Mesh> _torso = new(() => Primitives.Loft(TorsoRings, 3f, 12, name: "Torso"));
    private static readonly Lazy<Mesh> _pelvis = new(() => Primitives.Loft(
        [new(0.02f, 0.185f, 0.12f), new(-0.06f, 0.2f, 0.125f), new(-0.13f, 0.17f, 0.11f), new(-0.16f, 0.1f, 0.08f)],
        2.6f, 10, capTop: false, name: "Pelvis"));
    private static readonly Lazy<Mesh> _head = new(() => Primitives.Sphere(0.15f, 8, 6));
    private static readonly Lazy<Mesh> _neck = new(() => Primitives.Cylinder(0.065f, 0.12f, 6));
    // The upper arm carries the round of the shoulder, so one mesh (one draw per skin) covers both.
    private static readonly Lazy<Mesh> _upper = new(() =>
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Capsule(0.07f, UpperArm + 0.1f, 6, 2), Matrix4x4.Identity);
        b.Append(Primitives.Sphere(0.086f, 6, 3), Matrix4x4.CreateTranslation(0, UpperArm / 2f, 0));
        return b.Build("UpperArm");
    });
    private static readonly Lazy<Mesh> _lower = new(() => Primitives.Capsule(0.058f, Forearm + 0.06f, 6, 2));
    private static readonly Lazy<Mesh> _thigh = new(() => Primitives.Capsule(0.095f, 0.55f, 6, 2));
    private static readonly Lazy<Mesh> _shin = new(() => Primitives.Capsule(0.078f, 0.52f, 6, 2));
    private static readonly Lazy<Mesh> _gun = new(() => Primitives.Box(new Vector3(0.08f, 0.12f, 0.45f)));

    /// <summary>Creates a figure standing at <paramref name="position"/> on the current host.</summary>
    public static GameObject Create(string name, Vector3 position, Material body, Material skin, Material? gun = null)
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        Transform hips = Joint("Hips", root.Transform, new Vector3(0, HipsHeight, 0));
        Part("PelvisMesh", hips, Vector3.Zero, _pelvis.Value, body);
        Transform spine = Joint("Spine", hips, new Vector3(0, SpineOffset, 0));
        Part("TorsoMesh", spine, Vector3.Zero, _torso.Value, body);
        Part("NeckMesh", spine, Neck - new Vector3(0, 0.02f, 0), _neck.Value, skin);
        Transform neck = Joint("Head", spine, Neck);
        Part("HeadMesh", neck, new Vector3(0, 0.14f, 0), _head.Value, skin);
        Transform carrier = Joint(CarrierName, spine, new Vector3(0.15f, 0.3f, 0.3f));
        foreach ((string side, float x) in new[] { ("L", -1f), ("R", 1f) })
        {
            Transform shoulder = Joint("Shoulder" + side, spine, Shoulder with { X = Shoulder.X * x });
            Part("UpperArm" + side, shoulder, new Vector3(0, -UpperArm / 2f, 0), _upper.Value, body);
            Transform elbow = Joint("Elbow" + side, shoulder, new Vector3(0, -UpperArm, 0));
            Part("Forearm" + side, elbow, new Vector3(0, -Forearm / 2f, 0), _lower.Value, skin);
            Joint("Hand" + side, elbow, new Vector3(0, -ElbowToPalm, 0));
            Transform hip = Joint("Hip" + side, hips, new Vector3(0.105f * x, -0.04f, 0));
            Part("Thigh" + side, hip, new Vector3(0, -0.21f, 0), _thigh.Value, body);
            Transform knee = Joint("Knee" + side, hip, new Vector3(0, -0.45f, 0));
            Part("Shin" + side, knee, new Vector3(0, -0.22f, 0), _shin.Value, skin);
        }
        if (gun is not null)
        {
            GameObject g = Part("Gun", carrier, new Vector3(0, 0.03f, 0.12f), _gun.Value, gun);
            HeldItem held = g.AddComponent<HeldItem>();
            held.RightGrip = new Vector3(0, -0.06f, -0.12f);
            held.LeftGrip = new Vector3(0, -0.06f, 0.1f);
            Joint(MuzzleName, g.Transform, new Vector3(0, 0, 0.23f));
        }
        Animator animator = root.AddComponent<Animator>();
        FigurePose.AddDefaultStates(animator);
        root.AddComponent<FigurePose>();
        return root;
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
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
