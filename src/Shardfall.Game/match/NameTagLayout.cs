using System.Numerics;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

/// <summary>One name to show over a head: where the head is on screen, how far away, and whether it is in sight.</summary>
/// <param name="Name">The text.</param>
/// <param name="Screen">The point over the head in window pixels (top-left origin).</param>
/// <param name="Distance">Metres from the camera.</param>
/// <param name="InSight">Nothing solid lies between the camera and the head.</param>
public readonly record struct NameTagInput(string Name, Vector2 Screen, float Distance, bool InSight);

/// <summary>Where and how a name is drawn: its box, its text size in pixels and its opacity (0..1).</summary>
public readonly record struct NameTagPlacement(string Name, Rect Box, float FontSize, float Alpha);

/// <summary>
/// Lays out the names over heads: nearer names larger within a readable band, names fading out towards
/// <see cref="FadeEnd"/>, none for heads out of sight, and names that would overlap pushed apart upwards, the nearer
/// name keeping its place.
/// </summary>
public static class NameTagLayout
{
    /// <summary>Text sizes at <see cref="NearDistance"/> and closer, and at <see cref="FarDistance"/> and beyond.</summary>
    public const float NearSize = 24f;

    public const float FarSize = 13f;

    public const float NearDistance = 4f;

    public const float FarDistance = 45f;

    /// <summary>Fully shown to <see cref="FadeStart"/> metres, gone at <see cref="FadeEnd"/>.</summary>
    public const float FadeStart = 55f;

    public const float FadeEnd = 75f;

    /// <summary>Room kept between two names, pixels.</summary>
    public const float Gap = 2f;

    public static float FontSizeAt(float distance)
    {
        float t = Math.Clamp((distance - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
        return NearSize + ((FarSize - NearSize) * t);
    }

    public static float AlphaAt(float distance) => 1f - Math.Clamp((distance - FadeStart) / (FadeEnd - FadeStart), 0f, 1f);

    /// <summary>The names to draw, nearest first, none overlapping another.</summary>
    public static List<NameTagPlacement> Arrange(IReadOnlyList<NameTagInput> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var placed = new List<NameTagPlacement>(tags.Count);
        foreach (NameTagInput tag in tags.Where(t => t.InSight && t.Distance < FadeEnd && !string.IsNullOrEmpty(t.Name))
                     .OrderBy(t => t.Distance))
        {
            float size = FontSizeAt(tag.Distance);
            float width = MathF.Max(size * 2f, (tag.Name.Length * size * 0.58f) + 8f);
            float height = size * 1.3f;
            var box = new Rect(tag.Screen.X - (width / 2f), tag.Screen.Y - height, width, height);
            // Lift the name above every nearer one it touches, until it touches none.
            for (int guard = 0; guard < placed.Count + 1; guard++)
            {
                NameTagPlacement? hit = placed.Cast<NameTagPlacement?>().FirstOrDefault(p => Overlaps(p!.Value.Box, box));
                if (hit is not { } h)
                {
                    break;
                }
                box = box with { Y = h.Box.Y - box.Height - Gap };
            }
            placed.Add(new NameTagPlacement(tag.Name, box, size, AlphaAt(tag.Distance)));
        }
        return placed;
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.01f && b.X < a.X + a.Width - 0.01f && a.Y < b.Y + b.Height + Gap - 0.01f && b.Y < a.Y + a.Height + Gap - 0.01f;
}
