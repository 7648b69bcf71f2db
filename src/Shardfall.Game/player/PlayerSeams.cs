using Shardfall.Engine;

namespace Shardfall.Game.Player;

/// <summary>
/// What the local player's pieces need of the networked player on the same avatar: whether it is alive and shown,
/// its health, the local damage of the zone and leaving the room.
/// </summary>
public interface IAvatarLife
{
    /// <summary>Alive and shown.</summary>
    bool IsVisible { get; }

    /// <summary>Health points; 0 or less is dead.</summary>
    float Health { get; }

    /// <summary>
    /// Damage applied on this client directly, not as a remote call: in hundredths, with the attacker's view id,
    /// the weapon id and whether it was a head shot.
    /// </summary>
    void TakeLocalDamage(int damage, int attackerViewId, byte weaponId, byte isHeadShot);

    /// <summary>Leaves the room (the idle kick, the HUD's leave button).</summary>
    void LeaveRoom();
}

/// <summary>What the local player's pieces read of the match rules (the scene's one rules object).</summary>
public interface IMatchRules
{
    /// <summary>The fight has started on this client.</summary>
    bool HasMatchStarted { get; }

    /// <summary>One player is left.</summary>
    bool HasMatchFinished { get; }

    /// <summary>Stage counter of the safe sphere; it scales the zone damage.</summary>
    int KillerSphereStage { get; }

    /// <summary>A lobby ran out without a fight.</summary>
    bool IsRoundFinished();

    /// <summary>The lobby countdown has started.</summary>
    bool HasRoundStarted();
}

/// <summary>Finds the scene's rules object once and keeps it while it lives.</summary>
public static class MatchRules
{
    /// <summary>Frames between searches while a host has no rules object.</summary>
    private const int SearchEveryFrames = 30;

    [ThreadStatic]
    private static IMatchRules? _cached;

    [ThreadStatic]
    private static EngineHost? _searchedHost;

    [ThreadStatic]
    private static long _searchedAt;

    /// <summary>The current rules object on the current host, or null without one.</summary>
    public static IMatchRules? Current
    {
        get
        {
            EngineHost? host = EngineHost.CurrentOrNull;
            if (host is null)
            {
                return null;
            }
            if (_cached is Component { IsDestroyed: false } c && c.GameObject.Host == host)
            {
                return _cached;
            }
            long frame = host.Clock.FrameCount;
            if (_searchedHost == host && _cached is null && frame - _searchedAt < SearchEveryFrames && frame >= _searchedAt)
            {
                return null;
            }
            _searchedHost = host;
            _searchedAt = frame;
            _cached = host.FindFirst<IMatchRules>();
            return _cached;
        }
    }

    /// <summary>The round ran out after having started: the local player stops acting.</summary>
    public static bool IsRoundOverAfterStart(IMatchRules? rules) => rules is not null && rules.IsRoundFinished() && rules.HasRoundStarted();
}
