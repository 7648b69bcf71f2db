/*
 * Builds the shop's object tree in code and hands the parts to a ShopController. Build makes the
 * canvas inactive, adds the controller, fills its fields with colours, sprites, tabs, the stat
 * window and the purchase overlay, and switches the canvas on as its last step, so the shop never
 * runs half built. The helpers create one piece each and return the object the caller has to keep:
 * a Text to write to, a panel to show, a content rectangle to fill. The order of the calls in
 * Build matters, because it sets the order of the canvas's children.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The shop: a weapons tab (weapons grouped by family; a weapon opens its stat window with the upgrades) and a gear
/// tab (head, body and foot gear, skins and flags), beside the player's character on a plinth.
/// </summary>
public static partial class ShopScene
{
    public const string Name = ShopController.SceneName;

    /// <summary>Left edge, top and width of the area under the top bar that holds the class buttons and lists.</summary>
    private const float AreaTop = 92;

    private static readonly Color _defaultItem = new(0.15f, 0.18f, 0.25f, 0.95f);
    /// <summary>
    /// Given to the controller as both the bought and the equipped colour, so those two states
    /// share one tint.
    /// </summary>
    private static readonly Color _boughtItem = new(0.16f, 0.3f, 0.26f, 0.95f);
    private static readonly Color _selectedItem = new(0.22f, 0.45f, 0.72f, 1f);
    private static readonly Color _gold = Color.FromBytes(255, 200, 50);

    /// <summary>
    /// Positions are an anchor, an offset from it and a size, with y growing downwards. Along the
    /// top, the back button spans x 20 to 160, the title 180 to 340 and the tab strip 350 to 770,
    /// all ending at y 74, above AreaTop.
    /// </summary>
    public static void Build()
    {
        // The stage comes first because the stat window below needs the transform it returns.
        Transform weaponModels = BuildStage();
        Canvas canvas = Widgets.Canvas("ShopCanvas");
        GameObject shopObject = canvas.GameObject;
        // Off before the controller is added: its fields are still empty at that point and are
        // filled line by line below.
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<ShopController>();
        shop.m_DefaultButtonColor = _defaultItem;
        shop.m_BoughtButtonColor = _boughtItem;
        shop.m_SelectedButtonColor = _selectedItem;
        shop.m_EquipedButtonColor = _boughtItem;
        shop.m_SelectedTabButtonSprite = new Sprite(Swatch(MenuStyle.Secondary), name: "TabSelected");
        shop.m_DefaultTabButtonSprite = new Sprite(Swatch(new Color(0.1f, 0.13f, 0.19f, 0.92f)), name: "TabDefault");
        Transform root = canvas.Transform;

        Button back = MenuStyle.Button(root, "BackButton", "BACK", shop.BackToMainMenu, MenuStyle.Secondary, 24);
        back.Rect().Place(Vector2.Zero, new Vector2(20, 18), new Vector2(140, 56));
        Text title = Widgets.Label(root, "Title", "SHOP", 40);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(Vector2.Zero, new Vector2(180, 18), new Vector2(160, 56));
        BuildBalances(root);

        RectTransform tabStrip = Widgets.Element(root, "MainTabPanel");
        tabStrip.Place(Vector2.Zero, new Vector2(350, 18), new Vector2(420, 56));
        shop.m_MainTabPanel = tabStrip.GameObject;

        Tab weapons = BuildWeaponTab(root, tabStrip.Transform, shop);
        shop.m_WeaponTabPanel = weapons._Tab._Panel;
        Tab gear = BuildGearTab(root, tabStrip.Transform, shop);
        shop.m_AllTabs = [weapons, gear];

        // Built after both tabs, so it follows them among the canvas's children and lies over
        // their lists.
        shop.m_WPStatWindow = BuildStatWindow(root, weaponModels);

        Button offers = MenuStyle.Button(root, "OfferWallPanel", "FREE GEMS", shop.OpenOfferWall, MenuStyle.AccentDark, 20);
        // The balance bar takes the 330 units that end 20 from the right edge, so it begins at
        // -350; ending at -370 leaves this button a gap of 20.
        offers.Rect().Place(new Vector2(1f, 0f), new Vector2(-370, 22), new Vector2(150, 48));
        shop.m_OfferWallPanel = offers.GameObject;

        shop.m_PurchasePanel = Overlay(root, "PurchasePanel", "Processing", withDots: false);
        // The shop and the stat window hold the same overlay object, so either of them switches
        // the one panel.
        shop.m_WPStatWindow.m_PurchasePanel = shop.m_PurchasePanel;
        // The shop's last child is the loading overlay that covers the way back to the menu.
        Overlay(root, "LoadingPanel", "Loading", withDots: true);
        shopObject.SetActive(true);
    }

    private static void BuildBalances(Transform root)
    {
        RectTransform bar = Widgets.Element(root, "CoinGemInfo");
        bar.Place(new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(330, 52));
        var info = bar.GameObject.AddComponent<CoinGemInfo>();
        info.m_Coins = Counter(bar.Transform, "Coins", 0, ArtLibrary.CoinSprite);
        // The first counter is 160 wide, so 170 leaves a gap of 10, and the second ends exactly at
        // the bar's width of 330.
        info.m_Gems = Counter(bar.Transform, "Gems", 170, ArtLibrary.GemSprite);
    }

    private static Text Counter(Transform parent, string name, float x, Sprite icon)
    {
        Image back = Widgets.Panel(parent, name, new Color(0, 0, 0, 0.5f));
        back.RectTransform.Place(Vector2.Zero, new Vector2(x, 0), new Vector2(160, 52));
        Image image = Widgets.Panel(back.Transform, "Icon", Color.White);
        image.Sprite = icon;
        image.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(34, 34));
        Text value = Widgets.Label(back.Transform, "Value", "0", 26, TextAnchor.MiddleRight);
        value.Bold = true;
        // The insets run left, top, right, bottom. The icon ends at 8 + 34 = 42, so 48 keeps a
        // long number clear of it.
        value.RectTransform.Stretch(48, 0, 12, 0);
        return value;
    }

    /// <summary>
    /// A tab or class button: its image swaps between the shop's two tab sprites; child 0 is the selected marker,
    /// child 1 the caption.
    /// </summary>
    private static Button TabButton(Transform parent, string name, string caption, Action onClick, Vector2 at,
        Vector2 size, bool underline)
    {
        // White, so the tab sprite shows in its own colour without a tint.
        Image image = Widgets.Panel(parent, name, Color.White);
        image.RectTransform.Place(Vector2.Zero, at, size);
        Button button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Image marker = Widgets.Panel(image.Transform, "Selected", MenuStyle.Accent);
        // The marker lies on top of the button's image and must let clicks through to it.
        marker.RaycastTarget = false;
        if (underline)
        {
            // Anchored to both bottom corners, with a width of 0 added to that span: a bar 5 high
            // along the whole lower edge.
            marker.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
                new Vector2(0, 5));
        }
        else
        {
            // Anchored to both left corners: a strip 6 wide over the button's full height.
            marker.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(6, 0));
        }
        marker.GameObject.SetActive(false);
        Text label = Widgets.Label(image.Transform, "Text", caption, underline ? 24 : 19, TextAnchor.MiddleCenter);
        label.Bold = true;
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A full-window shade with a caption, hidden until needed.</summary>
    private static GameObject Overlay(Transform root, string name, string caption, bool withDots)
    {
        Image shade = Widgets.Panel(root, name, new Color(0, 0, 0, 0.72f));
        shade.RectTransform.Stretch();
        Text text = Widgets.Label(shade.Transform, "Text", caption, 36, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        if (withDots)
        {
            // The dots have a label of their own, left-aligned and starting right of the centre,
            // so text that grows there does not shift the centred caption.
            Text dots = Widgets.Label(shade.Transform, "Dots", string.Empty, 36, TextAnchor.MiddleLeft);
            dots.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(60, 50));
            dots.GameObject.AddComponent<Loading>().m_Text = dots;
        }
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>A plain one-colour picture for sprites.</summary>
    private static Texture Swatch(Color color)
    {
        // The pixel count has to equal width times height: 16 x 16 = 256.
        var pixels = new Color32[16 * 16];
        Array.Fill(pixels, color.ToColor32());
        return new Texture(16, 16, pixels, "Swatch");
    }

    /// <summary>
    /// A vertical scroll view whose content lays its children out in a grid of <paramref name="cell"/>-sized cells.
    /// </summary>
    private static RectTransform GridScroll(Transform parent, string name, string contentName, Vector2 at, Vector2 size,
        Vector2 cell, int columns)
    {
        Image bg = Widgets.Panel(parent, name, new Color(0, 0, 0, 0.3f));
        bg.RectTransform.Place(Vector2.Zero, at, size);
        RectTransform viewport = Widgets.Element(bg.Transform, "Viewport");
        viewport.Stretch();
        // Clips the cells that scroll out of the viewport.
        viewport.GameObject.AddComponent<RectMask>();
        RectTransform content = Widgets.Element(viewport.Transform, contentName);
        // Spans the viewport's width and hangs from its top edge with a height of 0; the grid's
        // FitContent then sizes it to its children, which gives the scroll view something to move.
        content.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        GridLayoutGroup grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        // Callers must choose a width that holds the columns, the gaps of 10 and the padding of 10
        // on each side: three cells of 100 need 300 + 20 + 20 = 340.
        grid.Columns = columns;
        grid.Spacing = 10;
        grid.Pad(10);
        grid.FitContent = true;
        ScrollRect scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        // Cells belong under this content rectangle; a child added to the outer panel would be
        // neither clipped nor scrolled.
        return content;
    }
}
