using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Bots;
using Shardfall.Game.Player;

namespace Shardfall.Game.Tests.Bots;

/// <summary>
/// A walker steered to a goal 16 m ahead, on a real character mover with the player's jump and gravity, meets what its
/// plan did not expect: first a jump, then a sidestep and a fresh plan from where it stands.
/// </summary>
public sealed class StuckRecoveryTests : IDisposable
{
    private const float Dt = 1f / 50f;
    private const float Speed = 8f;
    /// <summary>The player's jump: 15 m/s up against its gravity, about 2.2 m high.</summary>
    private const float JumpSpeed = 15f;
    private static readonly Vector3 _start = new(0, 0, -8);
    private static readonly Vector3 _goal = new(0, 0, 8);
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Cases => ["crate the grid never saw", "alcove after a shove off the path"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_blocked_walker_jumps_then_plans_again_and_reaches_the_goal(string what)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "Ground");
        Vector3 from = _start;
        if (what.StartsWith("alcove", StringComparison.Ordinal))
        {
            // An alcove of 3 m walls (too high to jump), open to the south, west of the straight way; the grid knows it.
            Box(new Vector3(-4, 1.5f, 0), new Vector3(4.4f, 3, 0.4f), "AlcoveNorth");
            Box(new Vector3(-6, 1.5f, -1.5f), new Vector3(0.4f, 3, 3), "AlcoveWest");
            Box(new Vector3(-2, 1.5f, -1.5f), new Vector3(0.4f, 3, 3), "AlcoveEast");
        }
        NavGrid grid = NavGrid.Build(PhysicsWorld.Of(_host), -20, -20, 40, 40, new NavGridOptions { Top = 10f, Bottom = -2f });
        var steering = new BotSteering(grid, new Random(7));
        steering.SetGoal(_start, _goal);
        if (what.StartsWith("crate", StringComparison.Ordinal))
        {
            // A 1 m crate across the way, put down after the grid was built (as a body or a moved box would be).
            Box(new Vector3(0, 0.5f, 0), new Vector3(6, 1, 1), "Crate");
        }
        else
        {
            // Shoved off its path into the alcove: the way to the plan's next point runs into its corner.
            from = new Vector3(-4, 0, -1.5f);
        }

        (bool reached, int jumpsBeforeReplan, int recoveries, float highest) = Walk(steering, from);

        Assert.True(reached, $"{what}: not at the goal ({recoveries} recoveries)");
        Assert.True(recoveries >= 1, $"{what}: never found itself stuck");
        Assert.True(jumpsBeforeReplan >= 1, $"{what}: the first recovery was no jump");
        if (what.StartsWith("crate", StringComparison.Ordinal))
            Assert.True(highest > 1f, $"{what}: got over without climbing it? highest {highest}");
        else
            Assert.True(steering.Waypoints is { Count: > 0 }, $"{what}: no fresh plan out of the alcove");
    }

    private (bool Reached, int JumpsBeforeReplan, int Recoveries, float Highest) Walk(BotSteering steering, Vector3 from)
    {
        var walker = new GameObject(_host, "Walker");
        walker.Transform.Position = from + new Vector3(0, 0.9f, 0);
        CharacterMover mover = walker.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        PhysicsWorld.Of(_host).Prepare();
        float up = 0f, highest = 0f;
        int jumps = 0;
        IReadOnlyList<Vector3>? firstPlan = steering.Waypoints;
        for (int i = 0; i < 15 * 50; i++)
        {
            Vector3 feet = walker.Transform.Position - new Vector3(0, 0.9f, 0);
            highest = MathF.Max(highest, feet.Y);
            if (steering.Arrived(feet))
                return (true, jumps, steering.Recoveries, highest);
            (Vector3 direction, bool jump) = steering.Step(feet, i * Dt);
            if (jump && mover.IsGrounded)
            {
                up = JumpSpeed;
                if (ReferenceEquals(steering.Waypoints, firstPlan))
                    jumps++;
            }
            up = mover.IsGrounded && up <= 0 ? -1f : up - (PlayerController.DefaultGravity * Dt);
            mover.Move((direction * Speed * Dt) + new Vector3(0, up * Dt, 0));
            _host.Step(Dt);
        }
        return (false, jumps, steering.Recoveries, highest);
    }

    private void Box(Vector3 centre, Vector3 size, string name)
    {
        var o = new GameObject(_host, name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
