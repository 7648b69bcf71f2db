/*
 * Checks which cause and which events a client reports when its connection ends or cannot be made,
 * and how the server refuses joins past its caps. Most tests run a real server through RoomTestKit
 * and pump it until a Recorder has seen the expected cause or error. Two need a peer the kit does
 * not give, a server that sends a malformed packet and a port with no listener, so they call
 * Service themselves in a loop with a time limit.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Rooms.Tests;

public class DisconnectTests
{
    /// <summary>
    /// The two ways out differ in events: a client that disconnects itself gets no
    /// connection-failed event, while one cut off by the server gets it with the cause's number in
    /// the text.
    /// </summary>
    [Fact]
    public void Own_disconnect_raises_only_disconnected_and_a_server_stop_is_a_connection_failure()
    {
        using var kit = new RoomTestKit();
        RoomClient leaving = kit.InRoom("leaving", "R");
        RoomClient staying = kit.InRoom("staying", "R");
        var left = new Recorder(leaving);
        var stayed = new Recorder(staying);
        leaving.Disconnect();
        kit.PumpUntil(() => left.Causes.Count == 1, "own disconnect");
        Assert.Equal(DisconnectCause.ClientDisconnect, left.Causes[0]);
        Assert.DoesNotContain(left.Events, e => e.StartsWith("connection-failed", StringComparison.Ordinal));
        Assert.Equal(ClientState.Disconnected, leaving.State);

        kit.Server.Stop();
        kit.PumpUntil(() => stayed.Causes.Count == 1, "server stop");
        Assert.Equal(DisconnectCause.ServerShutdown, stayed.Causes[0]);
        Assert.Contains("connection-failed:" + (int)DisconnectCause.ServerShutdown, stayed.Events);
        Assert.Null(staying.CurrentRoom);
    }

    /// <summary>
    /// Halt leaves the client to notice the silence by itself, unlike Stop, which is reported as a
    /// shutdown. The timeout is cut to 600 ms to keep the wait short.
    /// </summary>
    [Fact]
    public void A_silent_server_ends_the_connection_with_the_server_timeout_cause()
    {
        using var kit = new RoomTestKit();
        RoomClient client = kit.InRoom("c", "R", configure: s => s.DisconnectTimeoutMs = 600);
        var seen = new Recorder(client);
        kit.Server.Halt();
        kit.PumpUntil(() => seen.Causes.Count == 1, "timeout");
        Assert.Equal(DisconnectCause.ServerTimeout, seen.Causes[0]);
        // The number is checked as well as the name, since the event text carries it and
        // renumbering the enum would change that text.
        Assert.Equal(1041, (int)seen.Causes[0]);
        Assert.Contains("connection-failed:1041", seen.Events);
    }

    [Fact]
    public void An_unreadable_packet_from_the_server_ends_the_connection_with_the_receive_exception_cause()
    {
        // A stand-in server that accepts and then answers with garbage.
        var listener = new EventBasedLiteNetListener();
        using var fake = new FakeServer(listener);
        // The manager is already running here, but its events are raised from PollEvents, so
        // handlers added before the first Poll miss nothing.
        listener.ConnectionRequestEvent += r => r.Accept();
        // The operation byte is a known one, but the three bytes after it do not form a valid
        // body, so the failure comes while the client reads the message.
        listener.PeerConnectedEvent += p => p.Send([(byte)ServerOp.JoinedLobby, 1, 2, 3], DeliveryMethod.ReliableOrdered);
        var client = new RoomClient(new RoomClientSettings { Port = fake.Port });
        using (client)
        {
            var seen = new Recorder(client);
            client.Connect();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Neither side runs by itself: Poll accepts the client and sends the bad packet,
            // Service receives it. If no cause arrives within 5 s the loop ends and the assertion
            // fails on an empty list.
            while (seen.Causes.Count == 0 && watch.ElapsedMilliseconds < 5000)
            {
                fake.Poll();
                client.Service();
                Thread.Sleep(1);
            }
            Assert.Equal([DisconnectCause.InternalReceiveException], seen.Causes);
            Assert.Equal(1039, (int)seen.Causes[0]);
            Assert.Contains("connection-failed:1039", seen.Events);
        }
    }

    [Fact]
    public void Nobody_listening_is_a_failure_to_connect()
    {
        int port;
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            // Port 0 makes the system choose a free port. Closing the socket releases it, which
            // leaves a port number where nobody is listening.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
        using var client = new RoomClient(new RoomClientSettings { Port = port, DisconnectTimeoutMs = 800 });
        var seen = new Recorder(client);
        client.Connect();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The 15 s limit is far above the 800 ms timeout and only stops a hang.
        while (seen.Causes.Count == 0 && watch.ElapsedMilliseconds < 15000)
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.Single(seen.Causes);
        // Single also proves that no connection-failed event comes along: a connection that was
        // never made is reported differently from one that was lost.
        Assert.StartsWith("failed-to-connect:", seen.Events.Single());
    }

    [Fact]
    public void The_server_holds_its_caps_on_rooms_and_players()
    {
        using var kit = new RoomTestKit(new RoomServerSettings { MaxRooms = 2, MaxPlayersPerRoom = 2 });
        // The room asks for 50 players, but the server's cap of 2 wins, so "a" and "b" fill it.
        // "c" then opens the second and last room allowed.
        kit.InRoom("a", "R1", new RoomOptions { MaxPlayers = 50 });
        kit.InRoom("b", "R1");
        kit.InRoom("c", "R2");
        RoomClient d = kit.Connected("d", lobby: false);
        var seen = new Recorder(d);
        d.JoinRoom("R1");
        kit.PumpUntil(() => seen.Errors.Count == 1, "full");
        Assert.Equal(ErrorCode.RoomFull, seen.Errors[0].Code);
        d.CreateRoom("R3");
        kit.PumpUntil(() => seen.Errors.Count == 2, "too many rooms");
        Assert.Equal(ErrorCode.MaxRoomsReached, seen.Errors[1].Code);
        // Both refusals leave the client connected and able to try another room.
        Assert.Equal(ClientState.ConnectedToMaster, d.State);
    }

    /// <summary>
    /// A bare network endpoint with no room logic; the test decides through the listener what it
    /// answers.
    /// </summary>
    private sealed class FakeServer : IDisposable
    {
        private readonly LiteNetManager _net;

        public FakeServer(ILiteNetEventListener listener)
        {
            _net = new LiteNetManager(listener) { AutoRecycle = true };
            // It binds to loopback with port 0, so the system picks a free port, which the test
            // reads back through Port.
            _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        public int Port => _net.LocalPort;

        public void Poll() => _net.PollEvents();

        public void Dispose() => _net.Stop();
    }
}
