using Shardfall.Engine;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>A component whose state travels in its network object's state stream, in component order.</summary>
public interface INetworkStreamed
{
    /// <summary>On the owner: adds this component's values to the update.</summary>
    void WriteState(List<NetValue> values);

    /// <summary>On the others: reads this component's values; stop at the first failed read.</summary>
    void ReadState(ref StateStreamReader reader, int senderActorNumber);
}

/// <summary>
/// What makes an object a network object: its view id (unique in the room) and owner (the creating player; 0 for
/// the scene's own objects, acted for by the master client). Remote calls addressed to the view are dispatched to
/// the object's components; its state stream is written by the owner and read by everyone else.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly List<INetworkStreamed> _streamed = [];

    public int ViewId { get; set; }

    public int OwnerActorNumber { get; set; }

    /// <summary>State updates per second when owned here; 0 takes the connection's default.</summary>
    public double StreamRateHz { get; set; }

    /// <summary>Send the state reliably instead of unreliable-sequenced.</summary>
    public bool StreamReliable { get; set; }

    public bool IsSceneView => OwnerActorNumber == 0;

    /// <summary>The values the creator passed along when creating the object through the service.</summary>
    public NetValue[] InstantiationData { get; set; } = [];

    /// <summary>Owner of the local player's objects on a host without a network system (offline play, checks).</summary>
    public const int OfflineActorNumber = 1;

    /// <summary>
    /// Whether this client owns the view (for a scene view: is the master client). On a host without a network
    /// system the views of <see cref="OfflineActorNumber"/> are this client's.
    /// </summary>
    public bool IsMine
    {
        get
        {
            NetworkSystem? network = Network;
            if (network is null)
                return !IsSceneView && OwnerActorNumber == OfflineActorNumber;
            RoomClient? client = network.Client;
            if (client?.LocalPlayer is null)
                return false;
            return IsSceneView ? client.IsMasterClient : client.LocalPlayer.ActorNumber == OwnerActorNumber;
        }
    }

    private NetworkSystem? Network => Host.GetSystem<NetworkSystem>();

    /// <summary>
    /// Sends a remote call on this view to the catalogue's target (all, all buffered, or all in the room's order).
    /// The arguments must match the catalogue; a mismatch is a fault of the sender and throws.
    /// </summary>
    /// <remarks>
    /// On a host without a network system (offline play, headless checks) the call runs only here, as the sender's
    /// own copy would, with the view's owner as its sender (the local player for a scene view, which this client
    /// acts for). Out of the room it is dropped with a warning.
    /// </remarks>
    public void Rpc(string name, params NetValue[] args)
    {
        RpcEntry entry = RpcCatalogue.Find(name) ?? throw new ArgumentException($"'{name}' is not a remote call", nameof(name));
        if (!RpcCatalogue.Matches(entry, args, out string problem))
            throw new ArgumentException($"remote call '{name}': {problem}", nameof(args));
        NetworkSystem? network = Network;
        if (network is null)
        {
            RpcDispatcher.Dispatch(GameObject, name, args, IsSceneView ? OfflineActorNumber : OwnerActorNumber);
            return;
        }
        RoomClient client = network.Client;
        if (!client.InRoom)
        {
            Log.Warning($"Remote call '{name}' on view {ViewId} dropped: not in a room.");
            return;
        }
        RpcTarget target = entry.Send == RpcSend.AllViaServer ? RpcTarget.AllViaServer : RpcTarget.All;
        client.Rpc(ViewId, name, target, entry.Send == RpcSend.AllBuffered, args);
    }

    internal void WriteState(List<NetValue> values)
    {
        CollectStreamed();
        foreach (INetworkStreamed part in _streamed)
            part.WriteState(values);
    }

    internal void ReadState(NetValue[] values, int senderActorNumber)
    {
        CollectStreamed();
        var reader = new StateStreamReader(values);
        foreach (INetworkStreamed part in _streamed)
        {
            part.ReadState(ref reader, senderActorNumber);
            if (reader.Failed)
            {
                // The sender's fault, not this client's: what was read before stays.
                Log.Warning($"State update of view {ViewId} from actor {senderActorNumber} stopped: {reader.Problem}.");
                return;
            }
        }
    }

    protected override void OnStart() => Network?.Register(this);

    protected override void OnDestroy() => Network?.Unregister(this);

    private void CollectStreamed()
    {
        _streamed.Clear();
        foreach (Component component in GameObject.Components)
        {
            if (component is INetworkStreamed part)
                _streamed.Add(part);
        }
    }
}
