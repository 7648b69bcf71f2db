using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>What happens when scrolled content goes past the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,

    /// <summary>Content may be pulled past an edge and springs back when let go.</summary>
    Elastic,

    /// <summary>Content never leaves the viewport's bounds.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, keeps moving after a fling with
/// decaying velocity, and keeps the content within bounds. Positions are canvas units, +Y down: scrolling down
/// moves the content up.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IInitializePotentialDragHandler
{
    private Vector2 _velocity;
    private Vector2 _lastContentPosition;
    private bool _dragging;

    /// <summary>The moving rectangle holding the items.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds an elastic overshoot takes to settle, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a fling.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Scroll position per axis, 0 at the start (left, top) to 1 at the end (right, bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }
            (Rect view, Rect content) = Bounds();
            float hx = content.Width - view.Width;
            float hy = content.Height - view.Height;
            return new Vector2(
                hx > 0 ? Math.Clamp((view.X - content.X) / hx, 0f, 1f) : 0f,
                hy > 0 ? Math.Clamp((view.Y - content.Y) / hy, 0f, 1f) : 0f);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            (Rect view, Rect content) = Bounds();
            float hx = MathF.Max(0, content.Width - view.Width);
            float hy = MathF.Max(0, content.Height - view.Height);
            var wantedTopLeft = new Vector2(view.X - (hx * Math.Clamp(value.X, 0f, 1f)),
                view.Y - (hy * Math.Clamp(value.Y, 0f, 1f)));
            Vector2 delta = wantedTopLeft - content.Position;
            MoveContent(new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0));
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Stops any coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _lastContentPosition = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }
        float scale = Content.Canvas?.ScaleFactor ?? 1f;
        Vector2 delta = e.Delta / scale;
        delta = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the finger at half speed, so an overshoot feels like resistance.
            Vector2 over = Overshoot(Vector2.Zero);
            if (over.X != 0)
            {
                delta.X *= 0.5f;
            }
            if (over.Y != 0)
            {
                delta.Y *= 0.5f;
            }
        }
        MoveContent(delta);
        if (MovementType == ScrollMovement.Clamped)
        {
            MoveContent(Overshoot(Vector2.Zero));
        }
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || e.ScrollDelta == 0)
        {
            return;
        }
        // A wheel turned away from the user shows what lies above: the content moves down.
        float amount = e.ScrollDelta * ScrollSensitivity;
        Vector2 delta = Vertical ? new Vector2(0, amount) : new Vector2(amount, 0);
        MoveContent(delta);
        if (MovementType != ScrollMovement.Unrestricted)
        {
            MoveContent(Overshoot(Vector2.Zero));
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        float dt = Host.Clock.UnscaledDeltaTime;
        if (dt <= 0)
        {
            return;
        }
        if (_dragging)
        {
            Vector2 now = Content.AnchoredPosition;
            Vector2 measured = (now - _lastContentPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
            _lastContentPosition = now;
            return;
        }
        Vector2 offset = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot(Vector2.Zero);
        Vector2 step = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float move = 0;
            if (MovementType == ScrollMovement.Elastic && off != 0)
            {
                // Spring back: close the gap by the share an exponential settle of time Elasticity covers.
                float k = 1f - MathF.Exp(-dt / MathF.Max(Elasticity, 1e-3f));
                move = off * k;
                if (MathF.Abs(off - move) < 0.5f)
                {
                    move = off;
                }
                v = 0;
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1f)
                {
                    v = 0;
                }
                move = v * dt;
            }
            else
            {
                v = 0;
            }
            if (axis == 0)
            {
                step.X = Horizontal ? move : 0;
                _velocity.X = Horizontal ? v : 0;
            }
            else
            {
                step.Y = Vertical ? move : 0;
                _velocity.Y = Vertical ? v : 0;
            }
        }
        if (step != Vector2.Zero)
        {
            MoveContent(step);
        }
        if (MovementType == ScrollMovement.Clamped)
        {
            Vector2 fix = Overshoot(Vector2.Zero);
            if (fix != Vector2.Zero)
            {
                MoveContent(fix);
                if (fix.X != 0)
                {
                    _velocity.X = 0;
                }
                if (fix.Y != 0)
                {
                    _velocity.Y = 0;
                }
            }
        }
    }

    /// <summary>
    /// The move that would bring the content back within bounds after moving it by <paramref name="by"/>.
    /// </summary>
    private Vector2 Overshoot(Vector2 by)
    {
        (Rect view, Rect content) = Bounds();
        content = content with { X = content.X + by.X, Y = content.Y + by.Y };
        return new Vector2(Horizontal ? AxisFix(view.X, view.Width, content.X, content.Width) : 0,
            Vertical ? AxisFix(view.Y, view.Height, content.Y, content.Height) : 0);
    }

    private static float AxisFix(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        if (contentSize <= viewSize)
        {
            // Short content rests at the start of the viewport.
            return viewMin - contentMin;
        }
        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }
        float contentMax = contentMin + contentSize;
        float viewMax = viewMin + viewSize;
        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    /// <summary>Viewport and content rectangles in canvas units, in the same space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        RectTransform view = Viewport ?? GameObject.GetComponent<RectTransform>()!;
        float scale = view.Canvas?.ScaleFactor ?? 1f;
        Rect v = view.LayoutRect;
        Rect c = Content!.LayoutRect;
        return (new Rect(v.X / scale, v.Y / scale, v.Width / scale, v.Height / scale),
            new Rect(c.X / scale, c.Y / scale, c.Width / scale, c.Height / scale));
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero)
        {
            return;
        }
        Content.AnchoredPosition += delta;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}

/// <summary>Clips everything below this object to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}
