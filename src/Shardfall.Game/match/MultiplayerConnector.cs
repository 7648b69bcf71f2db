/*
 * Keeps one room-service client wired to the scenes. The Instance getter finds or builds the
 * connector, and the first read of Client attaches the event handlers. From Connect on, control
 * passes from event to event: the master connection joins the lobby, the lobby opens the room
 * browser, and a created room loads its map. SceneWasLoaded runs beside these events, pausing or
 * resuming the message queue and finishing a join that had to wait for its scene. Failures and
 * departures end in handlers that choose which menu scene to load, if any.
 */
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;
using Shardfall.Rooms;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // the connector's names are the ones the menus and the match rules call
#pragma warning disable CA2211 // one connector per client; the client's thread holds it

/// <summary>
/// Owns the connection to the room service and turns its callbacks into scene changes: connected → lobby →
/// "RoomBrowser" → a room → its map scene, and back to the menus when the connection or the room goes.
/// </summary>
public sealed class MultiplayerConnector : Component
{
    public const string ObjectName = "MultiplayerConnector";
    public const string RoomBrowserScene = "RoomBrowser";
    public const string ShopScene = "Shop";

    /// <summary>Delay between a menu scene opening and the message queue pausing.</summary>
    public const float StopQueueDelaySeconds = 0.5f;

    /// <summary>The connector of this client (one per thread, as each game client runs on its own).</summary>
    [ThreadStatic]
    public static MultiplayerConnector? instance;

    /// <summary>
    /// Null until Client is first read and again after Detach, so reading Client after that
    /// subscribes all the handlers anew.
    /// </summary>
    private RoomClient? _client;
    /// <summary>
    /// Pairs the SceneLoaded subscription with its removal: OnStart adds the handler at most once,
    /// and OnDestroy removes it only if OnStart got that far.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Set when a room is joined while its map is still loading. The next SceneWasLoaded consumes
    /// it, and leaving the room clears it.
    /// </summary>
    private bool _joinWaitsForScene;

    /// <summary>
    /// Told the room's name each time this client creates a room (the executable fills it with bots when asked to).
    /// </summary>
    public static Action<string>? RoomCreatedByThisClient { get; set; }

    /// <summary>The connector, created on a persistent object named <see cref="ObjectName"/> when absent.</summary>
    public static MultiplayerConnector Instance
    {
        get
        {
            // A live connector is reused only if it belongs to the current engine host; one left
            // on this thread by an earlier host is passed over.
            if (instance.Exists() && ReferenceEquals(instance!.Host, EngineHost.Current))
                return instance!;
            GameObject holder = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            // The assignment is needed even though OnCreate also sets the field: OnCreate uses
            // ??=, which would keep a stale, non-null reference.
            instance = holder.GetComponent<MultiplayerConnector>() ?? holder.AddComponent<MultiplayerConnector>();
            return instance;
        }
    }

    /// <summary>The connection this connector drives.</summary>
    public RoomClient Client => _client ??= Attach();

    private NetworkSystem Network
    {
        get
        {
            // Attaching the connection adds the network system when the host has none.
            _ = Client;
            return Host.GetSystem<NetworkSystem>()!;
        }
    }

    /// <summary>
    /// The room browser is not a menu scene here. Loading it therefore resumes the message queue
    /// rather than scheduling a pause, and OnApplicationPause has to test for it separately.
    /// </summary>
    public static bool IsMenuScene(string scene) =>
        scene is MainMenuController.SceneName or ShopScene or ConnectionController.SceneName;

    protected override void OnCreate()
    {
        // The first connector created keeps the slot; a later one does not displace it here.
        instance ??= this;
        GameObject.DontDestroyOnLoad();
        // Read for its side effect: it attaches the handlers at creation, before anyone calls
        // Connect.
        _ = Client;
    }

