namespace Shardfall.Engine.Rendering;

public partial class Texture
{
    /// <summary>
    /// Whether the device texture's rows run bottom-up (render targets do); interface images then read it
    /// flipped so it shows upright.
    /// </summary>
    internal virtual bool IsFlippedOnDevice => false;
}
