/*
 * Draws rectangles, images and text through raylib, inside a stack of nested clip rectangles.
 * Image and RawImage choose a texture and source area, switch the interface shader on when a
 * material is set, and end it once the drawing is done; DrawImage then picks between a radial fan,
 * a flat rectangle and a textured one. Text and RichText both take their lines from TextLayout,
 * but only Text can reuse a cached layout. Each PushClip needs a matching PopClip, or a ResetClips
 * to unwind what is left. Release must run while the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Shardfall.Engine.Rendering.Color;
using InterfaceShader = Shardfall.Engine.Rendering.InterfaceShader;
using InterfaceShaderValues = Shardfall.Engine.Rendering.InterfaceShaderValues;
using Material = Shardfall.Engine.Rendering.Material;
using Texture = Shardfall.Engine.Rendering.Texture;

namespace Shardfall.Engine.UI;

/// <summary>Turns interface elements into 2D draw calls on the window; used only while a window is open.</summary>
internal sealed class UIPainter
{
    private const int RlQuads = 7;
    /// <summary>
    /// Each entry is already cut down to the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly Log _log;
    private readonly InterfaceShader _shader;

    public UIPainter(Log log)
    {
        _log = log;
        _shader = new InterfaceShader(log);
    }

    public void PushClip(Rect rect)
    {
        Rect clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        // Scissor modes do not nest in raylib, so the outer one is ended before the narrower one
        // begins.
        if (_clips.Count > 0)
        {
            Raylib.EndScissorMode();
        }
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.Pop();
        Raylib.EndScissorMode();
        // Ending the inner scissor leaves no clip at all, so the enclosing one has to be set
        // again.
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
    }

    /// <summary>
    /// Unwinds through PopClip rather than clearing the stack, so that the scissor mode is ended as
    /// well.
    /// </summary>
    public void ResetClips()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }
    }

    public void Rectangle(Rect rect, EngineColor color, float rotation = 0, Vector2 pivot = default)
    {
        if (color.A <= 0)
        {
            return;
        }
        if (rotation == 0)
        {
            Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));
            return;
        }
        // Raylib places the origin point at the given position, so adding origin there keeps the
        // unrotated rectangle where it was. A 40 by 20 rectangle at (100, 50) with pivot (0.5,
        // 0.5) is passed as (120, 60) and turns about its centre. Raylib turns clockwise for
        // positive angles; the minus sign makes positive rotation counter-clockwise.
        Vector2 origin = rect.Size * pivot;
        Raylib.DrawRectanglePro(new Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height), origin,
            -rotation, ToRl(color));
    }

    public void Image(Image image, Rect rect, EngineColor color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Material? material = image.Material;
        // The sprite's texture wins over the material's. With neither, tex stays null and the
        // source falls back to a 1 by 1 area, which fits the white texture used below.
        Texture2D? tex = (image.Sprite?.Texture ?? material?.MainTexture)?.GetDeviceTexture();
        Rect src = image.Sprite?.PixelRect ?? (tex is Texture2D whole ? new Rect(0, 0, whole.Width, whole.Height)
            : new Rect(0, 0, 1, 1));
        bool shaded = false;
        if (material is not null)
        {
            // A plain rectangle goes through the shader as the white texture, so the band has coordinates.
            tex ??= WhiteTexture();
            shaded = _shader.Begin(InterfaceShaderValues.For(material, ImageRect(src, tex.Value.Width,
                tex.Value.Height)));
        }
        // The shader must end even if drawing throws, or later elements would be drawn through it.
        // When Begin returns false the image is drawn without it.
        try
        {
            DrawImage(image, rect, color, tex, src);
        }
        finally
        {
            if (shaded)
            {
                InterfaceShader.End();
            }
        }
    }

    public void RawImage(RawImage raw, Rect rect, EngineColor color)
    {
        // Without a texture from either place nothing is drawn, unlike Image, which falls back to
        // a flat rectangle.
        Texture? texture = raw.Texture ?? raw.Material?.MainTexture;
        if (texture?.GetDeviceTexture() is not Texture2D t || color.A <= 0)
        {
            return;
        }
        Rect uv = raw.UvRect;
        float h = uv.Height * t.Height;
        float y = uv.Y * t.Height;
        // For a 200 pixel high texture and a band with Y 0 and height 0.25, the flipped case reads
        // from y 150 with height -50. RawImageRect must describe the same band to the shader: it
        // starts at 1 and runs -0.25.
        bool flipped = texture.IsDeviceFlippedY;
        if (flipped)
        {
            // Render targets store rows bottom-up: take the mirrored band and let a negative height flip it back.
            y = (1f - uv.Y - uv.Height) * t.Height;
            h = -h;
        }
        var source = new Rectangle(uv.X * t.Width, y, uv.Width * t.Width, h);
        bool shaded = raw.Material is Material m
            && _shader.Begin(InterfaceShaderValues.For(m, RawImageRect(uv, flipped)));
        try
        {
            Textured(t, source, rect, raw.RotationDegrees, raw.RectTransform.Pivot, color);
        }
        finally
        {
            if (shaded)
            {
                InterfaceShader.End();
            }
        }
    }

    /// <summary>A whole texture stretched over <paramref name="rect"/>, tinted.</summary>
    public void Texture(Texture texture, Rect rect, EngineColor color)
    {
        if (texture.GetDeviceTexture() is not Texture2D t || color.A <= 0)
        {
            return;
        }
        // A negative source height makes raylib draw the rows in reverse order, which turns a
        // bottom-up texture upright.
        float h = texture.IsDeviceFlippedY ? -t.Height : t.Height;
        Textured(t, new Rectangle(0, 0, t.Width, h), rect, 0, Vector2.Zero, color);
    }

    /// <summary>Frees the interface shader (while the window is still open).</summary>
    public void Release() => _shader.Release();

    /// <summary>
    /// The texture coordinates spanning an image drawn from <paramref name="src"/> (texture pixels, top-left origin).
    /// </summary>
    internal static Vector4 ImageRect(Rect src, float textureWidth, float textureHeight) =>
        new(src.X / textureWidth, src.Y / textureHeight, src.Width / textureWidth, src.Height / textureHeight);

    /// <summary>
    /// The texture coordinates spanning a raw image: its fractions as they are, or mirrored upwards for a texture
    /// stored bottom-up (the 2D batch then reads its top row at the high coordinate).
    /// </summary>
    internal static Vector4 RawImageRect(Rect uv, bool flippedY) => flippedY
        ? new Vector4(uv.X, 1f - uv.Y, uv.Width, -uv.Height)
        : new Vector4(uv.X, uv.Y, uv.Width, uv.Height);

    public void Text(string text, Rect rect, float pixelSize, TextAnchor anchor, bool wrap, bool bold,
        float lineSpacing, EngineColor color, TextLayoutCache? cache = null)
    {
        UIFont font = bold ? UIFont.Bold : UIFont.Regular;
        if (font.For(pixelSize, _log) is not Font f || color.A <= 0)
        {
            return;
        }
        Raylib_cs.Color tint = ToRl(color);
        // Colour is not part of the lookup, so a tint change alone does not cause a new layout.
        List<(string Line, Vector2 At)>? placed = cache?.Find(text, rect, pixelSize, anchor, wrap, bold, lineSpacing);
        if (placed is null)
        {
            placed = TextLayout.Place(text, rect, pixelSize, anchor, wrap, lineSpacing,
                s => Raylib.MeasureTextEx(f, s, pixelSize, 0).X);
            cache?.Keep(text, rect, pixelSize, anchor, wrap, bold, lineSpacing, placed);
        }
        foreach ((string line, Vector2 at) in placed)
        {
            if (line.Length > 0)
            {
                // Rounds to whole pixels only when drawing; the cached positions keep their
                // fractions.
                Raylib.DrawTextEx(f, line, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), pixelSize, 0, tint);
            }
        }
    }

    /// <summary>Text whose <paramref name="spans"/> of the plain text are drawn in their own colours.</summary>
    public void RichText(string plain, List<ColorSpan> spans, Rect rect, float pixelSize, TextAnchor anchor, bool wrap,
        bool bold, float lineSpacing, EngineColor color, float alpha)
    {
        UIFont font = bold ? UIFont.Bold : UIFont.Regular;
        if (font.For(pixelSize, _log) is not Font f || color.A <= 0)
        {
            return;
        }
        // Uses the same size and zero letter spacing as the draw call below, so the measured
        // widths match what is drawn.
        float measure(string s) => Raylib.MeasureTextEx(f, s, pixelSize, 0).X;
        int cursor = 0;
        foreach ((string line, Vector2 at) in TextLayout.Place(plain, rect, pixelSize, anchor, wrap, lineSpacing, measure))
        {
            // Finds where the line sits in the plain text, because spans count from there and
            // layout drops the characters at breaks. For "ab cd" broken in two, the first line
            // starts at 0 and moves the cursor to 2; the search from 2 then finds "cd" at 3.
            int start = plain.IndexOf(line, cursor, StringComparison.Ordinal);
            start = start < 0 ? cursor : start;
            cursor = start + line.Length;
            float x = MathF.Round(at.X);
            foreach (TextRun run in UI.RichText.Runs(line, start, spans))
            {
                // A span's colour replaces the passed colour, so the fade is applied to it here:
                // alpha 0.8 under a fade of 0.5 becomes 0.4.
                EngineColor tint = run.Color is { } c ? c with { A = c.A * alpha } : color;
                Raylib.DrawTextEx(f, run.Text, new Vector2(x, MathF.Round(at.Y)), pixelSize, 0, ToRl(tint));
                x += measure(run.Text);
            }
        }
    }

    /// <summary>
    /// Falls back to the estimate in UIFont.Measure when no font is loaded: 10 characters at 20
    /// pixels give 110.
    /// </summary>
    public float MeasureWidth(string text, float pixelSize, bool bold) =>
        (bold ? UIFont.Bold : UIFont.Regular).Measure(text, pixelSize, _log).X;

    /// <summary>
    /// Wraps the default texture that rlgl already owns, so nothing is loaded here and nothing has
    /// to be freed.
    /// </summary>
    private static Texture2D WhiteTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private void DrawImage(Image image, Rect rect, EngineColor color, Texture2D? tex, Rect src)
    {
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            List<Vector2> fan = ImageFill.Radial(rect, image.FillOrigin, image.FillAmount, image.FillClockwise);
            Radial(fan, rect, tex, src, color);
            return;
        }
        Rect area = rect;
        Rect uv = new(0, 0, 1, 1);
        if (image.Type == ImageType.Filled)
        {
            (area, uv) = ImageFill.Linear(rect, image.FillMethod, image.FillOrigin, image.FillAmount);
            // A fill that leaves no area draws nothing.
            if (area.Width <= 0 || area.Height <= 0)
            {
                return;
            }
        }
        float rotation = image.RotationDegrees;
        if (tex is not Texture2D t)
        {
            Rectangle(area, color, rotation, image.RectTransform.Pivot);
            return;
        }
        // The fill's uv is a fraction of src, not of the whole texture: with src starting at x 32
        // and 64 wide, a uv from 0 to 0.25 reads pixels 32 to 48.
        var source = new Rectangle(src.X + (uv.X * src.Width), src.Y + (uv.Y * src.Height), uv.Width * src.Width,
            uv.Height * src.Height);
        Textured(t, source, area, rotation, image.RectTransform.Pivot, color);
    }

    public static Raylib_cs.Color ToRl(EngineColor c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.R, c32.G, c32.B, c32.A);
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Scissor mode takes whole pixels, so the corner is rounded down and the size up: x 10.6 with
    /// width 5.2 becomes 10 with width 6.
    /// </summary>
    private static void ApplyClip(Rect clip) =>
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width),
            (int)MathF.Ceiling(clip.Height));

    /// <summary>
    /// Uses the same origin shift and rotation sign as Rectangle. The source may have a negative
    /// height, which flips the picture.
    /// </summary>
    private static void Textured(Texture2D t, Rectangle source, Rect dest, float rotation, Vector2 pivot,
        EngineColor color)
    {
        Vector2 origin = dest.Size * pivot;
        var target = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(t, source, target, origin, -rotation, ToRl(color));
    }

    private static void Radial(List<Vector2> fan, Rect rect, Texture2D? tex, Rect src, EngineColor color)
    {
        if (fan.Count < 3)
        {
            return;
        }
        Raylib_cs.Color c = ToRl(color);
        // Without a texture the size counts as 1, which together with the 1 by 1 source keeps the
        // coordinates within 0 to 1.
        float texW = tex?.Width ?? 1;
        float texH = tex?.Height ?? 1;
        // Quads with a repeated corner, as the 2D batch draws textured shapes: switching the batch to
        // triangles would drop the texture.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The first point is the shared centre and each neighbouring pair after it closes one
        // triangle, so five points give three.
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            // Screen y grows down, so (centre, i+1, i) keeps the winding the 2D batch expects.
            vertex(fan[0]);
            vertex(fan[i + 1]);
            vertex(fan[i]);
            vertex(fan[i]);
        }
        Rlgl.End();
        // Clears the texture so that it does not carry over to whatever is drawn next.
        Rlgl.SetTexture(0);

        // Maps a point's place in rect to the same place in src, so a partial fan uncovers the
        // picture without stretching it. The coordinate is set first because rlgl stores the
        // current one with each vertex. Image has already turned away an empty rect, which would
        // divide by zero.
        void vertex(Vector2 p)
        {
            float u = (p.X - rect.X) / rect.Width;
            float v = (p.Y - rect.Y) / rect.Height;
            Rlgl.TexCoord2f((src.X + (u * src.Width)) / texW, (src.Y + (v * src.Height)) / texH);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}