    protected override void OnStart()
    {
        GameObject.DontDestroyOnLoad();
        if (!_subscribed)
        {
            Host.Scenes.SceneLoaded += SceneWasLoaded;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            Host.Scenes.SceneLoaded -= SceneWasLoaded;
        // Detach works on the _client field rather than the Client property, because the property
        // would attach again when the field is null.
        Detach();
        // A connector that is not the registered one must not clear the slot of the one that is.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Connects with the stored settings unless a connection exists or is under way.</summary>
    public void Connect()
    {
        RoomClient client = Client;
        // Any state but Disconnected means a connection exists or is being made, so pressing Play
        // twice starts only one.
        if (client.State != ClientState.Disconnected)
            return;
        client.AutomaticallySyncScene = true;
        // The address is parsed inside the try, so a malformed one ends as a warning in the log
        // like a socket error does. The exceptions listed do not reach the caller, and no scene
        // changes here.
        try
        {
            (string host, int port) = ParseAddress(Helper.RoomServerAddress);
            client.Nickname = NicknameFromProfile();
            client.Connect(host, port);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Net.Sockets.SocketException
                                      or ArgumentException)
        {
            Log.Warning("Couldn't connect to server");
            Log.Debug($"Connect failed: {e.Message}");
        }
    }

    /// <summary>Joins the room of this name, creating it with the match's options when it does not exist.</summary>
    public void CreateRoom(string serverName, string mapName, float roundTime, int maxPlayer)
    {
        // These options matter only when the room has to be created; joining an existing room
        // keeps that room's own. The round time travels as the wait-time property, and only the
        // map name is listed in the lobby.
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayer,
            CustomProperties = new PropertyTable
            {
                [RoomProperty.MapName] = mapName,
                [RoomProperty.StartTime] = -1.0,
                [RoomProperty.WaitTime] = roundTime,
            },
            LobbyListedKeys = [RoomProperty.MapName],
        };
        try
        {
            Client.JoinOrCreateRoom(serverName, options);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning("Error Join Or Create !!!");
            Log.Debug(e.Message);
            // Drops the connection so that a later Connect finds the Disconnected state it
            // requires and can start over.
            Client.Disconnect();
        }
    }

    /// <summary>Leaves the match: removes this client's network objects, then leaves the room.</summary>
    public void LeaveRoom()
    {
        if (!Client.InRoom)
            return;
        // The objects go first, while the client is still in the room and can act on it.
        Client.DestroyPlayerObjects();
        Client.LeaveRoom();
    }

    /// <summary>Pauses the incoming queue: calls wait until a match scene resumes it.</summary>
    public void StopMessageQueue() => Client.IsMessageQueueRunning = false;

    public void SceneWasLoaded(string scene)
    {
        Log.Debug($"SceneWasLoaded: {scene}");
        Host.Clock.TimeScale = 1f;
        // The pause scheduled by the previous menu must not fire in the new scene. If the shop
        // opens and a match scene follows 0.3 s later, the pause would otherwise hit the match 0.2
        // s in and hold back its calls.
        CancelScheduled(nameof(StopMessageQueue));
        if (IsMenuScene(scene))
        {
            UnlockCursor();
            Schedule(nameof(StopMessageQueue), StopQueueDelaySeconds);
        }
        else
        {
            Network.ResumeQueueAfterSceneStart();
        }
        if (_joinWaitsForScene)
        {
            // Cleared before the check runs, so one join is checked once, even if the check ends
            // by leaving the room.
            _joinWaitsForScene = false;
            AfterJoin();
        }
    }

    /// <summary>
    /// Being paused during a match gives up the room; in the menus and the room browser it changes
    /// nothing, and resuming does nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            return;
        string scene = Host.Scenes.ActiveSceneName;
        if (IsMenuScene(scene) || scene == RoomBrowserScene)
            return;
        LeaveRoom();
    }

