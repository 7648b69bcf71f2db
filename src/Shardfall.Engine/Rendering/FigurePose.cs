using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Poses a <see cref="JointedFigure"/> from its <see cref="Animator"/> each late step: a walk cycle whose
/// stride follows "Speed" and whose phase is the normalised time of "Locomotion", arms raised by "Aim", a recoil
/// over the "Fire" state, and a fall over the "Death" state.
/// </summary>
public sealed class FigurePose : Component
{
    public const string SpeedParameter = "Speed";
    public const string AimParameter = "Aim";
    public const string FireTrigger = "Fire";
    public const string DeadParameter = "Dead";
    public const string LocomotionState = "Locomotion";
    public const string FireState = "Fire";
    public const string DeathState = "Death";

    /// <summary>Largest hip swing of a full-speed stride, in degrees.</summary>
    public const float StrideDegrees = 32f;

    private readonly Dictionary<string, Transform> _joints = new(StringComparer.Ordinal);
    private Animator? _animator;
    private float _aimWeight;
    private Vector3 _hipsRest;

    /// <summary>How fast the arms blend to and from aiming, in weight per second.</summary>
    public float AimBlendSpeed { get; set; } = 6f;

    /// <summary>Declares the parameters and states the pose reads.</summary>
    public static void AddDefaultStates(Animator a)
    {
        a.Parameters.SetFloat(SpeedParameter, 0f);
        a.Parameters.SetBool(AimParameter, false);
        a.Parameters.SetBool(DeadParameter, false);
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

        // Aiming raises both arms to point forward (the left one supports the gun).
        float recoil = animator.StateTime(FireState) is { } f ? (1f - f) * 14f : 0f;
        SetX("ShoulderL", MathUtil.Lerp(swing * 0.8f, -80f, aimWeight), aimWeight * -25f);
        SetX("ElbowL", MathUtil.Lerp(-10f, -25f, aimWeight));
        SetX("ShoulderR", MathUtil.Lerp(-swing * 0.8f, -90f, aimWeight) - recoil);
        SetX("ElbowR", MathUtil.Lerp(-10f, 0f, aimWeight) - (recoil * 0.5f));
        SetX("Spine", 4f * stride);

        float death = animator.StateTime(DeathState) ?? 0f;
        if (GetJoint("Hips") is { } hips)
        {
            float fall = death * death;
            hips.LocalRotation = MathUtil.FromEulerDegrees(-85f * fall, 0, 0);
            hips.LocalPosition = _hipsRest - new Vector3(0, (_hipsRest.Y - 0.15f) * fall, 0);
        }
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
