using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051, CA2211, CA1819 // the shop scene's wiring names, set by its builder

/// <summary>
/// The shop scene's controller: two tabs (weapons, gear), the weapon list that opens the stat window, the gear,
/// skin and flag lists with buying and equipping, and the way back to the main menu.
/// </summary>
public sealed partial class ShopController : Component
{
    /// <summary>The shop's scene name.</summary>
    public const string SceneName = MainMenuController.ShopScene;

    /// <summary>The weapons tab.</summary>
    public const int WeaponTab = 0;

    /// <summary>The gear tab.</summary>
    public const int GearTab = 1;

    /// <summary>Child of a weapon item button holding its name text.</summary>
    public const int ItemNameChild = 0;

    /// <summary>Child of a weapon item button holding its maximum-level badge.</summary>
    public const int MaxBadgeChild = 4;

    public static ShopController? m_Instance;

    public WeaponStatWindow? m_WPStatWindow;
    public GameObject? m_OfferWallPanel;
    public GameObject? m_MainTabPanel;
    public GameObject? m_WeaponTabPanel;
    public Tab[] m_AllTabs = [];
    public CreateScrollList? m_HeadGearList;
    public CreateScrollList? m_BodyGearList;
    public CreateScrollList? m_FootGearList;
    public CreateScrollList? m_SkinGearList;
    public CreateScrollList? m_FlagList;
    public Color m_BoughtButtonColor = Color.White;
    public Color m_DefaultButtonColor = Color.White;
    public Color m_SelectedButtonColor = Color.White;

    /// <summary>Kept for the scene's wiring; the lists mark the equipped item with its own mark instead.</summary>
    public Color m_EquipedButtonColor = Color.White;

    public Sprite? m_SelectedTabButtonSprite;
    public Sprite? m_DefaultTabButtonSprite;
    public GameObject? m_PurchasePanel;

    public int m_CurrentTab;
    public int m_CurrentTabClass;

    /// <summary>The weapon id or item index last clicked.</summary>
    public int m_SelectedButtonID;

    public MenuPlayer? m_MenuPlayer;

    /// <summary>
    /// Reports achievement progress (type, amount); the games service hooks in here, until then nothing happens.
    /// </summary>
    public static Action<AchievementType, int> ReportAchievement { get; set; } = static (_, _) => { };

    /// <summary>Whether an advertising manager offers an offer wall; the panel hides while there is none.</summary>
    public static Func<bool> HasOfferWall { get; set; } = static () => false;

    /// <summary>Opens the advertising manager's offer wall.</summary>
    public static Action OpenOfferWallAction { get; set; } = static () => { };

    /// <summary>Whether the shop is leaving for the main menu (the loading overlay is up).</summary>
    public bool IsLeaving { get; private set; }

    private bool _opening;
    private List<CoinGemInfo> _counters = [];

    protected override void OnCreate() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    protected override void OnStart()
    {
        _opening = true;
        m_MenuPlayer = GameObject.FindFirstOfType<MenuPlayer>();
        _counters = GameObject.FindAllOfType<CoinGemInfo>(includeInactive: true);
        m_FlagList?.PopulateFlagList();
        PopulateGearLists();
        if (m_AllTabs.Length > WeaponTab)
        {
            foreach (CustomButton weaponClass in m_AllTabs[WeaponTab]._Classes)
            {
                foreach (GameObject item in weaponClass._ItemsInPanel)
                {
                    if (WeaponIdOf(item) is { } id)
                    {
                        SetItemName(item, InventoryController.m_Weapons[id].m_WeaponName);
                        UpdateMaxLevelInfo(item, id);
                    }
                }
            }
        }
        m_MenuPlayer?.ChangeIdleAnimation(1);
        // Everything starts closed; opening a tab then shows exactly one tab and one class.
        foreach (Tab tab in m_AllTabs)
        {
            Select(tab._Tab, false);
            foreach (CustomButton c in tab._Classes)
            {
                Select(c, false);
            }
        }
        if (InventoryController.m_ShopTabToOpen == ShopTabID.Flag)
        {
            ChangeTab(GearTab);
            ChangeGearsClass(FlagClass);
            InventoryController.m_ShopTabToOpen = ShopTabID.Count;
        }
        else
        {
            ChangeTab(WeaponTab);
        }
        _opening = false;
        m_OfferWallPanel?.SetActive(HasOfferWall());
        InventoryController.Save();
    }

    protected override void OnUpdate()
    {
        if (Host.Input.GetKeyDown(Key.Escape) && m_PurchasePanel is not { ActiveSelf: true })
        {
            BackToMainMenu();
        }
    }

    /// <summary>Opens tab <paramref name="_Tab"/> on its first class.</summary>
    public void ChangeTab(int _Tab)
    {
        if (_Tab < 0 || _Tab >= m_AllTabs.Length)
        {
            return;
        }
        if (m_CurrentTab >= 0 && m_CurrentTab < m_AllTabs.Length)
        {
            Select(m_AllTabs[m_CurrentTab]._Tab, false);
        }
        Select(m_AllTabs[_Tab]._Tab, true);
        m_CurrentTab = _Tab;
        if (_Tab == GearTab)
        {
            ChangeGearsClass(0);
        }
        else
        {
            ChangeWeaponClass(0);
        }
        GearSwitcher.m_Instance?.HideAllGear();
    }

