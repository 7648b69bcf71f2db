using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051 // the shop scene's wiring names, set by its builder

/// <summary>The gear tab: head, body and foot gear, skins and flags.</summary>
public sealed partial class ShopController
{
    /// <summary>The gear tab's flag class.</summary>
    public const int FlagClass = 4;

    /// <summary>Child of the buy button holding the price text; 2 and 3 are the coin and gem icons.</summary>
    public const int BuyPriceChild = 1;

    public Button? m_BuyButton;
    public Button? m_EquipButton;
    public Button? m_EquippedButton;
    public Button? m_UnEquipButton;

    /// <summary>Shown in place of the buy button for an item nobody can buy (no price, unknown currency).</summary>
    public GameObject? m_NotForSaleLabel;

    /// <summary>Shows the selected item's name above the action buttons.</summary>
    public Text? m_SelectedItemName;

    public MoneyType m_CurrentGearCurrency;

    /// <summary>Opens gear class <paramref name="_Class"/> (0 head, 1 body, 2 foot, 3 skins, 4 flags) on its item.</summary>
    public void ChangeGearsClass(int _Class)
    {
        GearSwitcher.m_Instance?.HideAllGear();
        CustomButton[] classes = m_AllTabs.Length > GearTab ? m_AllTabs[GearTab]._Classes : [];
        if (_Class < 0 || _Class >= classes.Length)
        {
            return;
        }
        foreach (CustomButton c in classes)
        {
            Select(c, false);
        }
        Select(classes[_Class], true);
        if (_Class != FlagClass && ListOf(_Class) is { } list)
        {
            foreach (GameObject button in list.Buttons)
            {
                SetColor(button, m_DefaultButtonColor);
            }
        }
        m_CurrentTabClass = _Class;
        if (!_opening)
        {
            Click();
        }
        if (_Class == FlagClass)
        {
            // Flags are free and chosen by a tap: there is nothing to buy or wear.
            ShowActions(buy: false, equip: false, equipped: false, unequip: false, notForSale: false);
            SetSelectedName(string.Empty);
            return;
        }
        SimulatedGearButtonClick(0);
    }

