/*
 * Starts a room server fifty times over and checks that Stop returns within a second while three
 * clients flood it. In each run the peers join one room and the first registers a scene view, then
 * one thread per peer sends calls until the server's relay count shows the flood has arrived. Stop
 * is timed only after that point. The finally block ends the flood before the peers go away, also
 * when an assertion has failed.
 */
using System.Diagnostics;
using LiteNetLib;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Rooms.Tests;

public class ServerStopTests
{
    private const int Runs = 50;
    private const int Flooders = 3;

    [Fact]
    public void Stopping_under_a_flood_of_calls_from_several_clients_returns_within_a_second_every_time()
    {
        // With limits of 1e9 the flood is not throttled, so the relay count can reach 300.
        var settings = new RoomServerSettings { MessagesPerSecond = 1e9, MessageBurst = 1e9 };
        for (int run = 0; run < Runs; run++)
        {
            RoomServer server = RoomServer.Start(settings);
            var peers = new List<HostilePeer>();
            using var stopFlood = new CancellationTokenSource();
            var threads = new List<Thread>();
            try
            {
                for (int i = 0; i < Flooders; i++)
                {
                    var peer = new HostilePeer(server.Port, "flood" + i);
                    peer.JoinOrCreate("R");
                    peers.Add(peer);
                }
                var scene = Forge.Op(ClientOp.RegisterSceneViews);
                scene.Put((ushort)1);
                scene.Put(1);
                peers[0].Send(scene);
                foreach (HostilePeer peer in peers)
                {
                    HostilePeer sender = peer;
                    var thread = new Thread(() =>
                    {
                        byte[] call = Forge.Rpc(1, "Flood", 1, 2, 3).CopyData();
                        while (!stopFlood.IsCancellationRequested)
                        {
                            for (int k = 0; k < 20; k++)
                                sender.Send(call, DeliveryMethod.ReliableUnordered);
                            sender.Flush();
                        }
                    }) { IsBackground = true };
                    threads.Add(thread);
                    thread.Start();
                }
                var watch = Stopwatch.StartNew();
                while (server.Stats.RelayedMessages < 300)
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"run {run}: the flood never reached the rooms");
                    Thread.Yield();
                }

                // Stop gets a background thread so that a hang fails the timed Join instead of
                // blocking the test run.
                var stopper = new Thread(server.Stop) { IsBackground = true };
                watch.Restart();
                stopper.Start();
                bool returned = stopper.Join(TimeSpan.FromSeconds(1));
                Assert.True(returned, $"run {run}: Stop still running after {watch.ElapsedMilliseconds} ms");
                Assert.False(server.IsRunning);
            }
            finally
            {
                // The order matters: the flood threads still call Send and Flush on the peers, so
                // they are cancelled and joined before any peer is disposed.
                stopFlood.Cancel();
                foreach (Thread thread in threads)
                    thread.Join();
                foreach (HostilePeer peer in peers)
                    peer.Dispose();
            }
        }
    }
}
