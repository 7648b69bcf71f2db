using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>
/// Creates the local player's avatar through the service and puts it on a spawn point. The match rules' air drop
/// replaces the spawn points when they arrive.
/// </summary>
public sealed class PlayerSpawner : Component
{
    public const string ObjectName = "PlayerSpawner";

    /// <summary>Half the side of the square around the map's centre where players appear.</summary>
    public float SpawnRadius { get; set; } = 12f;

    /// <summary>Ground height under a point; the scene points it at its terrain.</summary>
    public Func<Vector3, float> GroundHeight { get; set; } = static _ => 0f;

    /// <summary>The local player's avatar once created.</summary>
    public GameObject? LocalPlayer { get; private set; }

    protected override void OnStart()
    {
        if (RoomNetwork.HasClient)
            RoomNetwork.Client.IsMessageQueueRunning = true;
    }

    /// <summary>The scene's spawner creates the avatar; without one (or outside a room) nothing happens.</summary>
    public static GameObject? CreateLocalPlayer(Team team)
    {
        PlayerSpawner? spawner = GameObject.FindFirstOfType<PlayerSpawner>();
        return spawner?.Spawn(team);
    }

    public GameObject? Spawn(Team team)
    {
        _ = team;
        RoomClient? client = Host.GetSystem<NetworkSystem>()?.Client;
        if (client is null || !client.InRoom)
        {
            Log.Warning("No room to create the player in.");
            return null;
        }
        NetworkSystem network = Host.GetSystem<NetworkSystem>()!;
        NetworkObjectInfo info = client.Instantiate(NetPlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        NetworkView? view = network.Find(info.ViewId)
            ?? GameObject.FindAllOfType<NetworkView>().FirstOrDefault(v => v.ViewId == info.ViewId);
        if (view is null)
            return null;
        Vector3 at = SpawnPoint(Random.Shared);
        view.Transform.Position = at;
        view.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Random.Shared.NextDouble() * Math.Tau));
        LocalPlayer = view.GameObject;
        return LocalPlayer;
    }

    public Vector3 SpawnPoint(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        float x = (float)((random.NextDouble() * 2) - 1) * SpawnRadius;
        float z = (float)((random.NextDouble() * 2) - 1) * SpawnRadius;
        var ground = new Vector3(x, 0, z);
        return new Vector3(x, GroundHeight(ground) + 1.2f, z);
    }
}
