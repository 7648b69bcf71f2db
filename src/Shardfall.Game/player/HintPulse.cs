using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Player;

/// <summary>
/// A tutorial hint on a touch control: while its animator plays the hint state the control's image pulses between
/// its own colour and a bright one; back in idle it shows its own colour.
/// </summary>
public sealed class HintPulse : Component
{
    /// <summary>Seconds of one pulse.</summary>
    public const float PeriodSeconds = 0.8f;

    private static readonly Color _bright = new(1f, 0.8f, 0.25f, 0.85f);

    private Animator? _animator;
    private Image? _image;
    private Color _rest;

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _image = GetComponent<Image>();
        _rest = _image?.Color ?? Color.White;
    }

    protected override void OnUpdate()
    {
        if (_image is null || _animator is null)
        {
            return;
        }
        if (!_animator.IsInState(TutorialController.HintState))
        {
            _image.Color = _rest;
            return;
        }
        float t = 0.5f - (0.5f * MathF.Cos(_animator.NormalizedTime() * MathF.Tau));
        _image.Color = Color.Lerp(_rest, _bright, t);
    }
}
