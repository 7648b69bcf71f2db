using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

/// <summary>The room this client is in, kept up to date from the server's announcements.</summary>
public sealed class ClientRoom(string name, int maxPlayers, IReadOnlyList<string> listedKeys)
{
    private readonly SortedDictionary<int, RoomPlayer> _players = [];

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    /// <summary>The keys shown in the lobby's room list.</summary>
    public IReadOnlyList<string> LobbyListedKeys { get; } = listedKeys;

    public PropertyTable CustomProperties { get; } = [];

    public int MasterClientActorNumber { get; internal set; }

    /// <summary>The scene the master has loaded; empty until it loads one.</summary>
    public string Scene { get; internal set; } = "";

    /// <summary>Members by actor number, in ascending order.</summary>
    public IReadOnlyCollection<RoomPlayer> Players => _players.Values;

    public int PlayerCount => _players.Count;

    public RoomPlayer? MasterClient => GetPlayer(MasterClientActorNumber);

    public RoomPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal void AddPlayer(RoomPlayer player) => _players[player.ActorNumber] = player;

    internal bool RemovePlayer(int actorNumber) => _players.Remove(actorNumber);
}
