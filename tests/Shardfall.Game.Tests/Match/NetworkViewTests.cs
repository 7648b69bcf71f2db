using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Match;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Game.Tests.Match;

public class NetworkViewTests
{
    [Fact]
    public void Snapshots_interpolate_between_neighbours_and_turn_the_short_way()
    {
        var buffer = new SnapshotBuffer();
        Assert.False(buffer.TrySample(0, out _, out _));
        buffer.Add(1.0, Vector3.Zero, 350f);
        buffer.Add(1.1, new Vector3(1, 0, 0), 10f);
        Assert.True(buffer.TrySample(1.05, out Vector3 mid, out float yaw));
        Assert.Equal(0.5f, mid.X, 4);
        Assert.Equal(360f, yaw, 3);
        buffer.TrySample(5, out Vector3 late, out _);
        Assert.Equal(Vector3.UnitX, late);
        buffer.Add(1.05, Vector3.One, 0);
        Assert.Equal(2, buffer.Count);
    }

    /// <summary>a makes room "R", then b joins it.</summary>
    private static void JoinOneRoom(Side a, Side b)
    {
        a.Client.JoinOrCreateRoom("R");
        Pump(() => a.Client.InRoom, a, b);
        b.Client.JoinOrCreateRoom("R");
        Pump(() => b.Client.InRoom, a, b);
    }

    [Fact]
    public void Two_game_clients_see_each_others_calls_and_smooth_movement()
    {
        using RoomServer server = RoomServer.Start(new RoomServerSettings());
        using var a = new Side(server.Port, "a");
        using var b = new Side(server.Port, "b");
        JoinOneRoom(a, b);

        a.Host.MakeCurrent();
        NetworkObjectInfo info = a.Client.Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity);
        Pump(() => b.Avatar is not null, a, b);
        a.Host.MakeCurrent();
        a.Avatar!.GetComponent<NetworkView>()!.Rpc("ChangeWeapon", (byte)3);
        Assert.Equal([3], a.Avatar.GetComponent<WeaponProbe>()!.Weapons);
        Pump(() => b.Avatar!.GetComponent<WeaponProbe>()!.Weapons.Count == 1, a, b);
        Assert.Equal([3], b.Avatar!.GetComponent<WeaponProbe>()!.Weapons);
        Assert.Equal(a.Client.LocalPlayer!.ActorNumber, b.Avatar.GetComponent<WeaponProbe>()!.LastSender);
        Assert.Equal(info.ViewId, b.Avatar.GetComponent<NetworkView>()!.ViewId);
        Assert.False(b.Avatar.GetComponent<NetworkView>()!.IsMine);

