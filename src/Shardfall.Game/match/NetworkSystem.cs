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
    private bool _resumeAfterStarts;

    public NetworkSystem()
        : this(RoomNetwork.Client)
    {
    }

    public RoomClient Client { get; } = client;

    public override int Order => -1000;

    /// <summary>Raised after the local copy of an object created through the service was built.</summary>
    public event Action<NetworkView>? Instantiated;

    /// <summary>The views this client shows, scene views included.</summary>
    public IEnumerable<NetworkView> Views => _views.Values;

    /// <summary>The view of this id on this client, if it has one.</summary>
    public NetworkView? Find(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>
    /// Resumes the paused message queue at the end of the next frame, once the objects of the scene that just loaded
    /// have had their first-frame step: scene views register there, and the calls the room held for them (buffered
    /// ones replayed to a joiner) must find them.
    /// </summary>
    public void ResumeQueueAfterSceneStart() => _resumeAfterStarts = true;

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
        Client.ObjectInstantiated += OnInstantiated;
        Client.ObjectDestroyed += OnDestroyed;
        Client.PlayerObjectsDestroyed += OnPlayerObjectsDestroyed;
        Client.CallbackFailed += OnCallbackFailed;
    }

    protected override void OnFrameStart() => Client.Service();

    protected override void OnLateFrame()
    {
        if (!_resumeAfterStarts)
            return;
        _resumeAfterStarts = false;
        Client.IsMessageQueueRunning = true;
    }

    protected override void OnDetached()
    {
        Client.RpcReceived -= OnRpc;
        Client.StreamReceived -= OnStream;
        Client.ObjectInstantiated -= OnInstantiated;
        Client.ObjectDestroyed -= OnDestroyed;
        Client.PlayerObjectsDestroyed -= OnPlayerObjectsDestroyed;
        Client.CallbackFailed -= OnCallbackFailed;
    }

    /// <summary>
    /// Builds the local copy of an object created through the service from the host's template of that name. The
    /// template's object carries a <see cref="NetworkView"/>; a name this host has no template for is skipped.
    /// </summary>
    private void OnInstantiated(NetworkObjectInfo info)
    {
        try
        {
            Instantiate(info);
        }
        catch (Exception e)
        {
            Log.Error($"Network object {info.ViewId} ('{info.TemplateName}') of actor {info.OwnerActorNumber} was not built: "
                + $"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Instantiate(NetworkObjectInfo info)
    {
        Template? template = Host.Templates.Find(info.TemplateName);
        if (template is null)
        {
            Log.Warning($"No template '{info.TemplateName}' for network object {info.ViewId}; not shown.");
            return;
        }
        GameObject made = template.Instantiate(info.Position, info.Rotation);
        NetworkView view = made.GetComponent<NetworkView>() ?? made.AddComponent<NetworkView>();
        view.ViewId = info.ViewId;
        view.OwnerActorNumber = info.OwnerActorNumber;
        view.InstantiationData = info.Data;
        if (!view.IsStarted)
        {
            // Known at once, so calls that follow the creation in the same step find it.
            _views[view.ViewId] = view;
        }
        Instantiated?.Invoke(view);
    }

    private void OnDestroyed(int viewId)
    {
        if (_views.TryGetValue(viewId, out NetworkView? view) && !view.IsSceneView)
            Remove(view);
    }

    private void OnPlayerObjectsDestroyed(int actorNumber)
    {
        foreach (NetworkView view in _views.Values.Where(v => v.OwnerActorNumber == actorNumber && !v.IsSceneView).ToArray())
            Remove(view);
    }

    /// <summary>
    /// An object whose view has left the room stops at once and goes at the frame's end: left running until then,
    /// its components would act (and send) on a view the room no longer knows, as the lobby avatar did in the frame
    /// the fight's start replaced it.
    /// </summary>
    private void Remove(NetworkView view)
    {
        view.GameObject.SetActive(false);
        Host.Destroy(view.GameObject);
    }

    // A call or update for a view this client does not have is ignored.
    private void OnRpc(RemoteCall call)
    {
        if (_views.TryGetValue(call.ViewId, out NetworkView? view) && !view.IsDestroyed)
            RpcDispatcher.Dispatch(view.GameObject, call.Name, call.Args, call.SenderActorNumber);
    }

    private void OnStream(StreamUpdate update)
    {
        if (!_views.TryGetValue(update.ViewId, out NetworkView? view) || view.IsDestroyed || view.IsMine)
            return;
        try
        {
            view.ReadState(update.Values, update.SenderActorNumber);
        }
        catch (Exception e)
        {
            Log.Error($"State update of view {update.ViewId} from actor {update.SenderActorNumber} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnCallbackFailed(Exception e) =>
        Log.Error($"A room callback failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
}
