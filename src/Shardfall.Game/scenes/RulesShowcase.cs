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
/// "sphere" (outside the safe sphere, facing its wall) or "death" (the other player's head shot fells the player),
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
        if (_done || Host.Clock.FrameCount < _atFrame || Own() is not { } me)
            return;
        switch (_look)
        {
            case "remote" when RivalAvatar() is { } rival:
                _done = true;
                Vector3 front = rival.Transform.Position + (Flat(rival.Transform.Forward) * 4.6f);
                Face(me, front, rival.Transform.Position + new Vector3(0, 1.1f, 0));
                break;
            case "drop" when GameModeManager.CurrentGamemode is { HasMatchStarted: true } && me.Transform.Position.Y > 30f:
                _done = true;
                Face(me, me.Transform.Position, new Vector3(0, 0, 0));
                break;
            case "sphere" when GameModeManager.CurrentGamemode?.m_Sphere is { } sphere:
                _done = true;
                float radius = sphere.GetComponent<SphereShrink>()?.Radius ?? sphere.Transform.LossyScale.X;
                Vector3 centre = sphere.Transform.Position;
                // Out of the sphere on the side of the map's middle, so there is ground under the player.
                Vector3 inward = Flat(-centre);
                Vector3 outside = centre + (inward * (radius + 14f));
                Log.Info($"Rules showcase: sphere radius {radius:0.0} at ({centre.X:0}, {centre.Z:0})");
                outside.Y = (GameObject.FindWithTag("Terrain")?.GetComponent<HeightFieldCollider>()?.SampleHeight(outside) ?? 0f) + 1.2f;
                Face(me, outside, new Vector3(centre.X, outside.Y + 6f, centre.Z));
                break;
            case "death" when _rival is { InRoom: true } && RivalAvatar() is { } shooter && me.GetComponent<NetPlayer>() is { } victim:
                _done = true;
                Face(me, shooter.Transform.Position + (Flat(shooter.Transform.Forward) * 4f), shooter.Transform.Position);
                _rival.Rpc(victim.View!.ViewId, "TakeDamage", RpcTarget.All, 20000, _rivalView, (byte)0, (byte)1);
                break;
        }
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
