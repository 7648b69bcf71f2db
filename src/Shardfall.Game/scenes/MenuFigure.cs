using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The player's character in the menus: the game's figure in the worn skin and gear, with the look switcher, the
/// menu character's idle and turning, and the chosen flag over its head.
/// </summary>
public static class MenuFigure
{
    /// <summary>Height of the flag's centre above the figure's feet.</summary>
    public const float FlagHeight = 2.25f;

    /// <summary>
    /// Builds the figure at <paramref name="position"/> turned by <paramref name="yawDegrees"/>, holding weapon
    /// <paramref name="weaponId"/>; null when the art registry is missing.
    /// </summary>
    public static GameObject? Create(string name, Vector3 position, float yawDegrees, int weaponId)
    {
        ItemContainer? art = ItemContainer.m_Instance;
        if (art is null || art.m_PlayerSkins.Length == 0)
        {
            return null;
        }
        var profile = InventoryController.m_PlayerData;
        List<int> worn = profile is null ? [-1, -1, -1] : Cosmetics.Costumes(profile);
        var outfit = new Outfit(art.SafePlayerSkin(profile?.m_CurrentSkinID ?? 0), worn[0], worn[1], worn[2], weaponId);
        GameObject figure = CharacterArt.Create(name, position, outfit);
        figure.Transform.Rotation = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
        CharacterRig rig = figure.GetComponent<CharacterRig>()!;

        GearSwitcher gear = figure.AddComponent<GearSwitcher>();
        gear.m_Head = rig.HeadGear;
        gear.m_Body = rig.BodyGear;
        gear.m_FootL = rig.FootLGear;
        gear.m_FootR = rig.FootRGear;
        gear.m_Skin = rig.BodyRenderer;
        gear.ApplySkin = rig.SetSkin;

        MenuPlayer player = figure.AddComponent<MenuPlayer>();
        player.m_WeaponLink = rig.WeaponLink;
        player.m_Animator = figure.GetComponent<Animator>();
        player.m_Body = rig.BodyRenderer;
        player.m_OldWeaponID = weaponId;

        // Beside the figure, not under it: the flag keeps facing the camera while the figure is turned.
        var flag = new GameObject(name + "Flag");
        flag.Transform.Position = position + new Vector3(0, FlagHeight, 0);
        flag.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        MeshRenderer cloth = flag.AddComponent<MeshRenderer>();
        cloth.Mesh = Primitives.Plane(0.42f, 0.28f);
        cloth.Material = new Material(ShaderKind.Unlit, Color.White, "HeadFlag") { DoubleSided = true };
        player.m_Flag = cloth;
        return figure;
    }
}
