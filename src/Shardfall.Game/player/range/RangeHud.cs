/*
 * Builds the range's canvas once in the constructor and afterwards only changes the text,
 * visibility and layout of its widgets. Weapons reach it through IWeaponHud, while RangeWeaponSet
 * also sets the name, spread and zoom directly. Spread and sight scale are merely stored until
 * Tick turns them into crosshair positions. SetWeaponInfo takes its deadlines from Time.GameTime,
 * so Tick has to be given the same clock.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Player.Range;

/// <summary>
/// The weapon range's HUD: ammo text, the "Reloading" / "Need Ammo" line, a crosshair scaled by the weapon's sight
/// scale and opened by its spread, the weapon's name, and a scope overlay while zoomed.
/// </summary>
public sealed class RangeHud : IWeaponHud
{
    private const float CrosshairGap = 10f;
    private const float BarLength = 14f;
    private readonly Text _ammo;
    private readonly Text _info;
    private readonly Text _weapon;
    private readonly RectTransform[] _bars = new RectTransform[4];
    private readonly GameObject _scope;
    /// <summary>
    /// Positive infinity means that no clear is pending, since no finite game time reaches it.
    /// </summary>
    private float _infoClearAt = float.PositiveInfinity;
    private float _spreadPixels;
    private Vector3 _sightScale = Vector3.One;

    public RangeHud()
    {
        Canvas canvas = Widgets.Canvas("Range HUD");
        Transform root = canvas.Transform;

        _scope = Shardfall.Game.Art.ScopeArt.Build(root);

        for (int i = 0; i < _bars.Length; i++)
        {
            _bars[i] = Widgets.Panel(root, "Crosshair " + i, new Color(1f, 1f, 1f, 0.9f)).RectTransform;
        }

        _ammo = Widgets.Label(root, "Ammo", string.Empty, 40, TextAnchor.LowerRight);
        _ammo.RectTransform.Place(new(1, 1), new(-40, -30), new(300, 60));
        _info = Widgets.Label(root, "Info", string.Empty, 34, TextAnchor.MiddleCenter);
        _info.RectTransform.Place(new(0.5f, 0.5f), new(0, 90), new(500, 50));
        _info.Color = new Color(1f, 0.85f, 0.3f);
        _weapon = Widgets.Label(root, "Weapon", string.Empty, 28, TextAnchor.UpperLeft);
        _weapon.RectTransform.Place(Vector2.Zero, new(30, 24), new(700, 40));
        Text help = Widgets.Label(root, "Help", "1-0 / [ ] weapon   LMB fire   R reload   RMB zoom", 20,
            TextAnchor.LowerLeft);
        help.RectTransform.Place(new(0, 1), new(30, -24), new(700, 30));
        help.Color = new Color(1f, 1f, 1f, 0.8f);
        // Places the bars once here, so they have a layout before the first Tick.
        LayoutCrosshair();
    }

    public string AmmoText => _ammo.Value;

    public string InfoText => _info.Value;

    /// <summary>The spread of the current weapon, in crosshair pixels.</summary>
    public void SetSpread(float spread) => _spreadPixels = spread * 600f;

    public void SetWeaponName(string name) => _weapon.Value = name;

    public void SetZoomed(bool zoomed)
    {
        // The scope and the four bars take turns: showing one hides the other.
        _scope.SetActive(zoomed);
        foreach (RectTransform bar in _bars)
        {
            bar.GameObject.SetActive(!zoomed);
        }
    }

    /// <summary>Clears the info line when its time is up.</summary>
    public void Tick(float gameTime)
    {
        if (gameTime >= _infoClearAt)
        {
            _info.Value = string.Empty;
            _infoClearAt = float.PositiveInfinity;
        }
        // Laid out on every tick, because SetSpread and SetSightScale do not move the bars
        // themselves.
        LayoutCrosshair();
    }

    public void SetWeaponUI(Sprite? icon, WeaponType type, int weaponId)
    {
    }

    /// <summary>
    /// The type is ignored: one text serves every slot, so the latest caller wins.
    /// </summary>
    public void ChangeWeaponAmmoStatus(string text, WeaponType type) => _ammo.Value = text;

    public void SetWeaponInfo(int kind, float seconds)
    {
        float now = (float)Time.GameTime;
        switch (kind)
        {
            case 1:
                _info.Value = "Reloading";
                // With 2.3 seconds given at game time 10, the line goes away on the first tick at
                // or after 12.3.
                _infoClearAt = now + seconds;
                break;
            case 2:
                _info.Value = "Need Ammo";
                // Stays until another call replaces it; infinity also drops a deadline left by an
                // earlier "Reloading".
                _infoClearAt = float.PositiveInfinity;
                break;
            default:
                _info.Value = string.Empty;
                _infoClearAt = float.PositiveInfinity;
                break;
        }
    }

    public void ShowZoomButton(bool show)
    {
    }

    public void SetSightScale(Vector3 scale) => _sightScale = scale;

    private void LayoutCrosshair()
    {
        // A spread of 0.02 is stored as 12 pixels, so at scale 1 the gap is 10 + 12 = 22 and each
        // 14-pixel bar is offset by 22 + 7 = 29. Only the scale's X counts, and the bars stay 2
        // pixels thick.
        float gap = (CrosshairGap + _spreadPixels) * _sightScale.X;
        float length = BarLength * _sightScale.X;
        Vector2 centre = new(0.5f, 0.5f);
        _bars[0].Place(centre, new(-gap - (length / 2), 0), new(length, 2));
        _bars[1].Place(centre, new(gap + (length / 2), 0), new(length, 2));
        _bars[2].Place(centre, new(0, gap + (length / 2)), new(2, length));
        _bars[3].Place(centre, new(0, -gap - (length / 2)), new(2, length));
    }
}
