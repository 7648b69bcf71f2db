using System.Collections;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Player;

/// <summary>The staged shop (nothing is bought) and the way into a real match.</summary>
public sealed partial class TutorialController
{
    /// <summary>Game seconds from opening the shop to showing the weapon selector.</summary>
    public const float SelectorDelay = 0.5f;

    /// <summary>Real seconds the purchase panel shows, and from the upgrade to the done panel.</summary>
    public const float PurchaseSeconds = 0.75f;

    public const float DonePanelDelay = 1f;

    /// <summary>The shop figure's state while the shop is open.</summary>
    public const string ShopPlayerState = "1";

    /// <summary>What the staged upgrade shows: the damage after it, and the gems left.</summary>
    public const string UpgradedDamageText = "30";

    public const string GemsLeftText = "0";

    /// <summary>The shop button: the player's view gives way to the shop's.</summary>
    public void OpenShop()
    {
        MainMenuController.Click();
        m_PlayerCanvas?.SetActive(false);
        m_ShopCanvas?.SetActive(true);
        m_ShopCamera?.SetActive(true);
        m_ShopPlayer?.Play(ShopPlayerState);
        Schedule(nameof(ShowWeaponSelector), SelectorDelay);
    }

    public void ShowWeaponSelector() => m_WeaponSelector?.SetActive(true);

    /// <summary>The weapon chosen: its statistics and the upgrade.</summary>
    public void SelectWeapon()
    {
        MainMenuController.Click();
        m_WeaponSelector?.SetActive(false);
        m_WeaponStats?.SetActive(true);
    }

    /// <summary>The staged damage upgrade: shown as bought, nothing spent or saved.</summary>
    public void UpdateWeapon()
    {
        MainMenuController.Click();
        StartRoutine(StagedPurchase());
    }

    private IEnumerator StagedPurchase()
    {
        m_PurchasePanel?.SetActive(true);
        yield return new WaitRealSeconds(PurchaseSeconds);
        m_PurchasePanel?.SetActive(false);
        if (m_DamageUpgradeImage is not null)
        {
            m_DamageUpgradeImage.FillAmount = 1f;
        }
        if (m_DamageUpgradeText is not null)
        {
            m_DamageUpgradeText.Value = UpgradedDamageText;
        }
        m_MaxUpgradeButton?.SetActive(true);
        if (m_GemsText is not null)
        {
            m_GemsText.Value = GemsLeftText;
        }
        SoundManager.Instance?.PlayBuySound();
        yield return new WaitRealSeconds(DonePanelDelay);
        m_TutorialDonePanel?.SetActive(true);
    }

    /// <summary>
    /// The done button: the tutorial is played (saved once), and the match follows after the click. A second press
    /// does nothing, so only one connect is ever asked for.
    /// </summary>
    public void TutorialDone()
    {
        if (_isDone)
        {
            return;
        }
        _isDone = true;
        Schedule(nameof(TutorialIsFinished), MainMenuController.Click());
        if (InventoryController.m_PlayerData is { } profile)
        {
            profile.m_HasPlayedTutorial = true;
            InventoryController.Save();
        }
        m_LoadingPanel?.SetActive(true);
    }

    /// <summary>Into a match through the menu's play path; back to the first scene while the connector is busy.</summary>
    public void TutorialIsFinished()
    {
        Helper.m_InstantDOZO = true;
        if (MainMenuController.TryConnect())
        {
            return;
        }
        Helper.m_InstantDOZO = false;
        Host.Scenes.Load(0);
    }
}
