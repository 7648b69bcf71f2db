using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Tests.Art;

public sealed class FlagPaintTests
{
    /// <summary>A two-coloured flag with a badge in its canton: the badge stays in the canton, the fly half is all red.</summary>
    [Fact]
    public void Malta_canton_keeps_its_red_half_clear()
    {
        int index = FlagArt.Names.ToList().IndexOf("Malta Canton");
        Assert.Equal(109, index);
        Texture flag = ArtLibrary.Flag(index);
        var red = new Color32(207, 20, 43);
        int off = 0;
        // Leave a pixel at the dividing line for its smoothing.
        for (int y = 0; y < flag.Height; y++)
        {
            for (int x = (flag.Width / 2) + 1; x < flag.Width; x++)
            {
                Color32 c = flag.GetPixel(x, y);
                if (Math.Abs(c.R - red.R) > 8 || Math.Abs(c.G - red.G) > 8 || Math.Abs(c.B - red.B) > 8)
                {
                    off++;
                }
            }
        }
        Assert.Equal(0, off);
        Color32 badge = flag.GetPixel((int)(flag.Width * 0.12f), (int)(flag.Height * 0.18f));
        Assert.True(badge.R < 200 && Math.Abs(badge.R - badge.G) < 20, $"the canton's cross is grey, got {badge}");
    }
}
