/*
 * Drives a scroll view with scripted drags, flings and wheel turns and checks where its content
 * comes to rest. Build makes the same list for each test, differing only in movement type, and
 * hands back the scroll range. Content sits at Y 0 when scrolled to the top and at -range at the
 * bottom, while NormalizedPosition runs from 0 to 1 over the same way. Each test disposes the
 * harness it gets from Build.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 300×200 list at (100, 100) with 20 rows of 50 units: 1,000 + gaps and padding tall.</summary>
    private static (UiHarness Ui, ScrollRect Scroll, RectTransform Content, float Range) Build(ScrollMovement movement)
    {
        var ui = new UiHarness();
        ScrollRect scroll = UiHarness.At(Widgets.ScrollView(ui.Root, "List", out RectTransform content, spacing: 0),
            100, 100, 300, 200);
        scroll.MovementType = movement;
        for (int i = 0; i < 20; i++)
        {
            Widgets.Panel(content.Transform, $"Row{i}", Color.White).RectTransform.SizeDelta =
                new Vector2(0, 50);
        }
        // The rows need a frame of layout before content.Size.Y can be read: 1008 less the 200 of
        // the viewport gives a range of 808.
        ui.Step();
        float range = content.Size.Y - 200;
        return (ui, scroll, content, range);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_viewport_whether_dragged_flung_or_wheeled()
    {
        (UiHarness ui, ScrollRect scroll, RectTransform content, float range) = Build(ScrollMovement.Clamped);
        using (ui)
        {
            Assert.Equal(1008, content.Size.Y, 3); // 20 rows of 50 and padding of 4 at both ends
            ui.Drag(new Vector2(200, 150), new Vector2(200, 290)); // pull down past the top
            Assert.Equal(0, content.AnchoredPosition.Y, 3);

            // A hard fling up coasts, slows down and stops exactly at the bottom edge.
            ui.Drag(new Vector2(200, 290), new Vector2(200, 120), steps: 3);
            // The drag covers 170 units in three moves, about 57 a frame, which leaves a fast
            // upward velocity; up is negative.
            Assert.True(scroll.Velocity.Y < -500, $"velocity {scroll.Velocity}");
            ui.Step(240);
            Assert.Equal(-range, content.AnchoredPosition.Y, 3);
            Assert.Equal(Vector2.Zero, scroll.Velocity);
            Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);

            ui.MoveMouse(new Vector2(200, 200));
            // A negative wheel turn goes towards the end. The small turn back below must then move
            // the content at once, so the overshoot may not be stored.
            ui.Input.Scroll(-100); // far past the end
            ui.Step();
            Assert.Equal(-range, content.AnchoredPosition.Y, 3);
            ui.Input.Scroll(3);
            ui.Step();
            Assert.Equal(-range + (3 * scroll.ScrollSensitivity), content.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void Fling_velocity_decays_by_the_deceleration_rate_each_second()
    {
        (UiHarness ui, ScrollRect scroll, RectTransform content, float range) = Build(ScrollMovement.Clamped);
        using (ui)
        {
            // Starting halfway, at -404, keeps both edges out of reach, so only the deceleration
            // changes the speed.
            scroll.NormalizedPosition = new Vector2(0, 0.5f);
            ui.Step();
            scroll.Velocity = new Vector2(0, 200);
            ui.Host.StepFrames(60, 1.0 / 60);
            // v(1 s) = 200 × 0.135; the distance is the integral of the decaying speed.
            Assert.Equal(200 * 0.135f, scroll.Velocity.Y, 0);
            // The integral of 200 × 0.135^t over one second is 200 × 0.865 / 2.002, about 86.4
            // units. The range allows for movement being summed frame by frame.
            float expected = 200 * (1 - 0.135f) / -MathF.Log(0.135f);
            Assert.InRange(content.AnchoredPosition.Y - (-0.5f * range), expected - 5, expected + 2);
        }
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_springs_back()
    {
        (UiHarness ui, ScrollRect scroll, RectTransform content, _) = Build(ScrollMovement.Elastic);
        using (ui)
        {
            // The button stays down so that the overshoot can be read before the spring acts. The
            // pointer travels 140, the most the content could follow.
            ui.Drag(new Vector2(200, 150), new Vector2(200, 290), release: false);
            Assert.InRange(content.AnchoredPosition.Y, 40, 140); // followed, with resistance past the edge
            ui.Release();
            ui.Step(60);
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
            Assert.Equal(0, scroll.NormalizedPosition.Y, 4);
        }
    }
}