    private RoomClient Attach()
    {
        // Version and scene syncing are written to the settings before RoomNetwork.Client is first
        // read; a client that already exists is taken as it is.
        if (!RoomNetwork.HasClient)
        {
            RoomClientSettings settings = RoomNetwork.Settings;
            settings.GameVersion = Helper.m_AppVersion.ToString(CultureInfo.InvariantCulture);
            settings.AutomaticallySyncScene = true;
        }
        RoomClient client = RoomNetwork.Client;
        if (Host.GetSystem<NetworkSystem>() is null)
            Host.AddSystem(new NetworkSystem(client));
        TransportLog.Install(static line => Log.Debug(line));
        client.Connected += OnConnected;
        client.FailedToConnect += OnFailedToConnect;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += OnJoinedLobby;
        client.ConnectionFailed += OnConnectionFail;
        client.Disconnected += OnDisconnected;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.CreatedRoom += OnCreatedRoom;
        client.JoinedRoom += OnJoinedRoom;
        client.LeftRoom += OnLeftRoom;
        client.SceneLoadRequested += OnSceneLoadRequested;
        // Both hooks are static and capture no connector, so they keep working after this one is
        // detached. The second checks HasClient first, so that asking for a disconnect does not
        // bring a client into being.
        TimeBaseItemsController.IsInRoom = static () => RoomNetwork.InRoom;
        TimeBaseItemsController.DisconnectFromRooms = static () =>
        {
            if (RoomNetwork.HasClient)
                RoomNetwork.Client.Disconnect();
        };
        return client;
    }

    /// <summary>
    /// Mirrors the subscriptions in Attach: a handler added there needs its removal here, or the
    /// client would go on calling a destroyed connector. The connection itself is not closed.
    /// </summary>
    private void Detach()
    {
        if (_client is null)
            return;
        _client.Connected -= OnConnected;
        _client.FailedToConnect -= OnFailedToConnect;
        _client.ConnectedToMaster -= OnConnectedToMaster;
        _client.JoinedLobby -= OnJoinedLobby;
        _client.ConnectionFailed -= OnConnectionFail;
        _client.Disconnected -= OnDisconnected;
        _client.JoinRoomFailed -= OnJoinRoomFailed;
        _client.CreateRoomFailed -= OnCreateRoomFailed;
        _client.CreatedRoom -= OnCreatedRoom;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.LeftRoom -= OnLeftRoom;
        _client.SceneLoadRequested -= OnSceneLoadRequested;
        _client = null;
    }

    private void OnConnected()
    {
        Log.Debug("OnConnected");
        // Reads the profile again, so a name changed since Connect is the one used from here on.
        Client.Nickname = NicknameFromProfile();
    }

