using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Scenes.Vazuza;

/// <summary>
/// The safe sphere's stage animation: an <see cref="Animator"/> with a waiting state and one state per stage named
/// "0", "1", … (the rules play them by name); while stage k plays, the sphere's scale (its radius) eases from the
/// size before the stage to the stage's own size over the state's length, then holds.
/// </summary>
public sealed class SphereShrink : Component
{
    /// <summary>The state the sphere waits in before the first stage.</summary>
    public const string WaitingState = "Waiting";

    private Animator? _animator;

    /// <summary>Radius before the first stage, metres.</summary>
    public float InitialRadius { get; set; } = 1f;

    /// <summary>Radius at the end of each stage, metres.</summary>
    public float[] StageRadii { get; set; } = [];

    /// <summary>The radius shown now.</summary>
    public float Radius { get; private set; }

    /// <summary>The stage states on <paramref name="animator"/>, each as long as its shrink.</summary>
    public static void AddStates(Animator animator, float[] shrinkSeconds)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(shrinkSeconds);
        animator.AddState(WaitingState, 1f, loop: true);
        for (int k = 0; k < shrinkSeconds.Length; k++)
        {
            animator.AddState(StateName(k), shrinkSeconds[k], loop: false);
        }
    }

    /// <summary>The state name of stage <paramref name="stage"/>: the stage in decimal.</summary>
    public static string StateName(int stage) => stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The radius during stage <paramref name="stage"/> (-1 before the first) at shrink progress 0..1.</summary>
    public float RadiusAt(int stage, float progress)
    {
        if (stage < 0 || StageRadii.Length == 0)
        {
            return InitialRadius;
        }
        stage = Math.Min(stage, StageRadii.Length - 1);
        float from = stage == 0 ? InitialRadius : StageRadii[stage - 1];
        float t = Math.Clamp(progress, 0f, 1f);
        t = t * t * (3f - (2f * t));
        return from + ((StageRadii[stage] - from) * t);
    }

    protected override void OnCreate() => Apply();

    // Before physics and drawing read the scale: the animator advances in the per-frame step.
    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        _animator ??= GetComponent<Animator>();
        int stage = -1;
        float progress = 0f;
        if (_animator?.CurrentState() is { } state && state.Name != WaitingState
            && int.TryParse(state.Name, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int k))
        {
            stage = k;
            progress = _animator.NormalizedTime();
        }
        float radius = RadiusAt(stage, progress);
        if (radius != Radius)
        {
            Radius = radius;
            Transform.LocalScale = new System.Numerics.Vector3(radius);
        }
    }
}
