/*
 * Checks where name tags are drawn over players' heads and when they are left out. The first three
 * tests pass screen points, distances and a sight flag straight to NameTagLayout.Arrange and
 * inspect the size, alpha and boxes it returns. The last two build a host with a main camera and
 * register a head with NameTags. They step frames so that sight checks can run, and the wall test
 * then calls OnImmediateGui and reads LastLayout.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Match;

public sealed class NameTagTests
{
    [Theory]
    [InlineData(2f, NameTagLayout.NearSize, 1f)]
    [InlineData(30f, 17f, 1f)]
    [InlineData(50f, NameTagLayout.FarSize, 1f)]
    [InlineData(65f, NameTagLayout.FarSize, 0.5f)]
    public void Size_falls_with_distance_within_a_readable_band_and_fades_far_off(float distance, float size, float alpha)
    {
        NameTagPlacement tag = NameTagLayout.Arrange([new NameTagInput("Bot01", new Vector2(640, 300), distance, true)]).Single();
        // Zero decimals compares whole sizes only, so the 17 expected at distance 30 allows for
        // rounding.
        Assert.Equal(size, tag.FontSize, 0);
        Assert.Equal(alpha, tag.Alpha, 2);
    }

    [Theory]
    [InlineData(80f, true)]
    [InlineData(10f, false)]
    public void Names_far_off_or_out_of_sight_are_not_drawn(float distance, bool inSight) =>
        Assert.Empty(NameTagLayout.Arrange([new NameTagInput("Bot01", new Vector2(640, 300), distance, inSight)]));

    /// <summary>Five names over heads standing in a clump: every one drawn, none over another, the nearest where it was.</summary>
    [Fact]
    public void Names_in_a_clump_are_spread_apart()
    {
        // Neighbours lie only 6 across and 3 down from each other, so their boxes would collide if
        // left in place. Distances 20 to 24 make Player0 the nearest.
        NameTagInput[] clump = [.. Enumerable.Range(0, 5).Select(i => new NameTagInput($"Player{i}", new Vector2(640 + (i * 6), 300 + (i * 3)), 20f + i, true))];
        List<NameTagPlacement> placed = NameTagLayout.Arrange(clump);
        Assert.Equal(5, placed.Count);
        for (int i = 0; i < placed.Count; i++)
        {
            for (int j = i + 1; j < placed.Count; j++)
            {
                // Starting j at i + 1 tests each pair once. Comparing the area with a small limit
                // lets boxes that merely touch pass.
                Rect overlap = placed[i].Box.Intersect(placed[j].Box);
                Assert.True(overlap.Width * overlap.Height < 0.01f, $"{placed[i].Name} and {placed[j].Name} overlap");
            }
        }
        Assert.Equal("Player0", placed[0].Name);
        Assert.Equal(300f, placed[0].Box.YMax, 1);
    }

    /// <summary>A wall between the camera and a head hides its name at the next sight check; moving out shows it again.</summary>
    /// <summary>A head right at the camera (a body pressed against the viewer): no sight ray of negative length.</summary>
    [Fact]
    public void A_head_touching_the_camera_raises_no_error()
    {
        using var host = new EngineHost();
        var cameraObject = new GameObject("Camera");
        cameraObject.AddComponent<Camera>().IsMain = true;
        var head = new GameObject("Remote");
        // The 1.3 height registered below lifts this to (0, 0, 0.1), almost on top of a camera
        // left at its default position.
        head.Transform.Position = new Vector3(0, -1.3f, 0.1f);
        NameTags tags = NameTags.For(host);
        tags.Register(head.Transform, () => "Close", 1.3f);
        host.StepFrames(20, 1f / 50f);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_wall_between_camera_and_head_hides_the_name()
    {
        using var host = new EngineHost();
        var cameraObject = new GameObject("Camera");
        cameraObject.AddComponent<Camera>().IsMain = true;
        var head = new GameObject("Remote");
        head.Transform.Position = new Vector3(0, 0, 20f);
        var wall = new GameObject("Wall");
        // Halfway to the head, the line of sight crosses x = 0 and y = 0.65, well inside a wall
        // reaching 2 either side. With the head at x = 8 it crosses at x = 4 and clears the edge.
        wall.Transform.Position = new Vector3(0, 1f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
        NameTags tags = NameTags.For(host);
        tags.Register(head.Transform, () => "Behind", 1.3f);
        var gui = new ImmediateGui();
        host.StepFrames(20, 1f / 50f);
        tags.OnImmediateGui(gui);
        Assert.Empty(tags.LastLayout);

        head.Transform.Position = new Vector3(8f, 0, 20f);
        host.StepFrames(20, 1f / 50f);
        tags.OnImmediateGui(gui);
        Assert.Equal("Behind", Assert.Single(tags.LastLayout).Name);
    }
}
