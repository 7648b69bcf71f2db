using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>How a filled image shows part of itself.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A sweep about the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>The geometry of a partly filled rectangle, in the rectangle's own coordinates (+Y down).</summary>
public static class ImageFill
{
    /// <summary>
    /// The filled part of <paramref name="rect"/> for a horizontal or vertical fill, together with the matching
    /// part of the unit texture square (u, v from the top-left).
    /// </summary>
    public static (Rect Area, Rect Uv) Linear(Rect rect, FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = rect.Width * amount;
            return origin == 1
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1f - amount, 0, amount, 1))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0, 0, amount, 1));
        }
        float h = rect.Height * amount;
        // Origin 1 fills from the top; origin 0 (the default) grows up from the bottom.
        return origin == 1
            ? (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0, 0, 1, amount))
            : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0, 1f - amount, 1, amount));
    }

    /// <summary>
    /// The outline of a radial fill as a fan around the rectangle's centre: the first point is the centre, the
    /// rest run along the border from the start edge through the covered corners. Empty when nothing shows.
    /// </summary>
    public static List<Vector2> Radial(Rect rect, int origin, float amount, bool clockwise)
    {
        var points = new List<Vector2>();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0)
        {
            return points;
        }
        Vector2 c = rect.Center;
        Vector2 half = rect.Size / 2f;
        // Screen angles: 0 points right, +90 points down (y down), so clockwise on screen is increasing angle.
        float start = origin switch
        {
            1 => 0f,
            2 => -90f,
            3 => 180f,
            _ => 90f,
        };
        float sweep = amount * 360f * (clockwise ? 1f : -1f);
        points.Add(c);
        points.Add(Border(c, half, start));
        var corners = new List<(float Along, Vector2 Point)>();
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)])
        {
            float angle = MathF.Atan2(corner.Y * half.Y, corner.X * half.X) * 180f / MathF.PI;
            float along = Wrap360((angle - start) * (clockwise ? 1f : -1f));
            if (along > 0f && along < MathF.Abs(sweep))
            {
                corners.Add((along, c + (corner * half)));
            }
        }
        corners.Sort(static (a, b) => a.Along.CompareTo(b.Along));
        foreach ((_, Vector2 p) in corners)
        {
            points.Add(p);
        }
        points.Add(Border(c, half, start + sweep));
        return points;
    }

    /// <summary>The area enclosed by a fan from <see cref="Radial"/>.</summary>
    public static float FanArea(IReadOnlyList<Vector2> fan)
    {
        float area = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i] - fan[0];
            Vector2 b = fan[i + 1] - fan[0];
            area += MathF.Abs((a.X * b.Y) - (a.Y * b.X)) / 2f;
        }
        return area;
    }

    private static Vector2 Border(Vector2 center, Vector2 half, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return center + (d * MathF.Min(tx, ty));
    }

    private static float Wrap360(float degrees)
    {
        float w = degrees % 360f;
        return w < 0 ? w + 360f : w;
    }
}
