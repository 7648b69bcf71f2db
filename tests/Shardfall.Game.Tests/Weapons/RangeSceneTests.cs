/*
 * Loads the range scene headless and plays it with scripted keys and mouse buttons, stepping the
 * host in fixed frames of 1/64 s. A key or button set on the scripted input takes effect at the
 * next step, after which the tests read the RangeWeaponSet and its HUD. The weapon list is static,
 * so it is emptied for the test and put back in Dispose.
 */
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Player.Family;
using Shardfall.Game.Player.Range;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>The range scene headless: keys choose, the mouse fires and zooms, R reloads, the HUD follows.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class RangeSceneTests : IDisposable
{
    /// <summary>
    /// A power of two, so the frame time is exact in binary and adding frames up causes no drift.
    /// </summary>
    private const double Frame = 1.0 / 64;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the list as it was before
    /// the constructor empties it.
    /// </summary>
    private readonly List<WeaponData> _savedWeapons = InventoryController.m_Weapons;
    private readonly ScriptedInput _input = new();
    private readonly EngineHost _host;
    private readonly RangeWeaponSet _set;

    public RangeSceneTests()
    {
        InventoryController.m_Weapons = [];
        _host = new EngineHost(new EngineHostOptions { InputSource = _input });
        // The order matters: the scenes are registered before one is loaded by name, and the
        // weapon set is looked up only after the scene has run a frame.
        _host.MakeCurrent();
        GameScenes.Register(_host.Scenes);
        Assert.True(_host.Scenes.Load(RangeScene.Name));
        _host.Step(Frame);
        _set = _host.FindFirst<RangeWeaponSet>() ?? throw new InvalidOperationException("no weapon set");
    }

    private RangeHud Hud => _set.RangeHud!;

    public void Dispose()
    {
        _host.Dispose();
        InventoryController.m_Weapons = _savedWeapons;
    }

    [Fact]
    public void Holding_fire_shoots_at_the_weapons_rate_and_R_reloads_with_the_Reloading_line()
    {
        Assert.Equal(RangeScene.StartWeapon, _set.CurrentWeaponId);
        Assert.Equal("30/150", Hud.AmmoText);
        // Lets the change to the start weapon finish, since a weapon cannot fire during it.
        Advance(0.25);

        _input.SetMouseButton(MouseButton.Left, true);
        // 64 frames. A delay of 0.11 s is 7.04 frames, so a shot falls on every eighth frame: 8
        // shots, with the range leaving room for timing.
        Advance(1.0);
        _input.SetMouseButton(MouseButton.Left, false);
        _host.Step(Frame);

        // Fire delay 0.11 s: one shot at once and one every 0.11 s after (rounded up to whole frames).
        Assert.InRange(_set.Shots, 8, 10);
        Assert.True(_set.Hits >= _set.Shots, $"every ray ends on a target, the backstop or the ground: {_set.Hits} of {_set.Shots}");
        Assert.Equal($"{30 - _set.Shots}/150", Hud.AmmoText);
        Assert.True(_set.CurrentWeapon!.m_CurrentSpread > 0);

        _input.Tap(Key.R);
        _host.Step(Frame);
        Assert.Equal("Reloading", Hud.InfoText);
        Advance(2.3);
        // The rounds needed to fill the clip come out of the reserve: 8 shots turn 22/150 into
        // 30/142.
        Assert.Equal($"30/{150 - _set.Shots}", Hud.AmmoText);
        Assert.Equal(string.Empty, Hud.InfoText);
    }

    [Fact]
    public void Number_keys_choose_and_the_right_button_zooms_only_a_scoped_weapon()
    {
        _input.Tap(Key.D4);
        _host.Step(Frame);
        Assert.IsType<WP_SniperRifle>(_set.CurrentWeapon);
        _input.SetMouseButton(MouseButton.Right, true);
        _host.Step(Frame);
        Assert.True(_set.IsZoomed);
        Assert.Equal(RangeWeaponSet.ZoomFieldOfView, _host.FindFirst<Camera>()!.FieldOfView);

        // The right button is still held down, so it is the weapon change that ends the zoom.
        _input.Tap(Key.D2);
        _host.Step(Frame);
        Assert.IsType<WP_USP45>(_set.CurrentWeapon);
        Assert.False(_set.IsZoomed);
        // Index 13 is the sniper rifle just put away.
        Assert.False(_set.Weapons[13].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_last_bullet_leaves_Need_Ammo_and_a_rocket_flies_and_reloads_itself()
    {
        _input.Tap(Key.D2);
        _host.Step(Frame);
        // No reserve and one round in the clip, so the single shot below empties the weapon for
        // good.
        _set.CurrentWeapon!.LateInitForDOZO(0, 1);
        Advance(0.25);
        Assert.True(_set.Fire());
        Advance(0.5);
        Assert.Equal("Need Ammo", Hud.InfoText);
        Assert.Equal("0/0", Hud.AmmoText);

        _input.Tap(Key.D7);
        _host.Step(Frame);
        Assert.IsType<WP_RocketLauncher>(_set.CurrentWeapon);
        Assert.Equal(string.Empty, Hud.InfoText);
        Advance(0.25);
        // For a rocket Fire returns false even though it was launched, so the launch is proved by
        // the shot count and the Rocket object. The count carries over from the pistol, which
        // makes it 2.
        Assert.False(_set.Fire());
        Assert.Equal(2, _set.Shots);
        Assert.NotNull(_host.Find("Rocket"));
        // The reload starts by itself once the fire delay has passed. No key is pressed for it.
        Advance(_set.CurrentWeapon!.FireDelay + Frame);
        Assert.True(_set.CurrentWeapon.m_IsReloading);
    }

    /// <summary>
    /// Ids run from 0 to 46, so 47, -1 and a number too large for an int all give weapon 0, but a
    /// valid word after a bad id still counts. An unknown word such as jump is ignored.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, false)]
    [InlineData("13 zoom", 13, true, false)]
    [InlineData("6 fire", 6, false, true)]
    [InlineData("47 fire", 0, false, true)]
    [InlineData("-1", 0, false, false)]
    [InlineData("99999999999 jump", 0, false, false)]
    public void The_start_script_takes_only_ids_of_weapon_objects(string? script, int weapon, bool zoom, bool fire) =>
        Assert.Equal(new RangeScript(weapon, zoom, fire), RangeScript.Parse(script, 0));

    /// <summary>
    /// Rounds up to whole frames so that at least the asked time passes: 2.3 s is 147.2 frames and
    /// becomes 148.
    /// </summary>
    private void Advance(double seconds) => _host.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);
}
