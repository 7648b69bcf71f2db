using Shardfall.Engine.Rendering;
using static Shardfall.Game.Art.Textures.Shapes;

namespace Shardfall.Game.Art.Textures;

/// <summary>
/// The flag choices: national flags drawn from stripes, crosses, cantons, discs, stars and triangles, then named
/// banner designs from a seed, so the list is long enough for every flag index the profile can hold.
/// </summary>
public static partial class FlagArt
{
    /// <summary>Flags generated in all; the default profile's flag (218) is among them.</summary>
    public const int Count = 240;

    public const int Width = 96;

    public const int Height = 64;

    private const float W = 1.5f;

    /// <summary>Every flag's name in index order (cheap: no pixels are drawn).</summary>
    public static IReadOnlyList<string> Names => _designs.Value.ConvertAll(d => d.Name);

    private static readonly Lazy<List<(string Name, Picture Picture)>> _designs = new(BuildDesigns);

    /// <summary>Draws flag <paramref name="index"/>; the texture carries the flag's name.</summary>
    public static Texture Create(int index)
    {
        (string name, Picture picture) = _designs.Value[index];
        return picture.Render(Width, Height, name);
    }

    private static List<(string, Picture)> BuildDesigns()
    {
        var list = new List<(string, Picture)>();
        AddNational(list);
        AddBanners(list, Count - list.Count);
        return list;
    }

    private static Picture Horizontal(params Color32[] colors)
    {
        var p = new Picture(W);
        for (int i = 0; i < colors.Length; i++)
        {
            p.Add(HBand(i, colors.Length), colors[i]);
        }
        return p;
    }

    private static Picture Vertical(params Color32[] colors)
    {
        var p = new Picture(W);
        for (int i = 0; i < colors.Length; i++)
        {
            p.Add(VBand(i, colors.Length, W), colors[i]);
        }
        return p;
    }

    /// <summary>A cross set towards the hoist, optionally edged in a second colour.</summary>
    private static Picture Nordic(Color32 field, Color32 cross, Color32? inner = null)
    {
        var p = new Picture(W).Fill(field);
        if (inner is { } i)
        {
            p.Add(Cross(0.55f, 0.5f, 0.14f), cross).Add(Cross(0.55f, 0.5f, 0.07f), i);
        }
        else
        {
            p.Add(Cross(0.55f, 0.5f, 0.1f), cross);
        }
        return p;
    }

    private static Picture HoistTriangle(Picture p, Color32 color, float depth = 0.6f) =>
        p.Add(Triangle(0, 0, depth, 0.5f, 0, 1), color);

    private static Picture WithDisc(Picture p, Color32 color, float r = 0.28f, float cx = W / 2, float cy = 0.5f) =>
        p.Add(Disc(cx, cy, r), color);

    private static Picture WithStar(Picture p, Color32 color, float r = 0.22f, float cx = W / 2, float cy = 0.5f) =>
        p.Add(Star(cx, cy, r), color);

    private static Picture Canton(Picture p, Color32 color, float w = 0.66f, float h = 0.54f) =>
        p.Add(Rect(0, 0, w, h), color);
}
