using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// One texture holding every skin's pattern and a white square, so a whole figure (body in its skin, face, hands,
/// gear, weapon) draws as one mesh with one material. Where a figure is shown off (menu, shop), skins that shine keep
/// their own material and draw themselves, glint and all; in a match they merge like the rest.
/// </summary>
public static class FigureAtlas
{
    private const int Columns = 8, Rows = 4, Cell = SkinArt.Size;

    private static readonly Lazy<(Texture Texture, Dictionary<Material, int> Cells)> _atlas = new(Build);
    private static readonly Lazy<Material> _material = new(() => new Material(ShaderKind.Lit, Color.White, "Figures") { MainTexture = _atlas.Value.Texture });

    /// <summary>The material merged figures are drawn with.</summary>
    public static Material Material => _material.Value;

    /// <summary>Lets every skin of <paramref name="figure"/> merge, shining ones too (many figures at once in a match).</summary>
    public static void MergeShine(GameObject figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        if (figure.GetComponent<JointedBatch>() is { } batch)
        {
            batch.SlotFor = static m => Slot(m, mergeShine: true);
        }
    }

    /// <summary>
    /// The square of a part's material: its skin's pattern, or white tinted by the material's colour; null for what
    /// must draw itself (shining skins unless <paramref name="mergeShine"/>, see-through or other shaders).
    /// </summary>
    public static BatchSlot? Slot(Material material, bool mergeShine)
    {
        ArgumentNullException.ThrowIfNull(material);
        bool mergeable = material.Shader == ShaderKind.Lit || (mergeShine && material.Shader == ShaderKind.Shine);
        if (!mergeable || material.Transparent)
        {
            return null;
        }
        if (material.MainTexture is null)
        {
            return new BatchSlot(CellRect(WhiteCell), material.Color.ToColor32());
        }
        return _atlas.Value.Cells.TryGetValue(material, out int cell) ? new BatchSlot(CellRect(cell), material.Color.ToColor32()) : null;
    }

    private static int WhiteCell => (Columns * Rows) - 1;

    private static Vector4 CellRect(int cell)
    {
        int cx = cell % Columns, cy = cell / Columns;
        // Half a texel in from each edge, so filtering never reads the neighbour.
        float w = Columns * Cell, h = Rows * Cell;
        return new Vector4(((cx * Cell) + 0.5f) / w, ((cy * Cell) + 0.5f) / h, (Cell - 1f) / w, (Cell - 1f) / h);
    }

    private static (Texture, Dictionary<Material, int>) Build()
    {
        int width = Columns * Cell, height = Rows * Cell;
        var px = new Color32[width * height];
        var cells = new Dictionary<Material, int>();
        int next = 0;
        for (int i = 0; i < ArtLibrary.Skins.Count && next < WhiteCell; i++)
        {
            Material skin = ArtLibrary.SkinMaterial(i);
            if (skin.MainTexture is not { Width: Cell, Height: Cell } tex)
            {
                continue;
            }
            Blit(px, width, next, tex.Pixels);
            cells[skin] = next++;
        }
        Blit(px, width, WhiteCell, Enumerable.Repeat(new Color32(255, 255, 255), Cell * Cell).ToArray());
        return (new Texture(width, height, px, "FigureAtlas"), cells);
    }

    private static void Blit(Color32[] into, int width, int cell, Color32[] from)
    {
        int ox = (cell % Columns) * Cell, oy = (cell / Columns) * Cell;
        for (int y = 0; y < Cell; y++)
        {
            Array.Copy(from, y * Cell, into, ((oy + y) * width) + ox, Cell);
        }
    }
}
