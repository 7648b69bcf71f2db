using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Scenes;

/// <summary>The HUD's own small pictures, drawn once per process: the minimap icons and the hit-direction arc.</summary>
public static class HudArt
{
    private static Sprite? _ring;
    private static Sprite? _arrow;
    private static Sprite? _hitArc;

    /// <summary>A white ring with a faint fill: the safe sphere on the minimap.</summary>
    public static Sprite Ring => _ring ??= Draw(128, "MapRing", (x, y) =>
    {
        float d = new Vector2(x, y).Length();
        return d > 1f ? 0f : d > 0.93f ? 1f : 0.12f;
    });

    /// <summary>An arrow pointing up: the player on the minimap, heading up at rest.</summary>
    public static Sprite Arrow => _arrow ??= Draw(64, "MapArrow", (x, y) =>
    {
        // A chevron between the tip (0, -1) and the two back corners, notched at the back.
        float u = -y;
        float half = (1f - u) * 0.55f;
        bool inside = u is > -0.85f and < 1f && MathF.Abs(x) < half && !(u < -0.2f && MathF.Abs(x) < (-0.2f - u) * 1.4f);
        return inside ? 1f : 0f;
    });

    /// <summary>A red arc at the bottom of a disc: the hit-direction indicator, pointing down at rest.</summary>
    public static Sprite HitArc => _hitArc ??= Draw(256, "HitArc", (x, y) =>
    {
        float d = new Vector2(x, y).Length();
        float angle = MathF.Atan2(x, y); // 0 straight down
        return d is > 0.78f and < 0.95f && MathF.Abs(angle) < 0.45f ? 1f - (MathF.Abs(angle) / 0.5f) : 0f;
    });

    private static Sprite Draw(int size, string name, Func<float, float, float> alpha)
    {
        var pixels = new Color32[size * size];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float x = ((px + 0.5f) / size * 2f) - 1f;
                float y = ((py + 0.5f) / size * 2f) - 1f;
                byte a = (byte)Math.Clamp(alpha(x, y) * 255f, 0f, 255f);
                pixels[(py * size) + px] = new Color32(255, 255, 255, a);
            }
        }
        return new Sprite(new Texture(size, size, pixels, name), name: name);
    }
}
