using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Hud;

/// <summary>
/// Keeps the health and armor bars clear of the weapon bar: in their corner beside it where the window is wide
/// enough, else lifted to sit just above it (narrower windows: 16:10, 4:3, 5:4). Laid out again only when the
/// window's size changes.
/// </summary>
public sealed class BarsClearance : Component
{
    public RectTransform? Bars { get; set; }
    public RectTransform? WeaponBar { get; set; }

    /// <summary>The bars' place in their corner.</summary>
    public Vector2 Home { get; set; }

    /// <summary>Clear space kept between the two, in canvas units.</summary>
    public float Gap { get; set; } = 12f;

    private Vector2 _laidOutFor = new(-1, -1);

    protected override void OnLateUpdate()
    {
        if (Bars is null || WeaponBar is null || Bars.Canvas is not { } canvas || canvas.ScreenSize == _laidOutFor)
        {
            return;
        }
        _laidOutFor = canvas.ScreenSize;
        float scale = canvas.ScaleFactor;
        float gap = Gap * scale;
        Bars.AnchoredPosition = Home;
        Rect bars = Bars.ScreenRect;
        Rect weapons = WeaponBar.ScreenRect;
        if (bars.XMax + gap <= weapons.X || bars.Y - gap >= weapons.YMax)
        {
            return;
        }
        // Screen Y grows downwards, as anchored positions do.
        float lift = bars.YMax - (weapons.Y - gap);
        Bars.AnchoredPosition = Home - new Vector2(0, lift / scale);
    }
}
