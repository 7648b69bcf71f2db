/*
 * Gives the menu screens one palette and a few builders on top of the Widgets helpers, so that
 * they look alike. A screen starts from a canvas with the backdrop, then adds a title, framed
 * panels and coloured buttons under it. The backdrop is computed pixel by pixel on first use and
 * kept in a static field, so the canvases share a single texture.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Scenes;

/// <summary>The look shared by the menu screens: backdrop, title, panels and buttons.</summary>
public static class MenuStyle
{
    public static readonly Color Accent = Color.FromBytes(255, 170, 40);
    public static readonly Color AccentDark = Color.FromBytes(200, 110, 20);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.94f);
    public static readonly Color Frame = Color.FromBytes(70, 190, 230);
    public static readonly Color Secondary = Color.FromBytes(45, 110, 170);
    public static readonly Color Muted = new(0.7f, 0.76f, 0.85f);

    private static Texture? _backdrop;

    /// <summary>A deep blue-to-violet gradient crossed by pale diagonal shards, made once per process.</summary>
    public static Texture Backdrop => _backdrop ??= MakeBackdrop(320, 180);

    /// <summary>A root canvas with the full-window backdrop as its first child.</summary>
    public static Canvas CanvasWithBackdrop(string name)
    {
        Canvas canvas = Widgets.Canvas(name);
        Image back = Widgets.Panel(canvas.Transform, "Backdrop", Color.White);
        // The sprite is new for each canvas but the texture is the shared one, so a screen that
        // closes must not dispose of it.
        back.Sprite = new Sprite(Backdrop);
        back.RectTransform.Stretch();
        // The image fills the window and would otherwise be a target for pointer hits everywhere.
        back.RaycastTarget = false;
        return canvas;
    }

    /// <summary>The game's name across the top.</summary>
    public static void Title(Transform parent, float top = 48, float size = 84)
    {
        // Added before the title so that the title lies over it. Both labels have the same size
        // and differ only by the offset of 4, so a change to one rectangle belongs in both.
        Text shadow = Widgets.Label(parent, "TitleShadow", "SHARDFALL", size, TextAnchor.MiddleCenter);
        shadow.Bold = true;
        shadow.Color = new Color(0, 0, 0, 0.55f);
        shadow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(4, top + 4), new Vector2(900, size * 1.3f));
        Text title = Widgets.Label(parent, "Title", "SHARDFALL", size, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(900, size * 1.3f));
    }

    /// <summary>A framed panel of a given size at the window's centre.</summary>
    public static Image CentredPanel(Transform parent, string name, Vector2 size)
    {
        Image frame = Widgets.Panel(parent, name, Frame);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Inset by 3 on each side, which leaves the frame's colour as a border: a panel of 400 by
        // 300 has an inside of 394 by 294. Content goes on the returned frame, after this child.
        Image inner = Widgets.Panel(frame.Transform, "Inside", Panel);
        inner.RectTransform.Stretch(3, 3, 3, 3);
        return frame;
    }

    /// <summary>A button coloured <paramref name="color"/> with a bold caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Action onClick, Color color, float fontSize = 26)
    {
        Button button = Widgets.Button(parent, name, caption, onClick);
        var image = button.GameObject.GetComponent<Image>()!;
        image.Color = color;
        button.TargetGraphic = image;
        // Relies on Widgets.Button putting the caption first among the button's children; with
        // another child there, the lookup yields null and the next line throws.
        var label = button.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        label.Bold = true;
        label.FontSize = fontSize;
        return button;
    }

    /// <summary>The rectangle of a widget's object.</summary>
    public static RectTransform Rect(this Component widget) =>
        widget.GameObject.GetComponent<RectTransform>() ?? widget.GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Needs a height of at least 2, as the gradient divides by h - 1.
    /// </summary>
    private static Texture MakeBackdrop(int w, int h)
    {
        var pixels = new Color32[w * h];
        var top = new Vector3(0.05f, 0.08f, 0.16f);
        var bottom = new Vector3(0.16f, 0.07f, 0.22f);
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            for (int x = 0; x < w; x++)
            {
                Vector3 c = Vector3.Lerp(top, bottom, t);
                // Diagonal bands of lighter glass: the falling shards.
                float band = MathF.Abs(MathF.Sin(((x * 0.9f) + (y * 1.6f)) * 0.045f));
                // The high power leaves only the crests of the wave: 0.95 falls to about 0.13
                // before scaling. Along a row the crests lie about 78 pixels apart, so some four
                // streaks cross a width of 320.
                float streak = MathF.Pow(band, 40f) * 0.12f;
                // Fades from 1 at a point above the middle to 0 at 0.6 of the width, 192 pixels
                // here, and is squared below for a softer edge. The bottom corners lie just
                // outside it.
                float glow = MathF.Max(0, 1f - (Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.5f, h * 0.35f)) / (w * 0.6f)));
                c += new Vector3(0.2f, 0.35f, 0.5f) * streak + (new Vector3(0.08f, 0.1f, 0.16f) * glow * glow);
                pixels[(y * w) + x] = new Color(Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1)).ToColor32();
            }
        }

        return new Texture(w, h, pixels, "MenuBackdrop");
    }
}
