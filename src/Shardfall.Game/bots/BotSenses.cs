using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Bots;

/// <summary>A player the bot has noticed: seen in its view with a clear line, or heard firing close by.</summary>
/// <param name="Player">The other player's avatar.</param>
/// <param name="Chest">The point aimed at.</param>
/// <param name="Velocity">Estimated from where it was seen before, metres per second.</param>
/// <param name="Distance">From the bot's eye, metres.</param>
/// <param name="InSight">Seen with a clear line (false: only heard).</param>
public readonly record struct Noticed(NetPlayer Player, Vector3 Chest, Vector3 Velocity, float Distance, bool InSight);

/// <summary>
/// What a bot perceives of other players, as a person at its screen would: those inside its camera's view and its
/// view distance with nothing solid between, and those firing within earshot wherever they are.
/// </summary>
public sealed class BotSenses
{
    /// <summary>Half the horizontal field of view, degrees (a 60° vertical view on a 16:9 screen).</summary>
    public const float HalfViewDegrees = 50f;

    /// <summary>Distance a shot is heard at, metres.</summary>
    public const float HearingDistance = 35f;

    /// <summary>Height of the chest above the avatar's centre, metres.</summary>
    public const float ChestHeight = 0.35f;

    private static int _sightMask;
    private readonly Dictionary<NetPlayer, (Vector3 At, double Time, Vector3 Velocity)> _tracks = [];
    private readonly List<NetPlayer> _gone = [];

    /// <summary>What blocks a line of sight: everything but the players' capsules and bodies and invisible walls.</summary>
    public static int SightMask => _sightMask != 0 ? _sightMask : _sightMask = PhysicsLayers.AllExcept(
        PlayerController.CharacterLayerName, PlayerController.BodyLayerName, PlayerController.InvisibleWallLayerName);

    /// <summary>
    /// The nearest player noticed from <paramref name="eye"/> looking along <paramref name="forward"/>, within
    /// <paramref name="viewDistance"/>; seen ones before heard ones. Null when there is none.
    /// </summary>
    public Noticed? Nearest(EngineHost host, NetPlayer self, Vector3 eye, Vector3 forward, float viewDistance, double now,
        Func<NetPlayer, bool>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        PhysicsWorld world = PhysicsWorld.Of(host);
        Noticed? best = null;
        foreach (NetPlayer other in host.FindAll<NetPlayer>())
        {
            if (ReferenceEquals(other, self) || other.IsMine || !other.IsVisible || !other.Exists())
                continue;
            Vector3 chest = other.Transform.Position + new Vector3(0, ChestHeight, 0);
            Vector3 velocity = Track(other, chest, now);
            Vector3 to = chest - eye;
            float distance = to.Length();
            if (distance < 1e-3f || distance > viewDistance)
                continue;
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(to / distance, forward), -1f, 1f)) * (180f / MathF.PI);
            bool heard = other.isFiring && distance <= HearingDistance;
            bool inView = off <= HalfViewDegrees && IsClear(world, eye, to / distance, distance);
            if ((!inView && !heard) || (skip is not null && skip(other)))
                continue;
            var noticed = new Noticed(other, chest, velocity, distance, inView);
            if (best is not { } b || (inView && !b.InSight) || (inView == b.InSight && distance < b.Distance))
                best = noticed;
        }
        Forget();
        return best;
    }

    /// <summary>Whether nothing solid lies on the line from <paramref name="eye"/> for <paramref name="distance"/> metres.</summary>
    public static bool IsClear(PhysicsWorld world, Vector3 eye, Vector3 direction, float distance)
    {
        ArgumentNullException.ThrowIfNull(world);
        return !world.Raycast(eye, direction, out RaycastHit hit, distance, SightMask) || hit.Distance >= distance - 0.5f;
    }

    private Vector3 Track(NetPlayer player, Vector3 at, double now)
    {
        if (_tracks.TryGetValue(player, out var last) && now - last.Time > 1e-3)
        {
            Vector3 velocity = now - last.Time < 0.5 ? (at - last.At) / (float)(now - last.Time) : Vector3.Zero;
            velocity = Vector3.Lerp(last.Velocity, velocity, 0.5f);
            _tracks[player] = (at, now, velocity);
            return velocity;
        }
        if (!_tracks.ContainsKey(player))
            _tracks[player] = (at, now, Vector3.Zero);
        return _tracks[player].Velocity;
    }

    private void Forget()
    {
        _gone.Clear();
        foreach (NetPlayer player in _tracks.Keys)
        {
            if (!player.Exists())
                _gone.Add(player);
        }
        foreach (NetPlayer player in _gone)
            _tracks.Remove(player);
    }
}
