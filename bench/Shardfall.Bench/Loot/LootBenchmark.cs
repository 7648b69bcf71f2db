/*
 * Loads the game's scene once in a windowless engine host, then takes two sets of timings on it
 * and prints them to the console. Run prepares the static weapon data and the scene, hands the
 * same host first to the blast part and then to the loot part, and disposes it last. Both parts
 * swap which side goes first, drop round 0 as warm-up and report medians through Measure. The
 * blast part leaves its avatars in the scene, while the loot part empties the boxes after every
 * fill so that the next one starts from empty boxes.
 */
using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Bench.Loot;

/// <summary>
/// Two figures on the real "Vazuza" scene, headless. The blast: resolving who a blast reaches with 16 avatars in
/// range, against the bare physics-layer overlap followed by a plain de-duplicating loop. The loot: filling the boxes
/// from a seed (the work of the sphere's placement call), against creating the same models in the same boxes from a
/// precomputed list.
/// </summary>
public sealed class LootBenchmark : IBenchmark
{
    private const int Avatars = 16;
    private const int Rounds = 21;

    public string Name => "loot";

    public int Run(string[] args)
    {
        // Both counts can be set from the command line; a missing or unparsable value falls back
        // to the default through Measure.IntOption.
        int blasts = Measure.IntOption(args, "--blasts", 20000);
        int fills = Measure.IntOption(args, "--fills", 200);
        var host = new EngineHost();
        host.MakeCurrent();
        // These static fields are filled before the scene is loaded, so the weapon table and
        // pick-ups are in place for whatever reads them while the scene builds and steps.
        InventoryController.m_PlayerData = new PlayerData { m_IsTouchInput = false };
        InventoryController.m_PickUp = [new PickUp(), new PickUp(), new PickUp()];
        InventoryController.CreateWeaponsFromData(File.ReadAllText(SheetPath()));
        host.Scenes.Register(VazuzaScene.Name, VazuzaScene.Build);
        host.Scenes.Load(VazuzaScene.Name);
        host.StepFrames(2, 1.0 / 60);
        BlastFigures(host, blasts);
        LootFigures(host, fills);
        host.Dispose();
        return 0;
    }

    private static void BlastFigures(EngineHost host, int blasts)
    {
        // The ring sits at height 60, and both sides query this same centre.
        Vector3 centre = new(0, 60f, 0);
        for (int i = 0; i < Avatars; i++)
        {
            // Spreads the avatars evenly over a full turn: with 16 of them the step is 22.5
            // degrees, so avatar 4 stands at 90 degrees, which is centre + (6, 0, 0).
            float angle = i * MathF.Tau / Avatars;
            GameObject avatar = host.Templates.Instantiate(NetPlayerTemplate.Name,
                centre + (new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 6f), Quaternion.Identity);
            NetworkView view = avatar.GetComponent<NetworkView>()!;
            // Gives the avatars distinct identities: actors 2 to 17 and views 2001 to 2016. None
            // of them equals the attacker id 999 used below, so the attacker test in the bare loop
            // runs but excludes nobody.
            view.OwnerActorNumber = i + 2;
            view.ViewId = 2001 + i;
        }
        host.StepFrames(3, 1.0 / 60);
        PhysicsWorld world = PhysicsWorld.Of(host);
        // Synced once here and not stepped again in this method, so both sides query the same
        // unchanged world in every round.
        world.SyncTransforms();
        int mask = PhysicsLayers.GetMask(PlayerController.BodyLayerName);
        // The two arrays and the set are created once and reused for all the blasts, which keeps
        // their creation out of the timings and out of the allocation figure.
        var victims = new PlayerController?[Blast.MaxAvatars];
        var found = new Collider[Blast.MaxColliders];
        var seen = new HashSet<PlayerController>();
        const int Attacker = 999;
        Console.WriteLine($"blast: \"Vazuza\" headless, {Avatars} avatars in a ring of 6 units around the blast, " +
            $"{Rounds} rounds of {blasts} blasts; ns per blast, medians");
        var ours = new List<double>();
        var bare = new List<double>();
        long allocated = 0;
        int oursReached = 0, bareReached = 0;
        for (int round = 0; round < Rounds; round++)
        {
            bool odd = round % 2 == 1;
            double o = 0, b = 0;
            long bytes = 0;
            // Alternate which side runs first, so neither always meets a warmer cache.
            for (int side = 0; side < 2; side++)
            {
                // True for side 0 in even rounds and for side 1 in odd rounds, so round 0 runs
                // Blast.Resolve first and round 1 runs the bare loop first.
                if ((side == 0) != odd)
                {
                    // The byte counter is read outside the two clock readings, so its own cost is
                    // not timed. It counts allocations of this thread.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < blasts; i++)
                    {
                        oursReached = Blast.Resolve(world, centre, Attacker, victims);
                    }
                    o = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / blasts;
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                else
                {
                    long t1 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < blasts; i++)
                    {
                        // Clearing keeps the set's capacity, so after the first blasts it no
                        // longer has to grow.
                        seen.Clear();
                        int n = world.OverlapSphere(centre, Blast.Radius, found, mask, QueryTriggers.Collide);
                        for (int c = 0; c < n; c++)
                        {
                            // An avatar can turn up through several colliders; the set below keeps
                            // one entry per controller. Colliders without a HitCollider, or with
                            // one whose PC is null, are passed over.
                            if (found[c].GetComponent<HitCollider>() is { PC: { } pc } && pc.View!.ViewId != Attacker)
                            {
                                seen.Add(pc);
                            }
                        }
                        bareReached = seen.Count;
                    }
                    b = Stopwatch.GetElapsedTime(t1).TotalNanoseconds / blasts;
                }
            }
            // Round 0 still carries first-call costs, so 20 of the 21 rounds count. The allocation
            // average further down divides by Rounds - 1 for the same reason.
            if (round > 0)
            {
                ours.Add(o);
                bare.Add(b);
                allocated += bytes;
            }
        }
        double mo = Measure.Median(ours), mb = Measure.Median(bare);
        // Lets the reader confirm that both sides did the same job; the counts come from the last
        // blast run on each side. A difference would make the ratio meaningless.
        Console.WriteLine($"  check: ours reaches {oursReached} avatars, the bare loop {bareReached}");
        Console.WriteLine($"  blast resolution    {mo,10:F0} ns");
        Console.WriteLine($"  bare overlap+loop   {mb,10:F0} ns");
        Console.WriteLine($"  ratio               {mo / mb,10:F2}x  (goal <= 1.3x)");
        Console.WriteLine($"  allocated per blast {allocated / (double)(blasts * (Rounds - 1)),10:F2} bytes");
    }

