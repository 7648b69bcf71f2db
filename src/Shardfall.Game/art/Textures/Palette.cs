/*
 * Holds fixed colours and the colour arithmetic used when textures are computed pixel by pixel.
 * The helpers work in float and cast each channel to byte, which drops the fraction, so a value
 * has to be within 0..255 before the cast. Lerp ensures this by clamping its weight and Scale by
 * clamping each product, while Hue relies on its caller.
 */
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Textures;

/// <summary>Named colours shared by the generated art.</summary>
internal static class Palette
{
    public static readonly Color32 White = new(250, 250, 250);
    public static readonly Color32 Black = new(20, 20, 22);
    public static readonly Color32 Red = new(206, 17, 38);
    public static readonly Color32 DarkRed = new(140, 20, 30);
    public static readonly Color32 Maroon = new(128, 24, 50);
    public static readonly Color32 Orange = new(255, 130, 0);
    public static readonly Color32 Saffron = new(255, 153, 51);
    public static readonly Color32 Yellow = new(255, 206, 0);
    public static readonly Color32 Gold = new(230, 180, 30);
    public static readonly Color32 Green = new(0, 140, 69);
    public static readonly Color32 DarkGreen = new(0, 98, 51);
    public static readonly Color32 LightGreen = new(90, 190, 80);
    public static readonly Color32 Blue = new(0, 56, 168);
    public static readonly Color32 Navy = new(0, 36, 100);
    public static readonly Color32 SkyBlue = new(90, 170, 230);
    public static readonly Color32 Teal = new(0, 140, 150);
    public static readonly Color32 Purple = new(110, 40, 150);
    public static readonly Color32 Pink = new(240, 110, 170);
    public static readonly Color32 Brown = new(120, 80, 40);
    public static readonly Color32 Grey = new(130, 134, 140);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Callers may pass weights outside 0..1; clamping pins them to a or b, so no channel can
        // leave the byte range.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)), (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>
    /// Alpha is carried over unscaled, so only brightness changes.
    /// </summary>
    public static Color32 Scale(Color32 c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255),
        (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>A saturated colour from a hue in 0..1.</summary>
    public static Color32 Hue(float h, float s = 0.8f, float v = 0.9f)
    {
        // Wraps any hue, negatives included, into 0..1, then stretches it over six sectors: -0.25
        // becomes 0.75, then 4.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i;
        // Keep s and v within 0..1 so the casts below fit. Hue(0.5) gives sector 3 and f 0, hence
        // (p, q, v) = (0.18, 0.9, 0.9), or bytes (45, 229, 229).
        float p = v * (1 - s), q = v * (1 - (s * f)), t = v * (1 - (s * (1 - f)));
        (float r, float g, float b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color32((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
