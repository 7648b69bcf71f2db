namespace Shardfall.Engine.Rendering;

public partial class Texture
{
    /// <summary>
    /// Whether the device texture holds its rows bottom-up (render targets do), so a 2D draw must flip the
    /// source rectangle.
    /// </summary>
    internal virtual bool IsDeviceFlippedY => false;

    /// <summary>Frees device objects a subclass owns; runs once from <see cref="Dispose"/>.</summary>
    private protected virtual void ReleaseDevice()
    {
    }
}
