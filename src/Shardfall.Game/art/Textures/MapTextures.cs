using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Textures;

/// <summary>
/// The map's surface textures, drawn once per process: the atlas of eight repeating building and prop tiles, the
/// ground's grain (one layer per channel), and the soft round shadow under figures.
/// </summary>
public static class MapTextures
{
    /// <summary>Pixels a side of one atlas tile; each tile repeats every 2 m of surface.</summary>
    public const int TileSize = 128;

    private static readonly Lazy<Texture> _atlas = new(CreateAtlas);
    private static readonly Lazy<Texture> _grain = new(CreateGrain);
    private static readonly Lazy<Texture> _blob = new(CreateBlob);
    private static readonly Lazy<Texture> _warning = new(CreateWarning);

    /// <summary>
    /// Plaster, brick, wood, roof tiles, stone, metal, bark, leaves, and plaster and brick facades with a window, in a
    /// 4 × 3 grid (see the map's tiles).
    /// </summary>
    public static Texture Atlas => _atlas.Value;

    /// <summary>Ground grain: r grass, g dirt, b rock, a sand, each a grey pattern about 0.5, repeating every 4 m.</summary>
    public static Texture Grain => _grain.Value;

    /// <summary>A dark disc fading to clear at its rim.</summary>
    public static Texture Blob => _blob.Value;

    /// <summary>Diagonal bands of strong and faint, for the safe sphere's wall.</summary>
    public static Texture Warning => _warning.Value;

