/*
 * Checks that an exception in one component's network handler stays contained: it is logged, while
 * the other handlers and the remaining messages of that step still run. A room server and two
 * clients share the test's process; Pump services the sender directly, and the receiver runs
 * through the NetworkSystem inside the host's step. The test connects both, spawns a Probe on the
 * host, lets three messages queue unread, hands them out in a single step, then checks Recorder's
 * list and the log.
 */
using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Match;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

/// <summary>A handler that throws on what a peer sent costs that handler only, not the frame's network step.</summary>
public sealed class HandlerFaultTests
{
    [Fact]
    public void A_throwing_handler_is_logged_with_call_and_sender_and_everything_else_in_the_step_runs()
    {
        using RoomServer server = RoomServer.Start(new RoomServerSettings());
        using var sender = new RoomClient(new RoomClientSettings { Port = server.Port, Nickname = "sender" });
        using var host = new EngineHost();
        using var receiver = new RoomClient(new RoomClientSettings { Port = server.Port, Nickname = "receiver" });
        host.AddSystem(new NetworkSystem(receiver));
        // The host builds its Probe from this template by name, so it must be registered before
        // the sender instantiates one. Thrower and Recorder sit on the same view, and both have a
        // ChangeWeapon handler.
        host.Templates.Register("Probe", static () =>
        {
            var probe = new GameObject("Probe");
            probe.AddComponent<NetworkView>();
            probe.AddComponent<Thrower>();
            probe.AddComponent<Recorder>();
            return probe;
        });
        sender.Connect();
        receiver.Connect();
        Pump(host, sender, () => sender.State == ClientState.ConnectedToMaster && receiver.State == ClientState.ConnectedToMaster);
        sender.JoinOrCreateRoom("R");
        Pump(host, sender, () => sender.InRoom);
        receiver.JoinOrCreateRoom("R");
        Pump(host, sender, () => receiver.InRoom);
        int view = sender.Instantiate("Probe", Vector3.Zero, Quaternion.Identity).ViewId;
        Pump(host, sender, () => host.FindAll<Recorder>().Any());
        Recorder recorder = host.FindAll<Recorder>().Single();

        // The receiver does not step while a state update and two calls arrive, so one network step hands them all
        // out: the thrower fails on the update and on the first call, and nothing after it may be lost.
        sender.SendStream(view, [3], reliable: true);
        // Both components handle ChangeWeapon, so it shows that a throw in one does not stop the
        // other. StartResizing has only Recorder's handler and shows that the next message still
        // gets through.
        sender.Rpc(view, "ChangeWeapon", RpcTarget.Others, (byte)1);
        sender.Rpc(view, "StartResizing", RpcTarget.Others, (byte)2);
        // Stepping the host here would drain the queue message by message, and the count might not
        // reach 3, one update plus two calls.
        Pump(host, sender, () => receiver.QueuedMessageCount >= 3, stepHost: false);
        host.Step(1.0 / 60);

        Assert.Equal(["ChangeWeapon 1", "StartResizing 2"], recorder.Seen);
        Assert.Equal(0, receiver.QueuedMessageCount);
        int actor = sender.LocalPlayer!.ActorNumber;
        Assert.True(host.Log.Contains($"'ChangeWeapon' from actor {actor} failed in Thrower", LogLevel.Error),
            string.Join(Environment.NewLine, host.Log.Lines.Select(l => l.Text)));
        Assert.True(host.Log.Contains($"State update of view {view} from actor {actor} failed", LogLevel.Error));
    }

    /// <summary>
    /// Tests the condition before each round, so one that already holds costs no step; otherwise it
    /// fails after ten seconds.
    /// </summary>
    private static void Pump(EngineHost host, RoomClient other, Func<bool> done, bool stepHost = true)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            other.Service();
            if (stepHost)
                host.Step(1.0 / 60);
            Thread.Sleep(3);
        }
    }

#pragma warning disable IDE1006, CA1822 // handler names and parameters are fixed by the remote calls
    /// <summary>
    /// INetworkStreamed is what brings the state update to ReadState, so this component fails on
    /// both kinds of message.
    /// </summary>
    private sealed class Thrower : Component, INetworkStreamed
    {
        public void ChangeWeapon(byte nextWeapon, int sender) => throw new IndexOutOfRangeException($"no weapon {nextWeapon}");

        public void WriteState(List<NetValue> values)
        {
        }

        public void ReadState(ref StateStreamReader reader, int senderActorNumber) =>
            throw new InvalidOperationException("unreadable state");
    }

    private sealed class Recorder : Component
    {
        public List<string> Seen { get; } = [];

        public void ChangeWeapon(byte nextWeapon, int sender) => Seen.Add($"ChangeWeapon {nextWeapon}");

        public void StartResizing(byte step, int sender) => Seen.Add($"StartResizing {step}");
    }
#pragma warning restore IDE1006, CA1822
}
