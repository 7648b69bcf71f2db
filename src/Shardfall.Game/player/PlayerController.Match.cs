using Shardfall.Game.Match;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // timer names are the game's own

/// <summary>The match around the player: the rules object's state, the zone and the avatar's life.</summary>
public sealed partial class PlayerController
{
    /// <summary>Seconds between two zone damages, and before the first.</summary>
    public const float ZoneTickSeconds = 1f;

    /// <summary>Zone damage per sphere stage, in health points.</summary>
    public const float ZoneDamagePerStage = 1.5f;

    /// <summary>Name of the safe sphere's trigger volume.</summary>
    public const string SafeZoneName = "Killer_Sphere";

    /// <summary>Whether the avatar is alive and shown (true without a networked player).</summary>
    public bool IsAvatarVisible => m_Owner?.IsVisible ?? true;

    /// <summary>The avatar's health (full without a networked player).</summary>
    public float AvatarHealth => m_Owner?.Health ?? 125f;

    private static bool HasMatchStarted => MatchRules.Current?.HasMatchStarted ?? false;

    private static bool IsRoundOverAfterStart => MatchRules.IsRoundOverAfterStart(MatchRules.Current);

    /// <summary>From the first shrink: the zone damage every second while outside the sphere, unless running.</summary>
    public void StartZoneDetection()
    {
        if (!IsScheduled(nameof(KillingMeSoftly)))
        {
            ScheduleRepeating(nameof(KillingMeSoftly), ZoneTickSeconds, ZoneTickSeconds);
        }
    }

    /// <summary>
    /// One zone tick: outside the sphere the own avatar takes hundredths of stage × 1.5 directly. Nothing while the
    /// avatar is hidden (dead) or the match is over, so neither a winner outside nor the dead take damage.
    /// </summary>
    public void KillingMeSoftly()
    {
        IMatchRules? rules = MatchRules.Current;
        if (m_Owner is null || View is null || !IsAvatarVisible || rules is { HasMatchFinished: true })
        {
            return;
        }
        if (!m_IsOutsideOfZone)
        {
            return;
        }
        int stage = rules?.KillerSphereStage ?? 1;
        int damage = NetEncoding.ToHundredths(stage * ZoneDamagePerStage);
        m_Owner.TakeLocalDamage(damage, View.ViewId, (byte)(m_WeaponController?.m_CurrentWeaponID ?? 0), 0);
    }

    /// <summary>Leaves the room: through the networked player, or straight to the connection without one.</summary>
    public void LeaveRoom()
    {
        if (m_Owner is not null)
        {
            m_Owner.LeaveRoom();
            return;
        }
        if (RoomNetwork.HasClient && RoomNetwork.Client.InRoom)
        {
            MultiplayerConnector.Instance.LeaveRoom();
        }
    }
}
