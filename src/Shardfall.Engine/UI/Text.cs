namespace Shardfall.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label drawn with the bundled TrueType font.</summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public Text()
    {
        // Labels sit on buttons and panels; they should not take the pointer from them.
        RaycastTarget = false;
    }

    /// <summary>The text shown; null is stored as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool WordWrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Extra space between lines as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    /// <summary>Reads <c>&lt;color=…&gt;…&lt;/color&gt;</c> in <see cref="Value"/> as colour markup (<see cref="UI.RichText"/>).</summary>
    public bool RichText { get; set; }

    /// <summary>
    /// The width of <see cref="Value"/> set on one line, in canvas units (colour markup left out when
    /// <see cref="RichText"/> is on); an estimate from the glyph height where no font is loaded.
    /// </summary>
    public float PreferredWidth
    {
        get
        {
            string shown = RichText ? UI.RichText.Parse(_value).Plain : _value;
            if (shown.Length == 0)
            {
                return 0f;
            }
            float scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
            float px = FontSize * scale;
            return (Bold ? UIFont.Bold : UIFont.Regular).Measure(shown, px, Host.Log).X / scale;
        }
    }

    // The lines as last placed: a text that neither changes nor moves is laid out once, not every frame.
    private readonly TextLayoutCache _layout = new();

    internal override void Paint(UIPainter painter, Rect rect, float alpha)
    {
        if (_value.Length == 0)
        {
            return;
        }
        float scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        // The drawn rectangle carries any object scale; the glyphs follow it.
        float drawnScale = rect.Height > 0 ? rect.Height / Math.Max(RectTransform.LayoutRect.Height, 1e-3f) : 1f;
        float px = FontSize * scale * drawnScale;
        if (RichText)
        {
            (string plain, List<ColorSpan> spans) = UI.RichText.Parse(_value);
            painter.RichText(plain, spans, rect, px, Alignment, WordWrap, Bold, LineSpacing, FinalColor(alpha), alpha);
            return;
        }
        painter.Text(_value, rect, px, Alignment, WordWrap, Bold, LineSpacing, FinalColor(alpha), _layout);
    }
}
