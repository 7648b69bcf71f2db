/*
 * Builds a yard of box colliders, turns it into a NavGrid and checks what NavPath finds on it. The
 * constructor does both, and xUnit runs it anew for each test case, so no case sees another's
 * yard. Tests turn points into grid nodes or ask for whole paths; Densify then samples a path so
 * that the stretches between its few waypoints can be checked too. The coordinates in the tests
 * depend on the constructor's layout, so moving a box means revisiting them.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Bots;

namespace Shardfall.Game.Tests.Bots;

/// <summary>The walk grid and its paths over a small yard: a two-storey house with a door and stairs, and a shut hut.</summary>
public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// Height of the surface walked on; the floor box is 0.2 thick and centred 0.1 lower to put its
    /// top here.
    /// </summary>
    private const float UpperFloor = 3f;
    private readonly EngineHost _host = new();
    private readonly NavGrid _grid;

    public NavigationTests()
    {
        // Centred half a metre down and 1 m thick, so the ground's surface is y 0.
        Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "Ground");
        // The house spans x 0..10, z 0..10; its only door is in the south wall at x 2..4, 2.2 m high.
        Box(new Vector3(1, 3, 0), new Vector3(2, 6, 0.2f), "WallSouthWest");
        Box(new Vector3(7, 3, 0), new Vector3(6, 6, 0.2f), "WallSouthEast");
        // Spans y 2.2 to 6, closing the wall above the door.
        Box(new Vector3(3, 4.1f, 0), new Vector3(2, 3.8f, 0.2f), "Lintel");
        Box(new Vector3(5, 3, 10), new Vector3(10, 6, 0.2f), "WallNorth");
        Box(new Vector3(0, 3, 5), new Vector3(0.2f, 6, 10), "WallWest");
        Box(new Vector3(10, 3, 5), new Vector3(0.2f, 6, 10), "WallEast");
        // The upper floor covers the north half; twelve steps along +z at x 6..8 climb to it.
        Box(new Vector3(5, UpperFloor - 0.1f, 7.5f), new Vector3(10, 0.2f, 5), "UpperFloor");
        const int Steps = 12;
        // Each step is about 0.37 m deep and rises 0.25 m; the twelve run from z 0.6 to the upper
        // floor's edge at z 5.
        float run = 4.4f / Steps;
        for (int i = 0; i < Steps; i++)
        {
            float z0 = 0.6f + (i * run);
            float top = (i + 1) * (UpperFloor / Steps);
            // Each step is a solid block from the ground to its top, reaching back to z 5, so
            // there is no gap beneath. The first starts at z 0.6 and is 0.25 high; the last starts
            // near z 4.63 and is 3 high, level with the upper floor.
            Box(new Vector3(7, top / 2f, (z0 + 5f) / 2f), new Vector3(2, top, 5f - z0), "Step" + i);
        }
        // A hut with no way in.
        Box(new Vector3(-15, 1.5f, -10), new Vector3(6, 3, 0.2f), "HutSouth");
        Box(new Vector3(-15, 1.5f, -4), new Vector3(6, 3, 0.2f), "HutNorth");
        Box(new Vector3(-18, 1.5f, -7), new Vector3(0.2f, 3, 6), "HutWest");
        Box(new Vector3(-12, 1.5f, -7), new Vector3(0.2f, 3, 6), "HutEast");
        // Must come after the last box: the grid is taken from the colliders present now.
        _grid = NavGrid.Build(PhysicsWorld.Of(_host), -25, -25, 50, 50, new NavGridOptions { Top = 20f, Bottom = -5f });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_path_from_the_yard_goes_through_the_door_and_up_the_stairs_to_the_upper_floor()
    {
        var path = new NavPath(_grid).Find(new Vector3(3, 0, -8), new Vector3(3, UpperFloor, 8));

        Assert.NotNull(path);
        List<Vector3> walk = Densify(new Vector3(3, 0, -8), path);
        Assert.Equal(UpperFloor, walk[^1].Y, 0.2f);
        // Where the walk crosses the south wall it is in the doorway.
        for (int i = 1; i < walk.Count; i++)
        {
            // Finds the first sample at or past the wall's line; the range is the door's 2 to 4
            // less 0.1 on each side.
            if (walk[i - 1].Z < 0 && walk[i].Z >= 0)
                Assert.InRange(walk[i].X, 2.1f, 3.9f);
        }
        // Halfway up it is on the stairs.
        Vector3 climbing = walk.First(p => p.Y is > 1f and < 2f);
        Assert.InRange(climbing.X, 6f, 8f);
        // Smoothing kept only corners: far fewer waypoints than cells walked.
        Assert.True(path.Count < walk.Count / 3, $"{path.Count} waypoints for {walk.Count} samples");
    }

    [Theory]
    [InlineData(3f, 0f, -1.5f, 3f, 0f, 1.5f, true, "through the doorway")]
    [InlineData(7f, 0f, -1.5f, 7f, 0f, 1.5f, false, "through the south wall")]
    [InlineData(7f, 0.5f, 1.2f, 7f, 2.5f, 4.5f, true, "up the stairs")]
    [InlineData(5f, 0f, 1.5f, 7f, 0.75f, 1.5f, false, "onto the stairs over their open side")]
    [InlineData(3f, UpperFloor, 5.5f, 3f, 0f, 3.5f, false, "off the upper floor's edge")]
    public void Straight_walks_follow_doors_and_stairs_and_never_pass_walls_or_ledges(
        float ax, float ay, float az, float bx, float by, float bz, bool walkable, string why)
    {
        int a = _grid.Nearest(new Vector3(ax, ay, az), 0);
        int b = _grid.Nearest(new Vector3(bx, by, bz), 0);

        // Both ends must have a node first, or a refused walk would prove nothing about walls and
        // ledges.
        Assert.True(a >= 0 && b >= 0, why);
        Assert.True(new NavPath(_grid).CanWalkStraight(a, b) == walkable, why);
    }

    [Fact]
    public void A_goal_with_no_way_in_gives_no_path_within_the_search_bound()
    {
        var paths = new NavPath(_grid);

        Assert.Null(paths.Find(new Vector3(3, 0, -8), new Vector3(-15, 0, -7)));
        // The lower bound shows that a search really ran and the goal was not simply refused.
        Assert.InRange(paths.LastExpanded, 1, NavPath.DefaultExpansionLimit);
    }

    [Fact]
    public void A_body_pushed_into_a_wall_finds_the_floor_beside_it_and_walks_on()
    {
        // Inside WallSouthEast, which covers x 4 to 10 at z 0.
        var inWall = new Vector3(6f, 1f, 0f);
        int node = _grid.Nearest(inWall);

        Assert.True(node >= 0);
        // Measured at ground level, so the body's 1 m height does not count towards the 2 m.
        Assert.True(Vector3.Distance(_grid.Position(node), inWall with { Y = 0 }) < 2f);
        Assert.NotNull(new NavPath(_grid).Find(inWall, new Vector3(3, UpperFloor, 8)));
    }

    [Fact]
    public void A_shared_copy_answers_as_the_grid_it_was_taken_from()
    {
        (float[] floors, byte[] links, float[] header) = _grid.Export();
        NavGrid? copy = NavGrid.Import(floors, links, header);

        Assert.NotNull(copy);
        // The lists are compared point by point, so the copy must give the same waypoints in the
        // same order.
        Assert.Equal(new NavPath(_grid).Find(new Vector3(3, 0, -8), new Vector3(3, UpperFloor, 8)),
            new NavPath(copy).Find(new Vector3(3, 0, -8), new Vector3(3, UpperFloor, 8)));
        // Arrays that do not fit together give null, not an exception or a damaged grid; here the
        // links are one byte short.
        Assert.Null(NavGrid.Import(floors, links[..^1], header));
        Assert.Null(NavGrid.Import(floors, links, [0, 0, -1, 4, 1]));
    }

    /// <summary>The path as points half a metre apart on the floors, for checks along the way.</summary>
    private List<Vector3> Densify(Vector3 start, List<Vector3> path)
    {
        var points = new List<Vector3>();
        Vector3 from = start;
        foreach (Vector3 to in path)
        {
            // Rounds down, with at least one sample per leg: 1.2 m gives two samples 0.6 m apart,
            // and a very short leg still yields its end point.
            int n = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int i = 1; i <= n; i++)
            {
                Vector3 p = Vector3.Lerp(from, to, i / (float)n);
                (int cx, int cz) = _grid.Column(p.X, p.Z);
                // Asks from 0.3 m above the straight line, a little more than one step's rise,
                // since the line can dip below the step tops.
                int node = _grid.FloorNear(cx, cz, p.Y + 0.3f);
                // Where no floor is found the point keeps the line's own height, so the sample is
                // not lost.
                points.Add(node >= 0 ? p with { Y = _grid.FloorHeight(node) } : p);
            }
            from = to;
        }
        return points;
    }

    private void Box(Vector3 centre, Vector3 size, string name)
    {
        var o = new GameObject(_host, name);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
