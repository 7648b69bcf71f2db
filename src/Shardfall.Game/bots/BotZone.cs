using System.Numerics;

namespace Shardfall.Game.Bots;

/// <summary>
/// Where the sphere lets a bot be: the circle it should stand in now, from the stage timer and the next circle's size,
/// and the point it heads for when it is outside.
/// </summary>
public static class BotZone
{
    /// <summary>Seconds to spare on arrival: a bot sets off this much before the walk would only just make it.</summary>
    public const double SpareSeconds = 20;

    /// <summary>Share of the safe radius beyond which a bot counts as outside and heads in.</summary>
    public const float OutsideShare = 0.85f;

    /// <summary>Share of the safe radius a bot walks in to once it heads in.</summary>
    public const float HeadInShare = 0.5f;

    /// <summary>
    /// The radius to be inside at <paramref name="at"/>: the next circle's once walking there from here (at
    /// <paramref name="walkSpeed"/>) would take most of the <paramref name="secondsToStage"/> left, else the current
    /// one; narrowed to the ball's circle at the bot's height.
    /// </summary>
    public static float SafeRadius(Vector3 at, Vector3 centre, float current, float next, double secondsToStage, float walkSpeed)
    {
        double walk = MathF.Max(0f, Flat(at - centre) - (next * 0.6f)) / walkSpeed;
        float radius = secondsToStage < walk + SpareSeconds ? next : current;
        float dy = at.Y - centre.Y;
        float flat = MathF.Sqrt(MathF.Max(1f, (radius * radius) - (dy * dy)));
        return float.IsFinite(flat) ? flat : 1e6f;
    }

    /// <summary>Whether a bot at <paramref name="at"/> should make for the middle of a circle of <paramref name="safe"/>.</summary>
    public static bool IsOutside(Vector3 at, Vector3 centre, float safe) => Flat(at - centre) > safe * OutsideShare;

    /// <summary>The point to walk to when outside: straight in, well within the circle.</summary>
    public static Vector3 HeadIn(Vector3 at, Vector3 centre, float safe) => Inside(at, centre, safe * HeadInShare);

    /// <summary><paramref name="point"/> pulled in (horizontally) to within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public static Vector3 Inside(Vector3 point, Vector3 centre, float radius)
    {
        Vector3 off = point - centre;
        off.Y = 0;
        float length = off.Length();
        if (length <= radius || length < 1e-3f)
            return point;
        Vector3 p = centre + (off / length * radius);
        return p with { Y = point.Y };
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
