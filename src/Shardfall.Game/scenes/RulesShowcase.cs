using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes.Vazuza;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Stages one look of the match rules for a picture of the match scene, from <see cref="ScriptVariable"/>: "remote"
/// (the player faces another player dressed in skin, gear and flag), "drop" (looking down during the fall),
/// "sphere" or "spherein" (outside or inside the shrinking sphere, facing its wall, once a few stages have begun; short
/// stages with Match:StageSeconds) or "death" (the other player's head shot fells the player),
/// optionally "@frame" (default 300) for when it is staged. The other player, "Rival", is a second connection of
/// this process joined to the same room, so the looks and the shot travel the real way; it also makes two players,
/// so the lobby ends in a drop.
/// </summary>
public sealed class RulesShowcase : Component
{
    public const string ScriptVariable = "SHARDFALL_RULES_SHOW";

    private string _look = string.Empty;
    private long _atFrame = 300;
    private bool _done;
    private bool _told;
    /// <summary>The sphere looks wait for this stage counter: a wall small enough to stand beside on the map.</summary>
    private const int WallStage = 5;

    /// <summary>Metres between the player and the sphere's wall.</summary>
    private const float WallGap = 18f;

    private Vector3? _dropAt;
    private GameObject? _sphere;
    private bool _wallTold;
    private Vector3? _wallSide;
    private RoomClient? _rival;
    private int _rivalView;

