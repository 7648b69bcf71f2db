using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>Sizes a layout group uses for one child instead of the child's own rectangle.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width in canvas units; negative uses the child's own width.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height in canvas units; negative uses the child's own height.</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Leaves the child where it is, outside the layout.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places the active children of its object one after another. Runs before events and before drawing every
/// frame, so children added, removed or hidden move the rest at once.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Space between children in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Grows or shrinks this object along the layout to fit its children (a list in a scroll view).</summary>
    public bool FitContent { get; set; }

    /// <summary>Sets padding on all four sides.</summary>
    public LayoutGroup Pad(float all)
    {
        PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;
        return this;
    }

    /// <summary>Places the children now.</summary>
    public abstract void Apply();

    /// <summary>The total size this group wants along its axis for its children, canvas units.</summary>
    internal abstract Vector2 Preferred();

    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (Transform child in Transform.Children)
        {
            GameObject o = child.GameObject;
            if (!o.ActiveSelf || o.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }
            RectTransform? rt = o.GetComponent<RectTransform>();
            if (rt is not null)
            {
                list.Add(rt);
            }
        }
        return list;
    }

    /// <summary>
    /// A child's size: its layout element's preference, a nested fitting group, or its own rectangle.
    /// </summary>
    protected static Vector2 ChildSize(RectTransform child)
    {
        Vector2 own = child.SizeDelta;
        if (child.AnchorMin != child.AnchorMax)
        {
            own = child.ComputeLocal().Size;
        }
        if (child.GameObject.GetComponent<LayoutGroup>() is { FitContent: true } nested)
        {
            own = nested.Preferred();
        }
        LayoutElement? e = child.GameObject.GetComponent<LayoutElement>();
        if (e is not null)
        {
            own = new Vector2(e.PreferredWidth >= 0 ? e.PreferredWidth : own.X,
                e.PreferredHeight >= 0 ? e.PreferredHeight : own.Y);
        }
        return own;
    }

    /// <summary>Puts a child's rectangle at a top-left position and size in this object's space.</summary>
    protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + (size * child.Pivot);
    }

    /// <summary>Sets this object's size along one axis (0 = width, 1 = height) when fitting.</summary>
    protected void Fit(int axis, float size)
    {
        RectTransform own = GameObject.GetComponent<RectTransform>()!;
        Vector2 current = own.Size;
        own.Size = axis == 0 ? new Vector2(size, current.Y) : new Vector2(current.X, size);
    }
}

/// <summary>Stacks children top to bottom (vertical) or left to right.</summary>
public class LinearLayoutGroup : LayoutGroup
{
    /// <summary>True stacks top to bottom, false left to right.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Stretches children across the layout to the group's inner width (vertical) or height.</summary>
    public bool ControlChildCrossSize { get; set; } = true;

    public override void Apply()
    {
        RectTransform own = GameObject.GetComponent<RectTransform>()!;
        if (FitContent)
        {
            Vector2 p = Preferred();
            Fit(Vertical ? 1 : 0, Vertical ? p.Y : p.X);
        }
        Vector2 size = own.Size;
        float cursor = Vertical ? PaddingTop : PaddingLeft;
        foreach (RectTransform child in LaidOutChildren())
        {
            Vector2 s = ChildSize(child);
            if (ControlChildCrossSize)
            {
                s = Vertical ? new Vector2(size.X - PaddingLeft - PaddingRight, s.Y)
                    : new Vector2(s.X, size.Y - PaddingTop - PaddingBottom);
            }
            Vector2 at = Vertical ? new Vector2(PaddingLeft, cursor) : new Vector2(cursor, PaddingTop);
            Place(child, at, s);
            cursor += (Vertical ? s.Y : s.X) + Spacing;
        }
    }

    internal override Vector2 Preferred()
    {
        float along = 0;
        float across = 0;
        List<RectTransform> children = LaidOutChildren();
        foreach (RectTransform child in children)
        {
            Vector2 s = ChildSize(child);
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        along += Spacing * Math.Max(0, children.Count - 1);
        return Vertical
            ? new Vector2(across + PaddingLeft + PaddingRight, along + PaddingTop + PaddingBottom)
            : new Vector2(along + PaddingLeft + PaddingRight, across + PaddingTop + PaddingBottom);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
    {
        Vertical = false;
    }
}

/// <summary>Lays children out in rows of equal cells, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public override void Apply()
    {
        if (FitContent)
        {
            Fit(1, Preferred().Y);
        }
        int columns = ColumnCount();
        int i = 0;
        foreach (RectTransform child in LaidOutChildren())
        {
            int col = i % columns;
            int row = i / columns;
            Place(child, new Vector2(PaddingLeft + (col * (CellSize.X + Spacing)),
                PaddingTop + (row * (CellSize.Y + Spacing))), CellSize);
            i++;
        }
    }

    internal override Vector2 Preferred()
    {
        int count = LaidOutChildren().Count;
        int columns = ColumnCount();
        int rows = (count + columns - 1) / columns;
        float width = PaddingLeft + PaddingRight + (columns * CellSize.X) + (Math.Max(0, columns - 1) * Spacing);
        float height = PaddingTop + PaddingBottom + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing);
        return new Vector2(width, height);
    }

    private int ColumnCount()
    {
        if (Columns > 0)
        {
            return Columns;
        }
        float inner = GameObject.GetComponent<RectTransform>()!.Size.X - PaddingLeft - PaddingRight;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing) / (CellSize.X + Spacing)));
    }
}
