using System.Text.Json.Serialization;
using Shardfall.Engine.Services;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // field names are the JSON keys of saved profiles: keep the spelling
#pragma warning disable CA1051 // the profile is plain data with public fields, serialised field by field
#pragma warning disable CA1002 // lists are the stored shape and are edited in place by the game

/// <summary>
/// The player's whole profile, saved as one JSON object whose members are these fields in declaration order,
/// followed by <see cref="WeapoUpgradeLevel"/>.
/// </summary>
public sealed class PlayerData : IJsonOnDeserialized
{
    /// <summary>Number of weapons, and so of records in a new upgrade list.</summary>
    public const int WeaponCount = 47;

    /// <summary>The name given to a new or blank-named profile.</summary>
    public const string DefaultName = "Player";

    public string? m_PlayerName = DefaultName;

    /// <summary>Upgrade levels by weapon id; use <see cref="WeapoUpgradeLevel"/>, which creates it.</summary>
    public List<WeaponUpgrade>? m_WeapoUpgradeLevel;

    public int m_CurrentFlagID = 218;
    public int m_CurrentSkinID;
    public List<int>? m_BoughtSkins = [0];

    /// <summary>Equipped [head, body, foot] gear ids, -1 for none; use <see cref="GetCurrentCostums"/>.</summary>
    public List<int>? m_CurrentCostums;

    public List<int>? m_HeadGear = [];
    public List<int>? m_BodyGear = [];
    public List<int>? m_FootGear = [];
    public bool m_HasPlayedTutorial;
    public bool m_IsSFX = true;
    public bool m_IsMusic = true;
    public bool m_IsTouchInput = DeviceHasTouchScreen;
    public float m_Sensitivity = 2.0f;
    public int m_PermanentBan;
    public VideoAds? m_VideoAdMainMenu;
    public VideoAds? m_VideoAdShopMenu;
    public VideoAds? m_VideoAdIAPMenu;
    public DateTime m_LastMissionDate = DateTime.MinValue;
    public DailyMission?[]? m_DailyMission;
    public int m_DailyBonusCount = -1;
    public DateTime m_LastDailyBonusDate = DateTime.MinValue;
    public SecureInt m_Coins;
    public SecureInt m_Gems;
    public PlayerStatistics? m_PlayerStatistics = new();

    /// <summary>The upgrade list as read from the "WeapoUpgradeLevel" member, used when the field member is null.</summary>
    private List<WeaponUpgrade>? _readUpgradeList;

    /// <summary>Whether the device has a touch screen (the desktop has none).</summary>
    public static bool DeviceHasTouchScreen { get; set; }

    /// <summary>
    /// The upgrade levels by weapon id, created with <see cref="WeaponCount"/> new records on first use. Saved as its
    /// own member after the fields, so every save holds the list.
    /// </summary>
    [JsonInclude]
    [JsonPropertyOrder(1)]
    public List<WeaponUpgrade> WeapoUpgradeLevel
    {
        get => m_WeapoUpgradeLevel ??= [.. Enumerable.Range(0, WeaponCount).Select(static _ => new WeaponUpgrade())];
        private set => _readUpgradeList = value;
    }

    /// <summary>The equipped gear, created as [-1, -1, -1] on first use.</summary>
    public List<int> GetCurrentCostums() => m_CurrentCostums ??= [-1, -1, -1];

    /// <summary>Owned head gear ids.</summary>
    public List<int> HeadGear() => m_HeadGear ??= [];

    /// <summary>Owned body gear ids.</summary>
    public List<int> BodyGear() => m_BodyGear ??= [];

    /// <summary>Owned foot gear ids.</summary>
    public List<int> FootGear() => m_FootGear ??= [];

    void IJsonOnDeserialized.OnDeserialized()
    {
        // The field member wins; the property member is only a fallback, never appended.
        m_WeapoUpgradeLevel ??= _readUpgradeList;
        _readUpgradeList = null;
        if (m_WeapoUpgradeLevel is not null)
        {
            for (int i = 0; i < m_WeapoUpgradeLevel.Count; i++)
            {
                m_WeapoUpgradeLevel[i] ??= new WeaponUpgrade();
            }
        }
        // Parts the game reads without an accessor: a stored null would break every reader.
        m_BoughtSkins ??= [0];
        m_PlayerStatistics ??= new PlayerStatistics();
    }
}