    /// <summary>
    /// Clicks the list button of the item worn in the current class, or of <paramref name="_ID"/> when nothing is
    /// worn. A worn index with no button (a damaged profile) selects the first button without a preview.
    /// </summary>
    public void SimulatedGearButtonClick(int _ID)
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (m_CurrentTabClass is < 0 or >= FlagClass || profile is null || ListOf(m_CurrentTabClass) is not { } list)
        {
            return;
        }
        var kind = (CosmeticKind)m_CurrentTabClass;
        int target = Cosmetics.Equipped(profile, kind);
        if (target == -1)
        {
            target = _ID;
        }
        IReadOnlyList<GameObject> buttons = list.Buttons;
        if (buttons.Count == 0)
        {
            ShowActions(buy: false, equip: false, equipped: false, unequip: false, notForSale: false);
            SetSelectedName(string.Empty);
            return;
        }
        if (target < 0 || target >= buttons.Count)
        {
            Log.Warning($"Shop: {kind} {target} has no item; selecting the first.");
            GearButtonClicked(buttons[0], preview: false);
            return;
        }
        GearButtonClicked(buttons[target]);
    }

    /// <summary>A gear or skin list button was pressed: preview the item and offer what can be done with it.</summary>
    public void GearButtonClicked(GameObject _Gear) => GearButtonClicked(_Gear, preview: true);

    /// <summary>Buys the selected item: pays, wears and owns it, then saves once.</summary>
    public void BuyButtonClicked()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (m_CurrentTab != GearTab || m_CurrentTabClass is < 0 or >= FlagClass || profile is null)
        {
            return;
        }
        var kind = (CosmeticKind)m_CurrentTabClass;
        (int price, MoneyType currency) = Cosmetics.PriceOf(kind, m_SelectedButtonID);
        m_CurrentGearCurrency = currency;
        if (!Cosmetics.IsForSale(kind, m_SelectedButtonID) || Cosmetics.IsOwned(profile, kind, m_SelectedButtonID))
        {
            return;
        }
        if (!Wallet.CanPay(currency, price))
        {
            Click();
            return;
        }
        if (!Cosmetics.TryBuy(profile, kind, m_SelectedButtonID))
        {
            return;
        }
        InventoryController.Save();
        BuySound();
        SimulatedGearButtonClick(m_SelectedButtonID);
        BlinkCounters();
    }

    /// <summary>Wears the selected item when the profile owns it.</summary>
    public void EquipButtonClicked()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (m_CurrentTab == GearTab && m_CurrentTabClass is >= 0 and < FlagClass && profile is not null
            && Cosmetics.TryEquip(profile, (CosmeticKind)m_CurrentTabClass, m_SelectedButtonID))
        {
            InventoryController.Save();
            SimulatedGearButtonClick(m_SelectedButtonID);
        }
        Click();
    }

    /// <summary>Takes off the gear of the current slot; skins stay on.</summary>
    public void DeEquipButtonClicked()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (m_CurrentTabClass is < 0 or >= FlagClass || profile is null)
        {
            return;
        }
        var kind = (CosmeticKind)m_CurrentTabClass;
        if (Cosmetics.TryUnequip(profile, kind))
        {
            InventoryController.Save();
            SimulatedGearButtonClick(m_SelectedButtonID);
            // The list keeps the item selected to wear again; the figure shows the slot empty, as it now is.
            GearSwitcher.m_Instance?.SetGear((int)kind, -1);
        }
        Click();
    }

    /// <summary>The list of class <paramref name="gearClass"/>.</summary>
    internal CreateScrollList? ListOf(int gearClass) => gearClass switch
    {
        0 => m_HeadGearList,
        1 => m_BodyGearList,
        2 => m_FootGearList,
        3 => m_SkinGearList,
        FlagClass => m_FlagList,
        _ => null,
    };

    /// <summary>Fills the gear and skin lists: one button per catalogue row, its icon from the art registry.</summary>
    private void PopulateGearLists()
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null)
        {
            return;
        }
        ItemContainer? art = ItemContainer.m_Instance;
        Populate(m_HeadGearList, CosmeticKind.Head, art?.GetHeadGears(), profile, art);
        Populate(m_BodyGearList, CosmeticKind.Body, art?.GetBodyGears(), profile, art);
        Populate(m_FootGearList, CosmeticKind.Foot, art?.GetFootGears(), profile, art);
        Populate(m_SkinGearList, CosmeticKind.Skin, art?.GetSkinGears(), profile, art);
    }

    private static void Populate(CreateScrollList? list, CosmeticKind kind, Sprite[]? icons, PlayerData profile,
        ItemContainer? art)
    {
        if (list is null)
        {
            return;
        }
        int equipped = Cosmetics.Equipped(profile, kind);
        for (int i = 0; i < Cosmetics.Count(kind); i++)
        {
            Sprite? icon = icons is not null && i < icons.Length ? icons[i] : art?.GetClearSprite();
            (int price, MoneyType currency) = Cosmetics.PriceOf(kind, i);
            bool forSale = Cosmetics.IsForSale(kind, i);
            list.PopulateGearList(icon, forSale ? price : 0, Cosmetics.NameOf(kind, i), currency, i, i == equipped,
                Cosmetics.IsOwned(profile, kind, i));
        }
    }

    private void GearButtonClicked(GameObject gear, bool preview)
    {
        ArgumentNullException.ThrowIfNull(gear);
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null || gear.Transform.Parent is not { } parent
            || Cosmetics.KindOf(parent.GameObject.Name) is not { } kind
            || !int.TryParse(gear.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            return;
        }
        (int price, MoneyType currency) = Cosmetics.PriceOf(kind, id);
        int equipped = Cosmetics.Equipped(profile, kind);
        if (preview)
        {
            GearSwitcher.m_Instance?.SetGear(m_CurrentTabClass, id);
        }
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject sibling = parent.GetChild(i).GameObject;
            if (!int.TryParse(sibling.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int other))
            {
                continue;
            }
            if (Cosmetics.IsOwned(profile, kind, other))
            {
                bool worn = other == equipped;
                SampleButton.SetChildActive(sibling, SampleButton.EquippedMarkChild, worn);
                SampleButton.SetChildActive(sibling, SampleButton.PriceTagChild, false);
                if (!worn)
                {
                    SetColor(sibling, m_BoughtButtonColor);
                }
            }
            else
            {
                SetColor(sibling, m_DefaultButtonColor);
            }
        }
        SetColor(gear, m_SelectedButtonColor);
        m_SelectedButtonID = id;
        SetSelectedName(Cosmetics.NameOf(kind, id));
        bool owned = Cosmetics.IsOwned(profile, kind, id);
        if (!owned)
        {
            bool forSale = Cosmetics.IsForSale(kind, id);
            ShowActions(buy: forSale, equip: false, equipped: false, unequip: false, notForSale: !forSale);
            if (forSale)
            {
                ShowBuyPrice(price, currency);
            }
        }
        else if (id == equipped)
        {
            ShowActions(buy: false, equip: false, equipped: true, unequip: kind != CosmeticKind.Skin, notForSale: false);
        }
        else
        {
            ShowActions(buy: false, equip: true, equipped: false, unequip: false, notForSale: false);
        }
    }

    private void ShowBuyPrice(int price, MoneyType currency)
    {
        if (m_BuyButton is null)
        {
            return;
        }
        Transform t = m_BuyButton.Transform;
        if (t.ChildCount > BuyPriceChild && t.GetChild(BuyPriceChild).GameObject.GetComponent<Text>() is { } text)
        {
            text.Value = price.ToString(CultureInfo.InvariantCulture);
        }
        SampleButton.SetChildActive(m_BuyButton.GameObject, BuyPriceChild + 1, currency == MoneyType.Coin);
        SampleButton.SetChildActive(m_BuyButton.GameObject, BuyPriceChild + 2, currency == MoneyType.Gem);
    }

    private void ShowActions(bool buy, bool equip, bool equipped, bool unequip, bool notForSale)
    {
        m_BuyButton?.GameObject.SetActive(buy);
        m_EquipButton?.GameObject.SetActive(equip);
        m_EquippedButton?.GameObject.SetActive(equipped);
        m_UnEquipButton?.GameObject.SetActive(unequip);
        m_NotForSaleLabel?.SetActive(notForSale);
    }

    private void SetSelectedName(string name)
    {
        if (m_SelectedItemName is not null)
        {
            m_SelectedItemName.Value = name;
        }
    }
}
