using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>
/// Creates the local player's avatar through the service and puts it on the game mode's spawn point: a ground point
/// in the lobby, an air point once the fight has started.
/// </summary>
public sealed class PlayerSpawner : Component
{
    public const string ObjectName = "PlayerSpawner";

    /// <summary>The local player's avatar once created.</summary>
    public GameObject? LocalPlayer { get; private set; }

    protected override void OnStart()
    {
        Host.Input.CursorLocked = false;
        Host.Input.CursorVisible = true;
        if (Host.GetSystem<NetworkSystem>()?.Client is { } client)
            client.IsMessageQueueRunning = true;
        SoundManager.Instance?.PlayInGameMusic();
    }

    /// <summary>The scene's spawner creates the avatar; without one (or outside a room) nothing happens.</summary>
    public static GameObject? CreateLocalPlayer(Team team) =>
        GameObject.FindFirstOfType<PlayerSpawner>()?.Spawn(team);

    public GameObject? Spawn(Team team)
    {
        GameModeManager.Instance?.InitiateSelectedGamemode();
        NetworkSystem? network = Host.GetSystem<NetworkSystem>();
        if (network?.Client is not { InRoom: true } client)
        {
            Log.Warning("No room to create the player in.");
            return null;
        }
        // The point is chosen first and the avatar made there, so the others see it arrive in its place.
        Transform? point = GameModeManager.CurrentGamemode?.GetSpawnPoint(team);
        if (point is null)
            Log.Warning("No spawn point: the player stays at the origin.");
        NetworkObjectInfo info = client.Instantiate(NetPlayerTemplate.Name, point?.Position ?? Vector3.Zero,
            point?.LocalRotation ?? Quaternion.Identity);
        NetworkView? view = network.Find(info.ViewId);
        if (view is null)
            return null;
        if (point is not null)
        {
            view.Transform.Position = point.Position;
            view.Transform.Rotation = point.LocalRotation;
        }
        LocalPlayer = view.GameObject;
        return LocalPlayer;
    }
}
