using Raylib_cs;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// Whether this code may draw: a window with a graphics context is open, it was opened by this copy of the
/// engine, and the caller is on the thread that owns it. Bots running in the same process (their own load
/// contexts, their own threads) see no device even while the player's window is open, so they never touch
/// the graphics context. Device objects uploaded for an earlier window are dead once it closes, so each keeps
/// the generation it was uploaded in and uploads again when it changes.
/// </summary>
public static class GraphicsDevice
{
    private static int _ownerThread;

    /// <summary>Counts windows opened by this copy of the engine; 0 before the first.</summary>
    public static int Generation { get; private set; }

    public static bool IsReady =>
        Generation > 0 && Environment.CurrentManagedThreadId == _ownerThread && Raylib.IsWindowReady();

    internal static void OnWindowOpened()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        Generation++;
    }
}
