using System.Numerics;
using Raylib_cs;

namespace Shardfall.Engine.UI;

/// <summary>
/// The bundled TrueType fonts, rasterised on the graphics device at a few sizes and picked by the size asked for.
/// Loaded on first use with a window; a missing font file is reported once and text is then not drawn.
/// </summary>
internal sealed class UIFont : IDisposable
{
    /// <summary>Atlas heights in pixels; text is drawn from the smallest atlas at least as large.</summary>
    private static readonly int[] _atlasSizes = [18, 32, 56, 96];

    private readonly string _path;
    private readonly Font?[] _atlases = new Font?[_atlasSizes.Length];
    private readonly int[] _codepoints = BuildCodepoints();
    private bool _failed;

    private UIFont(string path)
    {
        _path = path;
    }

    /// <summary>Folder of the bundled fonts beside the program.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "UI", "Fonts");

    public static UIFont Regular { get; } = new(Path.Combine(FontFolder, "DejaVuSans.ttf"));

    public static UIFont Bold { get; } = new(Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"));

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text with, or null when the font cannot load.</summary>
    public Font? For(float pixelSize, Log log)
    {
        if (_failed || !Rendering.GraphicsDevice.IsReady)
        {
            return null;
        }
        int i = 0;
        while (i < _atlasSizes.Length - 1 && _atlasSizes[i] < pixelSize)
        {
            i++;
        }
        if (_atlases[i] is Font ready)
        {
            return ready;
        }
        if (!File.Exists(_path))
        {
            _failed = true;
            log.Add(LogLevel.Error, $"Font file missing: {_path}; interface text is not drawn.");
            return null;
        }
        Font font = Raylib.LoadFontEx(_path, _atlasSizes[i], _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            _failed = true;
            log.Add(LogLevel.Error, $"Font file unreadable: {_path}; interface text is not drawn.");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[i] = font;
        return font;
    }

    /// <summary>Width and height of one line in pixels, or an estimate when no font is loaded.</summary>
    public Vector2 Measure(string text, float pixelSize, Log log)
    {
        Font? font = For(pixelSize, log);
        return font is Font f
            ? Raylib.MeasureTextEx(f, text, pixelSize, 0)
            : new Vector2(text.Length * pixelSize * 0.55f, pixelSize);
    }

    public void Dispose()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is Font f && Rendering.GraphicsDevice.IsReady)
            {
                Raylib.UnloadFont(f);
            }
            _atlases[i] = null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            // J with circumflex reaches past the em box and only makes the atlas packer complain.
            if (c is not (0x134 or 0x135))
            {
                list.Add(c);
            }
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191,
            0x2192, 0x2193, 0x2605, 0x2713, 0x2715]);
        return [.. list];
    }
}
