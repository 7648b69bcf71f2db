/*
 * Tests the widgets and the immediate pass through a UiHarness: input fields, image fills,
 * sliders, toggles, canvas groups and components that draw by code. Most tests place a widget at
 * fixed canvas units, send pointer or key input, step the host and then read the widget's state
 * and the values its listeners collected. The fill tests call ImageFill directly and need no host.
 * Tap gives key presses their frames, and the nested components Readout and WorldMark supply the
 * commands for the immediate pass.
 */
using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Input_field_takes_typing_at_the_caret_and_ends_on_enter()
    {
        using var ui = new UiHarness();
        InputField field = UiHarness.At(Widgets.InputField(ui.Root, "Name"), 100, 100, 300, 44);
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        // The test relies on the order of the field's children: the placeholder first, then the
        // text that is shown.
        GameObject placeholder = field.Transform.GetChild(0).GameObject;
        Text shown = field.Transform.GetChild(1).GameObject.GetComponent<Text>()!;

        ui.Input.Type("ignored"); // not focused yet
        ui.Step();
        Assert.Equal(string.Empty, field.Text);

        ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        ui.Input.Type("Plaer");
        ui.Step();
        Assert.False(placeholder.ActiveSelf);
        // Two steps left from the end of "Plaer" put the caret between "a" and "e", where the "y"
        // makes "Player".
        Tap(ui, Key.Left);
        Tap(ui, Key.Left);
        ui.Input.Type("y");
        ui.Step();
        Assert.Equal("Player", field.Text);
        // Backspace at the end takes the "r" and Delete at the start takes the "P", leaving "laye"
        // with the caret at 0.
        Tap(ui, Key.End);
        Tap(ui, Key.Backspace);
        Tap(ui, Key.Home);
        Tap(ui, Key.Delete);
        Assert.Equal("laye", field.Text);
        // Four characters are present, so only "1234" fits, and it goes in at the caret in front
        // of "laye".
        ui.Input.Type("123456789"); // the limit of 8 cuts the rest
        ui.Step();
        Assert.Equal("1234laye", field.Text);
        Assert.Equal("1234laye", shown.Value);

        Tap(ui, Key.Enter);
        Assert.False(field.IsFocused);
        // Enter must raise submit and end of edit once each, with the full text.
        Assert.Equal(["1234laye"], submitted);
        Assert.Equal(["1234laye"], ended);
        Assert.Equal("1234laye", changes[^1]);
        ui.Input.Type("x");
        ui.Step();
        Assert.Equal("1234laye", field.Text);
    }

    [Fact]
    public void A_masked_field_shows_only_mask_characters_while_keeping_the_typed_text()
    {
        using var ui = new UiHarness();
        InputField field = UiHarness.At(Widgets.InputField(ui.Root, "Password"), 100, 100, 300, 44);
        field.MaskCharacter = '*';
        Text shown = field.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        ui.Click(new Vector2(150, 120));
        ui.Input.Type("s3cret");
        ui.Step();
        Tap(ui, Key.Backspace);
        Assert.Equal("s3cre", field.Text);
        Assert.Equal("*****", shown.Value);
        // No frame is stepped here, so the shown text must be refreshed by the setter itself.
        field.MaskCharacter = null;
        Assert.Equal("s3cre", shown.Value);
    }

    [Fact]
    public void Held_backspace_repeats_and_clicking_elsewhere_ends_the_edit()
    {
        using var ui = new UiHarness();
        InputField field = UiHarness.At(Widgets.InputField(ui.Root, "Chat"), 100, 100, 300, 44);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Text = "abcdefghij";
        // Focus is given without a click. The caret has to be at the end, as the first delete
        // takes the "j".
        field.ActivateInputField();
        ui.Input.Hold(Key.Backspace);
        ui.Step(); // first delete at once
        ui.Host.StepFrames(24, 1.0 / 60); // 0.4 s: still inside the repeat delay
        Assert.Equal("abcdefghi", field.Text);
        // The key has now been held for about 0.6 s, some 0.15 s past the delay. That is about
        // three repeats from nine characters; the range leaves room for a frame's difference.
        ui.Host.StepFrames(12, 1.0 / 60); // past 0.45 s, then one delete per 0.05 s
        Assert.InRange(field.Text.Length, 4, 7);
        ui.Input.Release(Key.Backspace);
        ui.Step();

        ui.Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal([field.Text], ended);
    }

    /// <summary>
    /// Origin 0 is the left or the bottom and 1 the right or the top. A quarter of the width of 100
    /// is 25, at x 0 or x 75; half of the height of 40 is 20, at y 20 or y 0. Amounts of 3 and -1
    /// act as 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 20, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 100, 20)]
    [InlineData(FillMethod.Horizontal, 0, 3f, 0, 0, 100, 40)]
    [InlineData(FillMethod.Horizontal, 0, -1f, 0, 0, 0, 40)]
    public void Linear_fills_cover_the_share_from_their_origin(FillMethod method, int origin, float amount, float x,
        float y, float w, float h)
    {
        (Rect area, Rect uv) = ImageFill.Linear(new Rect(0, 0, 100, 40), method, origin, amount);
        Assert.Equal(new Rect(x, y, w, h), area);
        // The texture share shrinks with the area, so the picture is cut off and not squeezed: 25
        // of 100 units wide uses 0.25 of the texture.
        Assert.Equal(area.Width / 100f, uv.Width, 4);
        Assert.Equal(area.Height / 40f, uv.Height, 4);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void Radial_fill_of_a_square_covers_the_fill_amount_of_its_area(float amount)
    {
        // The amounts are multiples of an eighth because the 45-degree sectors of a square have
        // equal areas, 800 of 6400 here. At angles in between, the share of the turn and the share
        // of the area can differ.
        var square = new Rect(10, 10, 80, 80);
        foreach (int origin in new[] { 0, 1, 2, 3 })
        {
            foreach (bool clockwise in new[] { true, false })
            {
                float area = ImageFill.FanArea(ImageFill.Radial(square, origin, amount, clockwise));
                Assert.Equal(amount * 6400f, area, 1);
            }
        }
        Assert.Empty(ImageFill.Radial(square, 0, 0f, true));
    }

    [Fact]
    public void Radial_quarter_from_the_top_clockwise_covers_the_top_right()
    {
        List<Vector2> fan = ImageFill.Radial(new Rect(0, 0, 100, 100), 2, 0.25f, true);
        // The fan starts with the centre of the rectangle, which its triangles share.
        Assert.Equal(new Vector2(50, 50), fan[0]);
        // Y grows downwards, so the top half has Y up to 50. The 0.01 allows for rounding in the
        // corner positions.
        Assert.All(fan, p => Assert.True(p.X >= 49.99f && p.Y <= 50.01f, $"{p} is outside the top-right quarter"));
    }

    [Fact]
    public void Image_fill_amount_is_clamped_and_alpha_threshold_lets_transparent_pixels_through()
    {
        using var ui = new UiHarness();
        int clicks = 0;
        // The button is made before the cover on the same spot, so the cover lies on top and gets
        // the pointer first.
        UiHarness.At(Widgets.Button(ui.Root, "Behind", "B", () => clicks++), 100, 100, 100, 100);
        // Left half opaque, right half transparent.
        var pixels = new Color32[4];
        // Pixels are stored row by row, so 0 and 2 form the left column and 1 and 3 the right.
        pixels[0] = pixels[2] = new Color32(255, 255, 255, 255);
        pixels[1] = pixels[3] = new Color32(0, 0, 0, 0);
        Image cover = UiHarness.At(Widgets.Panel(ui.Root, "Cover", Color.White), 100, 100, 100, 100);
        cover.Sprite = new Sprite(new Texture(2, 2, pixels));
        cover.FillAmount = 1.7f;
        Assert.Equal(1f, cover.FillAmount);
        // NaN needs its own case, since an ordinary clamp passes it through unchanged.
        cover.FillAmount = float.NaN;
        Assert.Equal(0f, cover.FillAmount);

        // This is the transparent half, and the fill amount is now 0, yet the cover still blocks
        // the click while no threshold is set.
        ui.Click(new Vector2(175, 150));
        Assert.Equal(0, clicks);
        // With the threshold at 0.5, the click at x 175 meets alpha 0 and goes through, while the
        // one at x 125 meets an opaque pixel and stops. That makes one click in all.
        cover.AlphaHitTestMinimumThreshold = 0.5f;
        ui.Click(new Vector2(175, 150));
        ui.Click(new Vector2(125, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_toggle_flips_with_its_mark()
    {
        using var ui = new UiHarness();
        Slider slider = UiHarness.At(Widgets.Slider(ui.Root, "Sens", 0, 10, 2), 100, 100, 300, 30);
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Press(new Vector2(175, 115)); // a quarter along
        // Rounding halves to the even number, the default in .NET, would give 2 here.
        Assert.Equal(3f, slider.Value); // 2.5 rounds up
        ui.MoveMouse(new Vector2(390, 115));
        ui.MoveMouse(new Vector2(600, 115)); // past the end clamps
        ui.Release();
        Assert.Equal(10f, slider.Value);
        // The move to x 390 gives 9.67, rounded to 10, and the move past the end gives 10 again.
        // An unchanged value raises no second event.
        Assert.Equal([3f, 10f], values);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);

        Toggle toggle = UiHarness.At(Widgets.Toggle(ui.Root, "Music", "Music", isOn: true), 100, 200, 220, 40);
        GameObject mark = toggle.Transform.GetChild(0).GetChild(0).GameObject;
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);
        Assert.True(mark.ActiveSelf);
        ui.Click(new Vector2(150, 220));
        Assert.False(toggle.IsOn);
        Assert.False(mark.ActiveSelf);
        toggle.Interactable = false;
        ui.Click(new Vector2(150, 220));
        // The click on the disabled toggle must add no state to the list.
        Assert.Equal([false], states);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_told_to_ignore_their_parents()
    {
        using var ui = new UiHarness();
        Image outer = Widgets.Panel(ui.Root, "Outer", Color.White.WithAlpha(0.8f));
        Image inner = Widgets.Panel(outer.Transform, "Inner", Color.White);
        Image hidden = Widgets.Panel(inner.Transform, "Hidden", Color.White);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        CanvasGroup innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        hidden.GameObject.SetActive(false);
        ui.Step();
        // A panel's own colour alpha counts along with its groups: 0.8 × 0.5 is 0.4.
        Assert.Equal(0.4f, ui.System.DrawnAlpha(outer)!.Value, 4);
        // Groups multiply down the tree, 0.5 × 0.5, but the outer panel's colour alpha of 0.8 is
        // not passed on; it would give 0.2.
        Assert.Equal(0.25f, ui.System.DrawnAlpha(inner)!.Value, 4);
        // An inactive object is not drawn, which is reported as null and not as an alpha of 0.
        Assert.Null(ui.System.DrawnAlpha(hidden));
        innerGroup.IgnoreParentGroups = true;
        ui.Step();
        Assert.Equal(0.5f, ui.System.DrawnAlpha(inner)!.Value, 4);
    }

    [Fact]
    public void Immediate_pass_runs_after_the_tree_for_enabled_components_only()
    {
        using var ui = new UiHarness(width: 1000, height: 500);
        var o = new GameObject("Readout");
        Readout readout = o.AddComponent<Readout>();
        ui.Step();
        GuiCommand c = Assert.Single(ui.System.Gui.Commands);
        Assert.Equal("1000x500", c.Text);
        // The label's place follows from the screen size: 1000 / 2 - 150 is 350, and 500 / 50 is
        // 10.
        Assert.Equal(new Rect(350, 150, 200, 10), c.Rect);
        readout.Enabled = false;
        ui.Step();
        // Commands last for one frame only, so those of the frame before must be gone.
        Assert.Empty(ui.System.Gui.Commands);
    }

    [Fact]
    public void World_marks_of_the_immediate_pass_come_first_to_be_drawn_under_the_interface_trees()
    {
        using var ui = new UiHarness(width: 1000, height: 500);
        // The readout is created first, so the name can only lead the list by being sorted there,
        // not by order of creation.
        new GameObject("Readout").AddComponent<Readout>();
        new GameObject("Names").AddComponent<WorldMark>();
        ui.Step();
        Assert.Equal(["name", "1000x500"], ui.System.Gui.Commands.Select(static c => c.Text));
        // The count tells how many commands at the front of the list belong under the interface.
        Assert.Equal(1, ui.System.Gui.UnderInterfaceCount);

        GameObject.Find("Names")!.SetActive(false);
        ui.Step();
        Assert.Equal(["1000x500"], ui.System.Gui.Commands.Select(static c => c.Text));
        Assert.Equal(0, ui.System.Gui.UnderInterfaceCount);
    }

    /// <summary>
    /// The key has to come up between taps, or two taps of the same key in a row could not count as
    /// two presses.
    /// </summary>
    private static void Tap(UiHarness ui, Key key)
    {
        ui.Input.Tap(key);
        ui.Step(2); // held for one frame, then up again
    }

    private sealed class Readout : Component, IImmediateGui
    {
        public void OnImmediateGui(ImmediateGui gui) =>
            gui.Label(new Rect((gui.ScreenWidth / 2) - 150, 150, 200, gui.ScreenHeight / 50),
                $"{gui.ScreenWidth}x{gui.ScreenHeight}", new GuiStyle(gui.ScreenHeight / 25, Color.Yellow));
    }

    private sealed class WorldMark : Component, IImmediateGui
    {
        /// <summary>
        /// Readout does not declare this property and so keeps the interface's default, which puts
        /// its label after this one.
        /// </summary>
        public bool UnderInterface => true;

        public void OnImmediateGui(ImmediateGui gui) =>
            gui.Label(new Rect(10, 10, 50, 20), "name", new GuiStyle(16, Color.White));
    }
}
