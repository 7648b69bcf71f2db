/*
 * Turns a skin's index, name and rarity into a generated texture and a material that carries it.
 * CreateMaterial calls CreateTexture, which asks Design for a pattern and palette and then runs
 * Shade once per pixel. Random choices and noise are seeded from the index, so the same arguments
 * lead to the same design. Design and Shade share an unchecked agreement: the palette must hold as
 * many colours as the chosen pattern reads.
 */
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using static Shardfall.Game.Art.Textures.Palette;

namespace Shardfall.Game.Art.Textures;

/// <summary>The look of each skin: a tiling uniform pattern and the material that wears it.</summary>
public static class SkinArt
{
    public const int Size = 128;

    /// <summary>Patterns a skin can wear, picked by name and rarity.</summary>
    public enum Pattern
    {
        /// <summary>
        /// Order matters: Design casts random integers to this enum and uses members as range ends,
        /// so inserting or moving one changes which patterns a rarity can draw.
        /// </summary>
        Plain,
        Camo,
        DigitalCamo,
        Stripes,
        Gradient,
        Scales,
        Flames,
        Grid,
        Stars,
        Metal,
    }

    /// <summary>The material of a skin: its pattern on the body; rarer skins get the glinting shader.</summary>
    public static Material CreateMaterial(int index, string name, LootType rarity)
    {
        // The name does double duty: its keywords steer the design, and it also labels the texture
        // and material. Each call computes a new texture.
        Texture tex = CreateTexture(index, name, rarity);
        var m = new Material(rarity == LootType.Common ? ShaderKind.Lit : ShaderKind.Shine, Color.White, name)
        {
            MainTexture = tex,
        };
        // The shine values are set only when the Shine shader was chosen above, so both rarity
        // tests must stay in step.
        if (rarity != LootType.Common)
        {
            m.SetFloat(Material.ShininessName, rarity == LootType.Legendary ? 0.9f : 0.6f);
            m.SetColor(Material.ShineColorName, rarity == LootType.Legendary ? new Color(1f, 0.9f, 0.6f) : Color.White);
        }
        return m;
    }

