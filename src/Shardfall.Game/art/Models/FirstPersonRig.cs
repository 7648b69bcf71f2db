using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// The arms the player sees, on the first-person animation object under the camera: child 0 is the arms (sleeves
/// and hands), child 1 the weapon holder where first-person weapon objects sit with their grip at its origin. Each
/// late step it places the holder for the family of weapon "WeaponType" (lower right, in view), sways it with
/// "Speed", kicks it while "IsFiring" and dips it while "IsReloading", and reaches the hands to that weapon's grips.
/// </summary>
public sealed class FirstPersonRig : Component
{
    /// <summary>Object names of the rig and its two children.</summary>
    public const string RigName = "FirstPersonArms";

    public const string ArmsName = "Arms";

    public const string HolderName = "WeaponHolder";

    /// <summary>Animator parameters the player's controller writes.</summary>
    public const string SpeedParameter = "Speed";

    public const string WeaponTypeParameter = "WeaponType";

    public const string FiringParameter = "IsFiring";

    public const string ReloadingParameter = "IsReloading";

    private static readonly Lazy<Mesh> _forearm = new(() => Primitives.Capsule(0.05f, 1f, 10, 3));
    private static readonly Lazy<Mesh> _sleeve = new(() => Primitives.Cylinder(0.062f, 1f, 12));
    private static readonly Lazy<Mesh> _hand = new(() => Primitives.Sphere(0.05f, 10, 6));

    private readonly ArmParts[] _arms = new ArmParts[2];
    private Animator? _animator;
    private float _bob;
    private float _kick;
    private float _dip;

    /// <summary>The arms object (first child).</summary>
    public Transform Arms { get; private set; } = null!;

    /// <summary>Where first-person weapon objects go (second child).</summary>
    public Transform WeaponHolder { get; private set; } = null!;

    /// <summary>The weapon id whose grips and place the rig uses, from "WeaponType".</summary>
    public int WeaponId => _animator?.Parameters.GetInteger(WeaponTypeParameter) ?? 0;

