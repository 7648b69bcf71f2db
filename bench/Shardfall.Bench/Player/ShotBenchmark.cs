using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Bench.Player;

/// <summary>
/// The local player's whole shot path in "Vazuza" with 16 avatars (the weapon set's checks and timers, the fire
/// call, the spread rays, the hit lookup from collider to victim and the damage call to the victim's view) per ray,
/// against the same rays cast straight at the physics layer. Offline: calls run through the catalogue check and
/// the dispatcher on this client, not through the room connection's wire encoding.
/// </summary>
public sealed class ShotBenchmark : IBenchmark
{
    private const int Avatars = 16;
    private const int Rounds = 11;
    // A little over the weapon's 0.1 s fire delay, so every shot finds the weapon ready.
    private const int FramesPerShot = 7;
    private const int RaysPerShot = 5;

    public string Name => "shot";

    public int Run(string[] args)
    {
        int shots = Measure.IntOption(args, "--shots", 500);
        var host = new EngineHost();
        host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData { m_IsTouchInput = false };
        InventoryController.m_PickUp = [new PickUp(), new PickUp { m_BonusAmount = 30 }, new PickUp()];
        InventoryController.m_Weapons = [.. Enumerable.Range(0, WeaponObjects.Count).Select(_ => Row())];
        host.Scenes.Register(VazuzaScene.Name, VazuzaScene.Build);
        host.Scenes.Load(VazuzaScene.Name);
        // The scene's rules object: the fight has started, so rays count.
        host.FindFirst<GM_DOZO>()!.HasMatchStarted = true;

        Vector3 centre = new(0, 60f, 0);
        PlayerController me = Spawn(host, centre, NetworkView.OfflineActorNumber, 1001);
        var victims = new List<Counter>();
        for (int i = 1; i < Avatars; i++)
        {
            float angle = i * MathF.Tau / (Avatars - 1);
            PlayerController v = Spawn(host, centre + (new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 10f), i + 1, 1001 + i);
            victims.Add(v.GameObject.AddComponent<Counter>());
        }
        host.StepFrames(3, 1.0 / 60);
        WeaponController set = me.m_WeaponController!;
        WeaponBase shotgun = set.GiveWeapon(5, -1, -1)!;
        me.SwitchWeapon(5);
        host.StepFrames(30, 1.0 / 60);
        me.m_IsGamePaused = true; // the controller's own frame step stays out of the measured loop
        Transform eye = me.m_Camera!.Transform;
        PhysicsWorld world = PhysicsWorld.Of(host);
        world.SyncTransforms();
        var random = new Random(3);

        Console.WriteLine($"shot: \"Vazuza\" headless, {Avatars} avatars (victims in a ring at 10 units), {RaysPerShot}-ray " +
            $"shots, {Rounds} rounds of {shots} shots, {FramesPerShot} frames of game time between shots; ns per ray, medians");
        var ours = new List<double>();
        var bare = new List<double>();
        long allocated = 0;
        int mask = PlayerController.HitMask;
        // The same reach as the weapon's rays: a ray's cost grows with the ground it crosses.
        float reach = shotgun.FireDistance;
        for (int round = 0; round < Rounds; round++)
        {
            bool measured = round > 0;
            long oursTicks = 0, bareTicks = 0, bytes = 0;
            int hits = 0, refused = 0;
            for (int s = 0; s < shots; s++)
            {
                // Game time runs between shots as in held fire: the fire delay's timer ends, effects age and go.
                host.StepFrames(FramesPerShot, 1.0 / 60);
                // The paused controller still falls: back to the ring's centre, where the rays meet the bodies.
                me.Transform.Position = centre;
                Turn(me, s);
                world.SyncTransforms();
                shotgun.m_DefAmmoInClip = 30;
                // Which side runs first after the frames alternates, so neither always meets the colder caches.
                if (s % 2 == 0)
                {
                    oursTicks += OurShot(me, ref bytes);
                    bareTicks += BareRays(world, eye, random, reach, mask, ref hits);
                }
                else
                {
                    bareTicks += BareRays(world, eye, random, reach, mask, ref hits);
                    oursTicks += OurShot(me, ref bytes);
                }
                if ((int)shotgun.m_DefAmmoInClip != 29)
                {
                    refused++;
                }
            }
            double perRay = 1e9 / Stopwatch.Frequency / (shots * RaysPerShot);
            if (measured)
            {
                ours.Add(oursTicks * perRay);
                bare.Add(bareTicks * perRay);
                allocated += bytes;
            }
            if (round == 1)
            {
                int received = victims.Sum(v => v.Hits);
                Console.WriteLine($"  check: {received} damage calls received over {victims.Count} victims in the first two rounds; " +
                    $"bare rays hitting a body this round {hits} of {shots * RaysPerShot}; shots the weapon refused {refused}");
            }
        }
        double o = Measure.Median(ours);
        double b = Measure.Median(bare);
        Console.WriteLine($"  shot path per ray   {o,8:F0} ns");
        Console.WriteLine($"  bare ray per ray    {b,8:F0} ns");
        Console.WriteLine($"  ratio               {o / b,8:F2}x  (goal <= 1.5x)");
        Console.WriteLine($"  allocated per shot  {allocated / (double)(shots * (Rounds - 1)),8:F1} bytes (steady state)");
        Console.WriteLine($"  load average        {File.ReadAllText("/proc/loadavg").Trim()}");
        host.Dispose();
        return 0;
    }

