/*
 * Checks that physics queries, character moves and world steps allocate no managed memory once the
 * world has warmed up. The test builds a mixed scene, runs queries and steps unmeasured, and then
 * measures them separately in up to three rounds. It passes as soon as one round is clean for
 * both.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class AllocationTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SteadyStateQueriesAndStepsAllocateNothing()
    {
        _f.HeightField(new Vector3(-32, 0, -32), 65, (x, z) => MathF.Sin(x * 0.2f) + MathF.Cos(z * 0.2f));
        // The boxes form a grid of 10 by 5, three units apart, and alternate between two layers so
        // that the mask has something to reject.
        for (int i = 0; i < 50; i++)
        {
            _f.Box(new Vector3((i % 10) * 3 - 15, 3, (i / 10) * 3 - 8), Vector3.One, i % 2 == 0 ? _f.Char : 0);
        }
        _f.Sphere(new Vector3(0, 2, 0), 4f, trigger: true, name: "Zone");
        CharacterMover mover = _f.Mover(new Vector3(0, 3, 0));
        for (int i = 0; i < 5; i++)
        {
            _f.Body(new Vector3(i * 2, 8, 5), new Vector3(0.5f, 0.5f, 0.5f));
        }
        // Allocated once outside the measured part and reused by the overlap query.
        var buffer = new Collider[64];
        int mask = PhysicsLayers.AllExcept("CharController", "InvisibleWall");
        // Called directly and never turned into a delegate, so the call itself adds no allocation
        // to the measurement.
        void queries(int round)
        {
            // Cycles through -3 to 3: round 0 gives -3, round 6 gives 3 and round 7 starts over.
            float x = (round % 7) - 3f;
            _f.World.Raycast(new Vector3(x, 20, 0), -Vector3.UnitY, out _, 50f, mask);
            _f.World.Raycast(new Vector3(-30, 1.5f, x), Vector3.UnitX, out _, 60f, mask);
            _f.World.OverlapSphere(new Vector3(x, 2, 0), 5f, buffer, mask);
            _f.World.SphereCast(new Vector3(x, 10, 1), 0.3f, -Vector3.UnitY, out _, 20f);
            _f.World.CapsuleCast(new Vector3(x, 6, 0), new Vector3(x, 7, 0), 0.4f, Vector3.UnitZ, out _, 10f);
            mover.Move(new Vector3(0.05f * MathF.Sin(round * 0.1f), -0.05f, 0.05f * MathF.Cos(round * 0.1f)));
        }
        // Warm-up: the first calls compile methods and may grow buffers, which would otherwise be
        // counted.
        for (int i = 0; i < 200; i++)
        {
            queries(i);
            _f.Steps(1);
        }
        // A per-call allocation shows in every round; a one-off by the runtime (a method being recompiled while
        // other tests load the machine) shows in one round at most.
        var rounds = new List<(long Queries, long Steps)>();
        for (int round = 0; round < 3; round++)
        {
            // Counts this thread only, so tests running in parallel on other threads do not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                queries(i);
            }
            long queried = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            _f.World.Step(PhysicsFixture.Dt);
            _f.World.Step(PhysicsFixture.Dt);
            // The counter is read before Add runs, so growth of this list falls outside both
            // measurements.
            rounds.Add((queried, GC.GetAllocatedBytesForCurrentThread() - before));
            if (queried == 0 && rounds[^1].Steps == 0)
            {
                break;
            }
        }
        // The last round decides. For example (128, 0) followed by (0, 0) passes, while three
        // rounds with any bytes fail and are printed.
        Assert.True(rounds[^1] == (0, 0), "allocated bytes per round (200 query sets, 2 steps): " + string.Join(", ", rounds));
    }
}
