using Shardfall.Engine;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>
/// Joins the room connection to the frame loop: services it at the start of every frame, so all callbacks and
/// calls arrive on the main thread, and routes calls and state updates to the network views of this host.
/// </summary>
public sealed class NetworkSystem(RoomClient client) : EngineSystem
{
    private readonly Dictionary<int, NetworkView> _views = [];

    public NetworkSystem()
        : this(RoomNetwork.Client)
    {
    }

    public RoomClient Client { get; } = client;

    public override int Order => -1000;

    /// <summary>The view of this id on this client, if it has one.</summary>
    public NetworkView? Find(int viewId) => _views.GetValueOrDefault(viewId);

    internal void Register(NetworkView view)
    {
        _views[view.ViewId] = view;
        if (view.IsSceneView)
            Client.RegisterSceneViews([view.ViewId]);
        // Only the owner's client sends; observing every view lets ownership move (scene views follow the master).
        Client.ObserveView(view.ViewId, view.WriteState, new StreamOptions(view.StreamRateHz, view.StreamReliable));
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out NetworkView? known) && known == view)
        {
            _views.Remove(view.ViewId);
            Client.StopObserving(view.ViewId);
        }
    }

    protected override void OnAttached()
    {
        Client.RpcReceived += OnRpc;
        Client.StreamReceived += OnStream;
    }

    protected override void OnFrameStart() => Client.Service();

    protected override void OnDetached()
    {
        Client.RpcReceived -= OnRpc;
        Client.StreamReceived -= OnStream;
    }

    // A call or update for a view this client does not have is ignored.
    private void OnRpc(RemoteCall call)
    {
        if (_views.TryGetValue(call.ViewId, out NetworkView? view) && !view.IsDestroyed)
            RpcDispatcher.Dispatch(view.GameObject, call.Name, call.Args, call.SenderActorNumber);
    }

    private void OnStream(StreamUpdate update)
    {
        if (_views.TryGetValue(update.ViewId, out NetworkView? view) && !view.IsDestroyed && !view.IsMine)
            view.ReadState(update.Values, update.SenderActorNumber);
    }
}
