using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>A picture for images: a texture and the part of it to show, in texture pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? pixelRect = null, string? name = null)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture shown, in pixels, top-left origin.</summary>
    public Rect PixelRect { get; }

    public string Name { get; }

    /// <summary>
    /// The alpha of the sprite at a point given as fractions of its rectangle (0..1, top-left origin).
    /// </summary>
    public float AlphaAt(float u, float v)
    {
        int x = (int)(PixelRect.X + (Math.Clamp(u, 0f, 0.9999f) * PixelRect.Width));
        int y = (int)(PixelRect.Y + (Math.Clamp(v, 0f, 0.9999f) * PixelRect.Height));
        x = Math.Clamp(x, 0, Texture.Width - 1);
        y = Math.Clamp(y, 0, Texture.Height - 1);
        return Texture.GetPixel(x, y).A / 255f;
    }
}
