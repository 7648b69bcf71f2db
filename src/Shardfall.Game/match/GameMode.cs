using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>
/// A set of match rules on the match scene's rules object. The room's properties hold the shared part of the
/// state ("ST", the start of the lobby countdown on the service clock); every client runs the rules on its own copy.
/// </summary>
public abstract class GameMode : Component
{
    private string _lastBadProperty = "";

    public abstract bool IsUsingTeams();

    /// <summary>Takes the room's settings and starts the rules; called when the local player is created.</summary>
    public abstract void OnSetup();

    /// <summary>A lobby that ran out without a fight: explosives deal no damage and the player cannot act.</summary>
    public abstract bool IsRoundFinished();

    public abstract Transform? GetSpawnPoint(Team team);

    public abstract bool IsFightStarted();

    /// <summary>The connection of this client, or null outside a network.</summary>
    protected RoomClient? Client => Host.GetSystem<NetworkSystem>()?.Client;

    /// <summary>The shared clock in seconds: the connection's, unless a test points it elsewhere.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>The shared clock in seconds.</summary>
    protected double ServiceClock => Clock?.Invoke() ?? Client?.ServerTime ?? 0;

    /// <summary>Whether the lobby countdown has begun: the room has "ST" above 0.</summary>
    public bool HasRoundStarted() => Client is { InRoom: true } && StartTime() > 0;

    /// <summary>Starts the lobby countdown now, unless it has started.</summary>
    public void SetRoundStartTime()
    {
        if (HasRoundStarted() || Client is not { InRoom: true } client)
            return;
        client.SetRoomProperties(new Dictionary<string, NetValue> { [RoomProperty.StartTime] = ServiceClock });
    }

    /// <summary>On the master: the room back to the lobby, "MN" and "WT" unchanged and "ST" -1, in one update.</summary>
    public void LoadNextMap()
    {
        if (Client is not { InRoom: true, IsMasterClient: true } client)
            return;
        PropertyTable room = client.CurrentRoom!.CustomProperties;
        var update = new Dictionary<string, NetValue> { [RoomProperty.StartTime] = -1.0 };
        foreach (string key in new[] { RoomProperty.MapName, RoomProperty.WaitTime })
        {
            if (room.TryGetValue(key, out NetValue value))
                update[key] = value;
        }
        client.SetRoomProperties(update);
    }

    /// <summary>
    /// "ST" as the countdown's start, or 0 when it is missing. A value of another type, or not a finite number, is a
    /// peer's fault: it reads as 0 (no countdown) with one warning per bad value.
    /// </summary>
    protected double StartTime()
    {
        if (Client?.CurrentRoom?.CustomProperties.TryGetValue(RoomProperty.StartTime, out NetValue value) != true)
            return 0;
        if (value.Kind == ValueKind.Double && double.IsFinite(value.AsDouble()))
            return value.AsDouble();
        WarnBadProperty(RoomProperty.StartTime, value);
        return 0;
    }

    /// <summary>Warns once about each distinct bad value of a room property, so a bad "ST" does not flood the log.</summary>
    protected void WarnBadProperty(string key, NetValue value)
    {
        string text = $"{key}={value.Kind}:{value}";
        if (text == _lastBadProperty)
            return;
        _lastBadProperty = text;
        Log.Warning($"Room property \"{key}\" ignored: {value.Kind} {value} is not a usable value.");
    }

    /// <summary>The rules of a mode that keeps the default step: a lobby that ran out goes back to the lobby.</summary>
    protected override void OnUpdate()
    {
        if (ReferenceEquals(GameModeManager.CurrentGamemode, this) && IsRoundFinished() && HasRoundStarted())
            LoadNextMap();
    }
}
