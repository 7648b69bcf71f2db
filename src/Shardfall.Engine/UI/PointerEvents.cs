using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>One pointer's event: the mouse (id <see cref="PointerEventData.MouseId"/>) or a finger.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MouseId = -1;

    /// <summary>The mouse, or the finger id of a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is, in window pixels (+Y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Motion since the last frame in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer that receives enter and exit.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the pointer-down.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer, whether or not it handles anything.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>Whether the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the pointer moved far enough while held to count as a drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel notches this frame (mouse only).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Told when a pointer goes down on something it may start dragging (a list stops coasting).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>A component drawn in the immediate-mode pass that follows the interface trees each frame.</summary>
public interface IImmediateGui
{
    void OnImmediateGui(ImmediateGui gui);

    /// <summary>
    /// True for marks that belong to the world (names over heads): drawn under the interface trees, so the crosshair
    /// and panels stay on top; false (the default) draws over them.
    /// </summary>
    bool UnderInterface => false;
}
