using Raylib_cs;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Whether a window with a graphics context is open, and which one: device objects uploaded for an earlier window
/// are dead once it closes, so each keeps the generation it was uploaded in and uploads again when it changes.
/// </summary>
internal static class GraphicsDevice
{
    /// <summary>Counts windows opened in this process; 0 before the first.</summary>
    public static int Generation { get; private set; }

    public static bool IsReady => Generation > 0 && Raylib.IsWindowReady();

    public static void OnWindowOpened() => Generation++;
}
