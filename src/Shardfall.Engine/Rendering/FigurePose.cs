using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Poses a <see cref="JointedFigure"/> from its <see cref="Animator"/> each late step: a walk cycle whose stride
/// follows "Speed" and whose phase is the normalised time of "Locomotion", a held item carried low or raised by
/// "Aim" and tilted by "AimPitch", a recoil or swing over the "Fire" state, and a fall over the "Death" state.
/// The hands reach for the grips of the held item (two-bone reach, elbows out and down), so the item can be any
/// size and the arms follow it.
/// </summary>
public sealed class FigurePose : Component
{
    public const string SpeedParameter = "Speed";
    public const string AimParameter = "Aim";
    public const string FireTrigger = "Fire";
    public const string DeadParameter = "Dead";

    /// <summary>Float parameter: the aim's pitch in degrees, positive looking down (as a camera's x turn).</summary>
    public const string AimPitchParameter = "AimPitch";

    public const string LocomotionState = "Locomotion";
    public const string FireState = "Fire";
    public const string DeathState = "Death";

    /// <summary>Largest hip swing of a full-speed stride, in degrees.</summary>
    public const float StrideDegrees = 32f;

    private readonly Dictionary<string, Transform> _joints = new(StringComparer.Ordinal);
    private Animator? _animator;
    private float _aimWeight;
    private Vector3 _hipsRest;
    private Transform? _carrier;
    private HeldItem? _held;

    /// <summary>How fast the arms blend to and from aiming, in weight per second.</summary>
    public float AimBlendSpeed { get; set; } = 6f;

    /// <summary>The item the hands hold now, or null.</summary>
    public HeldItem? Held => _held;

    /// <summary>Declares the parameters and states the pose reads.</summary>
    public static void AddDefaultStates(Animator a)
    {
        ArgumentNullException.ThrowIfNull(a);
        a.Parameters.SetFloat(SpeedParameter, 0f);
        a.Parameters.SetBool(AimParameter, false);
        a.Parameters.SetBool(DeadParameter, false);
        a.Parameters.SetFloat(AimPitchParameter, 0f);
        a.AddState(LocomotionState, 0.8f, loop: true).SpeedParameter = SpeedParameter;
        a.AddState(DeathState, 0.9f, loop: false);
        a.AddState("Upper", 1f, loop: true, layer: 1);
        a.AddState(FireState, 0.25f, loop: false, layer: 1).Next = "Upper";
        a.AddTransition(LocomotionState, DeathState, p => p.GetBool(DeadParameter));
        a.AddTransition(DeathState, LocomotionState, p => !p.GetBool(DeadParameter));
        a.AddTriggerTransition(null, FireTrigger, FireState);
    }

    /// <summary>A joint by name ("HipL", "ElbowR", ...), or null.</summary>
    public Transform? GetJoint(string name) => _joints.GetValueOrDefault(name);

    protected internal override void OnCreate()
    {
        Collect(Transform);
        _hipsRest = GetJoint("Hips")?.LocalPosition ?? Vector3.Zero;
        _carrier = GetJoint(JointedFigure.CarrierName);
    }

