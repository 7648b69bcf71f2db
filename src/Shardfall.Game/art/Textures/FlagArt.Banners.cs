/*
 * Tops up the flag list with generated banners, each a two-word name paired with a picture in
 * random colours and one of nine layouts. AddBanners walks the name pairs in a fixed order and
 * calls Banner for each unused one, handing it a single seeded generator, so every picture depends
 * on the draws made before it.
 */
using Shardfall.Engine.Rendering;
using static Shardfall.Game.Art.Textures.Palette;
using static Shardfall.Game.Art.Textures.Shapes;

namespace Shardfall.Game.Art.Textures;

public static partial class FlagArt
{
    private static readonly string[] _bannerWords =
    [
        "Crimson", "Azure", "Golden", "Emerald", "Obsidian", "Ivory", "Amber", "Cobalt", "Scarlet", "Jade",
        "Silver", "Violet", "Copper", "Frost", "Ember", "Storm",
    ];

    private static readonly string[] _bannerBeasts =
    [
        "Wolf", "Falcon", "Bear", "Lion", "Serpent", "Stag", "Raven", "Tiger", "Dragon", "Hawk", "Boar", "Fox",
    ];

    private static void AddBanners(List<(string, Picture)> list, int count)
    {
        // Starts from the names already listed, so a banner cannot duplicate an earlier flag.
        var used = new HashSet<string>(list.ConvertAll(d => d.Item1), StringComparer.Ordinal);
        // The fixed seed repeats the same sequence; adding, removing or reordering a draw in
        // Banner changes the later banners too.
        var random = new Random(218);
        int n = 0;
        for (int i = 0; list.Count < Count && n < count; i++)
        {
            // The colour word changes fastest: i = 15 gives "Storm Wolf" and i = 16 "Crimson
            // Falcon". The lists make 16 * 12 = 192 different pairs.
            string name = $"{_bannerWords[i % _bannerWords.Length]} {_bannerBeasts[(i / _bannerWords.Length) % _bannerBeasts.Length]}";
            if (!used.Add(name))
            {
                // A taken name uses no random draw and does not count towards n.
                continue;
            }
            list.Add((name, Banner(random)));
            n++;
        }
    }

    private static Picture Banner(Random r)
    {
        Color32 a = Hue((float)r.NextDouble(), 0.75f, 0.85f);
        Color32 b = r.Next(3) == 0 ? White : Hue((float)r.NextDouble(), 0.7f, 0.55f);
        // Gold comes up half the time, white and black a quarter each.
        Color32 c = r.Next(2) == 0 ? Gold : (r.Next(2) == 0 ? White : Black);
        var p = new Picture(W);
        switch (r.Next(9))
        {
            case 0:
                p.Fill(a).Add(Triangle(0, 1, W, 0, W, 1), b);
                break;
            case 1:
                p.Fill(a).Add(Union(Triangle(0, 0, 0.7f, 0.5f, 0, 1)), b).Add(Triangle(0, 0.15f, 0.45f, 0.5f, 0, 0.85f), c);
                break;
            case 2:
                // Quarters: b goes where exactly one test holds, so the corner at (0, 0) and the
                // one opposite keep a.
                p.Fill(a).Add((x, y) => (x < W / 2) != (y < 0.5f), b);
                break;
            case 3:
                p.Fill(c).Add(Rect(0.08f, 0.08f, W - 0.08f, 0.92f), a);
                break;
            case 4:
                p.Fill(a).Add(Saltire(W, 0.12f), b).Add(Disc(W / 2, 0.5f, 0.16f), c);
                break;
            case 5:
                p.Fill(a).Add(Rect(0, 0.35f, W, 0.65f), b).Add(Star(0.35f, 0.5f, 0.14f), c);
                break;
            case 6:
                for (int i = 0; i < 5; i++)
                {
                    p.Add(VBand(i, 5, W), i % 2 == 0 ? a : b);
                }
                p.Add(Disc(W / 2, 0.5f, 0.2f), c);
                break;
            case 7:
                // Diagonal stripes, 0.2 wide in x + y: a sum of 0.1 gives 0 and paints b, 0.3
                // gives 1 and leaves a.
                p.Fill(a).Add((x, y) => ((int)((x + y) * 5)) % 2 == 0, b);
                break;
            default:
                p.Fill(b).Add(Union(Triangle(0, 0, W / 2, 0.55f, W, 0), Rect(0, 0, W, 0.12f)), a)
                    .Add(Star(W / 2, 0.7f, 0.16f, 6, 0.5f), c);
                break;
        }
        return p;
    }
}
