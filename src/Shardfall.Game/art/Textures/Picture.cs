using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Textures;

/// <summary>
/// A flat picture as coloured shapes painted bottom to top, rendered with 2×2 samples per pixel so edges of
/// discs, stars and diagonals come out smooth.
/// </summary>
internal sealed class Picture
{
    private readonly List<(Shape Shape, Color32 Color)> _layers = [];

    public Picture(float aspect = 1.5f) => Aspect = aspect;

    /// <summary>Width over height; shapes see x in 0..Aspect and y in 0..1.</summary>
    public float Aspect { get; }

    public int LayerCount => _layers.Count;

    public Picture Add(Shape shape, Color32 color)
    {
        _layers.Add((shape, color));
        return this;
    }

    public Picture Fill(Color32 color) => Add(Shapes.All, color);

    public Texture Render(int width, int height, string name)
    {
        var pixels = new Color32[width * height];
        RenderInto(pixels, width, height);
        return new Texture(width, height, pixels, name);
    }

    public void RenderInto(Color32[] pixels, int width, int height)
    {
        float sx = Aspect / width;
        float sy = 1f / height;
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int s = 0; s < 4; s++)
                {
                    float x = (px + 0.25f + (0.5f * (s & 1))) * sx;
                    float y = (py + 0.25f + (0.5f * (s >> 1))) * sy;
                    Color32 c = Sample(x, y);
                    // Premultiplied sums so transparent samples do not darken edges.
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
                pixels[(py * width) + px] = a == 0
                    ? default
                    : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / 4));
            }
        }
    }

    private Color32 Sample(float x, float y)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            if (_layers[i].Shape(x, y))
            {
                return _layers[i].Color;
            }
        }
        return default;
    }
}