    private void OnFailedToConnect(DisconnectCause cause)
    {
        Log.Warning($"OnFailedToConnect: {cause}");
        if (cause == DisconnectCause.InvalidNickname)
        {
            // A stored profile can hold a name the menu's own field would not let through.
            MenuNotice.Post($"The server refused your player name: a name has at most {Handshake.MaxNicknameLength} "
                + "characters and no control characters. Choose another one in the name field, then press PLAY again.");
        }
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    private void OnConnectedToMaster()
    {
        Log.Debug("OnConnectedToMaster");
        if (Client.State == ClientState.ConnectedToMaster)
            Client.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        Log.Debug("OnJoinedLobby");
        Host.Scenes.Load(RoomBrowserScene);
    }

    private void OnConnectionFail(DisconnectCause cause)
    {
        Log.Warning($"OnConnectionFail: {cause}");
        // These two causes load no scene from this handler; the others return to the main menu.
        if (cause is DisconnectCause.InternalReceiveException or DisconnectCause.ServerTimeout)
            return;
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Debug("OnDisconnected");
        string scene = Host.Scenes.ActiveSceneName;
        // The room browser and the main menu stay open when the connection goes; any other scene
        // gives way to the connection scene.
        if (scene is RoomBrowserScene or MainMenuController.SceneName)
            return;
        Host.Scenes.Load(ConnectionController.SceneName);
    }

    private void OnJoinRoomFailed(OperationError error)
    {
        Log.Debug($"OnJoinRoomFailed: {error.Message}");
        Host.Scenes.Load(RoomBrowserScene);
    }

    private void OnCreateRoomFailed(OperationError error)
    {
        Log.Debug($"OnCreateRoomFailed: {error.Message}");
        // Still connected, the menu's next Play would find nothing to do; it starts from a fresh connection.
        Client.Disconnect();
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    private void OnCreatedRoom()
    {
        ClientRoom? room = Client.CurrentRoom;
        Log.Debug($"OnCreatedRoom: {room?.Name}");
        string map = MapOf(room);
        // A room without a readable map name loads nothing, and only the master starts the load.
        if (map.Length > 0 && Client.IsMasterClient)
            Client.LoadScene(map);
        if (room is not null)
            RoomCreatedByThisClient?.Invoke(room.Name);
    }

    private void OnJoinedRoom()
    {
        Log.Debug($"OnJoinedRoom: {Client.CurrentRoom?.Name}");
        // The service asked for the room's scene in the same step; the map check waits until it has loaded.
        string map = MapOf(Client.CurrentRoom);
        // Waits only if a load is pending, the room names a map and that map is not yet active.
        // With the browser active and the map loading, checking now would compare the browser's
        // name with the map's and make a non-master leave.
        if (Host.Scenes.IsLoadPending && map.Length > 0 && Host.Scenes.ActiveSceneName != map)
        {
            _joinWaitsForScene = true;
            return;
        }
        AfterJoin();
    }

    private void AfterJoin()
    {
        ClientRoom? room = Client.CurrentRoom;
        // The room may have gone while the scene was loading.
        if (room is null)
            return;
        string scene = Host.Scenes.ActiveSceneName;
        string map = MapOf(room);
        Log.Debug($"Joined room in scene {scene}, master: {Client.IsMasterClient}");
        Log.Debug("Current Room Map is : " + map);
        // A master is exempt from this check. For others an empty map name counts as a mismatch
        // too, so a room without one is left again.
        if (!Client.IsMasterClient && scene != map)
        {
            Log.Debug("WTF we cant load the map !!!");
            Client.SetRoomOpen(false);
            Client.SetRoomVisible(false);
            Client.LeaveRoom();
        }
    }

    private void OnLeftRoom()
    {
        Log.Debug($"OnLeftRoom (scene {Host.Scenes.ActiveSceneName})");
        // Otherwise the next scene to load would run the join check for a room already left.
        _joinWaitsForScene = false;
        UnlockCursor();
        SoundManager.Instance?.StopSoundPlayBack();
        // A non-empty server status takes precedence and leads to the connection scene. Failing
        // that, the browser is reloaded if it is active, and from any other scene nothing is
        // loaded here.
        if (TimeBaseItemsController.Instance.m_ServerStatus.Length > 0)
            Host.Scenes.Load(ConnectionController.SceneName);
        else if (Host.Scenes.ActiveSceneName == RoomBrowserScene)
            Host.Scenes.Load(RoomBrowserScene);
    }

    private void OnSceneLoadRequested(string scene) => Host.Scenes.Load(scene);

    private void UnlockCursor()
    {
        Host.Input.CursorLocked = false;
        Host.Input.CursorVisible = true;
    }

    /// <summary>
    /// Gives an empty string when there is no room, no map property or a value that is not a
    /// string, so callers test the length and never see null.
    /// </summary>
    private static string MapOf(ClientRoom? room) =>
        room is not null && room.CustomProperties.TryGetValue(RoomProperty.MapName, out NetValue value)
            && value.Kind == ValueKind.String
            ? value.AsString()
            : string.Empty;

    private static string NicknameFromProfile() => InventoryController.m_PlayerData?.m_PlayerName ?? PlayerData.DefaultName;

    /// <summary>"host:port" split; an unreadable address throws <see cref="FormatException"/>.</summary>
    public static (string Host, int Port) ParseAddress(string address)
    {
        // Splitting at the last colon lets a bracketed host contain colons itself. "[h]:7000"
        // splits at index 3 into host "h", its brackets trimmed, and port 7000. A colon at index 0
        // means an empty host and is refused, and NumberStyles.None refuses signs and spaces in
        // the port.
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
        {
            throw new FormatException($"room service address '{address}' is not host:port");
        }
        return (address[..colon].Trim('[', ']'), port);
    }
}
