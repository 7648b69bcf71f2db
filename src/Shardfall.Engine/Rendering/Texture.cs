using Raylib_cs;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// An RGBA image kept in memory and uploaded to the graphics device on first draw. Headless hosts never
/// upload, so textures can be built and read in tests and bots without a window.
/// </summary>
public partial class Texture : IDisposable
{
    private Texture2D _gpu;
    private bool _uploaded;
    private bool _dirty = true;
    private int _generation;

    public Texture(int width, int height, Color32[]? pixels = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels != null && pixels.Length != width * height)
        {
            throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels ?? new Color32[width * height];
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top. Call <see cref="Apply"/> after changing them.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Whether sampling blends between pixels (true) or picks the nearest one.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Whether the device keeps smaller copies for distant, tiled use (set before the first draw).</summary>
    public bool Mipmaps { get; set; }

    public bool IsDisposed { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[(y * Width) + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[(y * Width) + x] = c;

    /// <summary>Marks the pixels changed so the next draw uploads them again.</summary>
    public void Apply() => _dirty = true;

    /// <summary>
    /// The device texture, uploading or refreshing it when a window is open; null when there is no
    /// graphics device (headless) or the texture was disposed.
    /// </summary>
    internal virtual unsafe Texture2D? GetDeviceTexture()
    {
        if (IsDisposed || !GraphicsDevice.IsReady)
        {
            return null;
        }

        // A texture uploaded for a window that has since closed is gone: upload again.
        if (!_uploaded || _generation != GraphicsDevice.Generation)
        {
            fixed (Color32* p = Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = Width,
                    Height = Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                _gpu = Raylib.LoadTextureFromImage(image);
            }

            if (Mipmaps)
            {
                Raylib.GenTextureMipmaps(ref _gpu);
            }
            Raylib.SetTextureFilter(_gpu, !Bilinear ? TextureFilter.Point : Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_gpu, TextureWrap.Repeat);
            _uploaded = true;
            _generation = GraphicsDevice.Generation;
            _dirty = false;
        }
        else if (_dirty)
        {
            fixed (Color32* p = Pixels)
            {
                Raylib.UpdateTexture(_gpu, p);
            }

            _dirty = false;
        }

        return _gpu;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        ReleaseDevice();
        if (_uploaded && _generation == GraphicsDevice.Generation && GraphicsDevice.IsReady)
        {
            Raylib.UnloadTexture(_gpu);
        }

        _uploaded = false;
        GC.SuppressFinalize(this);
    }
}
