/*
 * Builds the demo's widget column, whose controls act on each other through closures. The button
 * and the list items write to one label, the slider drives three fill images and their group's
 * opacity, the toggle shows or hides that group, and the input field writes a greeting. Row and
 * FillImage size and assemble the widgets, and GradientTexture paints the generated picture. The
 * frame-time readout stands apart from the canvas and is drawn by the immediate-mode pass.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus.Presentation;

namespace Shardfall.Game.Scenes;

public static partial class DemoScene
{
    /// <summary>
    /// Builds the demo's interface panel: one of every widget kind down the right side of the window (the first button
    /// with a glint sweeping across it), a raw image of <paramref name="preview"/> (a generated picture when null) and
    /// a frame-time readout from the immediate-mode pass.
    /// </summary>
    public static Canvas BuildWidgetPanel(Texture? preview = null)
    {
        Canvas canvas = Widgets.Canvas("Demo Panel", sortOrder: 10);
        new GameObject("Frame Time").AddComponent<FrameTimeReadout>();

        Image panel = Widgets.Panel(canvas.Transform, "Panel", Widgets.PanelColor);
        // The height of 0 is only a start: FitContent makes the layout group size the panel to its
        // rows, leaving 400 as the fixed width.
        panel.RectTransform.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(400, 0));
        VerticalLayoutGroup rows = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Pad(14);
        rows.Spacing = 10;
        rows.FitContent = true;

        Text title = Row(Widgets.Label(panel.Transform, "Title", "Widgets", 28), 34);
        title.Bold = true;

        // Created before the buttons so that their handlers can capture it, which also puts it
        // above them in the column.
        Text clicks = Widgets.Label(panel.Transform, "Clicks", "Clicks: 0", 20);
        // Captured by the click handler, so the count lives on after this method returns.
        int count = 0;
        RectTransform buttons = Widgets.Element(panel.Transform, "Buttons");
        buttons.SizeDelta = new Vector2(0, 44);
        HorizontalLayoutGroup buttonRow = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        buttonRow.Spacing = 10;
        Button click = Row(Widgets.Button(buttons.Transform, "Click", "Click me",
            () => clicks.Value = $"Clicks: {++count}"), 44, 180);
        AddShine(click.GameObject.GetComponent<Image>()!);
        Button disabled = Row(Widgets.Button(buttons.Transform, "Disabled", "Disabled"), 44, 180);
        disabled.Interactable = false;
        Row(clicks, 24);

        Toggle toggle = Row(Widgets.Toggle(panel.Transform, "Toggle", "Group visible", isOn: true), 36);
        Slider slider = Row(Widgets.Slider(panel.Transform, "Slider", 0, 1, 0.65f), 30);

        RectTransform fills = Widgets.Element(panel.Transform, "Fills");
        fills.SizeDelta = new Vector2(0, 90);
        HorizontalLayoutGroup fillRow = fills.GameObject.AddComponent<HorizontalLayoutGroup>();
        fillRow.Spacing = 10;
        fillRow.ControlChildCrossSize = true;
        CanvasGroup fillGroup = fills.GameObject.AddComponent<CanvasGroup>();
        Sprite gradient = new(GradientTexture(), name: "Gradient");
        Image horizontal = FillImage(fills.Transform, "Horizontal", FillMethod.Horizontal, 100, null,
            new Color(0.9f, 0.3f, 0.3f));
        Image vertical = FillImage(fills.Transform, "Vertical", FillMethod.Vertical, 60, null,
            new Color(0.3f, 0.85f, 0.4f));
        // White leaves the gradient's own colours as they are, whereas the other two fills have no
        // sprite and show their plain colour.
        Image radial = FillImage(fills.Transform, "Radial", FillMethod.Radial360, 90, gradient, Color.White);
        radial.FillOrigin = 2;
        RawImage raw = Widgets.Element(fills.Transform, "Preview").GameObject.AddComponent<RawImage>();
        raw.Texture = preview ?? GradientTexture();
        raw.RectTransform.SizeDelta = new Vector2(90, 90);
        Row(fills, 90);

        // Maps the slider's 0 to 1 onto the three fills and the group's opacity. Opacity starts
        // from 0.3, so the group stays visible at 0; the initial 0.65 gives 0.755.
        void applyFill(float v)
        {
            horizontal.FillAmount = v;
            vertical.FillAmount = v;
            radial.FillAmount = v;
            fillGroup.Alpha = 0.3f + (0.7f * v);
        }
        // Applied once by hand, because the listener added next hears only later changes and the
        // fills would not match the slider at first.
        applyFill(slider.Value);
        slider.OnValueChanged.AddListener(applyFill);
        toggle.OnValueChanged.AddListener(fills.GameObject.SetActive);

        Text greeting = Widgets.Label(panel.Transform, "Greeting", "Type a name and press Enter", 18);
        InputField field = Row(Widgets.InputField(panel.Transform, "Name", "Player name"), 44);
        field.CharacterLimit = 16;
        // An empty submission gets its own answer, which avoids "Hello, !".
        field.OnSubmit.AddListener(name => greeting.Value = name.Length == 0 ? "No name given" : $"Hello, {name}!");
        Row(greeting, 24);

        ScrollRect list = Widgets.ScrollView(panel.Transform, "List", out RectTransform content);
        list.MovementType = ScrollMovement.Elastic;
        for (int i = 1; i <= 12; i++)
        {
            Button item = Widgets.Button(content.Transform, $"Item{i}", $"Item {i}");
            item.GameObject.GetComponent<Image>()!.Color = new Color(0.22f, 0.26f, 0.34f);
            item.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 36);
            // A copy for each pass: the loop variable is shared by the closures, so capturing i
            // would make every item report 13, its value after the loop.
            int n = i;
            item.OnClick.AddListener(() => clicks.Value = $"Picked item {n}");
        }
        // Twelve rows of 36 need at least 432 units, so a preferred height of 170 keeps the list a
        // window that has something to scroll.
        LayoutElement listSize = list.GameObject.AddComponent<LayoutElement>();
        listSize.PreferredHeight = 170;
        return canvas;
    }

    /// <summary>
    /// Gives <paramref name="image"/> a shine material and a <see cref="Shiner"/> that sweeps it every few seconds.
    /// The pauses are seeded: the first sweep starts after about 0.28 s, so a screenshot after 40 frames catches the
    /// band crossing the image.
    /// </summary>
    private static void AddShine(Image image)
    {
        image.Material = new Material(ShaderKind.Shine, name: "Button shine");
        // The speed, pause range and seed together set when the first sweep comes, so changing one
        // of them invalidates the screenshot timing given above.
        Shiner shiner = image.GameObject.AddComponent<Shiner>();
        shiner.m_Speed = 1.5f;
        shiner.m_Range = new Vector2(0.25f, 2.5f);
        shiner.Random = new Random(35);
    }

    /// <summary>
    /// Sets a widget's size and returns the same widget, so the call can wrap its construction.
    /// Width 0 is for rows whose width the column supplies; the two side-by-side buttons pass 180.
    /// The widget's object must have a RectTransform, or this throws.
    /// </summary>
    private static T Row<T>(T widget, float height, float width = 0)
        where T : Component
    {
        widget.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, height);
        return widget;
    }

    /// <summary>
    /// Puts a filled image, inset by 4, on a dark back panel and returns the inner image, so
    /// callers change the fill amount while the back keeps showing the empty part.
    /// </summary>
    private static Image FillImage(Transform parent, string name, FillMethod method, float width, Sprite? sprite,
        Color color)
    {
        Image back = Widgets.Panel(parent, name, new Color(0.2f, 0.2f, 0.24f));
        back.RectTransform.SizeDelta = new Vector2(width, 90);
        Image fill = Widgets.Panel(back.Transform, "Fill", color);
        fill.RectTransform.Stretch(4, 4, 4, 4);
        fill.Type = ImageType.Filled;
        fill.FillMethod = method;
        fill.Sprite = sprite;
        fill.RaycastTarget = false;
        return fill;
    }

    private static Texture GradientTexture()
    {
        const int Side = 64;
        var pixels = new Color32[Side * Side];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                // Alternates in squares of 8 pixels: (0, 0) gives an even sum and 255, (8, 0)
                // gives 1 and 200, (8, 8) gives 2 and 255 again.
                bool check = ((x / 8) + (y / 8)) % 2 == 0;
                byte shade = (byte)(check ? 255 : 200);
                // The largest coordinate is 63, and 63 × 4 is 252, so the ramps fit a byte without
                // wrapping.
                pixels[(y * Side) + x] = new Color32((byte)(x * 4), (byte)(y * 4), shade);
            }
        }
        return new Texture(Side, Side, pixels, "Demo gradient");
    }

    /// <summary>A smoothed frame-time readout drawn by the immediate-mode pass, top-left of the window.</summary>
    private sealed class FrameTimeReadout : Component, IImmediateGui
    {
        /// <summary>
        /// Starts at a 60 fps frame, so the first readings do not climb from zero.
        /// </summary>
        private float _deltaTime = 1f / 60f;

        public void OnImmediateGui(ImmediateGui gui)
        {
            // Moves a tenth of the way to the newest frame time, which damps spikes: from 16.7 ms,
            // one 50 ms frame shows as 20.0 ms. Unscaled time keeps slow motion out of the
            // reading.
            _deltaTime += (Host.Clock.UnscaledDeltaTime - _deltaTime) * 0.1f;
            // The floor of 0.0001 s prevents a division by zero and caps the display at 10000 fps.
            string text = $"{_deltaTime * 1000f:0.0} ms ({1f / MathF.Max(_deltaTime, 1e-4f):0.} fps)";
            gui.Box(new Rect(8, 8, 200, 30), Color.Black.WithAlpha(0.5f));
            gui.Label(new Rect(16, 12, 190, 24), text, new GuiStyle(20, Color.Yellow));
        }
    }
}
