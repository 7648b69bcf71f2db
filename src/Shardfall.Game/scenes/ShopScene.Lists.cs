/*
 * Builds the shop's weapon and gear tabs in code and hands their widgets to the ShopController.
 * The weapon tab makes its item buttons at once, one per weapon id, while the gear tab makes empty
 * scroll lists, each given a template for its buttons. In both tabs the number passed to the
 * controller when a class button is clicked is that class's position in the returned Tab's
 * _Classes, so button order and array order have to agree. Items are described by child index,
 * which makes the order in which children are created part of the contract. BuildActions adds the
 * buy and equip buttons to the gear panel and stores them on the controller.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

/// <summary>The two tabs: their buttons, class buttons and lists.</summary>
public static partial class ShopScene
{
    /// <summary>
    /// Positions count from the top left with y growing downwards. The class buttons span x 20 to
    /// 190, so starting at 200 leaves a gap of 10 beside them.
    /// </summary>
    private static readonly Vector2 _listAt = new(200, AreaTop);
    /// <summary>
    /// Four 128-wide cells take 512 of the 570 and five 100-wide flags take 500; the rest is left
    /// for gaps. A wider cell or another column has to be checked against this width.
    /// </summary>
    private static readonly Vector2 _listSize = new(570, 612);

    /// <summary>
    /// The order here is the order of the class buttons from top to bottom. Captions also become
    /// object names, such as "RIFLESClass" and "RIFLESList", so they should stay distinct.
    /// </summary>
    private static readonly (WeaponFamily Family, string Caption)[] _weaponClasses =
    [
        (WeaponFamily.Rifle, "RIFLES"), (WeaponFamily.Smg, "SMGS"), (WeaponFamily.Pistol, "PISTOLS"),
        (WeaponFamily.Shotgun, "SHOTGUNS"), (WeaponFamily.Sniper, "SNIPERS"), (WeaponFamily.Minigun, "MINIGUNS"),
        (WeaponFamily.Launcher, "LAUNCHERS"), (WeaponFamily.Energy, "SPECIAL"), (WeaponFamily.Melee, "MELEE"),
        (WeaponFamily.Grenade, "GRENADES"),
    ];

    /// <summary>
    /// Creates one class button and one filled grid for each family that has weapons. The lists are
    /// built from InventoryController.m_Weapons as it stands now, so that table must be filled
    /// before this runs.
    /// </summary>
    private static Tab BuildWeaponTab(Transform root, Transform strip, ShopController shop)
    {
        RectTransform panel = Widgets.Element(root, "WeaponTab");
        panel.Stretch();
        Button tabButton = TabButton(strip, "WeaponsTabButton", "WEAPONS", () => shop.ChangeTab(ShopController.WeaponTab),
            Vector2.Zero, new Vector2(200, 56), underline: true);
        var classes = new List<CustomButton>();
        foreach ((WeaponFamily family, string caption) in _weaponClasses)
        {
            // Weapon ids are positions in m_Weapons. Filtering a rising range keeps each class in
            // id order.
            int[] ids = [.. Enumerable.Range(0, InventoryController.m_Weapons.Count).Where(i => WeaponArt.FamilyOf(i) == family)];
            if (ids.Length == 0)
            {
                // An empty family gets no button, and the later ones close up: with no SMGs,
                // PISTOLS would take index 1 and sit 52 below RIFLES.
                continue;
            }
            // Taken before the class is added, so it equals the position the class is about to get
            // in _Classes. Being declared inside the loop, it gives each click handler its own
            // number.
            int index = classes.Count;
            Button classButton = TabButton(panel.Transform, caption + "Class", caption, () => shop.ChangeWeaponClass(index),
                new Vector2(20, AreaTop + (index * 52)), new Vector2(170, 46), underline: false);
            // The cell size matches the size WeaponItem gives its button; change the two together.
            RectTransform content = GridScroll(panel.Transform, caption + "List", "Content", _listAt, _listSize,
                new Vector2(128, 150), 4);
            // The panel is the object two levels above the content, so switching it off hides the
            // whole scroll list and not just its items. This depends on the nesting that
            // GridScroll builds.
            classes.Add(new CustomButton
            {
                _Button = classButton,
                _Panel = content.Transform.Parent!.Parent!.GameObject,
                _ItemsInPanel = [.. ids.Select(id => WeaponItem(content.Transform, id, shop))],
            });
        }
        return new Tab
        {
            _Tab = new CustomButton { _Button = tabButton, _Panel = panel.GameObject },
            _Classes = [.. classes],
        };
    }

    /// <summary>A weapon's item button: 0 name, 1 icon, 2 coin and 3 gem icon of its upgrades, 4 the MAX badge.</summary>
    private static GameObject WeaponItem(Transform content, int id, ShopController shop)
    {
        // The object's name is the weapon id, "7" for id 7, written with the invariant culture so
        // that it is the same in every locale. New children belong after the badge, or the indices
        // listed above will shift.
        Image back = Widgets.Panel(content, id.ToString(CultureInfo.InvariantCulture), shop.m_DefaultButtonColor);
        back.RectTransform.SizeDelta = new Vector2(128, 150);
        Button button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        back.GameObject.AddComponent<ButtonClicker>();
        // Left blank here, unlike the icon, which is set straight away. The name fills the bottom
        // of the cell, 8 narrower than the button, with the icon above it.
        Text name = Widgets.Label(back.Transform, "Name", string.Empty, 17, TextAnchor.MiddleCenter);
        name.Bold = true;
        name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6),
            new Vector2(-8, 40));
        Image icon = Widgets.Panel(back.Transform, "Icon", Color.White);
        icon.Sprite = WeaponSprite(id);
        icon.PreserveAspect = true;
        // The decoration ignores the pointer, leaving it to the back image that the button uses as
        // its target graphic.
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(108, 92));
        // Both currency icons are made whatever the currency is, and only the matching one is
        // active. Making just one would move the badge from child 4 to child 3.
        MoneyType currency = InventoryController.m_Weapons[id].m_Currency;
        SmallIcon(back.Transform, "Coin", ArtLibrary.CoinSprite, currency == MoneyType.Coin);
        SmallIcon(back.Transform, "Gem", ArtLibrary.GemSprite, currency == MoneyType.Gem);
        Image badge = Widgets.Panel(back.Transform, "MaxBadge", _gold);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(52, 24));
        Text max = Widgets.Label(badge.Transform, "Text", "MAX", 16, TextAnchor.MiddleCenter);
        max.Bold = true;
        max.Color = new Color(0.15f, 0.1f, 0.02f);
        max.RectTransform.Stretch();
        // Starts hidden but still holds its place as child 4.
        badge.GameObject.SetActive(false);
        return back.GameObject;
    }

    /// <summary>
    /// Creates the icon even when it is not to be shown, so that the siblings after it keep their
    /// indices.
    /// </summary>
    private static void SmallIcon(Transform parent, string name, Sprite sprite, bool shown)
    {
        Image image = Widgets.Panel(parent, name, Color.White);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        image.RectTransform.Place(Vector2.Zero, new Vector2(5, 5), new Vector2(22, 22));
        image.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Prefers the sprite held by the ItemContainer and falls back to ArtLibrary when there is no
    /// container or its array is too short: with 10 sprites, id 9 comes from the array and id 10
    /// from the library. The id must not be negative, as only the upper end is checked.
    /// </summary>
    private static Sprite WeaponSprite(int id) =>
        ItemContainer.m_Instance is { } art && id < art.m_WeaponSprites.Length ? art.m_WeaponSprites[id]
        : ArtLibrary.WeaponIcon(id);

    /// <summary>
    /// Builds five classes whose lists start empty; each CreateScrollList gets the content to fill
    /// and a template to fill it from. The order of the kinds array fixes the button order, the
    /// class index and the controller field each list ends up in.
    /// </summary>
    private static Tab BuildGearTab(Transform root, Transform strip, ShopController shop)
    {
        RectTransform panel = Widgets.Element(root, "GearTab");
        panel.Stretch();
        // Starts at 210, which is 10 past the 200-wide WEAPONS button on the same strip.
        Button tabButton = TabButton(strip, "GearTabButton", "GEAR", () => shop.ChangeTab(ShopController.GearTab),
            new Vector2(210, 0), new Vector2(200, 56), underline: true);
        (string Caption, string Content)[] kinds =
        [
            ("HEAD", Cosmetics.ParentName(CosmeticKind.Head)), ("BODY", Cosmetics.ParentName(CosmeticKind.Body)),
            ("FEET", Cosmetics.ParentName(CosmeticKind.Foot)), ("SKINS", Cosmetics.ParentName(CosmeticKind.Skin)),
            ("FLAGS", "Flags"),
        ];
        var classes = new CustomButton[kinds.Length];
        var lists = new CreateScrollList[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // A for loop has one variable for all its rounds, so a handler capturing i itself
            // would pass 5 for every button once the loop had ended.
            int index = i;
            // The FLAGS entry must stay at the position ShopController.FlagClass names, since this
            // test picks both the grid shape and the template.
            bool flags = i == ShopController.FlagClass;
            Button classButton = TabButton(panel.Transform, kinds[i].Caption + "Class", kinds[i].Caption,
                () => shop.ChangeGearsClass(index), new Vector2(20, AreaTop + (i * 52)), new Vector2(170, 46),
                underline: false);
            // Cell sizes repeat those set in FlagTemplate (100 by 66) and GearTemplate (128 by
            // 168).
            RectTransform content = flags
                ? GridScroll(panel.Transform, "FlagList", kinds[i].Content, _listAt, _listSize, new Vector2(100, 66), 5)
                : GridScroll(panel.Transform, kinds[i].Caption + "List", kinds[i].Content, _listAt, _listSize,
                    new Vector2(128, 168), 4);
            GameObject listObject = content.Transform.Parent!.Parent!.GameObject;
            // The list component sits on the same outer object that becomes the class's _Panel,
            // not on the content it fills.
            CreateScrollList list = listObject.AddComponent<CreateScrollList>();
            list.m_ContentPanel = content.Transform;
            list.m_SampleButton = flags ? FlagTemplate() : GearTemplate(shop);
            lists[i] = list;
            classes[i] = new CustomButton { _Button = classButton, _Panel = listObject };
        }
        // Matched by position to the kinds array: moving a row there without changing these lines
        // would give the controller the wrong list, for example body gear in m_HeadGearList.
        shop.m_HeadGearList = lists[0];
        shop.m_BodyGearList = lists[1];
        shop.m_FootGearList = lists[2];
        shop.m_SkinGearList = lists[3];
        shop.m_FlagList = lists[4];
        // Parented to the gear panel, so these controls disappear along with the tab.
        BuildActions(panel.Transform, shop);
        return new Tab
        {
            _Tab = new CustomButton { _Button = tabButton, _Panel = panel.GameObject },
            _Classes = classes,
        };
    }

    /// <summary>
    /// A gear or skin button: 0 name, 1 icon, 2 price tag (0 amount, 1 gem icon, 2 coin icon), 3 equipped mark.
    /// </summary>
    private static Template GearTemplate(ShopController shop) => new("GearButton", () =>
    {
        // This body runs when the template invokes it, not while the tab is built, so the default
        // colour is read from the controller at that time.
        var o = new GameObject("GearButton");
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(128, 168);
        Image back = o.AddComponent<Image>();
        back.Color = shop.m_DefaultButtonColor;
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = back;
        o.AddComponent<GearButton>();
        // From the top of the 168-high button the icon covers 8 to 96, the name 98 to 134 and the
        // price tag 136 to 164. Making one taller means moving the others.
        Text name = Widgets.Label(o.Transform, "Name", string.Empty, 16, TextAnchor.MiddleCenter);
        name.Bold = true;
        name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34),
            new Vector2(-8, 36));
        Image icon = Widgets.Panel(o.Transform, "Icon", Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(104, 88));
        Image tag = Widgets.Panel(o.Transform, "PriceTag", new Color(0, 0, 0, 0.55f));
        tag.RaycastTarget = false;
        tag.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -4),
            new Vector2(-8, 28));
        Text amount = Widgets.Label(tag.Transform, "Amount", string.Empty, 17, TextAnchor.MiddleCenter);
        amount.Bold = true;
        // The inset of 24 on the left moves the centred amount 12 to the right, away from the
        // currency icon.
        amount.RectTransform.Stretch(24, 0, 0, 0);
        // Gem comes before coin here, the reverse of the weapon buttons and the buy button. Both
        // start active and share one spot.
        PriceIcon(tag.Transform, "Gem", ArtLibrary.GemSprite);
        PriceIcon(tag.Transform, "Coin", ArtLibrary.CoinSprite);
        // Takes exactly the strip of the price tag, so an equipped item shows this in place of a
        // price.
        Image mark = Widgets.Panel(o.Transform, "EquippedMark", Color.FromBytes(60, 170, 90));
        mark.RaycastTarget = false;
        mark.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -4),
            new Vector2(-8, 28));
        Text equipped = Widgets.Label(mark.Transform, "Text", "EQUIPPED", 15, TextAnchor.MiddleCenter);
        equipped.Bold = true;
        equipped.RectTransform.Stretch();
        mark.GameObject.SetActive(false);
        return o;
    });

    /// <summary>
    /// Centres the icon vertically, 6 in from the tag's left edge. Unlike SmallIcon it leaves the
    /// icon active.
    /// </summary>
    private static void PriceIcon(Transform tag, string name, Sprite sprite)
    {
        Image image = Widgets.Panel(tag, name, Color.White);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(22, 22));
    }

    /// <summary>A flag button: the flag picture, with the mark of the chosen flag as child 0.</summary>
    private static Template FlagTemplate() => new("FlagButton", () =>
    {
        var o = new GameObject("FlagButton");
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 66);
        // The flag picture itself is the button's target graphic, so there is no separate back
        // image. No texture is set here.
        RawImage picture = o.AddComponent<RawImage>();
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = picture;
        o.AddComponent<Flag>();
        // Must remain the first child. It is a strip 8 high along the bottom edge, as wide as the
        // flag.
        Image mark = Widgets.Panel(o.Transform, "Chosen", MenuStyle.Accent);
        mark.RaycastTarget = false;
        mark.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(0, 8));
        mark.GameObject.SetActive(false);
        return o;
    });

    /// <summary>Buy (1 price, 2 coin, 3 gem), Equip, Equipped and Unequip under the character.</summary>
    private static void BuildActions(Transform panel, ShopController shop)
    {
        // The buttons below reach 88 up from the bottom edge (24 plus 64), so at 96 the name
        // clears them by 8.
        Text itemName = Widgets.Label(panel, "SelectedName", string.Empty, 30, TextAnchor.MiddleCenter);
        itemName.Bold = true;
        itemName.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -96), new Vector2(420, 44));
        shop.m_SelectedItemName = itemName;
        var size = new Vector2(240, 64);
        // Buy, Equip and the not-for-sale label share this one rectangle, and the Equipped and
        // Unequip pair overlaps it, so only one of these states can be shown at a time.
        var at = new Vector2(-130, -24);

        Button buy = MenuStyle.Button(panel, "BuyButton", "BUY", shop.BuyButtonClicked, Color.FromBytes(60, 170, 90), 24);
        buy.Rect().Place(new Vector2(1, 1), at, size);
        // Relies on MenuStyle.Button having made its caption as child 0. The price and icons added
        // next then become children 1 to 3.
        Text buyLabel = buy.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        buyLabel.Alignment = TextAnchor.MiddleLeft;
        buyLabel.RectTransform.Stretch(22, 0, 0, 0);
        Text price = Widgets.Label(buy.Transform, "Price", string.Empty, 26, TextAnchor.MiddleRight);
        price.Bold = true;
        // The icon takes up 14 to 48 from the right edge, so an inset of 56 keeps the
        // right-aligned price 8 clear of it.
        price.RectTransform.Stretch(0, 0, 56, 0);
        foreach ((string name, Sprite sprite) in new[] { ("Coin", ArtLibrary.CoinSprite), ("Gem", ArtLibrary.GemSprite) })
        {
            Image icon = Widgets.Panel(buy.Transform, name, Color.White);
            icon.Sprite = sprite;
            icon.RaycastTarget = false;
            icon.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(34, 34));
        }
        shop.m_BuyButton = buy;

        shop.m_EquipButton = MenuStyle.Button(panel, "EquipButton", "EQUIP", shop.EquipButtonClicked, MenuStyle.Secondary, 24);
        shop.m_EquipButton.Rect().Place(new Vector2(1, 1), at, size);
        // Shows a state rather than offering an action, hence the empty handler. It stands to the
        // left of Unequip, with 50 between them.
        shop.m_EquippedButton = MenuStyle.Button(panel, "EquippedButton", "EQUIPPED", static () => { },
            new Color(0.25f, 0.3f, 0.36f), 24);
        shop.m_EquippedButton.Rect().Place(new Vector2(1, 1), new Vector2(-290, -24), new Vector2(200, 64));
        shop.m_UnEquipButton = MenuStyle.Button(panel, "UnEquipButton", "UNEQUIP", shop.DeEquipButtonClicked,
            MenuStyle.AccentDark, 24);
        shop.m_UnEquipButton.Rect().Place(new Vector2(1, 1), new Vector2(-40, -24), new Vector2(200, 64));

        Image notForSale = Widgets.Panel(panel, "NotForSale", new Color(0, 0, 0, 0.55f));
        notForSale.RectTransform.Place(new Vector2(1, 1), at, size);
        Text text = Widgets.Label(notForSale.Transform, "Text", SampleButton.NotForSaleText, 24, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        shop.m_NotForSaleLabel = notForSale.GameObject;
        // Everything starts hidden, so no action is offered until the controller turns one on. The
        // name label stays active but is blank.
        foreach (GameObject o in new[] { buy.GameObject, shop.m_EquipButton.GameObject, shop.m_EquippedButton.GameObject,
            shop.m_UnEquipButton.GameObject, notForSale.GameObject })
        {
            o.SetActive(false);
        }
    }
}
