using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Builds a humanoid from code: a tree of joints (hips, spine, head, shoulders, elbows, hips, knees) each
/// holding a simple mesh, with an <see cref="Animator"/> and a <see cref="FigurePose"/> on the root.
/// </summary>
/// <remarks>
/// Joints are empty objects at the pivot; the limb mesh is a child offset along the bone, so rotating a joint
/// swings the limb about its end. Meshes are shared by every figure so the renderer batches them.
/// </remarks>
public static class JointedFigure
{
    /// <summary>Name of the muzzle point under the right hand, for shot effects.</summary>
    public const string MuzzleName = "Muzzle";

    private static readonly Lazy<Mesh> _torso = new(() => Primitives.Box(new Vector3(0.46f, 0.6f, 0.26f)));
    private static readonly Lazy<Mesh> _head = new(() => Primitives.Sphere(0.15f, 8, 6));
    private static readonly Lazy<Mesh> _limb = new(() => Primitives.Capsule(0.07f, 0.36f, 6, 2));
    private static readonly Lazy<Mesh> _leg = new(() => Primitives.Capsule(0.09f, 0.48f, 6, 2));
    private static readonly Lazy<Mesh> _gun = new(() => Primitives.Box(new Vector3(0.08f, 0.12f, 0.45f)));

    /// <summary>Creates a figure standing at <paramref name="position"/> on the current host.</summary>
    public static GameObject Create(string name, Vector3 position, Material body, Material skin, Material? gun = null)
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        Transform hips = Joint("Hips", root.Transform, new Vector3(0, 0.95f, 0));
        Transform spine = Joint("Spine", hips, new Vector3(0, 0.05f, 0));
        Part("TorsoMesh", spine, new Vector3(0, 0.3f, 0), _torso.Value, body);
        Transform neck = Joint("Head", spine, new Vector3(0, 0.62f, 0));
        Part("HeadMesh", neck, new Vector3(0, 0.14f, 0), _head.Value, skin);
        foreach ((string side, float x) in new[] { ("L", -0.3f), ("R", 0.3f) })
        {
            Transform shoulder = Joint("Shoulder" + side, spine, new Vector3(x, 0.55f, 0));
            Part("UpperArm" + side, shoulder, new Vector3(0, -0.15f, 0), _limb.Value, body);
            Transform elbow = Joint("Elbow" + side, shoulder, new Vector3(0, -0.3f, 0));
            Part("Forearm" + side, elbow, new Vector3(0, -0.15f, 0), _limb.Value, skin);
            Transform hand = Joint("Hand" + side, elbow, new Vector3(0, -0.3f, 0));
            if (side == "R" && gun is not null)
            {
                // The gun points along the forearm so aiming the arm aims the gun.
                GameObject g = Part("Gun", hand, new Vector3(0, -0.12f, 0.02f), _gun.Value, gun);
                g.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0, 0);
                Joint(MuzzleName, hand, new Vector3(0, -0.36f, 0)).LocalRotation = MathUtil.FromEulerDegrees(90f, 0, 0);
            }
            Transform hip = Joint("Hip" + side, hips, new Vector3(x * 0.45f, 0, 0));
            Part("Thigh" + side, hip, new Vector3(0, -0.22f, 0), _leg.Value, body);
            Transform knee = Joint("Knee" + side, hip, new Vector3(0, -0.45f, 0));
            Part("Shin" + side, knee, new Vector3(0, -0.22f, 0), _leg.Value, skin);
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