    private static void LootFigures(EngineHost host, int fills)
    {
        WeaponSpawnPointParent parent = host.FindFirst<WeaponSpawnPointParent>()!;
        int boxes = parent.Transform.ChildCount;
        // What each seed puts where, recorded once: the baseline creates exactly these models.
        var plans = new List<(ItemCreatorForDozo Box, Template Model)>[fills];
        for (int i = 0; i < fills; i++)
        {
            // Fills the boxes once, untimed, and reads back what landed where. A box id of 0 or
            // more is an index into m_Weapons, and a negative id means the box stayed empty.
            parent.SpawnLoot(Seed(i));
            plans[i] = [];
            for (int b = 0; b < boxes; b++)
            {
                ItemCreatorForDozo box = parent.Box(b)!;
                if (box.m_CurrentWeaponID >= 0)
                {
                    plans[i].Add((box, parent.m_Weapons[box.m_CurrentWeaponID]));
                }
            }
            Clear(host, parent);
        }
        Console.WriteLine($"loot: \"Vazuza\" headless, {boxes} boxes, {plans.Average(p => p.Count):F1} filled on average, " +
            $"{Rounds} rounds of {fills} seeds; us per fill, medians");
        var ours = new List<double>();
        var bare = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            // Sums over the seeds of one round; they are divided by fills when the round is
            // recorded, giving the mean time per fill.
            double o = 0, b = 0;
            for (int i = 0; i < fills; i++)
            {
                // Alternate which side runs first, so neither always follows the clearing.
                for (int side = 0; side < 2; side++)
                {
                    // The order flips with the seed as well as the round: seed 0 in round 0 runs
                    // SpawnLoot first, seed 1 in round 0 runs the list first, and in round 1 it is
                    // the other way round.
                    if ((side == 0) == (((round + i) % 2) == 0))
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        parent.SpawnLoot(Seed(i));
                        o += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                    }
                    else
                    {
                        List<(ItemCreatorForDozo Box, Template Model)> plan = plans[i];
                        long t1 = Stopwatch.GetTimestamp();
                        foreach ((ItemCreatorForDozo box, Template model) in plan)
                        {
                            // Creates the model at the box's position and rotation with the box as
                            // parent, so Clear finds it among the box's children.
                            model.Instantiate(box.Transform.Position, box.Transform.Rotation, box.Transform);
                        }
                        b += Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
                    }
                    // Runs after each side, not once per seed, because the second side would
                    // otherwise fill boxes that still hold the first side's models.
                    Clear(host, parent);
                }
            }
            if (round > 0)
            {
                ours.Add(o / fills);
                bare.Add(b / fills);
            }
        }
        double mo = Measure.Median(ours), mb = Measure.Median(bare);
        Console.WriteLine($"  loot from the seed  {mo,10:F1} us");
        Console.WriteLine($"  models from a list  {mb,10:F1} us");
        Console.WriteLine($"  ratio               {mo / mb,10:F2}x  (goal <= 1.2x)");
    }

    /// <summary>
    /// Spreads the indices over the seeds 0 to MaxLootSeed; the + 1 keeps the upper end reachable.
    /// The same index gives the same seed, which is what lets a recorded plan match its timed fill.
    /// </summary>
    private static int Seed(int i) => (i * 37) % (GM_DOZO.MaxLootSeed + 1);

    /// <summary>Empties every box again (outside the timings).</summary>
    private static void Clear(EngineHost host, WeaponSpawnPointParent parent)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            ItemCreatorForDozo box = parent.Box(i)!;
            // Resets the id too, since removing the models alone would leave the box marked as
            // filled when the plans are read.
            box.m_CurrentWeaponID = -1;
            // Removes the first child until none is left. This relies on the child leaving the
            // list at once; a deferred destroy would keep the count above zero and the loop would
            // not end.
            while (box.Transform.ChildCount > 0)
            {
                host.DestroyImmediate(box.Transform.GetChild(0).GameObject);
            }
        }
    }

    private static string SheetPath()
    {
        // Climbs from the program's folder towards the root, so the benchmark works from a build
        // output folder deep in the repository. GetDirectoryName returns null at the root, which
        // ends the loop and leads to the exception.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "content", "Zivido", "Data", "Weapons.csv");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("content/Zivido/Data/Weapons.csv not found above " + AppContext.BaseDirectory);
    }
}
