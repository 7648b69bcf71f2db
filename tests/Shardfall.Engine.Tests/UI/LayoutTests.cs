/*
 * Checks where the layout puts elements, in screen pixels with Y growing downward. The tests build
 * a tree under the harness's root, step it so that layout runs, then compare screen rectangles.
 * Canvas scaling, nested anchors, local scale, list and grid groups are covered this way. The text
 * test calls the line placer directly with a made-up character width, so it needs neither a font
 * nor a canvas.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    // Twice as wide at the same height: halfway (in log space) between 2 and 1.
    [InlineData(2560, 720, 1.41421356f)]
    public void Anchored_elements_follow_the_window_through_the_reference_resolution(float w, float h, float scale)
    {
        using var ui = new UiHarness(width: w, height: h);
        // 200×100 panel pinned 20 units in from the top-right corner.
        Image corner = Widgets.Panel(ui.Root, "Corner", Color.Red);
        // Anchors and pivot all sit at the top-right corner, so the X offset of -20 moves the
        // panel inward. At 640 × 360 the scale is 0.5, which puts its left edge at 640 - 110 =
        // 530.
        corner.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20),
            new Vector2(200, 100));
        // Full-width bar 50 units tall along the bottom.
        Image bar = Widgets.Panel(ui.Root, "Bar", Color.Blue);
        // The anchors span the full width, so a width of 0 means no change from the parent's
        // width, not an empty bar.
        bar.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(0, 50));
        ui.Step();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(w - (220 * scale), 20 * scale, 200 * scale, 100 * scale), corner.RectTransform.ScreenRect);
        AssertRect(new Rect(0, h - (50 * scale), w, 50 * scale), bar.RectTransform.ScreenRect);
    }

    [Fact]
    public void Children_keep_their_place_inside_a_parent_when_the_window_resizes()
    {
        using var ui = new UiHarness();
        Image panel = Widgets.Panel(ui.Root, "Panel", Color.Gray);
        panel.RectTransform.Stretch(100, 50, 100, 50);
        Image child = Widgets.Panel(panel.Transform, "Child", Color.White);
        child.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        ui.Step();
        AssertRect(new Rect(100, 50, 1080, 620), panel.RectTransform.ScreenRect);
        // The child is centred in the panel, not the window: 100 + 1080/2 - 20 = 620 and 50 +
        // 620/2 - 20 = 340.
        AssertRect(new Rect(620, 340, 40, 40), child.RectTransform.ScreenRect);

        // With a constant pixel size the margins stay 100 and 50 after the resize. Scaling by the
        // reference resolution would have multiplied them by 1.5.
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        ui.Resize(1920, 1080);
        AssertRect(new Rect(100, 50, 1720, 980), panel.RectTransform.ScreenRect);
        AssertRect(new Rect(940, 520, 40, 40), child.RectTransform.ScreenRect);
    }

    [Fact]
    public void Local_scale_shrinks_an_element_and_its_children_about_the_pivot()
    {
        using var ui = new UiHarness();
        Image sight = Widgets.Panel(ui.Root, "Sight", Color.White);
        sight.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Image dot = Widgets.Panel(sight.Transform, "Dot", Color.Red);
        dot.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        sight.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Step();
        // Half of 100 about the centre (640, 360) leaves 50 × 50 starting at 615, 335. The child's
        // size halves as well, and it stays in the parent's corner.
        AssertRect(new Rect(615, 335, 50, 50), sight.RectTransform.ScreenRect);
        AssertRect(new Rect(615, 335, 5, 5), dot.RectTransform.ScreenRect);
        Assert.Equal(sight.GameObject, ui.System.Raycast(new Vector2(660, 380)));
        // This point is inside the unscaled 100 × 100 square but outside the scaled one, so hit
        // tests must use the scaled rectangle.
        Assert.Null(ui.System.Raycast(new Vector2(600, 330)));
    }

    [Fact]
    public void A_vertical_list_stacks_active_children_and_fits_its_height()
    {
        using var ui = new UiHarness();
        RectTransform list = Widgets.Element(ui.Root, "List");
        list.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(300, 0));
        VerticalLayoutGroup group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        group.Pad(10);
        group.FitContent = true;
        var rows = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            Image row = Widgets.Panel(list.Transform, $"Row{i}", Color.White);
            // The group overrides the width of 50: rows become 300 - 2 × 10 = 280 wide, while
            // their height of 40 is kept.
            row.RectTransform.SizeDelta = new Vector2(50, 40);
            rows.Add(row);
        }
        rows[1].GameObject.SetActive(false);
        ui.Step();

        AssertRect(new Rect(20, 20, 280, 40), rows[0].RectTransform.ScreenRect);
        // The inactive row takes no space and no gap, so the next one starts at 20 + 40 + 5 = 65.
        AssertRect(new Rect(20, 65, 280, 40), rows[2].RectTransform.ScreenRect);
        AssertRect(new Rect(20, 110, 280, 40), rows[3].RectTransform.ScreenRect);
        // Three rows, two gaps, padding on both ends.
        Assert.Equal(10 + 40 + 5 + 40 + 5 + 40 + 10, list.Size.Y, 3);

        rows[1].GameObject.SetActive(true);
        ui.Step();
        // Once active again, the row returns to its place among its siblings and pushes the later
        // ones down by 45.
        AssertRect(new Rect(20, 65, 280, 40), rows[1].RectTransform.ScreenRect);
        AssertRect(new Rect(20, 155, 280, 40), rows[3].RectTransform.ScreenRect);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right()
    {
        using var ui = new UiHarness();
        RectTransform grid = Widgets.Element(ui.Root, "Grid");
        grid.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(330, 0));
        GridLayoutGroup g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = 10;
        g.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => Widgets.Panel(grid.Transform, $"C{i}", Color.White)).ToList();
        ui.Step();
        // Three columns need 3 × 100 + 2 × 10 = 320 and fit in 330; a fourth would need 430. The
        // third cell therefore starts at 220 and the fourth wraps to the next row.
        AssertRect(new Rect(220, 0, 100, 50), cells[2].RectTransform.ScreenRect);
        AssertRect(new Rect(0, 60, 100, 50), cells[3].RectTransform.ScreenRect);
        AssertRect(new Rect(0, 120, 100, 50), cells[6].RectTransform.ScreenRect);
        // Seven cells fill three rows, the last one partly: 3 × 50 + 2 × 10 = 170.
        Assert.Equal(170, grid.Size.Y, 3);
    }

    [Fact]
    public void Text_lines_wrap_at_spaces_and_align_in_their_rectangle()
    {
        // Every character 10 pixels wide.
        List<(string Line, Vector2 At)> lines = TextLayout.Place("one two three\nfour", new Rect(0, 0, 100, 100), 20,
            TextAnchor.LowerRight, wrap: true, lineSpacing: 0, s => s.Length * 10f);
        // "one two" is 70 wide, and adding " three" would make 130, over the limit of 100. The
        // line feed forces the last break.
        Assert.Equal(["one two", "three", "four"], lines.Select(l => l.Line));
        // Three lines of 20 end at the bottom edge, so the first starts at 100 - 60 = 40. Right
        // alignment puts it at 100 - 70 = 30.
        Assert.Equal(new Vector2(30, 40), lines[0].At);
        Assert.Equal(new Vector2(50, 60), lines[1].At);
        Assert.Equal(new Vector2(60, 80), lines[2].At);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // A tolerance of a hundredth of a pixel absorbs rounding from the scale factor.
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
