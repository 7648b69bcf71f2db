/*
 * Checks which widget receives pointer input and in what order its events arrive. Each test builds
 * overlapping widgets through the harness, feeds mouse or touch input, and steps so that the
 * interface system can hit-test and dispatch. Results are read from click counters or from
 * Recorder, which logs events as they come. Sibling order matters throughout: a widget added later
 * lies on top of earlier ones.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void A_click_goes_only_to_the_topmost_widget_under_the_pointer()
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        Button below = UiHarness.At(Widgets.Button(ui.Root, "Below", "A", () => clicks.Add("below")),
            100, 100, 200, 100);
        Button above = UiHarness.At(Widgets.Button(ui.Root, "Above", "B", () => clicks.Add("above")),
            150, 150, 200, 100);

        ui.Click(new Vector2(160, 160)); // overlap: the later sibling is on top
        ui.Click(new Vector2(110, 110)); // only the lower one
        ui.Click(new Vector2(600, 600)); // nothing
        Assert.Equal(["above", "below"], clicks);

        // A panel drawn over both takes the pointer even though it handles nothing.
        UiHarness.At(Widgets.Panel(ui.Root, "Cover", Color.Black.WithAlpha(0.5f)), 0, 0, 400, 400);
        ui.Click(new Vector2(160, 160));
        // The count stays at two because the cover takes the hit. Topmost is decided by what can
        // be hit, not by what has a handler.
        Assert.Equal(2, clicks.Count);
        // The pointer still rests on the cover after the click, and a plain panel counts as
        // interface.
        Assert.True(ui.System.IsPointerOver());
        Assert.NotNull(below);
        Assert.NotNull(above);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button_once()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        UiHarness.At(Widgets.Button(ui.Root, "Play", "PLAY", () => clicks++), 100, 100, 200, 100);
        ui.MoveMouse(new Vector2(150, 150));
        // Press and release are both queued before the single step, so a system that only looked
        // at whether the button is held would miss the click.
        ui.Input.Click();
        ui.Step();
        Assert.Equal(1, clicks);
        ui.Step(3);
        // Further frames without input must not replay the click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_passes_through_non_targets_groups_that_do_not_block_and_lower_canvases()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        UiHarness.At(Widgets.Button(ui.Root, "Button", "Go", () => clicks++), 100, 100, 200, 100);
        Image glass = UiHarness.At(Widgets.Panel(ui.Root, "Glass", Color.White), 0, 0, 400, 400);
        // The glass covers the button, so the click gets through only because the glass is no
        // raycast target.
        glass.RaycastTarget = false;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        glass.RaycastTarget = true;
        CanvasGroup group = glass.GameObject.AddComponent<CanvasGroup>();
        // The glass is a target again here, and its group alone now lets the pointer pass.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(2, clicks);

        // A canvas with a higher order is on top of the whole first canvas.
        Canvas overlay = Widgets.Canvas("Overlay", sortOrder: 5);
        UiHarness.At(Widgets.Panel(overlay.Transform, "Modal", Color.Black), 0, 0, 1280, 720);
        ui.Click(new Vector2(150, 150));
        Assert.Equal(2, clicks);
        // Changing the order at run time moves the modal behind the first canvas, so the button
        // can be reached again.
        overlay.SortOrder = -5;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_widget_that_is_not_interactable_neither_clicks_nor_lets_the_click_through()
    {
        using var ui = new UiHarness();
        int under = 0;
        int top = 0;
        UiHarness.At(Widgets.Button(ui.Root, "Under", "U", () => under++), 100, 100, 200, 100);
        Button button = UiHarness.At(Widgets.Button(ui.Root, "Top", "T", () => top++), 100, 100, 200, 100);
        button.Interactable = false;
        ui.Click(new Vector2(150, 150));
        // Pressing from code obeys the same switch as the pointer, so neither route raises the
        // counter.
        button.Press();
        // The lower button stays at 0 too: a disabled widget still blocks what lies beneath it.
        Assert.Equal((0, 0), (under, top));
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.StateTint);

        button.Interactable = true;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, top);

        // A canvas group above switches interaction off for its whole subtree.
        CanvasGroup group = ui.Root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, top);
        // The button's own Interactable is still true; IsInteractable also takes the groups above
        // it into account.
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void Enter_exit_down_up_and_click_arrive_in_order_and_release_elsewhere_does_not_click()
    {
        using var ui = new UiHarness();
        Image target = UiHarness.At(Widgets.Panel(ui.Root, "Target", Color.White), 100, 100, 100, 100);
        // Placed relative to its parent, so it covers 110 to 130 on screen and (115, 115) falls on
        // it. It has no handlers, so the events must reach the Recorder on the parent.
        Image child = UiHarness.At(Widgets.Panel(target.Transform, "Child", Color.Red), 10, 10, 20, 20);
        Recorder rec = target.GameObject.AddComponent<Recorder>();

        ui.MoveMouse(new Vector2(150, 150));
        ui.MoveMouse(new Vector2(115, 115)); // onto the child: still inside the parent, no exit
        ui.Press(new Vector2(115, 115));
        ui.Release();
        ui.MoveMouse(new Vector2(500, 500));
        // A single enter and a single exit show that moving onto a child does not count as leaving
        // the parent.
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);

        rec.Events.Clear();
        ui.Press(new Vector2(150, 150));
        ui.MoveMouse(new Vector2(500, 500));
        ui.Release();
        // The release still goes to the widget that was pressed, even though the pointer has left
        // it, but no click follows. Exit comes before up because the move happens first.
        Assert.Equal(["enter", "down", "exit", "up"], rec.Events);
        Assert.NotNull(child);
    }

    [Fact]
    public void Touches_press_widgets_and_count_as_over_the_interface_while_down()
    {
        using var ui = new UiHarness(touchScreen: true);
        int clicks = 0;
        UiHarness.At(Widgets.Button(ui.Root, "Fire", "Fire", () => clicks++), 1000, 500, 200, 200);

        // The first argument is the finger's id, and the same id is used to query and lift it.
        ui.Input.TouchAt(3, new Vector2(1100, 600));
        ui.Step();
        Assert.True(ui.System.IsPointerOver(3));
        Assert.True(UISystem.IsPointerOverInterface());
        ui.Input.TouchAt(4, new Vector2(200, 200)); // a second finger on the 3D view
        ui.Step();
        // Each finger is tested by itself: the other one is still on the button, yet this one is
        // not over the interface.
        Assert.False(ui.System.IsPointerOver(4));
        ui.Input.Lift(3);
        ui.Input.Lift(4);
        ui.Step();
        Assert.Equal(1, clicks);
        // Lifting the finger ends its hold on the interface, although its last position was on the
        // button.
        Assert.False(UISystem.IsPointerOverInterface());
    }

    [Fact]
    public void Dragging_a_list_by_one_of_its_buttons_scrolls_and_does_not_click()
    {
        using var ui = new UiHarness();
        ScrollRect scroll = UiHarness.At(Widgets.ScrollView(ui.Root, "List", out RectTransform content),
            100, 100, 300, 200);
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            Button row = Widgets.Button(content.Transform, $"Row{i}", $"Row {i}", () => clicks++);
            // Ten rows of 50 need at least 500 units in a view 200 high, which leaves room to
            // scroll.
            row.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 50);
        }
        ui.Step();
        ui.Drag(new Vector2(200, 250), new Vector2(200, 150));
        Assert.Equal(0, clicks);
        // Dragging up by 100 pixels moves the content to negative Y. The bound of -50 checks
        // direction and rough distance, not an exact offset.
        Assert.True(content.AnchoredPosition.Y < -50, $"content at {content.AnchoredPosition}");

        ui.Click(new Vector2(200, 250));
        // A plain click at the spot where the drag began still works, so the drag cancels only its
        // own click.
        Assert.Equal(1, clicks);
        Assert.NotNull(scroll);
    }

    /// <summary>
    /// Adds one word per pointer event, so a test can compare the whole sequence, including events
    /// that should be absent.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
        IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Kept in order of arrival; a test clears it between two sequences.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }
}
