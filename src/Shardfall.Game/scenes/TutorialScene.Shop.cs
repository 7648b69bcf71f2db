/*
 * Builds a make-believe shop for the end of the tutorial: a second camera aimed at a figure on a
 * plinth, and a second canvas above the lesson canvas. BuildShop creates everything in advance and
 * stores it in the TutorialController; the camera, the canvas and each panel start switched off,
 * so turning on the canvas alone shows just the heading and the gems. The weapon selector and the
 * statistics occupy the same place and are meant to be shown in turn. Their buttons call the
 * controller, while the balance, damage and price shown are fixed values from this class.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The staged shop, beside the yard: its own camera over a plinth with the player's character in the worn skin,
/// and a canvas with the weapon selector, the rifle's statistics and damage upgrade, the gems, and the purchase,
/// done and loading panels. Nothing in it touches the profile.
/// </summary>
public static partial class TutorialScene
{
    /// <summary>Where the shop's stage stands, well outside the yard.</summary>
    public static readonly Vector3 ShopStage = new(300f, 0, 0);

    /// <summary>What the staged stat window shows before the upgrade: damage, and the gems the player "has".</summary>
    public const string DamageBeforeText = "25";

    /// <summary>
    /// Equal to the price written on the upgrade button, so the balance shown covers exactly one
    /// upgrade.
    /// </summary>
    public const string GemsBeforeText = "10";

    /// <summary>
    /// A fraction from 0 to 1 of the damage bar: 0.6 of its 330 units fills 198.
    /// </summary>
    public const float DamageBeforeFill = 0.6f;

    /// <summary>
    /// Without drawing, only the ground and plinth boxes are left out; the camera, the animator and
    /// the canvas are still created, so the controller's fields are set in either case.
    /// </summary>
    private static void BuildShop(TutorialController t, bool drawn)
    {
        var cam = new GameObject("ShopCamera");
        Camera camera = cam.AddComponent<Camera>();
        // Drawn after the player's camera, over the whole window.
        camera.Depth = 1;
        camera.FieldOfView = 50f;
        camera.UseFog = false;
        // The stage is all it needs to see: the yard's sky dome, centred on the player's eye, reaches within a few
        // tens of metres of the stage.
        camera.FarClip = 25f;
        camera.BackgroundColor = new Color(0.16f, 0.12f, 0.24f);
        // The camera and the point it looks at share x = -2.35, so the view runs straight along z
        // and the figure at x = 0 stands right of the centre, leaving the left side to the panels.
        cam.Transform.Position = ShopStage + new Vector3(-2.35f, 1.3f, -5f);
        cam.Transform.LookAt(ShopStage + new Vector3(-2.35f, 1.05f, 0));
        // With its higher depth this camera would cover the player's view as soon as it was
        // active.
        cam.SetActive(false);
        t.m_ShopCamera = cam;

        if (drawn)
        {
            Shown("ShopGround", ShopStage + new Vector3(0, -0.05f, 0), new Vector3(30f, 0.1f, 30f), new Color(0.19f, 0.15f, 0.28f));
            // The ground's top is at height 0 and the plinth, 0.1 thick and centred at 0.05, ends
            // at 0.1, which is where the figure's feet are placed.
            Shown("Plinth", ShopStage + new Vector3(0, 0.05f, 0), new Vector3(2.2f, 0.1f, 2.2f), new Color(0.3f, 0.55f, 0.75f));
        }
        GameObject? figure = MenuFigure.Create("ShopFigure", ShopStage + new Vector3(0, 0.1f, 0), 195f, WeaponIds[0]);
        // If there is no figure, or it has no Animator, a bare object supplies one, so the
        // controller has an animator to play in every case.
        Animator shopPlayer = figure?.GetComponent<Animator>() ?? new GameObject("ShopFigure").AddComponent<Animator>();
        // Added only when missing, so a figure that brings its own version of the state keeps it.
        if (shopPlayer.GetState(TutorialController.ShopPlayerState) is null)
        {
            shopPlayer.AddState(TutorialController.ShopPlayerState, 2.4f);
        }
        t.m_ShopPlayer = shopPlayer;

        // Above the lesson canvas, which has sort order 10.
        Canvas canvas = Widgets.Canvas("ShopCanvas", sortOrder: 20);
        Transform root = canvas.Transform;
        t.m_ShopCanvas = canvas.GameObject;
        Text heading = Widgets.Label(root, "Title", "SHOP", 56, TextAnchor.UpperLeft);
        heading.Bold = true;
        heading.Color = MenuStyle.Accent;
        heading.RectTransform.Place(Vector2.Zero, new Vector2(40, 24), new Vector2(300, 70));
        RectTransform gems = Widgets.Element(root, "Gems").Place(new Vector2(1, 0), new Vector2(-40, 34), new Vector2(170, 52));
        Image gemBack = Widgets.Panel(gems.Transform, "Back", new Color(0, 0, 0, 0.45f));
        gemBack.RectTransform.Stretch();
        Image gemIcon = Widgets.Panel(gemBack.Transform, "Icon", Color.White);
        gemIcon.Sprite = ArtLibrary.GemSprite;
        gemIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(32, 32));
        t.m_GemsText = Widgets.Label(gemBack.Transform, "Value", GemsBeforeText, 28, TextAnchor.MiddleRight);
        t.m_GemsText.Bold = true;
        t.m_GemsText.RectTransform.Stretch(48, 0, 14, 0);

        t.m_WeaponSelector = Selector(root, t);
        t.m_WeaponStats = Stats(root, t);
        // No button and no handler: the player cannot close this panel, so code has to hide it
        // again.
        t.m_PurchasePanel = Message(root, "PurchasePanel", "PURCHASING...", null, null);
        t.m_TutorialDonePanel = Message(root, "TutorialDonePanel", "TUTORIAL COMPLETE!", "LET'S PLAY", t.TutorialDone);
        Image loading = Widgets.Panel(root, "LoadingPanel", new Color(0, 0, 0, 0.8f));
        loading.RectTransform.Stretch();
        Text loadingText = Widgets.Label(loading.Transform, "Text", "Loading", 36, TextAnchor.MiddleCenter);
        loadingText.RectTransform.Stretch();
        Text dots = Widgets.Label(loading.Transform, "Dots", string.Empty, 36, TextAnchor.MiddleLeft);
        dots.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(60, 50));
        dots.GameObject.AddComponent<Menus.Loading>().m_Text = dots;
        loading.GameObject.SetActive(false);
        t.m_LoadingPanel = loading.GameObject;
        canvas.GameObject.SetActive(false);
    }

    /// <summary>One weapon tile to pick: the rifle in hand during the lessons.</summary>
    private static GameObject Selector(Transform root, TutorialController t)
    {
        Image panel = Widgets.Panel(root, "WeaponSelector", MenuStyle.Panel);
        panel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 20), new Vector2(420, 330));
        Text title = Widgets.Label(panel.Transform, "Title", "CHOOSE A WEAPON", 26, TextAnchor.MiddleCenter);
        title.Color = MenuStyle.Muted;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(380, 40));
        // The tile is named after the weapon's id, written in the invariant culture so that the
        // name does not depend on the system's language.
        Button tile = MenuStyle.Button(panel.Transform, WeaponIds[0].ToString(System.Globalization.CultureInfo.InvariantCulture),
            WeaponObjects.Rows[WeaponIds[0]].SheetName, t.SelectWeapon, MenuStyle.Secondary, 26);
        tile.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(340, 200));
        Image icon = Widgets.Panel(tile.Transform, "Icon", Color.White);
        icon.Sprite = ArtLibrary.WeaponIcon(WeaponIds[0]);
        icon.PreserveAspect = true;
        // The icon covers much of the tile and must let the click through to the button.
        icon.RaycastTarget = false;
        // Of the tile's 200 units in height, 16 stay free above and 50 below, which leaves 134 for
        // the icon and the bottom strip for the name.
        icon.RectTransform.Stretch(20, 16, 20, 50);
        // Child 0 is the button's own caption, created before the icon. A top inset of 150 moves
        // it into the lowest 50 units, under the picture; adding a child ahead of it would break
        // this lookup.
        tile.Transform.GetChild(0).GameObject.GetComponent<Text>()!.RectTransform.Stretch(0, 150, 0, 0);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>The rifle's damage with its bar, the upgrade and the max mark that replaces it.</summary>
    private static GameObject Stats(Transform root, TutorialController t)
    {
        Image panel = Widgets.Panel(root, "WeaponStats", MenuStyle.Panel);
        panel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 20), new Vector2(460, 330));
        Text name = Widgets.Label(panel.Transform, "Name", WeaponObjects.Rows[WeaponIds[0]].SheetName, 32, TextAnchor.MiddleCenter);
        name.Bold = true;
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 44));
        Text label = Widgets.Label(panel.Transform, "DamageLabel", "DAMAGE", 24);
        label.Color = MenuStyle.Muted;
        label.RectTransform.Place(Vector2.Zero, new Vector2(30, 90), new Vector2(140, 36));
        Image barBack = Widgets.Panel(panel.Transform, "DamageBar", new Color(1, 1, 1, 0.12f));
        barBack.RectTransform.Place(Vector2.Zero, new Vector2(30, 132), new Vector2(330, 22));
        Image fill = Widgets.Panel(barBack.Transform, "Fill", MenuStyle.Accent);
        fill.RectTransform.Stretch();
        // A filled image keeps its full rectangle and draws only a share of it, so an upgrade
        // needs to change FillAmount alone and not the layout.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = DamageBeforeFill;
        t.m_DamageUpgradeImage = fill;
        t.m_DamageUpgradeText = Widgets.Label(panel.Transform, "DamageValue", DamageBeforeText, 28, TextAnchor.MiddleRight);
        t.m_DamageUpgradeText.Bold = true;
        // The bar ends at 30 + 330 = 360, so the number sits just right of it, from 370 to 430 in
        // a panel 460 wide.
        t.m_DamageUpgradeText.RectTransform.Place(Vector2.Zero, new Vector2(370, 125), new Vector2(60, 36));

        Button upgrade = MenuStyle.Button(panel.Transform, "UpgradeButton", "UPGRADE  10 GEMS", t.UpdateWeapon, MenuStyle.AccentDark, 24);
        upgrade.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(320, 64));
        Button max = MenuStyle.Button(panel.Transform, "MaxUpgradeButton", "MAX", static () => { }, new Color(0.3f, 0.6f, 0.35f), 28);
        // The same rectangle as the upgrade button. Being created later, it covers that button
        // once shown, and its empty handler makes a click there do nothing.
        max.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(320, 64));
        max.GameObject.SetActive(false);
        t.m_MaxUpgradeButton = max.GameObject;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Builds a centred message over a shade that fills the window, hidden at first. The button
    /// appears only when both its caption and its handler are given.
    /// </summary>
    private static GameObject Message(Transform root, string name, string text, string? button, Action? onClick)
    {
        Image shade = Widgets.Panel(root, name, new Color(0, 0, 0, 0.55f));
        shade.RectTransform.Stretch();
        // The text occupies 40 to 100 from the top, for which 150 is enough. With a button, 64
        // high and 30 above the lower edge, the panel needs 240, so the button spans 146 to 210.
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(560, button is null ? 150 : 240));
        Text label = Widgets.Label(panel.Transform, "Text", text, 34, TextAnchor.MiddleCenter);
        label.Bold = true;
        label.Color = MenuStyle.Accent;
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 60));
        if (button is not null && onClick is not null)
        {
            Button b = MenuStyle.Button(panel.Transform, "DoneButton", button, onClick, MenuStyle.AccentDark, 26);
            b.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(260, 64));
        }
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }
}
