using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>Caret blink half-period in seconds.</summary>
    private const double CaretBlink = 0.5;

    private void Draw(UIPainter painter)
    {
        Vector2 screen = Host.Input.ScreenSize;
        var screenRect = new Rect(0, 0, screen.X, screen.Y);
        foreach (Entry e in _entries)
        {
            switch (e.Kind)
            {
                case EntryKind.Graphic:
                    Rect bounds = e.Clip is Rect c ? c.Intersect(screenRect) : screenRect;
                    if (e.Alpha > 0 && (e.Graphic!.RotationDegrees != 0 || Overlaps(bounds, e.Screen)))
                    {
                        // Inline rather than through a lambda: a closure per graphic per frame adds up.
                        try
                        {
                            e.Graphic.Paint(painter, e.Screen, e.Alpha);
                        }
                        catch (Exception ex)
                        {
                            Host.ReportException(e.Graphic, "draw", ex);
                        }
                    }
                    break;
                case EntryKind.PushClip:
                    painter.PushClip(e.Screen);
                    break;
                case EntryKind.PopClip:
                    painter.PopClip();
                    break;
                case EntryKind.Caret:
                    DrawCaret(painter, e.Field!, e.Alpha);
                    break;
            }
        }
        painter.ResetClips();
    }

    private void DrawCaret(UIPainter painter, InputField field, float alpha)
    {
        Text? label = field.TextComponent;
        if (label is null || ((int)((Host.Clock.RealTime - field.CaretBlinkStart) / CaretBlink) % 2) == 1)
        {
            return;
        }
        Rect r = label.RectTransform.ScreenRect;
        float scale = label.RectTransform.Canvas?.ScaleFactor ?? 1f;
        float px = label.FontSize * scale;
        string text = field.ShownText;
        List<(string Line, Vector2 At)> lines = TextLayout.Place(text, r, px, label.Alignment, false, label.LineSpacing,
            s => painter.MeasureWidth(s, px, label.Bold));
        Vector2 at = lines.Count > 0 ? lines[0].At : r.Position;
        float x = at.X + painter.MeasureWidth(text[..Math.Min(field.CaretPosition, text.Length)], px, label.Bold);
        painter.Rectangle(new Rect(x, at.Y, MathF.Max(1f, scale * 2f), px), label.FinalColor(alpha));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/// <summary>Text style of the immediate-mode pass.</summary>
/// <param name="FontSize">Glyph height in window pixels.</param>
/// <param name="Color">Text colour.</param>
/// <param name="Alignment">Where the text sits in its rectangle.</param>
/// <param name="WordWrap">Whether lines break to fit the width.</param>
public readonly record struct GuiStyle(float FontSize, Color Color, TextAnchor Alignment = TextAnchor.UpperLeft,
    bool WordWrap = false);

/// <summary>
/// The immediate-mode pass: components implementing <see cref="IImmediateGui"/> call it each frame, after the
/// interface trees, to put text and boxes straight onto the window in pixels. The calls of the last frame stay
/// readable, which is how headless tests see them.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiCommand> _commands = [];

    /// <summary>Window width in pixels.</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>Window height in pixels.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>What was asked for this frame, in order: first the calls drawn under the interface trees.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>How many of <see cref="Commands"/>, from the first, are drawn under the interface trees.</summary>
    public int UnderInterfaceCount { get; private set; }

    /// <summary>Puts text into a rectangle.</summary>
    public void Label(Rect rect, string text, GuiStyle style) =>
        _commands.Add(new GuiCommand(rect, text ?? string.Empty, style, null));

    /// <summary>Fills a rectangle with a colour.</summary>
    public void Box(Rect rect, Color color) =>
        _commands.Add(new GuiCommand(rect, null, new GuiStyle(0, color), color));

    /// <summary>Draws a texture over a rectangle, tinted with <paramref name="tint"/>.</summary>
    public void Texture(Rect rect, Texture texture, Color tint) =>
        _commands.Add(new GuiCommand(rect, null, new GuiStyle(0, tint), null, texture));

    internal void Begin(Vector2 screen)
    {
        _commands.Clear();
        UnderInterfaceCount = 0;
        ScreenWidth = (int)screen.X;
        ScreenHeight = (int)screen.Y;
    }

    /// <summary>Ends the calls drawn under the interface trees; those after go over them.</summary>
    internal void EndUnderInterface() => UnderInterfaceCount = _commands.Count;

    internal void Draw(UIPainter painter, bool underInterface)
    {
        int end = underInterface ? UnderInterfaceCount : _commands.Count;
        for (int i = underInterface ? 0 : UnderInterfaceCount; i < end; i++)
        {
            GuiCommand c = _commands[i];
            if (c.Image is Texture image)
            {
                painter.Texture(image, c.Rect, c.Style.Color);
            }
            else if (c.Fill is Color fill)
            {
                painter.Rectangle(c.Rect, fill);
            }
            else if (!string.IsNullOrEmpty(c.Text))
            {
                painter.Text(c.Text, c.Rect, c.Style.FontSize, c.Style.Alignment, c.Style.WordWrap, false, 0.15f,
                    c.Style.Color);
            }
        }
    }
}

/// <summary>One call of the immediate-mode pass.</summary>
/// <param name="Rect">Where, in window pixels.</param>
/// <param name="Text">The text of a label; null for a box.</param>
/// <param name="Style">How the text looks.</param>
/// <param name="Fill">The colour of a box; null for a label.</param>
/// <param name="Image">The texture of a picture, tinted with the style's colour; null otherwise.</param>
public readonly record struct GuiCommand(Rect Rect, string? Text, GuiStyle Style, Color? Fill, Texture? Image = null);