    /// <summary>One shot through the player controller; returns its time in ticks and adds what it allocated.</summary>
    private static long OurShot(PlayerController me, ref long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        me.Fire();
        long ticks = Stopwatch.GetTimestamp() - t0;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return ticks;
    }

    /// <summary>The same number of rays cast straight at the physics layer from the eye; returns the time in ticks.</summary>
    private static long BareRays(PhysicsWorld world, Transform eye, Random random, float reach, int mask, ref int hits)
    {
        long t0 = Stopwatch.GetTimestamp();
        Vector3 forward = eye.Forward;
        Vector3 origin = eye.Position;
        for (int r = 0; r < RaysPerShot; r++)
        {
            const float Spread = 0.01f;
            Vector3 d = forward + new Vector3(Noise(random, Spread), Noise(random, Spread), Noise(random, Spread));
            if (world.Raycast(origin, d, out RaycastHit hit, reach, mask) && hit.GameObject.Tag == PlayerController.HitCollisionTag)
            {
                hits++;
            }
        }
        return Stopwatch.GetTimestamp() - t0;
    }

    private static float Noise(Random random, float half) => ((random.NextSingle() * 2f) - 1f) * half;

    /// <summary>Faces victim <paramref name="shot"/> mod 15 around the ring (the victims' bodies at eye level).</summary>
    private static void Turn(PlayerController me, int shot)
    {
        float angle = ((shot % (Avatars - 1)) + 1) * MathF.Tau / (Avatars - 1);
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        me.m_Camera!.Transform.LocalRotation = MathUtil.FromEulerDegrees(2f, 0, 0);
    }

    private static PlayerController Spawn(EngineHost host, Vector3 at, int owner, int viewId)
    {
        GameObject avatar = host.Templates.Instantiate(NetPlayerTemplate.Name, at, Quaternion.Identity);
        NetworkView view = avatar.GetComponent<NetworkView>()!;
        view.OwnerActorNumber = owner;
        view.ViewId = viewId;
        return avatar.GetComponent<PlayerController>()!;
    }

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

#pragma warning disable IDE1006, IDE0060 // the handler's name and parameters are the remote call's
    /// <summary>The victim's side of the damage call: counts it.</summary>
    private sealed class Counter : Component
    {
        public int Hits { get; private set; }

        public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender) => Hits++;
    }
#pragma warning restore IDE1006, IDE0060
}
