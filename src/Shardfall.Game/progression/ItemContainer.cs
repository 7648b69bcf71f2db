using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051, CA2211 // names and public fields are the ones every caller and scene uses

/// <summary>
/// The art registry: turns a skin, gear, flag or weapon index into the picture that shows it. One per process,
/// created by the start-up scene from <see cref="CreateTemplate"/>, surviving scene loads.
/// </summary>
/// <remarks>
/// The plain getters do not validate indices, as callers guard them; the Safe* lookups fall back to a harmless
/// entry for indices from outside (a corrupt profile, a hostile packet). On the first menu after the sheets are
/// read, <see cref="FindMissingEntries"/> runs once and logs every index without art.
/// </remarks>
public sealed class ItemContainer : Component
{
    /// <summary>Object and template name.</summary>
    public const string ObjectName = "ItemContainer";

    /// <summary>Warning logged per missing entry by the start-up check.</summary>
    public const string MissingWarning = "ItemContainer: missing art for ";

    public static ItemContainer? m_Instance;

    public Sprite? m_ClearSprite;
    public Material[] m_PlayerSkins = [];
    public Sprite[] m_HeadGears = [];
    public Sprite[] m_BodyGears = [];
    public Sprite[] m_FootGears = [];
    public Sprite[] m_SkinSprites = [];

    /// <summary>Flag textures by flag index; each texture's name is the flag's name.</summary>
    public Texture[] m_FlagTexturs = [];
    public Sprite[] m_WeaponSprites = [];

    private bool _checked;

    /// <summary>A template that builds the registry filled with the generated art.</summary>
    public static Template CreateTemplate() => new(ObjectName, () =>
    {
        var o = new GameObject(ObjectName);
        o.AddComponent<ItemContainer>().Fill(ArtLibrary.GenerateAll(withSounds: false));
        return o;
    });

    protected override void OnCreate()
    {
        m_Instance = this;
        GameObject.DontDestroyOnLoad();
        Host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    /// <summary>Sets every array from generated art (what the scene editor would fill).</summary>
    public void Fill(ItemArt art)
    {
        m_ClearSprite = art.ClearSprite;
        m_PlayerSkins = art.PlayerSkins;
        m_HeadGears = art.HeadGears;
        m_BodyGears = art.BodyGears;
        m_FootGears = art.FootGears;
        m_SkinSprites = art.SkinSprites;
        m_FlagTexturs = art.FlagTextures;
        m_WeaponSprites = art.WeaponSprites;
    }

    public Material GetPlayerSkin(int _ID) => m_PlayerSkins[_ID];

    /// <summary>The equipped skin's material, read from the profile on every call.</summary>
    public Material GetPlayerSkin() =>
        GetPlayerSkin(InventoryController.m_PlayerData?.m_CurrentSkinID
            ?? throw new InvalidOperationException("no profile is loaded"));

    /// <summary>The position of the first flag named exactly <paramref name="_Name"/>; 0 when none is.</summary>
    public int GetFlagIndex(string _Name)
    {
        for (int i = 0; i < m_FlagTexturs.Length; i++)
        {
            if (string.Equals(m_FlagTexturs[i].Name, _Name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return 0;
    }

    public Texture[] GetFlag() => m_FlagTexturs;

    public Sprite[] GetHeadGears() => m_HeadGears;

    public Sprite[] GetBodyGears() => m_BodyGears;

    public Sprite[] GetFootGears() => m_FootGears;

    public Sprite[] GetSkinGears() => m_SkinSprites;

    public Sprite? GetClearSprite() => m_ClearSprite;

    public Sprite[] GetWeaponSprite() => m_WeaponSprites;

    /// <summary>Skin <paramref name="id"/>'s material, or skin 0's when the index has no entry.</summary>
    public Material SafePlayerSkin(int id) => (uint)id < (uint)m_PlayerSkins.Length ? m_PlayerSkins[id] : m_PlayerSkins[0];

    /// <summary>Flag <paramref name="index"/>, or flag 0 when the index has no entry.</summary>
    public Texture SafeFlag(int index) => (uint)index < (uint)m_FlagTexturs.Length ? m_FlagTexturs[index] : m_FlagTexturs[0];

    /// <summary>The icon at <paramref name="index"/> of <paramref name="icons"/>, or the clear sprite.</summary>
    public Sprite? SafeIcon(Sprite[] icons, int index) =>
        (uint)index < (uint)icons.Length ? icons[index] : m_ClearSprite;

    /// <summary>
    /// Every index the loaded sheets and profile can produce that has no entry, one line each
    /// ("skin 26", "flag 300 (profile)"...); empty when the registry covers everything.
    /// </summary>
    public List<string> FindMissingEntries()
    {
        var missing = new List<string>();
        void need(string what, int count, int have)
        {
            for (int i = have; i < count; i++)
            {
                missing.Add($"{what} {i}");
            }
        }
        need("skin material", InventoryController.m_Skins.Count, m_PlayerSkins.Length);
        need("skin icon", InventoryController.m_Skins.Count, m_SkinSprites.Length);
        need("head gear", InventoryController.m_HeadGears.Count, m_HeadGears.Length);
        need("body gear", InventoryController.m_BodyGears.Count, m_BodyGears.Length);
        need("foot gear", InventoryController.m_FootGears.Count, m_FootGears.Length);
        need("weapon icon", InventoryController.m_Weapons.Count, m_WeaponSprites.Length);
        if (m_ClearSprite is null)
        {
            missing.Add("clear sprite");
        }
        if (InventoryController.m_PlayerData is { } p)
        {
            void profile(string what, int index, int have)
            {
                if (index < -1 || index >= have)
                {
                    missing.Add($"{what} {index} (profile)");
                }
            }
            profile("flag", p.m_CurrentFlagID, m_FlagTexturs.Length);
            profile("skin material", p.m_CurrentSkinID, m_PlayerSkins.Length);
            List<int> costume = p.GetCurrentCostums();
            Sprite[][] slots = [m_HeadGears, m_BodyGears, m_FootGears];
            string[] names = ["head gear", "body gear", "foot gear"];
            for (int i = 0; i < Math.Min(costume.Count, 3); i++)
            {
                profile(names[i], costume[i], slots[i].Length);
            }
        }
        return missing;
    }

    private void OnSceneLoaded(string scene)
    {
        if (_checked || InventoryController.m_Skins.Count == 0)
        {
            return;
        }
        _checked = true;
        foreach (string line in FindMissingEntries())
        {
            Log.Warning(MissingWarning + line);
        }
    }
}
