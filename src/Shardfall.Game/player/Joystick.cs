using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field and timer names are shared with the HUD and the tutorial
#pragma warning disable CA1051 // set by the HUD builder

/// <summary>Shape of a stick's travel.</summary>
public enum JoystickType
{
    Square = 0,
    Circle = 1,
}

/// <summary>
/// The on-screen movement stick: a finger's drag moves the knob up to <see cref="joystickZone"/> pixels from its
/// rest position and gives <see cref="virtualAxes"/>, each component in -1..1 (+y forward, the finger moving up).
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Seconds after the first frame before the rest position is taken (the layout has settled).</summary>
    public const float InitDelaySeconds = 0.2f;

    /// <summary>The output, each component in -1..1.</summary>
    public Vector2 virtualAxes;

    /// <summary>The knob that follows the finger.</summary>
    public RectTransform? m_JoystickButton;

    /// <summary>The knob's travel in screen pixels.</summary>
    public int joystickZone = 100;

    /// <summary>The knob's rest position (centre, screen pixels).</summary>
    public Vector2 startPosition;

    /// <summary>The knob's offset from rest, screen pixels (+y down).</summary>
    public Vector2 endPosition;

    public JoystickType JoystickZoneType = JoystickType.Circle;

    private Vector2 _restAnchor;
    private bool _ready;

    protected override void OnStart() => Schedule(nameof(Init), InitDelaySeconds);

    /// <summary>Takes the knob's rest position.</summary>
    public void Init()
    {
        virtualAxes = Vector2.Zero;
        if (m_JoystickButton is { } knob)
        {
            startPosition = knob.ScreenRect.Center;
            _restAnchor = knob.AnchoredPosition;
        }
        _ready = true;
    }

    public void OnPointerDown(PointerEventData e) => Follow(e.Position);

    public void OnDrag(PointerEventData e) => Follow(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        virtualAxes = Vector2.Zero;
        endPosition = Vector2.Zero;
        if (m_JoystickButton is { } knob && _ready)
        {
            knob.AnchoredPosition = _restAnchor;
        }
    }

    /// <summary>Moves the knob towards a pointer at <paramref name="pointer"/> (screen pixels) and sets the output.</summary>
    public void Follow(Vector2 pointer)
    {
        if (!_ready || !float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y))
        {
            return;
        }
        float zone = Math.Max(1, joystickZone);
        Vector2 offset = pointer - startPosition;
        if (JoystickZoneType == JoystickType.Circle)
        {
            if (offset.Length() > zone)
            {
                offset = Vector2.Normalize(offset) * zone;
            }
        }
        else
        {
            // Whole pixels on each axis, each clamped to the zone.
            offset = new Vector2(Math.Clamp(MathF.Truncate(offset.X), -zone, zone), Math.Clamp(MathF.Truncate(offset.Y), -zone, zone));
        }
        endPosition = offset;
        if (m_JoystickButton is { } knob)
        {
            float scale = knob.Canvas?.ScaleFactor ?? 1f;
            knob.AnchoredPosition = _restAnchor + (offset / scale);
        }
        // Screen y grows downwards; pushing the stick up walks forward.
        virtualAxes = new Vector2(offset.X / zone, -offset.Y / zone);
    }
}
