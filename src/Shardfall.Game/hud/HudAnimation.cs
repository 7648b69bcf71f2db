using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Hud;

/// <summary>
/// Draws an interface element's animator states: "Hit" fades a flash out, "Show" and "Play" pop the element up in
/// scale; every other state leaves it at rest.
/// </summary>
public sealed class HudAnimation : Component
{
    /// <summary>Alpha of the flash as "Hit" begins.</summary>
    public float FlashAlpha { get; set; } = 0.45f;

    private Animator? _animator;
    private Graphic? _graphic;

    /// <summary>An animator with a resting "Idle" and one-shot <paramref name="states"/> that fall back to it.</summary>
    public static Animator AddTo(GameObject target, float seconds, params string[] states)
    {
        ArgumentNullException.ThrowIfNull(target);
        Animator animator = target.AddComponent<Animator>();
        animator.AddState("Idle", 1f);
        foreach (string state in states)
        {
            animator.AddState(state, seconds, loop: false).Next = "Idle";
        }
        target.AddComponent<HudAnimation>();
        return animator;
    }

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _graphic = GetComponent<Graphic>();
    }

    protected override void OnLateUpdate()
    {
        if (_animator is null)
        {
            return;
        }
        string? state = _animator.CurrentState()?.Name;
        float t = Math.Clamp(_animator.NormalizedTime(), 0f, 1f);
        if (_graphic is Image flash && state is "Hit" or "Idle" && _animator.GetState("Hit") is not null)
        {
            Color c = flash.Color;
            float a = state == "Hit" ? FlashAlpha * (1f - t) : 0f;
            if (c.A != a)
            {
                flash.Color = new Color(c.R, c.G, c.B, a);
            }
            return;
        }
        float scale = state is "Show" or "Play" ? 1f + (0.25f * MathF.Sin(MathF.Min(t * 4f, 1f) * MathF.PI)) : 1f;
        if (Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
