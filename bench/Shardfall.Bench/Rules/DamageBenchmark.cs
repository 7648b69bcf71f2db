/*
 * Measures what damage handling costs the client that owns the hit avatar. `Run` starts a server
 * and two clients in this process, puts both in one room and waits until the owner's host holds
 * both avatars. It then times four paths one after another, each as a `Case` that pairs the real
 * calls with a dictionary update. Between batches the host steps a frame and the second client is
 * serviced, outside the timing. The first rounds only warm up; the rest feed the medians printed
 * at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;
using Shardfall.Rooms.Server;

namespace Shardfall.Bench.Rules;

/// <summary>
/// The networked player's damage path on its owner's client, per call, in a real room on loopback (the calls it sends
/// go out through the room connection): a hit that does not kill, a hit that kills (death sequence, kill messages to
/// every avatar, bonus drop, results) and the killer's credit as the kill message arrives. Each against a bare
/// dictionary update of the same numbers.
/// </summary>
public sealed class DamageBenchmark : IBenchmark
{
    /// <summary>
    /// Includes the warm-up, so 26 - 5 = 21 rounds are measured.
    /// </summary>
    private const int Rounds = 26;

    /// <summary>Rounds run before the measured ones, so tiered compilation has settled.</summary>
    private const int WarmUpRounds = 5;

    /// <summary>Batches of calls per round.</summary>
    private const int Batches = 40;

    public string Name => "damage";

    public int Run(string[] args)
    {
        // Calls per batch, not in total: the default 50 gives 50 * 40 = 2000 calls per round and
        // 42,000 measured calls per path.
        int calls = Measure.IntOption(args, "--calls", 50);
        using RoomServer server = RoomServer.Start(new RoomServerSettings
        {
            MessagesPerSecond = 1e9,
            MessageBurst = 1e9,
            MaxCachedEventsPerRoom = 1 << 20,
        });
        var host = new EngineHost();
        host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData { m_PlayerName = "Owner", m_IsSFX = false };
        // The dictionary update in the credit path repeats this 100 as a literal, so change both
        // together.
        InventoryController.m_KillPoint = 100;
        InventoryController.m_HeadShotPoint = 50;
        // One filled row for each weapon index, so that code looking up a weapon's data finds an
        // entry.
        InventoryController.m_Weapons = [.. Enumerable.Range(0, WeaponObjects.Count).Select(_ => Row())];
        using var owner = new RoomClient(new RoomClientSettings { Port = server.Port, Nickname = "Owner" });
        using var other = new RoomClient(new RoomClientSettings { Port = server.Port, Nickname = "Other" });
        // The owner's connection is now serviced by `host.Step`. The second client belongs to no
        // host and has to be serviced by hand wherever the host is stepped.
        host.AddSystem(new NetworkSystem(owner));
        // Has to come before the avatars are created, since `Instantiate` refers to the template
        // by name.
        NetPlayerTemplate.Register(host);
        owner.Connect();
        Pump(host, other, () => owner.State == ClientState.ConnectedToMaster);
        // The room must exist before the second client joins it by name, so each step is pumped
        // until its result is visible.
        owner.CreateRoom("Bench");
        Pump(host, other, () => owner.InRoom);
        other.Connect();
        Pump(host, other, () => other.State == ClientState.ConnectedToMaster);
        other.JoinRoom("Bench");
        // Waits for both views of the join: the second client is in, and the owner has been told
        // of two players.
        Pump(host, other, () => other.InRoom && owner.CurrentRoom!.PlayerCount == 2);
        other.IsMessageQueueRunning = true;
        owner.Instantiate(NetPlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        other.Instantiate(NetPlayerTemplate.Name, new Vector3(3, 0, 4), Quaternion.Identity);
        NetPlayer? mine = null, theirs = null;
        // Both avatars are looked up in the owner's host: its own, and its copy of the other
        // player's. They must also have started, or the timed calls would hit objects that are not
        // set up.
        Pump(host, other, () =>
        {
            mine = host.FindAll<NetPlayer>().FirstOrDefault(p => p.IsMine && p.IsStarted);
            theirs = host.FindAll<NetPlayer>().FirstOrDefault(p => !p.IsMine && p.IsStarted);
            return mine is not null && theirs is not null;
        });
        // The HUD arrives later: a HUD that only takes the calls, so the figures are the networked player's own.
        MatchSeams.Hud = new QuietHud();
        MatchSeams.Progress = new QuietHud();
        // Passed as the sender of the dispatched calls, so they look as if they came from the
        // other player.
        int otherActor = other.LocalPlayer!.ActorNumber;
        int attacker = theirs!.View!.ViewId;
        int victim = mine!.View!.ViewId;

        Console.WriteLine($"damage: owner's client in a room on loopback with one other player, {Rounds} rounds of {Batches} batches of {calls} calls " +
            "(a frame and the connection serviced between batches, untimed); ns per call, medians; bytes per call over the measured rounds");
        var hit = new Case("hit that does not kill", "TakeDamage");
        var kill = new Case("hit that kills", "TakeDamage + death");
        var credit = new Case("killer's credit", "SetKillerToUI");
        var send = new Case("the hit's one room call alone", "RoomClient.Rpc HitEffect to all");
        // The baseline state, kept across rounds and shared by the paths; keys exist from the
        // start, so the updates never grow the dictionaries.
        var bare = new Dictionary<string, float> { ["Health"] = 125, ["Armor"] = 0 };
        var scores = new Dictionary<string, int> { ["PointCount"] = 0, ["KillCount"] = 0, ["DeathCount"] = 0 };
        // The argument arrays are built once here, so their allocation does not count in the bytes
        // per call.
        NetValue[] hitArgs = [1, attacker, (byte)7, (byte)0];
        NetValue[] deathArgs = [victim, (byte)7, (byte)0];
        NetValue[] creditArgs = [NetEncoding.NameToBytes("Owner"), NetEncoding.NameToBytes("Other"), (byte)7, victim, (byte)0, (short)1, (short)2];
        PlayerController controller = mine.GetComponent<PlayerController>()!;
        // Run after each batch of real calls to drain what they sent; neither its time nor its
        // allocations are recorded.
        Action service = () =>
        {
            // Nobody touches the keys here: keep the idle kick away.
            controller.m_NoInputTime = PlayerController.IdleKickSeconds;
            host.Step(1.0 / 60);
            other.Service();
        };
        // Each path's rounds run together, so one path's sends do not load the transport under the next.
        for (int round = 0; round < Rounds; round++)
        {
            // Rounds 0 to 4 pass false: the work runs in full but its figures are dropped.
            hit.Add(round >= WarmUpRounds, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    // Restored before each call so that no hit kills, however many calls a batch
                    // has.
                    mine.m_Health = NetPlayer.MaxHealth;
                    // Goes through the dispatcher by method name, as an arriving call would, so
                    // the figure includes finding the method and unpacking its arguments.
                    RpcDispatcher.Dispatch(mine.GameObject, "TakeDamage", hitArgs, otherActor);
                }
            }, calls, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    // Armor stays 0 throughout, so it is the health branch that runs each time.
                    bare["Health"] = NetPlayer.MaxHealth;
                    float armor = bare["Armor"];
                    if (armor > 0)
                        bare["Armor"] = Math.Max(0, armor - 0.01f);
                    else
                        bare["Health"] -= 0.01f;
                }
            }, service);
        }
        // The hit's own send through the room connection, nothing else: the share of the hit that is the transport's.
        for (int round = 0; round < Rounds; round++)
        {
            // Compare this figure with the hit's: the difference is roughly the cost of the damage
            // rules and the dispatch.
            send.Add(round >= WarmUpRounds, () =>
            {
                for (int i = 0; i < calls; i++)
                    owner.Rpc(victim, nameof(NetPlayer.HitEffect), RpcTarget.All);
            }, calls, () =>
            {
                for (int i = 0; i < calls; i++)
                    bare["Health"] -= 0.01f;
            }, service);
        }
        for (int round = 0; round < Rounds; round++)
        {
            kill.Add(round >= WarmUpRounds, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    // Each call needs a living, visible avatar to kill, so the effects of the
                    // previous death are undone first. Health 1 against damage of 20000 leaves no
                    // doubt about the outcome. The two resets are part of the measured time.
                    mine.m_Health = 1f;
                    mine.SetVisibility(true);
                    // Called directly, without the dispatcher, unlike the hit above.
                    mine.TakeLocalDamage(20000, attacker, 7, 0);
                }
            }, calls, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    bare["Health"] = 1f;
                    bare["Health"] = 0;
                    bare["Armor"] = 0;
                    scores["DeathCount"]++;
                    scores["KillCount"]++;
                }
            }, service);
        }
        for (int round = 0; round < Rounds; round++)
        {
            credit.Add(round >= WarmUpRounds, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    // One credit is two dispatches: the victim's copy learns of its death, then
                    // the owner's avatar gets the kill. The reported time covers both.
                    RpcDispatcher.Dispatch(theirs.GameObject, "OnHealthChanged", deathArgs, otherActor);
                    RpcDispatcher.Dispatch(mine.GameObject, "SetKillerToUI", creditArgs, otherActor);
                }
            }, calls, () =>
            {
                for (int i = 0; i < calls; i++)
                {
                    bare["Health"] = 0;
                    // The count carries on from the kill path's updates. With the default 50 calls
                    // those add 26 * 40 * 50 = 52,000, so the first streak here is 52,001.
                    int streak = scores["KillCount"] + 1;
                    scores["KillCount"] = streak;
                    scores["PointCount"] += 100 + NetPlayer.StreakBonus(streak);
                }
            }, service);
        }
        // Lets a reader see that the paths really ran: kills and deaths should not be zero, and
        // warnings hint that calls took another route than intended.
        Console.WriteLine($"  check: {mine.m_KillCountPerLife} kills credited, owner's deaths {mine.DeathCount}, " +
            $"{host.Log.Lines.Count(l => l.Level >= LogLevel.Warning)} warnings");
        // Repeated calls tend to log the same text, so only distinct warnings are shown, at most
        // five.
        foreach (string line in host.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().Take(5))
            Console.WriteLine("  warning: " + line);
        foreach (Case c in new[] { hit, send, kill, credit })
            c.Print();
        // Done before the method returns, while the clients are still open; they and the server
        // are then disposed in reverse order of declaration.
        host.Dispose();
        return 0;
    }

    /// <summary>
    /// Each stat list gets an entry for every level, so a lookup at any level below `StatLevels`
    /// finds one.
    /// </summary>
    private static WeaponData Row()
    {
        var data = new WeaponData { m_WeaponName = "Bench", m_BulltersInClip = 30, m_AllBullets = 90, m_HeadShotDamage = 5, m_Weight = 1 };
        for (int level = 0; level < WeaponObjects.StatLevels; level++)
        {
            data.m_Damage.Add(10f);
            data.m_FireRate.Add(0.1f);
            data.m_Reload.Add(1f);
            data.m_Spread.Add(0.01f);
        }
        return data;
    }

    /// <summary>
    /// Steps both clients until the condition holds, testing it after each pass; a null condition
    /// means a single pass. Throws after 10 seconds, so a failed join ends the run instead of
    /// hanging it.
    /// </summary>
    private static void Pump(EngineHost host, RoomClient other, Func<bool>? until)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            host.Step(1.0 / 60);
            other.Service();
            // Yields the processor so that the server in this same process can answer.
            Thread.Sleep(1);
            if (clock.Elapsed.TotalSeconds > 10)
                throw new TimeoutException("the room did not answer");
        }
        while (until is not null && !until());
    }

    /// <summary>One path: ours and the bare update, per call, over the rounds.</summary>
    private sealed class Case(string title, string what)
    {
        /// <summary>
        /// One entry per measured round, in nanoseconds per call.
        /// </summary>
        private readonly List<double> _ours = [];
        private readonly List<double> _bare = [];
        /// <summary>
        /// Allocations of the real path only, summed over measured rounds; the baseline's are not
        /// tracked.
        /// </summary>
        private long _bytes;
        private long _calls;

        /// <summary>
        /// Runs one round: all real batches first, then all baseline batches. `calls` must equal
        /// the number of iterations inside both actions, as it is only used for the division.
        /// </summary>
        public void Add(bool measured, Action ours, int calls, Action bare, Action between)
        {
            // In batches, with the connection serviced between them (untimed), as frames would: the calls' sends
            // never pile up in the transport beyond what a frame holds.
            double oursUs = 0;
            long bytes = 0;
            for (int batch = 0; batch < Batches; batch++)
            {
                // Counts this thread alone, so allocations on other threads, such as the server's,
                // stay out of the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                oursUs += Measure.Microseconds(ours);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                between();
            }
            // From calls per batch to calls per round. With 50 * 40 = 2000 calls, a total of 3000
            // microseconds gives 3000 * 1000 / 2000 = 1500 ns per call.
            calls *= Batches;
            double oursNs = oursUs * 1000 / calls;
            double bareNs = 0;
            // No servicing between these batches, because the baseline sends nothing.
            for (int batch = 0; batch < Batches; batch++)
                bareNs += Measure.Microseconds(bare);
            bareNs = bareNs * 1000 / calls;
            // Tested only after both sides have run, so the warm-up compiles the baseline as well
            // as the real path.
            if (!measured)
                return;
            _ours.Add(oursNs);
            _bare.Add(bareNs);
            _bytes += bytes;
            _calls += calls;
        }

        public void Print()
        {
            // Times are medians, so a single disturbed round hardly moves them, whereas bytes are
            // a plain average over all measured calls.
            double o = Measure.Median(_ours);
            double b = Measure.Median(_bare);
            Console.WriteLine($"  {title} ({what})");
            Console.WriteLine($"    ours {o,10:F0} ns   bare dictionary {b,8:F1} ns   ratio {o / b,8:F1}x   {_bytes / (double)_calls,8:F1} bytes per call");
        }
    }

#pragma warning disable IDE1006 // the HUD's operation names
    /// <summary>Takes the HUD, mission and achievement calls and does nothing with them.</summary>
    private sealed class QuietHud : IMatchHud, IMatchProgress
    {
        /// <summary>
        /// Constant, so code that asks sees no open results screen, even after `ShowResults` has
        /// been called.
        /// </summary>
        public bool IsResultShown => false;

        public void ShowHitDir(float _Angle)
        {
        }

        public void ShowHit()
        {
        }

        public void SetKillInfo(int _Count)
        {
        }

        public void SetPointToUI(int point, int bonusPoint, byte isHeadShot, bool isFlag)
        {
        }

        public void SetKiller(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag)
        {
        }

        public void HideInGameMenu()
        {
        }

        public void ShowResults(bool _IsKilled, string _Name, int WeaponID, string _Rank, int _KillCount, int _DeathCount,
            int _Flag, bool _IsZone)
        {
        }

        public void PlayUISphereResize(int _ID)
        {
        }

        public void UpdateMission(int _ID)
        {
        }

        public void UpdateMission(int _ID, int _Type)
        {
        }

        public void CheckForAchievments(AchievementType kind, int value)
        {
        }
    }
#pragma warning restore IDE1006
}
