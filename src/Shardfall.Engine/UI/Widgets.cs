using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>
/// Builds the usual widget trees in code, the way scene builders lay out panels. Every child sits at a fixed
/// position so game code can reach it by index: a button's label is child 0; a toggle holds its box (child 0,
/// with the check mark as its child 0) and its label (child 1); a slider holds its background (0), fill area (1,
/// with the fill as its child 0) and handle area (2, with the handle as its child 0); an input field holds its
/// placeholder (0) and text (1); a scroll view holds its viewport (0) with the content as its child 0.
/// </summary>
public static class Widgets
{
    public static Color PanelColor => new(0.12f, 0.14f, 0.18f, 0.92f);

    public static Color ButtonColor => new(0.25f, 0.45f, 0.8f);

    public static Color FieldColor => new(0.95f, 0.95f, 0.95f);

    /// <summary>A root canvas with the default 1280×720 reference resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new GameObject(name);
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, keepWorld: false);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>A coloured rectangle.</summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        RectTransform rt = Element(parent, name);
        Image image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text label.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 24,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        RectTransform rt = Element(parent, name);
        Text label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Color.White;
        return label;
    }

    /// <summary>A button with its label as child 0.</summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick = null)
    {
        Image bg = Panel(parent, name, ButtonColor);
        Button button = bg.GameObject.AddComponent<Button>();
        Text label = Label(bg.Transform, "Text", caption, 24, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A toggle: box (child 0) with check mark (its child 0), label (child 1).</summary>
    public static Toggle Toggle(Transform parent, string name, string caption, bool isOn = false)
    {
        RectTransform root = Element(parent, name);
        root.SizeDelta = new Vector2(220, 40);
        // An invisible backing so the label takes the pointer too.
        root.GameObject.AddComponent<Image>().Color = Color.Clear;
        Image box = Panel(root.Transform, "Background", FieldColor);
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(32, 32));
        Image check = Panel(box.Transform, "Checkmark", new Color(0.2f, 0.7f, 0.3f));
        check.RectTransform.Stretch(6, 6, 6, 6);
        check.RaycastTarget = false;
        Text label = Label(root.Transform, "Label", caption);
        label.RectTransform.Stretch(44, 0, 0, 0);
        Toggle toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A slider: background (0), fill area (1) with fill, handle area (2) with handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        RectTransform root = Element(parent, name);
        root.SizeDelta = new Vector2(300, 30);
        Image bg = Panel(root.Transform, "Background", new Color(0.3f, 0.3f, 0.35f));
        bg.RectTransform.Stretch(0, 10, 0, 10);
        RectTransform fillArea = Element(root.Transform, "Fill Area");
        fillArea.Stretch(0, 10, 0, 10);
        Image fill = Panel(fillArea.Transform, "Fill", new Color(0.3f, 0.75f, 1f));
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.RaycastTarget = false;
        RectTransform handleArea = Element(root.Transform, "Handle Slide Area");
        handleArea.Stretch(10, 0, 10, 0);
        Image handle = Panel(handleArea.Transform, "Handle", Color.White);
        handle.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 0));
        Slider slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        // The whole width takes the pointer, not only the knob.
        bg.RaycastTarget = true;
        return slider;
    }

    /// <summary>An input field: placeholder (child 0) and text (child 1).</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "Enter text...")
    {
        Image bg = Panel(parent, name, FieldColor);
        bg.RectTransform.SizeDelta = new Vector2(300, 44);
        Text hint = Label(bg.Transform, "Placeholder", placeholder);
        hint.Color = new Color(0.45f, 0.45f, 0.45f);
        hint.RectTransform.Stretch(10, 4, 10, 4);
        Text text = Label(bg.Transform, "Text", string.Empty);
        text.Color = new Color(0.1f, 0.1f, 0.1f);
        text.WordWrap = false;
        text.RectTransform.Stretch(10, 4, 10, 4);
        InputField field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: viewport (child 0, masking) with the content (its child 0) laid out as a list.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, out RectTransform content, float spacing = 6)
    {
        Image bg = Panel(parent, name, new Color(0, 0, 0, 0.35f));
        bg.RectTransform.SizeDelta = new Vector2(300, 200);
        RectTransform viewport = Element(bg.Transform, "Viewport");
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        content = Element(viewport.Transform, "Content");
        content.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        VerticalLayoutGroup list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = spacing;
        list.Pad(4);
        list.FitContent = true;
        ScrollRect scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        return scroll;
    }
}
