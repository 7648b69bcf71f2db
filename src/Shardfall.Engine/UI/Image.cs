using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>Whether an image shows whole or only a filled part of itself.</summary>
public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>A coloured rectangle or sprite, optionally filled partly (bars, timers, cool-downs).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// Draws the image through our interface shader with this material's tint, glint or cut-off (its main texture
    /// stands in when there is no sprite); null draws plainly in the shared batch.
    /// </summary>
    public Material? Material { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown part of a filled image, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sprite pixels with an alpha below this do not catch the pointer; 0 turns the test off.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override bool HitTest(Vector2 screenPoint)
    {
        Rect r = RectTransform.ScreenRect;
        if (!r.Contains(screenPoint))
        {
            return false;
        }
        if (AlphaHitTestMinimumThreshold <= 0f || Sprite is null || r.Width <= 0 || r.Height <= 0)
        {
            return true;
        }
        float u = (screenPoint.X - r.X) / r.Width;
        float v = (screenPoint.Y - r.Y) / r.Height;
        return Sprite.AlphaAt(u, v) >= AlphaHitTestMinimumThreshold;
    }

    internal override void Paint(UIPainter painter, Rect rect, float alpha)
    {
        if (PreserveAspect && Sprite is not null && Sprite.PixelRect.Height > 0 && rect.Height > 0)
        {
            rect = FitAspect(rect, Sprite.PixelRect.Width / Sprite.PixelRect.Height);
        }
        painter.Image(this, rect, FinalColor(alpha));
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        float w = rect.Width;
        float h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
    }
}

/// <summary>Shows any texture as it is, including one a camera renders into.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; null draws nothing.</summary>
    public Texture? Texture { get; set; }

    /// <summary>
    /// Draws the texture through our interface shader with this material's tint, glint or cut-off (its main texture
    /// stands in when <see cref="Texture"/> is null); null draws plainly in the shared batch.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The part of the texture shown, as fractions (u, v from the top-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Paint(UIPainter painter, Rect rect, float alpha) =>
        painter.RawImage(this, rect, FinalColor(alpha));
}
