using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>A drawn interface element: a colour, a rectangle and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The element's colour; images and text multiply their pixels by it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (and so hides what lies below it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>()
        ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour a widget's state adds on top of <see cref="Color"/> (pressed, disabled...).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Whether a window point counts as a hit on this element.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Draws the element into <paramref name="rect"/> (window pixels) with the group alpha applied.</summary>
    internal abstract void Paint(UIPainter painter, Rect rect, float alpha);

    /// <summary>The final colour: own colour, state tint and group alpha.</summary>
    internal Color FinalColor(float alpha)
    {
        Color c = Color * StateTint;
        return c with { A = c.A * alpha };
    }

    /// <summary>The rotation of the graphic about the screen normal, degrees, counter-clockwise positive.</summary>
    internal float RotationDegrees => Transform.LocalEulerAngles.Z;

    protected internal override void OnCreate()
    {
        _ = RectTransform;
    }
}
