using Shardfall.Engine;

namespace Shardfall.Game.Menus;

/// <summary>
/// Escape for the service screens laid over a scene (achievements, leaderboard, login, messages): while one is open,
/// or in the frame Escape closed one, the key is theirs and the scene beneath does not act on it.
/// </summary>
public static class OverlayEscape
{
    private static long _closedFrame = -1;

    /// <summary>Whether Escape belongs to a service screen this frame.</summary>
    public static bool IsOwned =>
        GamesScreen.Current is not null || LoginScreen.Current is not null || MessagePanel.Current is not null
        || _closedFrame == (EngineHost.CurrentOrNull?.Clock.FrameCount ?? -2);

    /// <summary>Called by a screen that Escape closes.</summary>
    public static void ClosedByEscape() => _closedFrame = EngineHost.CurrentOrNull?.Clock.FrameCount ?? -1;
}
