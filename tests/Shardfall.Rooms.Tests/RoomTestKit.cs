/*
 * Hosts a real RoomServer and its RoomClients inside the test process and records what the clients
 * report. The helpers build on one another: InRoom calls Connected, which calls NewClient, and
 * their waits go through PumpUntil, which services the clients in creation order and sleeps a
 * millisecond between passes. A test that waits in some other way leaves its clients unserviced. A
 * Recorder subscribes when constructed, so it must exist before the events it is meant to catch.
 */
using System.Diagnostics;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Rooms.Tests;

/// <summary>A real server on an ephemeral loopback port and the clients of one test, all pumped from the test thread.</summary>
internal sealed class RoomTestKit : IDisposable
{
    /// <summary>
    /// Only a failing wait lasts this long, as PumpUntil returns once its condition holds.
    /// </summary>
    private static readonly TimeSpan _defaultTimeout = TimeSpan.FromSeconds(10);
    private readonly List<RoomClient> _clients = [];

    public RoomTestKit(RoomServerSettings? settings = null)
    {
        Server = RoomServer.Start(settings ?? new RoomServerSettings());
    }

    /// <summary>
    /// Started in the constructor, so its port is known when NewClient copies it into the settings.
    /// </summary>
    public RoomServer Server { get; }

    public IReadOnlyList<RoomClient> Clients => _clients;

    public RoomClient NewClient(string nickname, string version = "1", Action<RoomClientSettings>? configure = null)
    {
        var settings = new RoomClientSettings
        {
            Nickname = nickname,
            GameVersion = version,
            Port = Server.Port,
            PingIntervalSeconds = 0.2,
        };
        // Runs after the defaults, so a test can override them, and before the client is
        // constructed from the settings.
        configure?.Invoke(settings);
        var client = new RoomClient(settings);
        // Membership in this list is what gets a client serviced and disposed; one created outside
        // it would never advance under PumpUntil.
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected and, unless told otherwise, in the lobby.</summary>
    public RoomClient Connected(string nickname, string version = "1", bool lobby = true,
        Action<RoomClientSettings>? configure = null)
    {
        RoomClient client = NewClient(nickname, version, configure);
        client.Connect();
        PumpUntil(() => client.State == ClientState.ConnectedToMaster, "connect " + nickname);
        if (lobby)
        {
            client.JoinLobby();
            PumpUntil(() => client.InLobby, "lobby " + nickname);
        }
        return client;
    }

    /// <summary>A client in the named room, created with the options if it does not exist yet.</summary>
    public RoomClient InRoom(string nickname, string room, RoomOptions? options = null, string version = "1",
        Action<RoomClientSettings>? configure = null)
    {
        // Joining a room by name does not need the lobby, so that step is left out.
        RoomClient client = Connected(nickname, version, lobby: false, configure);
        client.JoinOrCreateRoom(room, options);
        PumpUntil(() => client.InRoom, "join " + nickname);
        return client;
    }

    public void Pump() => PumpFor(TimeSpan.FromMilliseconds(1));

    /// <summary>Services every client until the condition holds; fails the test after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? _defaultTimeout;
        // The condition is tested before the first pass, so one that already holds returns without
        // servicing anyone. It runs outside the loop in ServiceAll, which lets a condition create
        // clients and pump on its own.
        while (!condition())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException($"timed out waiting for: {what}");
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while: long enough for anything in flight on loopback to arrive.</summary>
    public void PumpFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        // The body runs before the time check, so even the shortest span gives each client one
        // pass.
        do
        {
            ServiceAll();
            Thread.Sleep(1);
        }
        while (watch.Elapsed < span);
    }

    /// <summary>
    /// Used before asserting that something did not happen, where there is no condition to wait
    /// for.
    /// </summary>
    public void Settle() => PumpFor(TimeSpan.FromMilliseconds(150));

    public void Dispose()
    {
        // Clients close first, while the server they talk to is still there.
        foreach (RoomClient client in _clients)
            client.Dispose();
        Server.Dispose();
    }

    private void ServiceAll()
    {
        // An event handler must not create a client through the kit: adding to the list during
        // this loop makes the enumeration throw.
        foreach (RoomClient client in _clients)
            client.Service();
    }
}

/// <summary>Records what a client hands out, in order.</summary>
internal sealed class Recorder
{
    public Recorder(RoomClient client)
    {
        // Calls keeps the full call for checking arguments and sender, while Events also gets its
        // name, to show where it fell among joins, instantiations and scene loads.
        client.RpcReceived += call => Calls.Add(call);
        // The client reuses an update's values once its handler returns.
        client.StreamReceived += update => Streams.Add(update with { Values = [.. update.Values] });
        client.ObjectInstantiated += info => Events.Add("inst:" + info.ViewId);
        client.ObjectDestroyed += id => Events.Add("destroyed:" + id);
        client.PlayerObjectsDestroyed += actor => Events.Add("objects-gone:" + actor);
        client.RpcReceived += call => Events.Add("rpc:" + call.Name);
        client.PlayerEntered += p => Events.Add("entered:" + p.Nickname);
        client.PlayerLeft += p => Events.Add("left:" + p.Nickname);
        // The new master can be null, which is recorded as "master:" with nothing after it.
        client.MasterClientSwitched += p => Events.Add("master:" + p?.Nickname);
        client.JoinedRoom += () => Events.Add("joined");
        client.CreatedRoom += () => Events.Add("created");
        client.SceneLoadRequested += scene => Events.Add("scene:" + scene);
        // The four failure events share one list, so an index into Errors follows arrival and does
        // not tell which operation failed.
        client.JoinRoomFailed += e => Errors.Add(e);
        client.CreateRoomFailed += e => Errors.Add(e);
        client.JoinRandomFailed += e => Errors.Add(e);
        client.OperationFailed += e => Errors.Add(e);
        client.Disconnected += c => Causes.Add(c);
        client.ConnectionFailed += c => Events.Add("connection-failed:" + (int)c);
        client.FailedToConnect += c => Events.Add("failed-to-connect:" + (int)c);
    }

    public List<RemoteCall> Calls { get; } = [];

    public List<StreamUpdate> Streams { get; } = [];

    public List<string> Events { get; } = [];

    public List<OperationError> Errors { get; } = [];

    public List<DisconnectCause> Causes { get; } = [];
}