    /// <summary>Shows weapon class <paramref name="_Class"/> of the current tab.</summary>
    public void ChangeWeaponClass(int _Class)
    {
        CustomButton[] classes = CurrentClasses;
        if (_Class < 0 || _Class >= classes.Length)
        {
            return;
        }
        foreach (CustomButton c in classes)
        {
            Select(c, false);
        }
        Select(classes[_Class], true);
        m_CurrentTabClass = _Class;
        if (!_opening)
        {
            Click();
        }
    }

    /// <summary>A weapon item button was pressed: select it and open its stat window.</summary>
    public void WeaponButtonClicked(GameObject _Button)
    {
        ArgumentNullException.ThrowIfNull(_Button);
        if (WeaponIdOf(_Button) is not { } id)
        {
            return;
        }
        CustomButton[] classes = CurrentClasses;
        if (m_CurrentTabClass >= 0 && m_CurrentTabClass < classes.Length)
        {
            foreach (GameObject item in classes[m_CurrentTabClass]._ItemsInPanel)
            {
                SetColor(item, m_BoughtButtonColor);
            }
        }
        SetColor(_Button, m_SelectedButtonColor);
        m_SelectedButtonID = id;
        Click();
        m_WPStatWindow?.UpdateUI(id);
    }

    /// <summary>The item button of the current class named <paramref name="_ID"/>, or null.</summary>
    public GameObject? GetCurrentClickedButton(int _ID)
    {
        CustomButton[] classes = CurrentClasses;
        if (m_CurrentTabClass < 0 || m_CurrentTabClass >= classes.Length)
        {
            return null;
        }
        string name = _ID.ToString(CultureInfo.InvariantCulture);
        return classes[m_CurrentTabClass]._ItemsInPanel.FirstOrDefault(i => i.Name == name);
    }

    /// <summary>Shows the item's maximum-level badge once every statistic of the weapon is at its last level.</summary>
    public void UpdateMaxLevelInfo(GameObject _Item, int _ID)
    {
        ArgumentNullException.ThrowIfNull(_Item);
        if (_ID < 0 || _ID >= InventoryController.m_Weapons.Count || _Item.Transform.ChildCount <= MaxBadgeChild)
        {
            return;
        }
        if (UpgradeRules.IsFullyUpgraded(InventoryController.m_Weapons[_ID], UpgradeRules.ExistingRecord(_ID)))
        {
            _Item.Transform.GetChild(MaxBadgeChild).GameObject.SetActive(true);
        }
    }

    /// <summary>Shows or hides the menu character and the shop's main panels (hidden while a stat window is up).</summary>
    public void RenderMainPanel(bool _Show)
    {
        m_MenuPlayer?.SetShown(_Show);
        m_MainTabPanel?.SetActive(_Show);
        m_WeaponTabPanel?.SetActive(_Show);
    }

    /// <summary>Shows the loading overlay and opens the main menu after the click.</summary>
    public void BackToMainMenu()
    {
        if (IsLeaving)
        {
            return;
        }
        IsLeaving = true;
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(Transform.ChildCount - 1).GameObject.SetActive(true);
        }
        Schedule(nameof(LoadMainMenu), Click() + 1f);
    }

    /// <summary>Opens the main menu (scheduled by <see cref="BackToMainMenu"/>).</summary>
    public void LoadMainMenu() => Host.Scenes.Load(MainMenuController.SceneName);

    public void OpenOfferWall() => OpenOfferWallAction();

    /// <summary>Makes every coin and gem counter of the shop blink after a purchase.</summary>
    internal void BlinkCounters()
    {
        foreach (CoinGemInfo counter in _counters)
        {
            if (counter.IsActiveAndEnabled)
            {
                counter.Blink();
            }
        }
    }

    /// <summary>Plays the button click and returns its length.</summary>
    internal static float Click() => SoundManager.Instance?.PlayButtonClick() ?? 0f;

    /// <summary>Plays the purchase sound.</summary>
    internal static void BuySound() => SoundManager.Instance?.PlayBuySound();

    /// <summary>The weapon id an item button is named by, or null (with a warning) when it names no weapon.</summary>
    internal static int? WeaponIdOf(GameObject item)
    {
        if (int.TryParse(item.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            && id < InventoryController.m_Weapons.Count)
        {
            return id;
        }
        Log.Warning($"Shop item '{item.Name}' names no weapon of the catalogue.");
        return null;
    }

    private CustomButton[] CurrentClasses =>
        m_CurrentTab >= 0 && m_CurrentTab < m_AllTabs.Length ? m_AllTabs[m_CurrentTab]._Classes : [];

    private static void SetItemName(GameObject item, string name)
    {
        if (item.Transform.ChildCount > ItemNameChild
            && item.Transform.GetChild(ItemNameChild).GameObject.GetComponent<Text>() is { } label)
        {
            label.Value = name;
        }
    }

    private static void SetColor(GameObject item, Color color)
    {
        if (item.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }

    /// <summary>Marks a tab or class button selected or not: its image, its marker (first child) and its panel.</summary>
    private void Select(CustomButton button, bool selected)
    {
        button._Panel?.SetActive(selected);
        if (button._Button is null)
        {
            return;
        }
        if (button._Button.GameObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = selected ? m_SelectedTabButtonSprite : m_DefaultTabButtonSprite;
        }
        if (button._Button.Transform.ChildCount > 0)
        {
            button._Button.Transform.GetChild(0).GameObject.SetActive(selected);
        }
    }
}