    public static void AddIfAsked(GameObject parent)
    {
        string? script = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(script))
            return;
        RulesShowcase show = parent.AddComponent<RulesShowcase>();
        string[] parts = script.Split('@');
        show._look = parts[0].Trim();
        if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            show._atFrame = frame;
    }

    protected override void OnUpdate()
    {
        Rival();
        if (Host.Clock.FrameCount < _atFrame || Own() is not { } me)
            return;
        if (_done)
        {
            Hold(me);
            return;
        }
        switch (_look)
        {
            case "remote" when RivalAvatar() is { } rival:
                _done = true;
                Vector3 front = rival.Transform.Position + (Flat(rival.Transform.Forward) * 4.6f);
                Face(me, front, rival.Transform.Position + new Vector3(0, 1.1f, 0));
                break;
            case "drop" when GameModeManager.CurrentGamemode is { HasMatchStarted: true } && me.Transform.Position.Y > 30f:
                // Held where the fall was caught, looking down, so the picture need not be timed to the fall.
                _done = true;
                _dropAt = me.Transform.Position;
                break;
            case "sphere" or "spherein" when GameModeManager.CurrentGamemode is { KillerSphereStage: >= WallStage, m_Sphere: { } sphere }:
                // Kept to the moving wall each frame: outside it facing in, or inside facing out.
                _done = true;
                _sphere = sphere;
                break;
            case "death" when _rival is { InRoom: true } && RivalAvatar() is { } shooter && me.GetComponent<NetPlayer>() is { } victim:
                _done = true;
                Face(me, shooter.Transform.Position + (Flat(shooter.Transform.Forward) * 4f), shooter.Transform.Position);
                _rival.Rpc(victim.View!.ViewId, "TakeDamage", RpcTarget.All, 20000, _rivalView, (byte)0, (byte)1);
                break;
        }
    }

    /// <summary>Keeps a staged look that moves on: the fall held in place, the player kept by the shrinking wall.</summary>
    private void Hold(PlayerController me)
    {
        // Nobody plays during a staged picture: keep the idle kick away, and the zone from felling the player by the wall.
        me.m_NoInputTime = PlayerController.IdleKickSeconds;
        if (_sphere is not null && me.GetComponent<NetPlayer>() is { IsVisible: true } life)
            life.m_Health = NetPlayer.MaxHealth;
        if (_dropAt is { } drop)
        {
            Face(me, drop, drop + new Vector3(0.5f, -40f, 8f));
            return;
        }
        if (_sphere is null)
            return;
        float radius = _sphere.GetComponent<SphereShrink>()?.Radius ?? _sphere.Transform.LossyScale.X;
        Vector3 centre = _sphere.Transform.Position;
        bool inside = _look == "spherein";
        float from = radius + (inside ? -WallGap : WallGap);
        _wallSide ??= OpenSide(me, centre, from);
        Vector3 side = _wallSide.Value;
        Vector3 at = centre + (side * from);
        at.Y = (GameObject.FindWithTag("Terrain")?.GetComponent<HeightFieldCollider>()?.SampleHeight(at) ?? 0f) + 1.2f;
        Vector3 wall = centre + (side * radius);
        Face(me, at, new Vector3(wall.X, at.Y + 4f, wall.Z));
        if (!_wallTold)
        {
            _wallTold = true;
            Log.Info($"Rules showcase: sphere radius {radius:0.0} at ({centre.X:0}, {centre.Z:0}), stage {GameModeManager.CurrentGamemode?.KillerSphereStage}");
        }
    }

    /// <summary>
    /// A direction from the sphere's centre whose spot <paramref name="distance"/> out is open ground (no roof above
    /// it), trying from the side of the map's middle round.
    /// </summary>
    private static Vector3 OpenSide(PlayerController me, Vector3 centre, float distance)
    {
        Vector3 first = Flat(-centre);
        float start = MathF.Atan2(first.X, first.Z);
        for (int i = 0; i < 36; i++)
        {
            float angle = start + (i * MathF.Tau / 36f);
            var side = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            Vector3 at = centre + (side * distance);
            if (Engine.Physics.PhysicsWorld.Of(me.Host).Raycast(at with { Y = 500f }, -Vector3.UnitY, out Engine.Physics.RaycastHit hit)
                && hit.Collider is HeightFieldCollider)
            {
                return side;
            }
        }
        return first;
    }

    protected override void OnLateUpdate()
    {
        if (_done && !_told)
        {
            _told = true;
            Log.Info($"Rules showcase \"{_look}\" staged at frame {Host.Clock.FrameCount}");
        }
    }

    protected override void OnDestroy() => _rival?.Dispose();

    /// <summary>Joins the second connection to this client's room and makes its avatar, once, then services it.</summary>
    private void Rival()
    {
        if (_rival is not null)
        {
            _rival.Service();
            if (_rival.InRoom && _rivalView == 0)
            {
                _rival.IsMessageQueueRunning = true;
                Transform? spot = GameModeManager.CurrentGamemode?.SpawnPoints.LastOrDefault();
                // Nothing moves this avatar but its creation: it stands with the capsule's middle above the point.
                Vector3 at = (spot?.Position ?? Vector3.Zero) + new Vector3(0, NetPlayerTemplate.CapsuleHeight / 2f, 0);
                _rivalView = _rival.Instantiate(NetPlayerTemplate.Name, at, spot?.Rotation ?? Quaternion.Identity).ViewId;
                _rival.Rpc(_rivalView, "ShowTPSMesh", RpcTarget.All, true, (byte)5, (short)30, (short)3, (short)2, (short)1);
            }
            else if (_rival.State == ClientState.ConnectedToMaster && Host.GetSystem<NetworkSystem>()?.Client.CurrentRoom is { } room)
            {
                _rival.JoinRoom(room.Name);
            }
            return;
        }
        if (Host.GetSystem<NetworkSystem>()?.Client is not { InRoom: true })
            return;
        string[] address = Helper.RoomServerAddress.Split(':');
        _rival = new RoomClient(new RoomClientSettings
        {
            Host = address[0],
            Port = int.Parse(address[1], CultureInfo.InvariantCulture),
            Nickname = "Rival",
            GameVersion = Helper.m_AppVersion.ToString(CultureInfo.InvariantCulture),
        });
        _rival.Connect();
    }

    private PlayerController? Own() =>
        Host.FindAll<PlayerController>().LastOrDefault(p => p.IsOwn && p.IsStarted && !p.GameObject.IsDestroyPending);

    private NetPlayer? RivalAvatar() =>
        _rivalView == 0 ? null : Host.GetSystem<NetworkSystem>()?.Find(_rivalView)?.GetComponent<NetPlayer>();

    /// <summary>Puts the player at <paramref name="at"/> looking at <paramref name="target"/>.</summary>
    private static void Face(PlayerController me, Vector3 at, Vector3 target)
    {
        me.Transform.Position = at;
        Vector3 to = target - (at + new Vector3(0, NetPlayerTemplate.EyeHeight, 0));
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        float up = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        if (me.m_Camera?.GameObject.GetComponent<MouseLook>() is { } tilt)
            tilt.rotationY = up;
        Engine.Physics.PhysicsWorld.Of(me.Host).SyncTransforms();
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
