/*
 * Tests each left press against the screen rectangle spanned by two projected corners of the flag
 * mesh's bounds; a hit stores the flag tab, then has the main menu open the shop. Presses over the
 * interface do nothing.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Progression;

/// <summary>On the main menu's 3D flag: a click opens the shop on its flag list.</summary>
public sealed class MenuFlagClick : Component
{
    protected override void OnUpdate()
    {
        InputSystem input = Host.Input;
        if (!input.GetMouseButtonDown(MouseButton.Left) || UISystem.IsPointerOverInterface()
            || !Host.Scenes.Contains(ShopController.SceneName) || !IsUnder(input.MousePosition))
        {
            return;
        }
        OpenFlags();
    }

    /// <summary>Marks the flag list as the shop's tab to open and opens the shop.</summary>
    public static void OpenFlags()
    {
        if (GameObject.FindFirstOfType<MainMenuController>() is not { } menu)
        {
            return;
        }
        // Set only once a menu is found, so a failed lookup leaves no tab request behind, and
        // before OpenShop so the choice is already in place when it runs.
        InventoryController.m_ShopTabToOpen = ShopTabID.Flag;
        menu.OpenShop();
    }

    private bool IsUnder(Vector2 point)
    {
        if (Camera.Main is not { } camera || GameObject.GetComponent<MeshRenderer>() is not { Mesh: not null } r)
        {
            return false;
        }
        Bounds b = r.WorldBounds;
        Vector3 low = camera.WorldToScreenPoint(b.Min);
        Vector3 high = camera.WorldToScreenPoint(b.Max);
        if (low.Z <= 0 || high.Z <= 0)
        {
            return false;
        }
        // Projection can swap the corners' order: with low.X 300 and high.X 200, a point at 250
        // still counts as inside.
        return point.X >= MathF.Min(low.X, high.X) && point.X <= MathF.Max(low.X, high.X)
            && point.Y >= MathF.Min(low.Y, high.Y) && point.Y <= MathF.Max(low.Y, high.Y);
    }
}
