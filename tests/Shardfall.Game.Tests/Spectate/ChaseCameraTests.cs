/*
 * Checks the static distance and height functions of SpectatorCamera against box colliders placed
 * in a new EngineHost for each test. Both functions take the previous value and a frame time of
 * 1/60 s, and float.NaN means there is no previous value, so the result goes straight to its
 * target. The easing tests pass an earlier value instead, and one feeds each result back in as the
 * next current value.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Spectate;

namespace Shardfall.Game.Tests.Spectate;

/// <summary>The spectator's chase camera against a wall behind the followed player.</summary>
public sealed class ChaseCameraTests : IDisposable
{
    private const float Wanted = 7f;
    private static readonly Vector3 _focus = new(0, 1.2f, 0);
    private static readonly Vector3 _back = -Vector3.UnitZ;
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // Wall 3 m behind (0.4 m thick): the camera stops short of its near face by the clearance, whatever it had before.
    [InlineData(true, float.NaN, 3f - 0.2f - SpectatorCamera.ChaseClearance)]
    [InlineData(true, Wanted, 3f - 0.2f - SpectatorCamera.ChaseClearance)]
    // Nothing behind: the whole distance at once for a new target.
    [InlineData(false, float.NaN, Wanted)]
    public void The_camera_stops_in_front_of_a_wall_at_once_and_never_beyond_it(bool wall, float current, float expected)
    {
        if (wall)
            Wall(3f);

        // The direction is a unit vector, so the returned distance compares directly with the
        // wall's position along Z.
        float distance = SpectatorCamera.ChaseDistance(PhysicsWorld.Of(_host), _focus, _back, Wanted, current, 1 / 60f);

        Assert.Equal(expected, distance, 0.05f);
    }

    [Fact]
    public void Once_the_wall_is_gone_the_camera_eases_back_out()
    {
        GameObject wall = Wall(3f);
        PhysicsWorld world = PhysicsWorld.Of(_host);
        float distance = SpectatorCamera.ChaseDistance(world, _focus, _back, Wanted, float.NaN, 1 / 60f);
        wall.SetActive(false);

        // The same world is queried again with the wall inactive, starting from the distance that
        // the wall had forced.
        float next = SpectatorCamera.ChaseDistance(world, _focus, _back, Wanted, distance, 1 / 60f);
        // The wall held the camera under 2.8 m, so a jump straight to 7 m would fail the upper
        // bound.
        Assert.InRange(next, distance + 0.01f, distance + 0.5f);
        // 180 frames are 3 s, and the bound after them ends exactly at Wanted, so an overshoot
        // fails too.
        for (int i = 0; i < 180; i++)
            next = SpectatorCamera.ChaseDistance(world, _focus, _back, Wanted, next, 1 / 60f);
        Assert.InRange(next, Wanted - 0.05f, Wanted);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, SpectatorCamera.LowChaseHeight)]
    public void Under_a_roof_the_camera_rides_low_behind_the_player_and_high_in_the_open(bool roof, float expected)
    {
        if (roof)
        {
            var o = new GameObject(_host, "Roof");
            // The underside is at 3.5 m, only 2.3 m above the focus, so the open height of 5 does
            // not fit.
            o.Transform.Position = new Vector3(0, 3.6f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(30, 0.2f, 30);
        }
        PhysicsWorld world = PhysicsWorld.Of(_host);
        Vector3 back = _back * SpectatorCamera.FollowOffset.X;

        Assert.Equal(expected, SpectatorCamera.ChaseHeight(world, _focus, back, float.NaN, 1 / 60f), 0.01f);
        // From the other height it eases over, a step at a time.
        float from = roof ? 5f : SpectatorCamera.LowChaseHeight;
        float next = SpectatorCamera.ChaseHeight(world, _focus, back, from, 1 / 60f);
        Assert.True(MathF.Abs(next - from) is > 0.01f and < 0.5f, $"{from} -> {next}");
    }

    private GameObject Wall(float behind)
    {
        var o = new GameObject(_host, "Wall");
        // The near face lies 0.2 m closer than the centre, and the box spans heights -1 to 5,
        // which covers the focus.
        o.Transform.Position = new Vector3(0, 2f, -behind);
        o.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 0.4f);
        return o;
    }
}
