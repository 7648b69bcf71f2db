namespace Shardfall.Game.Art.Textures;

/// <summary>
/// An inside test for a flat picture. Coordinates run x from the left edge, y down from the top edge, with y in
/// 0..1 and x in 0..aspect, so circles and stars stay round whatever the picture's proportions.
/// </summary>
internal delegate bool Shape(float x, float y);

/// <summary>The primitive shapes flags, icons and patterns are drawn from.</summary>
internal static class Shapes
{
    public static readonly Shape All = static (_, _) => true;

    public static Shape Rect(float x0, float y0, float x1, float y1) =>
        (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1;

    public static Shape Disc(float cx, float cy, float r) =>
        (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    public static Shape Ring(float cx, float cy, float r, float width) => Minus(Disc(cx, cy, r), Disc(cx, cy, r - width));

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => (((x - cx) / rx) * ((x - cx) / rx)) + (((y - cy) / ry) * ((y - cy) / ry)) <= 1f;

    /// <summary>A horizontal bar and a vertical bar crossing at (cx, cy).</summary>
    public static Shape Cross(float cx, float cy, float half) =>
        (x, y) => MathF.Abs(x - cx) <= half || MathF.Abs(y - cy) <= half;

    /// <summary>Both diagonals of the rectangle (0,0)-(w,1), each <paramref name="half"/> thick on either side.</summary>
    public static Shape Saltire(float w, float half)
    {
        float len = MathF.Sqrt((w * w) + 1f);
        return (x, y) => MathF.Abs((x * 1f) - (y * w)) / len <= half || MathF.Abs((x * 1f) + (y * w) - w) / len <= half;
    }

    /// <summary>Band from the lower hoist corner to the upper fly corner.</summary>
    public static Shape Diagonal(float w, float half, bool rising = true)
    {
        float len = MathF.Sqrt((w * w) + 1f);
        return rising
            ? (x, y) => MathF.Abs(x + (y * w) - w) / len <= half
            : (x, y) => MathF.Abs(x - (y * w)) / len <= half;
    }

    public static Shape Triangle(float ax, float ay, float bx, float by, float cx, float cy) =>
        (x, y) =>
        {
            float d1 = Side(x, y, ax, ay, bx, by);
            float d2 = Side(x, y, bx, by, cx, cy);
            float d3 = Side(x, y, cx, cy, ax, ay);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0;
            bool pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        };

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float r, int points = 5, float inner = 0.382f, float turn = 0f)
    {
        float step = MathF.PI / points;
        return (x, y) =>
        {
            float dx = x - cx;
            float dy = cy - y;
            float d = MathF.Sqrt((dx * dx) + (dy * dy));
            if (d > r)
            {
                return false;
            }
            if (d < r * inner * 0.8f)
            {
                return true;
            }
            // Angle from straight up, folded into one tip's half-sector.
            float a = MathF.Atan2(dx, dy) - turn;
            a = ((a % (2 * step)) + (2 * step)) % (2 * step);
            if (a > step)
            {
                a = (2 * step) - a;
            }
            // Edge from the tip (angle 0, radius r) to the notch (angle step, radius r*inner).
            float tipX = 0, tipY = r;
            float notchX = r * inner * MathF.Sin(step), notchY = r * inner * MathF.Cos(step);
            float px = d * MathF.Sin(a), py = d * MathF.Cos(a);
            return Side(px, py, tipX, tipY, notchX, notchY) <= 0;
        };
    }

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        foreach (Shape s in shapes)
        {
            if (s(x, y))
            {
                return true;
            }
        }
        return false;
    };

    public static Shape Minus(Shape a, Shape b) => (x, y) => a(x, y) && !b(x, y);

    public static Shape Intersect(Shape a, Shape b) => (x, y) => a(x, y) && b(x, y);

    /// <summary>Horizontal stripe <paramref name="index"/> of <paramref name="count"/> equal stripes.</summary>
    public static Shape HBand(int index, int count) => (_, y) => (int)(y * count) == index;

    /// <summary>Vertical stripe <paramref name="index"/> of <paramref name="count"/> over width <paramref name="w"/>.</summary>
    public static Shape VBand(int index, int count, float w) => (x, _) => (int)(x / w * count) == index;

    private static float Side(float px, float py, float ax, float ay, float bx, float by) =>
        ((px - bx) * (ay - by)) - ((ax - bx) * (py - by));
}