        // a walks along +X at a steady speed in real time; b's copy follows a's path about 100 ms behind on the
        // shared clock. Every frame of b is checked: its copy moves no faster than a (give or take a tenth while its
        // playback eases onto the clock), so it never jumps, and it stays near where a was 100 ms before.
        const float Speed = 4f;
        const float Distance = 9f;
        TransformStream copy = b.Avatar.GetComponent<TransformStream>()!;
        Pump(() => a.Client.HasClockEstimate && b.Client.HasClockEstimate, a, b);
        double startedAt = a.Client.ServerTime;
        // a's walker steps inside the state write, just before the stream reads the clock for its stamp, so each
        // update's position and stamp belong to the same moment (a clock correction handled earlier in the same
        // service, or a thread switch on a loaded machine, would otherwise put the two tens of milliseconds apart).
        a.Avatar.GetComponent<Walker>()!.Place = () =>
            new Vector3((float)Math.Min(Distance, (a.Client.ServerTime - startedAt) * Speed), 0, 0);
        float? lastX = null;
        int framesWithCopy = 0;
        float worstExcess = 0;
        float worstLag = 0;
        int checkedFrames = 0;
        Pump(() =>
        {
            double now = b.Client.ServerTime;
            float x = b.Avatar.Transform.Position.X;
            if (copy.Received > 0 && lastX is float previous && ++framesWithCopy > 2)
            {
                // The copy moves only in b's frame, which lasted this long on the shared clock (the host clock caps a
                // frame's time, and a loaded machine can make a frame longer than the cap). The playback reads the
                // clock inside the step, a few milliseconds off the frame's edges: 0.03 of slack, far below the 0.2 of
                // one missed update at the stream's rate.
                float allowed = (float)(b.LastFrameSeconds * Speed * 1.1) + 0.03f;
                worstExcess = Math.Max(worstExcess, Math.Abs(x - previous) - allowed);
                float expected = (float)Math.Clamp((now - 0.1 - startedAt) * Speed, 0, Distance);
                worstLag = Math.Max(worstLag, Math.Abs(x - expected));
                checkedFrames++;
            }
            if (copy.Received > 0)
                lastX = x;
            return x >= Distance - 0.001f;
        }, a, b);
        Assert.True(checkedFrames > 30, $"only {checkedFrames} frames checked");
        Assert.True(worstExcess <= 0, $"remote copy jumped {worstExcess} further than the walker moved");
        // A few hundred milliseconds without updates (seen at the start of a full test run) hold the copy at the
        // newest one, and it eases back at a tenth of the speed: 2.5 units is 0.6 s behind, no more.
        Assert.True(worstLag < 2.5f, $"remote copy strayed {worstLag} from the walker's path 100 ms before");
    }

    /// <summary>Updates a broken or hostile owner might send: short, ill-typed, or not finite.</summary>
    private static readonly NetValue[][] _badStates =
    [
        [new Vector3(float.NaN, 0, float.NaN), 0f, 1.0],
        [new Vector3(1, float.PositiveInfinity, 1), 0f, 1.0],
        [Vector3.One, float.NaN, 1.0],
        [Vector3.One, 0f, double.NaN],
        ["here", 1.5f],
        [Vector3.One],
    ];

    [Fact]
    public void A_bad_state_update_is_a_warning_and_leaves_the_copy_where_it_was()
    {
        using RoomServer server = RoomServer.Start(new RoomServerSettings());
        using var a = new Side(server.Port, "a");
        using var b = new Side(server.Port, "b");
        JoinOneRoom(a, b);
        a.Host.MakeCurrent();
        int view = a.Client.Instantiate("NetPlayer", new Vector3(3, 0, 4), Quaternion.Identity).ViewId;
        Pump(() => b.Avatar?.GetComponent<TransformStream>()?.Received > 0, a, b);

        foreach (NetValue[] values in _badStates)
        {
            int heard = StateLines(b);
            a.Client.SendStream(view, values, reliable: true);
            // Until b has said something about it, or has taken it.
            Pump(() => StateLines(b) > heard || !IsFinite(b.Avatar!.Transform.Position), a, b);
            for (int i = 0; i < 5; i++)
                Step(a, b);
            Vector3 at = b.Avatar!.Transform.Position;
            Assert.True(IsFinite(at), $"copy at {at} after {string.Join(", ", values)}");
            Assert.Contains(b.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("State update", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(b.Host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    private static int StateLines(Side side) => side.Host.Log.Lines.Count(l => l.Text.Contains("State update", StringComparison.Ordinal));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Step(params Side[] sides)
    {
        foreach (Side side in sides)
        {
            // Each frame lasts as long as it really took, so the host clock runs with the stream's clock.
            double elapsed = side.Frame.Elapsed.TotalSeconds;
            side.Frame.Restart();
            side.LastFrameSeconds = Math.Max(elapsed, 0.001);
            side.Host.Step(side.LastFrameSeconds);
        }
        Thread.Sleep(3);
    }

    private static void Pump(Func<bool> done, params Side[] sides)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            Step(sides);
        }
    }

    /// <summary>
    /// Streamed ahead of the transform, it adds no values: on the owner it moves the object to where
    /// <see cref="Place"/> says, right before the transform's position and stamp are written.
    /// </summary>
    private sealed class Walker : Component, INetworkStreamed
    {
        public Func<Vector3>? Place { get; set; }

        public void WriteState(List<NetValue> values)
        {
            if (Place is not null)
                Transform.Position = Place();
        }

        public void ReadState(ref StateStreamReader reader, int senderActorNumber)
        {
        }
    }

    /// <summary>One game client: an engine host, its connection and the avatars it shows.</summary>
    private sealed class Side : IDisposable
    {
        public Side(int port, string name)
        {
            Host = new EngineHost();
            Client = new RoomClient(new RoomClientSettings { Port = port, Nickname = name, StreamRateHz = 20 });
            Host.AddSystem(new NetworkSystem(Client));
            Client.ObjectInstantiated += info =>
            {
                Host.MakeCurrent();
                var avatar = new GameObject("NetPlayer");
                avatar.AddComponent<NetworkView>().ViewId = info.ViewId;
                avatar.GetComponent<NetworkView>()!.OwnerActorNumber = info.OwnerActorNumber;
                avatar.AddComponent<Walker>();
                avatar.AddComponent<TransformStream>();
                avatar.AddComponent<WeaponProbe>();
                Avatar = avatar;
            };
            Client.Connect();
            Pump(() => Client.State == ClientState.ConnectedToMaster, this);
        }

        public EngineHost Host { get; }

        public Stopwatch Frame { get; } = Stopwatch.StartNew();

        /// <summary>The real length of the last frame stepped.</summary>
        public double LastFrameSeconds { get; set; }

        public RoomClient Client { get; }

        public GameObject? Avatar { get; private set; }

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }
    }

#pragma warning disable IDE1006 // handler names and parameters are fixed by the remote calls
    private sealed class WeaponProbe : Component
    {
        public List<int> Weapons { get; } = [];

        public int LastSender { get; private set; }

        public void ChangeWeapon(byte nextWeapon, int sender)
        {
            Weapons.Add(nextWeapon);
            LastSender = sender;
        }
    }
#pragma warning restore IDE1006
}
