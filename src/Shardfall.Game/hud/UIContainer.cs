using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // field names are the HUD's and the results screen's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The HUD's display elements, wired by the scene builder. The order of the fields is the registry's own; the
/// sub-element positions named here are what the HUD reads.
/// </summary>
public sealed class UIContainer
{
    /// <summary>Take-weapon prompt; hidden whenever the swap prompt is shown or hidden.</summary>
    public GameObject? m_DozoWeaponTakePanel;

    /// <summary>Swap prompt; its first child holds the offered weapon's picture at 1 and the given-up one's at 3.</summary>
    public GameObject? m_DozoWeaponSwapPanel;

    public GameObject? m_MapButton;

    /// <summary>Button looks, kept for the scene.</summary>
    public Sprite? m_ClickedButton;

    public Sprite? m_DefaultButton;

    public Color m_DefaultButtonColor = Color.White;

    /// <summary>Status readout: 1 timer caption, 2 kills/alive, 3 timer, 4 players in the room.</summary>
    public GameObject? m_DOZOInGameMenu;

    /// <summary>Points toast: 0 kill badge, 1 headshot badge, 2 flag badge, 3 points text.</summary>
    public GameObject? m_KillPoint;

    /// <summary>Damage flash with the states "Idle" and "Hit".</summary>
    public Animator? m_HitAnimator;

    /// <summary>Kill-streak badges, one child per streak length, the first for 1 kill.</summary>
    public GameObject? m_KillCountInfo;

    /// <summary>The kill feed.</summary>
    public PlayerMessenger? m_PlayerMessenger;

    /// <summary>Zoom toggle, shown only for weapons with a scope.</summary>
    public GameObject? m_ZoomButton;

    /// <summary>Per slot, the ammo text on the slot's button; the last is the grenade button's count.</summary>
    public Text?[] m_WeaponInfos = [];

    /// <summary>Per slot, the weapon icon on the slot's button.</summary>
    public Image?[] m_WeaponIcons = [];

    /// <summary>Hit-direction indicator; its artwork points to the bottom of the screen at rest.</summary>
    public Image? m_HitDir;

    /// <summary>Crosshair holder; its first child is the crosshair drawn when not zoomed.</summary>
    public GameObject? m_Sight;

    public Image? m_Health;

    public Image? m_Armor;

    /// <summary>The whole touch HUD, shown while alive.</summary>
    public GameObject? m_PlayerUI;

    public Text? m_KillerName;

    public Image? m_KillerWeapon;

    public Text? m_KillerWeaponName;

    public Text? m_KD;

    public Text? m_KillerRank;

    public Text? m_PlayerRank;

    public Text? m_TimeSurvived;

    public Text? m_ZonesSurvived;

    public Text? m_CoinsWon;

    public Text? m_GemsWon;

    public Text? m_XPWon;

    public Text? m_KillCount;

    public GameObject? m_ZoomScope;

    /// <summary>The one-line weapon message ("Reloading", "Need Ammo").</summary>
    public Text? m_WeaponInfo;

    /// <summary>Mission toasts: the child at 2 + slot is the toast of daily mission slot.</summary>
    public GameObject? m_MissionComplete;

    public GameObject? m_KilledByZone;

    public GameObject? m_Lose;

    public GameObject? m_Win;

    public RawImage? m_KillerFlag;

    /// <summary>Kept for the scene.</summary>
    public GameObject? m_Waiting;

    /// <summary>The hit marker.</summary>
    public Image? m_HitEnemy;

    /// <summary>The results screen; the controller ignores input while it is shown.</summary>
    public GameObject? m_ResultPanel;

    public Image? m_XPFiller;

    public Text? m_CurrentLevel;

    public Text? m_NextLevel;

    public Text? m_CurrentXPText;

    public Text? m_NextRewardCoins;

    public Text? m_NextRewardGems;

    public Text? m_LevelXRewards;

    public LevelUpRewardPanel? m_LevelUpRewardPanel;

    /// <summary>Kept for the scene.</summary>
    public GameObject? m_NextRewardPanel;

    /// <summary>The on-screen stick and action buttons, shown in touch mode.</summary>
    public GameObject? m_TouchControls;
}