    public static Texture CreateTexture(int index, string name, LootType rarity)
    {
        (Pattern pattern, Color32[] colors) = Design(index, name, rarity);
        var pixels = new Color32[Size * Size];
        // Two fields with different seeds and periods keep the second layer of a pattern, such as
        // camo blotches or sparks, from following the first.
        var noise = new Noise(1000 + index, 6);
        var noise2 = new Noise(2000 + index, 4);
        for (int y = 0; y < Size; y++)
        {
            // Samples at pixel centres: u and v run from 0.0039 to 0.9961, so the last pixel and
            // the first of the next repeat are one pixel step apart.
            float v = (y + 0.5f) / Size;
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size;
                pixels[(y * Size) + x] = Shade(pattern, colors, u, v, noise, noise2);
            }
        }
        return new Texture(Size, Size, pixels, name);
    }

    /// <summary>The pattern and colours of a skin, from keywords in its name, else from its index and rarity.</summary>
    public static (Pattern Pattern, Color32[] Colors) Design(int index, string name, LootType rarity)
    {
        // Matching is by lower-case substring and the first arm that fits wins, so arm order is
        // part of the result: "Royal Navy" becomes a Gradient because navy is tested before royal.
        string n = name.ToLowerInvariant();
        (Pattern, Color32[])? named = n switch
        {
            _ when n.Contains("recruit") => (Pattern.Plain, [new(96, 110, 70), new(70, 82, 50)]),
            _ when n.Contains("desert") || n.Contains("sand") => (Pattern.Camo,
                [new(214, 190, 140), new(180, 150, 100), new(140, 110, 70), new(230, 214, 170)]),
            _ when n.Contains("forest") || n.Contains("jungle") => (Pattern.Camo,
                [new(60, 90, 45), new(40, 60, 30), new(100, 120, 60), new(30, 35, 25)]),
            _ when n.Contains("arctic") || n.Contains("glacier") => (Pattern.DigitalCamo,
                [new(235, 240, 245), new(190, 205, 220), new(150, 165, 185), White]),
            _ when n.Contains("urban") || n.Contains("graphite") => (Pattern.DigitalCamo,
                [new(120, 122, 128), new(80, 82, 88), new(160, 162, 166), new(50, 50, 55)]),
            _ when n.Contains("navy") || n.Contains("ocean") => (Pattern.Gradient, [new(20, 50, 110), new(40, 120, 190)]),
            _ when n.Contains("crimson") => (Pattern.Gradient, [new(120, 10, 20), new(220, 40, 50)]),
            _ when n.Contains("night") || n.Contains("shadow") || n.Contains("phantom") => (Pattern.Camo,
                [new(30, 30, 40), new(15, 15, 20), new(55, 50, 75), new(80, 70, 110)]),
            _ when n.Contains("tiger") => (Pattern.Stripes, [new(240, 140, 30), Black]),
            _ when n.Contains("viper") || n.Contains("dragon") => (Pattern.Scales,
                [new(40, 140, 60), new(20, 60, 30), new(200, 220, 60)]),
            _ when n.Contains("inferno") => (Pattern.Flames, [new(40, 0, 0), new(230, 60, 10), new(255, 210, 60)]),
            _ when n.Contains("neon") || n.Contains("cyber") => (Pattern.Grid,
                [new(15, 10, 35), new(0, 240, 255), new(255, 40, 200)]),
            _ when n.Contains("royal") => (Pattern.Stripes, [new(70, 20, 120), Gold]),
            _ when n.Contains("golden") || n.Contains("titan") => (Pattern.Metal,
                [new(160, 110, 20), new(255, 220, 110)]),
            _ when n.Contains("nebula") || n.Contains("aurora") => (Pattern.Stars,
                [new(20, 10, 50), new(120, 40, 180), new(40, 220, 190)]),
            _ => null,
        };
        // A keyword match ignores index and rarity; the rest of the method runs only for names
        // without a keyword.
        if (named is { } d)
        {
            return d;
        }
        // The hue is drawn before the pattern from one seeded sequence, so adding or reordering
        // draws would change the look of existing skins.
        var r = new Random(index * 31 + 7);
        float h = (float)r.NextDouble();
        // A base, a darker neighbour, an accent from the opposite side of the hue circle and a
        // paler base. Four entries satisfy every pattern in Shade.
        Color32[] colors = [Hue(h, 0.6f, 0.55f), Hue(h + 0.08f, 0.7f, 0.35f), Hue(h + 0.5f, 0.8f, 0.9f), Hue(h, 0.3f, 0.8f)];
        // Next excludes its upper bound, hence the + 1. Legendary draws Scales to Metal, Epic
        // draws Stripes to Grid, and other rarities draw Plain to Gradient.
        Pattern p = rarity switch
        {
            LootType.Legendary => (Pattern)r.Next((int)Pattern.Scales, (int)Pattern.Metal + 1),
            LootType.Epic => (Pattern)r.Next((int)Pattern.Stripes, (int)Pattern.Grid + 1),
            _ => (Pattern)r.Next((int)Pattern.Plain, (int)Pattern.Gradient + 1),
        };
        return (p, colors);
    }

    private static Color32 Shade(Pattern p, Color32[] c, float u, float v, Noise noise, Noise noise2)
    {
        switch (p)
        {
            case Pattern.Plain:
                // At most 35% of the second colour is mixed in, so the surface stays close to
                // c[0].
                return Lerp(c[0], c[1], noise.At(u * 4, v * 4) * 0.35f);
            case Pattern.Camo:
            {
                float a = noise.Fractal(u, v), b = noise2.Fractal(u, v);
                Color32 baseColor = a < 0.42f ? c[0] : (a < 0.55f ? c[1] : c[2]);
                // The second field paints blotches over the three base tones. With three colours 3
                // % 3 falls back to c[0]; with four it picks c[3].
                return b > 0.64f ? c[3 % c.Length] : baseColor;
            }
            case Pattern.DigitalCamo:
            {
                // Snaps coordinates to a 32 by 32 grid, so at Size 128 each block is 4 pixels
                // wide: x from 4 to 7 all give qu = 1/32.
                float qu = MathF.Floor(u * 32) / 32, qv = MathF.Floor(v * 32) / 32;
                float a = noise.Fractal(qu, qv), b = noise2.Fractal(qu, qv);
                Color32 baseColor = a < 0.45f ? c[0] : (a < 0.58f ? c[1] : c[2]);
                return b > 0.62f ? c[3 % c.Length] : baseColor;
            }
            case Pattern.Stripes:
            {
                // Shifts the stripe edges sideways by up to 0.125 of the width either way.
                float wobble = (noise.At(u, v * 2) - 0.5f) * 0.25f;
                // Five cycles across u, slanted by the v term. The 0.55 threshold gives c[1]
                // roughly 31% of each cycle.
                float s = MathF.Sin(((u + wobble) * MathF.Tau * 5) + (v * 3));
                return s > 0.55f ? c[1] : Lerp(c[0], Scale(c[0], 0.8f), v);
            }
            case Pattern.Gradient:
                // Noise moves the blend by up to 0.1 either way; Lerp's clamp absorbs values
                // beyond the ends.
                return Lerp(c[0], c[1], v + ((noise.At(u * 2, v * 2) - 0.5f) * 0.2f));
            case Pattern.Scales:
            {
                float su = u * 10, sv = v * 12;
                float row = MathF.Floor(sv);
                // Odd rows shift by half a scale, so the scales interlock like roof tiles.
                float cu = su + (row % 2 * 0.5f);
                float fu = cu - MathF.Floor(cu) - 0.5f, fv = sv - row;
                // Distance from the middle of the cell's v = 0 edge. Beyond 0.55 lies the gap
                // colour; nearer, the scale fades from c[0] towards c[1].
                float d = MathF.Sqrt((fu * fu) + (fv * fv));
                Color32 scale = Lerp(c[1], c[0], 1 - d);
                return d > 0.55f ? c[1] : (fv < 0.25f && c.Length > 2 ? Lerp(scale, c[2], 0.3f) : scale);
            }
            case Pattern.Flames:
            {
                // Heat falls as v grows. With noise at 0.5, v = 0 gives 0.75 (c[2]), v = 0.5 gives
                // 0.4 (c[1]) and v = 1 gives 0.05, mostly c[0].
                float f = noise.Fractal(u, v * 0.5f) + (1 - v) * 0.7f - 0.45f;
                return f > 0.55f ? c[2] : (f > 0.3f ? c[1] : Lerp(c[0], c[1], f * 2));
            }
            case Pattern.Grid:
            {
                float gu = (u * 8) - MathF.Floor(u * 8), gv = (v * 8) - MathF.Floor(v * 8);
                // A cell is 16 pixels at Size 128, so 0.08 catches only its first pixel, at 0.031;
                // the second is at 0.094.
                bool line = gu < 0.08f || gv < 0.08f;
                bool alt = ((int)(v * 8) % 2) == 0;
                return line ? (alt ? c[1] : c[2]) : Lerp(c[0], Scale(c[1], 0.3f), noise.At(u * 3, v * 3) * 0.5f);
            }
            case Pattern.Stars:
            {
                float cloud = noise.Fractal(u, v);
                // The blend weight is zero at cloud = 0.5, which hides the switch between c[1] and
                // c[2]. A cloud of 0.7 mixes in 44% of c[2].
                Color32 sky = Lerp(c[0], cloud > 0.5f ? c[2] : c[1], MathF.Abs(cloud - 0.5f) * 2.2f);
                float spark = noise2.At(u * 16, v * 16);
                return spark > 0.93f ? White : sky;
            }
            default:
            {
                // Metal lands here. The sine is remapped to 0..1, and noise shifts its phase by up
                // to 4 radians to bend the bands.
                float band = 0.5f + (0.5f * MathF.Sin((v * 9) + (noise.At(u, v) * 4)));
                return Lerp(c[0], c[1], band);
            }
        }
    }
}
