using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Progression;

/// <summary>
/// The statistics window's next-level prize, read as a player says it: "200 coins, 1 gem". Each unit word follows
/// its number (one for one, the plural otherwise), laid out left to right again whenever a number changes.
/// </summary>
public sealed class PrizeLine : Component
{
    public Text? Coins { get; set; }

    public Text? CoinsUnit { get; set; }

    public Text? Gems { get; set; }

    public Text? GemsUnit { get; set; }

    /// <summary>Space between a number and the word after it, in canvas units.</summary>
    public float Space { get; set; } = 6f;

    private string? _laidOutCoins;
    private string? _laidOutGems;

    protected override void OnLateUpdate() => Apply();

    /// <summary>Words and places the line for the numbers now shown; does nothing while they are unchanged.</summary>
    public void Apply()
    {
        if (Coins is null || CoinsUnit is null || Gems is null || GemsUnit is null
            || (Coins.Value == _laidOutCoins && Gems.Value == _laidOutGems))
        {
            return;
        }
        _laidOutCoins = Coins.Value;
        _laidOutGems = Gems.Value;
        CoinsUnit.Value = Unit(Coins.Value, "coin", "coins") + ",";
        GemsUnit.Value = Unit(Gems.Value, "gem", "gems");
        float x = 0f;
        x = Put(Coins, x);
        x = Put(CoinsUnit, x) + Space;
        x = Put(Gems, x);
        Put(GemsUnit, x);
    }

    /// <summary>The singular for a count of one, the plural for any other.</summary>
    public static string Unit(string count, string one, string many) => count.Trim() == "1" ? one : many;

    private float Put(Text text, float x)
    {
        float width = MathF.Ceiling(text.PreferredWidth) + 2f;
        RectTransform rt = text.RectTransform;
        rt.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, rt.AnchoredPosition.Y),
            new Vector2(width, rt.SizeDelta.Y));
        return x + width + Space;
    }
}
