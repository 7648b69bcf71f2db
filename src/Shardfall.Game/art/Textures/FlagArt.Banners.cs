using Shardfall.Engine.Rendering;
using static Shardfall.Game.Art.Textures.Palette;
using static Shardfall.Game.Art.Textures.Shapes;

namespace Shardfall.Game.Art.Textures;

public static partial class FlagArt
{
    // Each banner's first word names its main colour.
    private static readonly (string Word, Color32 Color)[] _bannerWords =
    [
        ("Crimson", new(170, 20, 40)), ("Azure", new(40, 120, 220)), ("Golden", new(230, 180, 30)),
        ("Emerald", new(20, 150, 80)), ("Obsidian", new(25, 25, 35)), ("Ivory", new(245, 238, 215)),
        ("Amber", new(250, 150, 20)), ("Cobalt", new(20, 50, 160)), ("Scarlet", new(235, 45, 30)),
        ("Jade", new(40, 170, 130)), ("Silver", new(175, 180, 190)), ("Violet", new(120, 50, 180)),
        ("Copper", new(180, 100, 50)), ("Frost", new(170, 220, 245)), ("Ember", new(200, 70, 20)),
        ("Storm", new(70, 85, 110)),
    ];

    private static readonly string[] _bannerBeasts =
    [
        "Wolf", "Falcon", "Bear", "Lion", "Serpent", "Stag", "Raven", "Tiger", "Dragon", "Hawk", "Boar", "Fox",
    ];

    private static void AddBanners(List<(string, Picture)> list, int count)
    {
        var used = new HashSet<string>(list.ConvertAll(d => d.Item1), StringComparer.Ordinal);
        var random = new Random(218);
        // Same colours and design would draw the same picture under two names: draw again until new.
        var looks = new HashSet<(Color32, int, Color32, Color32)>();
        int n = 0;
        for (int i = 0; list.Count < Count && n < count; i++)
        {
            (string word, Color32 main) = _bannerWords[i % _bannerWords.Length];
            string name = $"{word} {_bannerBeasts[(i / _bannerWords.Length) % _bannerBeasts.Length]}";
            if (!used.Add(name))
            {
                continue;
            }
            (int design, Color32 b, Color32 c) look;
            do
            {
                look = (random.Next(9), random.Next(3) == 0 ? White : Hue((float)random.NextDouble(), 0.7f, 0.55f),
                    random.Next(2) == 0 ? Gold : (random.Next(2) == 0 ? White : Black));
            }
            while (!looks.Add((main, look.design, look.b, look.c)));
            list.Add((name, Banner(main, look.design, look.b, look.c)));
            n++;
        }
    }

    private static Picture Banner(Color32 a, int design, Color32 b, Color32 c)
    {
        var p = new Picture(W);
        switch (design)
        {
            case 0:
                p.Fill(a).Add(Triangle(0, 1, W, 0, W, 1), b);
                break;
            case 1:
                p.Fill(a).Add(Union(Triangle(0, 0, 0.7f, 0.5f, 0, 1)), b).Add(Triangle(0, 0.15f, 0.45f, 0.5f, 0, 0.85f), c);
                break;
            case 2:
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
