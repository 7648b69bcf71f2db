using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Coordinates are canvas units with the
/// origin at the top-left and +Y down: anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right.
/// </summary>
/// <remarks>
/// The anchors fix a region of the parent; the element's size is that region plus <see cref="SizeDelta"/>, and its
/// pivot sits at the pivot point of the region moved by <see cref="AnchoredPosition"/>. With both anchors equal
/// the element keeps a fixed size; with anchors (0, 0)-(1, 1) it stretches with the parent, so a tree follows the
/// window when the canvas resizes. The object's <see cref="Engine.Transform.LocalScale"/> scales the element
/// and its children about the pivot; its rotation about Z turns the element's own graphic.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    /// <summary>Anchor of the top-left corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>Anchor of the bottom-right corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>
    /// The point, as a fraction of this rectangle, that is placed and scaled about; (0.5, 0.5) is the centre.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchor region, in canvas units; the whole size when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The size in canvas units; setting it keeps the anchors and changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => ComputeLocal().Size;
        set
        {
            Vector2 region = ParentSize() * (_anchorMax - _anchorMin);
            SizeDelta = value - region;
        }
    }

    /// <summary>The canvas this element belongs to: the nearest one above it, or null when outside any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The element's rectangle in its parent's space, in canvas units (parent's top-left at 0, 0).</summary>
    public Rect LocalRect => ComputeLocal();

    /// <summary>The element's rectangle in window pixels, before any scale of the object or its ancestors.</summary>
    public Rect LayoutRect
    {
        get
        {
            (Rect rect, _) = Resolve();
            return rect;
        }
    }

    /// <summary>The element's rectangle in window pixels as drawn and hit-tested (scales applied).</summary>
    public Rect ScreenRect
    {
        get
        {
            (Rect rect, Affine map) = Resolve();
            return map.Apply(rect);
        }
    }

    /// <summary>Sets both anchors, the pivot, the offset and the size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition,
        Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>
    /// Stretches over the whole parent with the given insets in canvas units (left, top, right, bottom).
    /// </summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2f, (top - bottom) / 2f),
            new Vector2(-(left + right), -(top + bottom)));

    /// <summary>Places a fixed-size element at an anchor point of the parent (pivot at the same fraction).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size) =>
        Set(anchor, anchor, anchor, offset, size);

    /// <summary>Whether a window point lies inside the drawn rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    /// <summary>Converts a window point into canvas units relative to this element's top-left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 point)
    {
        (Rect rect, Affine map) = Resolve();
        Vector2 layout = map.Invert(point);
        float scale = Canvas?.ScaleFactor ?? 1f;
        return (layout - rect.Position) / scale;
    }

    /// <summary>The parent's rectangle size in canvas units (the screen for a canvas root).</summary>
    internal Vector2 ParentSize()
    {
        RectTransform? parent = ParentRect();
        if (parent is not null)
        {
            return parent.ComputeLocal().Size;
        }
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        return canvas?.SizeInUnits ?? Vector2.Zero;
    }

    internal RectTransform? ParentRect() => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in the parent's space, canvas units.</summary>
    internal Rect ComputeLocal()
    {
        Vector2 parentSize = ParentSize();
        Vector2 regionMin = parentSize * _anchorMin;
        Vector2 regionMax = parentSize * _anchorMax;
        Vector2 size = regionMax - regionMin + SizeDelta;
        Vector2 pivotAt = regionMin + ((regionMax - regionMin) * Pivot) + AnchoredPosition;
        Vector2 topLeft = pivotAt - (size * Pivot);
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in window pixels before scales, and the map that applies every scale above it.</summary>
    internal (Rect Rect, Affine Map) Resolve()
    {
        RectTransform? parent = ParentRect();
        Rect local = ComputeLocal();
        Rect layout;
        Affine parentMap;
        if (parent is null)
        {
            Canvas? canvas = GameObject.GetComponent<Canvas>();
            float s = canvas?.ScaleFactor ?? 1f;
            layout = new Rect(local.X * s, local.Y * s, local.Width * s, local.Height * s);
            parentMap = Affine.Identity;
        }
        else
        {
            (Rect parentRect, Affine map) = parent.Resolve();
            float s = Canvas?.ScaleFactor ?? 1f;
            layout = new Rect(parentRect.X + (local.X * s), parentRect.Y + (local.Y * s), local.Width * s,
                local.Height * s);
            parentMap = map;
        }
        Vector3 scale = Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f)
        {
            return (layout, parentMap);
        }
        Vector2 pivot = layout.Position + (layout.Size * Pivot);
        return (layout, parentMap.Then(Affine.ScaleAbout(pivot, new Vector2(scale.X, scale.Y))));
    }

    /// <summary>A 2D scale and offset: p' = p * Scale + Offset.</summary>
    internal readonly record struct Affine(Vector2 Scale, Vector2 Offset)
    {
        public static Affine Identity => new(Vector2.One, Vector2.Zero);

        public static Affine ScaleAbout(Vector2 pivot, Vector2 scale) => new(scale, pivot - (pivot * scale));

        /// <summary>First <paramref name="inner"/>, then this map.</summary>
        public Affine Then(Affine inner) => new(inner.Scale * Scale, (inner.Offset * Scale) + Offset);

        public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

        public Vector2 Invert(Vector2 p) => new(
            Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X,
            Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

        public Rect Apply(Rect r)
        {
            Vector2 a = Apply(r.Position);
            Vector2 b = Apply(r.Position + r.Size);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
