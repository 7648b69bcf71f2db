using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>One room's state: members, properties, network views and the cache replayed to joiners.</summary>
internal sealed class Room(GameApp app, string name, int maxPlayers, RoomOptions options)
{
    public GameApp App { get; } = app;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = options.IsOpen;

    public bool IsVisible { get; set; } = options.IsVisible;

    public List<string> ListedKeys { get; } = options.LobbyListedKeys;

    public PropertyTable Properties { get; } = options.CustomProperties;

    /// <summary>Members in join order, which is also actor-number order.</summary>
    public List<Session> Players { get; } = [];

    public int NextActorNumber { get; set; } = 1;

    public int MasterActorNumber { get; set; }

    /// <summary>The scene the master loaded; joiners load the same one.</summary>
    public string Scene { get; set; } = "";

    /// <summary>View id to owner actor number (0 for the room's own scene views).</summary>
    public Dictionary<int, int> Views { get; } = [];

    /// <summary>Instantiations and buffered calls in send order.</summary>
    public List<CachedEvent> Cache { get; } = [];

    public bool IsFull => Players.Count >= MaxPlayers;

    public Session? FindPlayer(int actorNumber)
    {
        foreach (Session player in Players)
        {
            if (player.ActorNumber == actorNumber)
                return player;
        }
        return null;
    }

    /// <summary>Who may act as the owner of a view: its creator, or the master for the room's own views.</summary>
    public bool IsOwner(int viewId, int actorNumber, out bool exists)
    {
        exists = Views.TryGetValue(viewId, out int owner);
        return exists && (owner == actorNumber || (owner == 0 && actorNumber == MasterActorNumber));
    }

    /// <summary>Drops every object of a player and every cached event it sent; true when anything went.</summary>
    public bool RemovePlayerObjects(int actorNumber)
    {
        int before = Views.Count + Cache.Count;
        foreach (int viewId in Views.Where(v => v.Value == actorNumber).Select(v => v.Key).ToList())
            Views.Remove(viewId);
        Cache.RemoveAll(e => e.SenderActor == actorNumber);
        return Views.Count + Cache.Count != before;
    }

    /// <summary>Drops one view with its instantiation and the calls buffered on it.</summary>
    public void RemoveView(int viewId)
    {
        Views.Remove(viewId);
        Cache.RemoveAll(e => e.ViewId == viewId);
    }

    /// <summary>The lowest remaining actor number becomes master; 0 when the room is empty.</summary>
    public int PickMaster() => Players.Count == 0 ? 0 : Players.Min(p => p.ActorNumber);

    public RoomInfo ToInfo() => new(Name, Players.Count, MaxPlayers, IsOpen, Properties.Filter(ListedKeys));
}

/// <summary>A server message kept for joiners: who sent it, on which view, and its bytes ready to send.</summary>
internal sealed record CachedEvent(int SenderActor, int ViewId, byte[] Message);
