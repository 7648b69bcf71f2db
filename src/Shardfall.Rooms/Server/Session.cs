using LiteNetLib;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>One connected client as the server sees it: who it is, where it is and how much it may still send.</summary>
internal sealed class Session(LiteNetPeer peer, GameApp app, string nickname, RoomServerSettings settings)
{
    public LiteNetPeer Peer { get; } = peer;

    public GameApp App { get; } = app;

    public string Nickname { get; set; } = nickname;

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    /// <summary>The actor number in <see cref="Room"/>; 0 outside a room.</summary>
    public int ActorNumber { get; set; }

    public PropertyTable Properties { get; set; } = [];

    public bool IsClosed { get; set; }

    /// <summary>The state updates due to this client in the current flush window.</summary>
    public StatePackWriter Pack { get; } = new();

    /// <summary>The reliable messages due to this client in the current flush window, in order.</summary>
    public MessageBatchWriter Batch { get; } = new();

    /// <summary>A ping to answer at the flush: the client's stamp and the server time it arrived.</summary>
    public (double ClientTime, double ReceivedAt)? Pong { get; set; }

    /// <summary>Whether this client waits in the list for the next flush.</summary>
    public bool IsQueued { get; set; }

    public TokenBucket Messages = new(settings.MessagesPerSecond, settings.MessageBurst);

    public TokenBucket RoomOps = new(settings.RoomOpsPerSecond, settings.RoomOpBurst);

    public TokenBucket MalformedStrikes = new(1, settings.MaxMalformedPackets);
}