    protected internal override void OnLateUpdate()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator is null)
        {
            return;
        }
        float dt = Host.Clock.DeltaTime;
        bool aim = _animator.Parameters.GetBool(AimParameter);
        _aimWeight = MathUtil.MoveTowards(_aimWeight, aim ? 1f : 0f, AimBlendSpeed * dt);
        Apply(_animator, _aimWeight);
    }

    /// <summary>Sets every joint from the animator's state and the given aim weight (0..1).</summary>
    public void Apply(Animator animator, float aimWeight)
    {
        ArgumentNullException.ThrowIfNull(animator);
        AnimatorParameters p = animator.Parameters;
        float stride = Math.Clamp(p.GetFloat(SpeedParameter), 0f, 1.5f);
        float phase = (animator.StateTime(LocomotionState) ?? 0f) * MathF.Tau;
        float swing = MathF.Sin(phase) * StrideDegrees * stride;
        float knee = MathF.Max(0f, MathF.Sin(phase + 1.2f)) * 45f * stride;
        float kneeR = MathF.Max(0f, MathF.Sin(phase + MathF.PI + 1.2f)) * 45f * stride;

        SetX("HipL", -swing);
        SetX("HipR", swing);
        SetX("KneeL", knee);
        SetX("KneeR", kneeR);
        SetX("Spine", 4f * stride);
        float pitch = Math.Clamp(p.GetFloat(AimPitchParameter), -80f, 80f);
        SetX("Head", pitch * 0.5f);

        float? fire = animator.StateTime(FireState);
        HeldItem? held = FindHeld();
        if (held is null || _carrier is null)
        {
            FreeArm("L", swing * 0.8f);
            FreeArm("R", -swing * 0.8f);
        }
        else
        {
            Carry(held, aimWeight, pitch, fire);
            Reach("R", InSpine(held.Transform.TransformPoint(held.RightGrip)));
            if (held.LeftGrip is { } left)
            {
                Reach("L", InSpine(held.Transform.TransformPoint(left)));
            }
            else
            {
                FreeArm("L", swing * 0.8f);
            }
        }

        float death = animator.StateTime(DeathState) ?? 0f;
        if (GetJoint("Hips") is { } hips)
        {
            float fall = death * death;
            hips.LocalRotation = MathUtil.FromEulerDegrees(-85f * fall, 0, 0);
            hips.LocalPosition = _hipsRest - new Vector3(0, (_hipsRest.Y - 0.15f) * fall, 0);
        }
    }

    /// <summary>Places the carrier in spine space for the item's style.</summary>
    private void Carry(HeldItem held, float aim, float pitch, float? fire)
    {
        (Vector3 low, float lowPitch, Vector3 raised, float raisedPitch) = held.Style switch
        {
            HoldStyle.Pistol => (new Vector3(0.09f, 0.24f, 0.27f), 55f, new Vector3(0.05f, 0.44f, 0.4f), 0f),
            HoldStyle.Shoulder => (new Vector3(0.27f, 0.6f, 0.2f), 12f, new Vector3(0.27f, 0.62f, 0.22f), 0f),
            HoldStyle.Hip => (new Vector3(0.16f, 0.16f, 0.24f), 20f, new Vector3(0.16f, 0.22f, 0.28f), 0f),
            HoldStyle.OneHanded => (new Vector3(0.27f, 0.14f, 0.22f), -50f, new Vector3(0.26f, 0.3f, 0.3f), -60f),
            HoldStyle.Thrown => (new Vector3(0.27f, 0.16f, 0.18f), 0f, new Vector3(0.27f, 0.3f, 0.25f), -20f),
            _ => (new Vector3(0.1f, 0.3f, 0.26f), 40f, new Vector3(0.08f, 0.43f, 0.3f), 0f),
        };
        Vector3 at = Vector3.Lerp(low, raised, aim);
        float turn = MathUtil.Lerp(lowPitch, raisedPitch, aim) + (pitch * (0.4f + (0.6f * aim)));
        if (fire is { } f)
        {
            float k = 1f - f;
            switch (held.Style)
            {
                case HoldStyle.OneHanded:
                case HoldStyle.Thrown:
                    // Wind up over the first third, strike through the rest.
                    float wind = f < 0.3f ? f / 0.3f : 1f - ((f - 0.3f) / 0.7f);
                    float strike = f < 0.3f ? 0f : (f - 0.3f) / 0.7f;
                    at += new Vector3(-0.1f * strike, (0.35f * wind) - (0.1f * strike), (-0.12f * wind) + (0.25f * strike));
                    turn += (-70f * wind) + (95f * strike);
                    break;
                default:
                    at.Z -= 0.05f * k;
                    turn -= 8f * k;
                    break;
            }
        }
        // The pitch turns the carrier about the chest, so a raised weapon stays at the shoulder.
        var pivot = new Vector3(0f, 0.45f, 0f);
        Quaternion rotation = MathUtil.FromEulerDegrees(turn, 0, 0);
        Quaternion aimTurn = MathUtil.FromEulerDegrees(pitch * (0.4f + (0.6f * aim)), 0, 0);
        _carrier!.LocalPosition = pivot + Vector3.Transform(at - pivot, aimTurn);
        _carrier.LocalRotation = rotation;
    }

    /// <summary>Bends the arm so its hand lands on <paramref name="target"/> (spine space), elbow out and down.</summary>
    private void Reach(string side, Vector3 target)
    {
        if (GetJoint(Arm.Shoulder(side)) is not { } shoulder || GetJoint(Arm.Elbow(side)) is not { } elbow
            || GetJoint(Arm.Hand(side)) is not { } hand)
        {
            return;
        }
        float upper = elbow.LocalPosition.Length();
        float lower = hand.LocalPosition.Length();
        Vector3 s = shoulder.LocalPosition;
        Vector3 d = target - s;
        float length = d.Length();
        if (length < 1e-4f)
        {
            return;
        }
        Vector3 dir = d / length;
        float reach = Math.Clamp(length, MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-3f);
        float cosA = Math.Clamp(((upper * upper) + (reach * reach) - (lower * lower)) / (2f * upper * reach), -1f, 1f);
        float sinA = MathF.Sqrt(1f - (cosA * cosA));
        float sign = side == "R" ? 1f : -1f;
        Vector3 pole = new(sign * 0.8f, -1f, -0.3f);
        Vector3 bend = pole - (dir * Vector3.Dot(pole, dir));
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : -Vector3.UnitY;
        Vector3 e = s + (dir * (cosA * upper)) + (bend * (sinA * upper));
        Quaternion shoulderTurn = FromTo(-Vector3.UnitY, Vector3.Normalize(e - s));
        shoulder.LocalRotation = shoulderTurn;
        Vector3 toHand = Vector3.Normalize(s + (dir * reach) - e);
        elbow.LocalRotation = FromTo(-Vector3.UnitY, Vector3.Transform(toHand, Quaternion.Inverse(shoulderTurn)));
    }

    private void FreeArm(string side, float swing)
    {
        float out_ = side == "R" ? -6f : 6f;
        if (GetJoint(Arm.Shoulder(side)) is { } s)
        {
            s.LocalRotation = MathUtil.FromEulerDegrees(swing, 0, out_);
        }
        SetX(Arm.Elbow(side), -12f - (MathF.Abs(swing) * 0.3f));
    }

    private Vector3 InSpine(Vector3 world) => _carrier!.Parent is { } spine ? spine.InverseTransformPoint(world) : world;

    private HeldItem? FindHeld()
    {
        if (_carrier is null)
        {
            return null;
        }
        if (_held is not null && _held.GameObject.ActiveInHierarchy && _held.Enabled
            && (_held.Transform.Parent == _carrier || _held.Transform.Parent?.Parent == _carrier))
        {
            return _held;
        }
        _held = null;
        foreach (Transform child in _carrier.Children)
        {
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            if (child.GameObject.GetComponent<HeldItem>() is { Enabled: true } h)
            {
                _held = h;
                break;
            }
            // A group of items (a weapon set's models) under the carrier: its shown one.
            foreach (Transform inner in child.Children)
            {
                if (inner.GameObject.ActiveSelf && inner.GameObject.GetComponent<HeldItem>() is { Enabled: true } g)
                {
                    _held = g;
                    break;
                }
            }
            if (_held is not null)
            {
                break;
            }
        }
        return _held;
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d < -0.99999f)
        {
            Vector3 axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>The arm joints' names by side, made once: this runs for every figure every frame.</summary>
    private static class Arm
    {
        public static string Shoulder(string side) => side == "R" ? "ShoulderR" : "ShoulderL";

        public static string Elbow(string side) => side == "R" ? "ElbowR" : "ElbowL";

        public static string Hand(string side) => side == "R" ? "HandR" : "HandL";
    }

    private void SetX(string joint, float degrees, float yDegrees = 0f)
    {
        if (_joints.TryGetValue(joint, out Transform? t))
        {
            t.LocalRotation = MathUtil.FromEulerDegrees(degrees, yDegrees, 0);
        }
    }

    private void Collect(Transform t)
    {
        foreach (Transform c in t.Children)
        {
            _joints.TryAdd(c.GameObject.Name, c);
            Collect(c);
        }
    }
}
