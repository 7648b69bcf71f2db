using Raylib_cs;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// A texture a <see cref="Camera"/> draws into (set it as the camera's target), which the interface shows like
/// any other texture. Its device target is created on first use; headless it is just its size.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _target;
    private int _generation;

    public RenderTexture(int width, int height, string name = "")
        : base(width, height, null, name)
    {
    }

    internal override bool IsDeviceFlippedY => true;

    internal override Texture2D? GetDeviceTexture() => GetDeviceTarget()?.Texture;

    /// <summary>The colour and depth target, created when first needed; null with no graphics device.</summary>
    internal RenderTexture2D? GetDeviceTarget()
    {
        if (IsDisposed || !GraphicsDevice.IsReady)
        {
            return null;
        }
        if (_generation != GraphicsDevice.Generation)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_target.Texture, Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            _generation = GraphicsDevice.Generation;
        }
        return _target;
    }

    private protected override void ReleaseDevice()
    {
        if (_generation != 0 && _generation == GraphicsDevice.Generation && GraphicsDevice.IsReady)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        _generation = 0;
    }
}