    /// <summary>Tile <paramref name="tile"/> of the atlas on its own, for meshes whose faces each run 0..1.</summary>
    public static Texture TileTexture(int tile) => _tiles.GetOrAdd(tile, static t =>
    {
        Texture atlas = Atlas;
        var px = new Color32[TileSize * TileSize];
        int ox = (t % 4) * TileSize, oy = (t / 4) * TileSize;
        for (int y = 0; y < TileSize; y++)
        {
            Array.Copy(atlas.Pixels, ((oy + y) * atlas.Width) + ox, px, y * TileSize, TileSize);
        }
        return new Texture(TileSize, TileSize, px, "Tile " + t) { Mipmaps = true };
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Texture> _tiles = new();

    private static Texture CreateAtlas()
    {
        const int W = TileSize * 4, H = TileSize * 3;
        var px = new Color32[W * H];
        for (int tile = 0; tile < 12; tile++)
        {
            int ox = (tile % 4) * TileSize, oy = (tile / 4) * TileSize;
            var noise = new Noise(100 + tile, 8);
            var fine = new Noise(200 + tile, 32);
            for (int y = 0; y < TileSize; y++)
            {
                for (int x = 0; x < TileSize; x++)
                {
                    float u = x / (float)TileSize, v = y / (float)TileSize;
                    px[((oy + y) * W) + ox + x] = Tile(tile, u, v, noise, fine);
                }
            }
        }
        return new Texture(W, H, px, "MapAtlas") { Mipmaps = true };
    }

    /// <summary>One texel of tile <paramref name="tile"/> at (u, v) in 0..1; v grows downwards as the texture's rows.</summary>
    private static Color32 Tile(int tile, float u, float v, Noise noise, Noise fine)
    {
        float n = noise.Fractal(u, v);
        float f = fine.At(u, v);
        switch (tile)
        {
            case 0:
            {
                // Plaster: pale, mottled, a hairline of grime.
                float k = 0.86f + (0.12f * n) + (0.05f * f);
                return Grey(k);
            }
            case 1:
            {
                // Brick: 8 courses, offset every other, mortar lines.
                float rows = v * 8f;
                int row = (int)rows;
                float across = (u * 4f) + ((row % 2) * 0.5f);
                bool mortar = rows - row < 0.12f || across - MathF.Floor(across) < 0.05f;
                float k = mortar ? 0.72f : 0.78f + (0.2f * n) + (0.1f * f) - (0.06f * ((row * 7) % 3));
                return mortar ? new Color32(220, 214, 204) : Grey(k);
            }
            case 2:
            {
                // Wood: planks along u with grain and dark seams.
                float planks = v * 6f;
                float seam = planks - MathF.Floor(planks);
                float grain = 0.5f + (0.5f * MathF.Sin((u * 40f) + (n * 9f) + (MathF.Floor(planks) * 3f)));
                float k = seam < 0.06f ? 0.5f : 0.78f + (0.14f * grain) + (0.08f * f);
                return Grey(k);
            }
            case 3:
            {
                // Roof tiles: scalloped rows.
                float rows = v * 6f;
                float inRow = rows - MathF.Floor(rows);
                float across = (u * 6f) + ((((int)rows) % 2) * 0.5f);
                float c = across - MathF.Floor(across) - 0.5f;
                float edge = inRow - (0.75f - (c * c * 1.6f));
                float k = edge > 0f ? 0.6f : 0.85f + (0.15f * n) - (0.2f * inRow);
                return Grey(k);
            }
            case 4:
            {
                // Stone: irregular blocks with dark joints.
                float k = 0.75f + (0.25f * n) + (0.1f * f);
                float cells = MathF.Abs(noise.At(u * 2f, v * 2f) - 0.5f);
                if (cells < 0.03f)
                {
                    k *= 0.6f;
                }
                return Grey(k);
            }
            case 5:
            {
                // Metal: corrugated ribs with rust blooms.
                float rib = 0.5f + (0.5f * MathF.Sin(u * 50f));
                float rust = Math.Clamp((n - 0.55f) * 4f, 0f, 1f);
                float k = 0.75f + (0.2f * rib) + (0.05f * f);
                return new Color32((byte)(255 * k), (byte)(255 * k * (1f - (0.25f * rust))), (byte)(255 * k * (1f - (0.45f * rust))));
            }
            case 6:
            {
                // Bark: vertical furrows.
                float furrow = 0.5f + (0.5f * MathF.Sin((u * 38f) + (n * 6f)));
                return Grey(0.62f + (0.3f * furrow * (0.7f + (0.3f * f))));
            }
            case 7:
            {
                // Leaves: clumps of light and shade.
                float k = 0.6f + (0.5f * n) + (0.25f * (f - 0.5f));
                return Grey(Math.Clamp(k, 0.35f, 1f));
            }
            case 8:
            case 9:
            {
                // A storey of wall (3 m) with its window, as the near walls have them: 1.2 m wide from 0.95 to 2.2 m.
                bool pane = u > 0.3f && u < 0.7f && v > 0.27f && v < 0.68f;
                bool frame = u > 0.28f && u < 0.72f && v > 0.25f && v < 0.7f;
                if (pane)
                {
                    bool bar = MathF.Abs(u - 0.5f) < 0.012f || MathF.Abs(v - 0.47f) < 0.012f;
                    return bar ? new Color32(200, 200, 196) : new Color32((byte)(40 + (30 * n)), (byte)(48 + (34 * n)), (byte)(60 + (40 * n)));
                }
                if (frame)
                {
                    return new Color32(210, 206, 198);
                }
                return tile == 8 ? Tile(0, u, v, noise, fine) : Tile(1, u * 1.5f % 1f, v * 1.5f % 1f, noise, fine);
            }
            default:
                return Grey(0.8f);
        }
    }

    private static Color32 Grey(float k)
    {
        byte b = (byte)Math.Clamp(k * 255f, 0f, 255f);
        return new Color32(b, b, b);
    }

    private static Texture CreateGrain()
    {
        const int N = 256;
        var px = new Color32[N * N];
        var blades = new Noise(11, 64);
        var clumps = new Noise(12, 16);
        var cracks = new Noise(13, 8);
        var grit = new Noise(14, 128);
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float u = x / (float)N, v = y / (float)N;
                // Grass: short blades (stretched noise) over soft patches.
                float grass = (0.55f * blades.At(u, v * 0.5f)) + (0.45f * clumps.Fractal(u, v));
                float dirt = (0.6f * clumps.Fractal(u * 2f, v * 2f)) + (0.4f * grit.At(u, v));
                float ridge = 1f - (MathF.Abs(cracks.Fractal(u, v) - 0.5f) * 2f);
                float rock = (0.7f * (1f - (ridge * ridge * ridge))) + (0.3f * grit.At(u * 0.5f, v * 0.5f));
                float sand = (0.7f * grit.At(u, v)) + (0.3f * clumps.At(u, v));
                px[(y * N) + x] = new Color32(B(grass), B(dirt), B(rock), B(sand));
            }
        }
        return new Texture(N, N, px, "GroundGrain") { Mipmaps = true };
    }

    private static byte B(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);

    private static Texture CreateWarning()
    {
        const int N = 64;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float band = ((x + y) % 32) / 32f;
                float a = band < 0.5f ? 1f : 0.45f;
                px[(y * N) + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        }
        return new Texture(N, N, px, "SphereBands") { Mipmaps = true };
    }

    private static Texture CreateBlob()
    {
        const int N = 64;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float dx = ((x + 0.5f) / N * 2f) - 1f, dy = ((y + 0.5f) / N * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = Math.Clamp(1f - r, 0f, 1f);
                px[(y * N) + x] = new Color32(0, 0, 0, (byte)(a * a * 150f));
            }
        }
        return new Texture(N, N, px, "BlobShadow");
    }
}