    /// <summary>Builds the rig under <paramref name="camera"/>, sleeves in <paramref name="skin"/>.</summary>
    public static FirstPersonRig Create(Transform camera, Material skin)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(skin);
        var root = new GameObject(RigName);
        root.Transform.SetParent(camera, false);
        var arms = new GameObject(ArmsName);
        arms.Transform.SetParent(root.Transform, false);
        var holder = new GameObject(HolderName);
        holder.Transform.SetParent(root.Transform, false);
        Animator animator = root.AddComponent<Animator>();
        animator.AddState("Idle", 1f);
        animator.Parameters.SetFloat(SpeedParameter, 0f);
        animator.Parameters.SetInteger(WeaponTypeParameter, 0);
        animator.Parameters.SetBool(FiringParameter, false);
        animator.Parameters.SetBool(ReloadingParameter, false);
        FirstPersonRig rig = root.AddComponent<FirstPersonRig>();
        rig.Arms = arms.Transform;
        rig.WeaponHolder = holder.Transform;
        rig._animator = animator;
        for (int i = 0; i < 2; i++)
        {
            string side = i == 0 ? "R" : "L";
            rig._arms[i] = new ArmParts(
                CharacterArt.Part("Sleeve" + side, arms.Transform, Vector3.Zero, _sleeve.Value, skin).Transform,
                CharacterArt.Part("Forearm" + side, arms.Transform, Vector3.Zero, _forearm.Value, CharacterArt.Flesh).Transform,
                CharacterArt.Part("Hand" + side, arms.Transform, Vector3.Zero, _hand.Value, CharacterArt.Flesh).Transform);
        }
        rig.Pose(0f);
        return rig;
    }

    /// <summary>Where the grip of weapon <paramref name="id"/> sits in camera space, and how the weapon is turned.</summary>
    public static (Vector3 Grip, Quaternion Turn) Placement(int id) => WeaponArt.Hold(id).Style switch
    {
        HoldStyle.Pistol => (new Vector3(0.11f, -0.16f, 0.43f), MathUtil.FromEulerDegrees(0, -3f, 0)),
        HoldStyle.Shoulder => (new Vector3(0.22f, -0.12f, 0.4f), MathUtil.FromEulerDegrees(-1f, -2f, 0)),
        HoldStyle.OneHanded => (new Vector3(0.22f, -0.2f, 0.42f), MathUtil.FromEulerDegrees(-35f, -20f, -15f)),
        HoldStyle.Thrown => (new Vector3(0.2f, -0.17f, 0.36f), MathUtil.FromEulerDegrees(-10f, 0, 0)),
        HoldStyle.Hip => (new Vector3(0.17f, -0.2f, 0.5f), MathUtil.FromEulerDegrees(-2f, -3f, 0)),
        _ => (new Vector3(0.15f, -0.16f, 0.4f), MathUtil.FromEulerDegrees(-1.5f, -3f, 0)),
    };

    protected override void OnLateUpdate()
    {
        float dt = Host.Clock.DeltaTime;
        Pose(dt);
    }

    private void Pose(float dt)
    {
        AnimatorParameters? p = _animator?.Parameters;
        float speed = Math.Clamp(p?.GetFloat(SpeedParameter) ?? 0f, 0f, 1.5f);
        bool firing = p?.GetBool(FiringParameter) ?? false;
        bool reloading = p?.GetBool(ReloadingParameter) ?? false;
        _bob += dt * (4f + (6f * speed));
        _kick = firing ? MathF.Max(0f, _kick - (dt * 14f)) : MathUtil.MoveTowards(_kick, 0f, dt * 6f);
        if (firing && _kick <= 0f)
        {
            _kick = 1f;
        }
        _dip = MathUtil.MoveTowards(_dip, reloading ? 1f : 0f, dt * 5f);

        int id = WeaponId;
        (Vector3 grip, Quaternion turn) = Placement(id);
        float sway = speed * 0.012f;
        Vector3 offset = new(MathF.Sin(_bob * 0.5f) * sway, -MathF.Abs(MathF.Sin(_bob * 0.5f)) * sway * 1.4f, 0);
        offset += new Vector3(0, -0.1f * _dip, -0.045f * _kick);
        WeaponHolder.LocalPosition = grip + offset;
        WeaponHolder.LocalRotation = turn * MathUtil.FromEulerDegrees((-6f * _kick) + (25f * _dip), 0, 10f * _dip);

        (HoldStyle _, Vector3 right, Vector3? left) = WeaponArt.Hold(id);
        Matrix4x4 holder = Matrix4x4.CreateFromQuaternion(WeaponHolder.LocalRotation)
            * Matrix4x4.CreateTranslation(WeaponHolder.LocalPosition);
        Place(_arms[0], Vector3.Transform(right, holder), new Vector3(0.32f, -0.5f, 0.02f));
        bool twoHands = left is not null;
        _arms[1].Show(twoHands);
        if (left is { } l)
        {
            Place(_arms[1], Vector3.Transform(l, holder), new Vector3(-0.22f, -0.5f, 0.08f));
        }
    }

    /// <summary>Lays a forearm from an elbow below the view to the hand at <paramref name="hand"/>, its sleeve behind.</summary>
    private static void Place(ArmParts arm, Vector3 hand, Vector3 elbow)
    {
        Vector3 along = hand - elbow;
        float length = along.Length();
        Vector3 dir = along / MathF.Max(length, 1e-4f);
        Quaternion turn = FromUp(dir);
        arm.Hand.LocalPosition = hand - (dir * 0.02f);
        arm.Hand.LocalRotation = turn;
        arm.Hand.LocalScale = new Vector3(1.05f, 1.3f, 0.95f);
        arm.Forearm.LocalPosition = elbow + (along * 0.5f);
        arm.Forearm.LocalRotation = turn;
        arm.Forearm.LocalScale = new Vector3(1f, length, 1f);
        // The sleeve ends a third of the way to the wrist.
        float sleeve = length * 0.45f;
        arm.Sleeve.LocalPosition = elbow + (dir * (sleeve * 0.5f)) - (dir * 0.05f);
        arm.Sleeve.LocalRotation = turn;
        arm.Sleeve.LocalScale = new Vector3(1f, sleeve + 0.1f, 1f);
    }

    private static Quaternion FromUp(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(Vector3.UnitY, dir), 1f + d));
    }

    private readonly record struct ArmParts(Transform Sleeve, Transform Forearm, Transform Hand)
    {
        public void Show(bool visible)
        {
            Sleeve.GameObject.SetActive(visible);
            Forearm.GameObject.SetActive(visible);
            Hand.GameObject.SetActive(visible);
        }
    }
}
