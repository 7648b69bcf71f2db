using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Core;

#pragma warning disable IDE1006 // the game's own names for the profile and catalogue state
#pragma warning disable CA2211 // one client per process: its profile and catalogue are process-wide fields

/// <summary>
/// The player's profile and every catalogue list, for the life of the process. Every coin and gem change passes
/// through <see cref="m_ObscuredCoins"/> and <see cref="m_ObscuredGems"/>.
/// </summary>
public static partial class InventoryController
{
    /// <summary>The store key of the saved profile.</summary>
    public const string SaveKey = "Save";

    /// <summary>
    /// Where a stored profile that could not be read is kept before a new one replaces it, so nothing saved is lost.
    /// </summary>
    public const string RejectedSaveKey = "Save.rejected";

    /// <summary>The profile; null until <see cref="Load"/> ran.</summary>
    public static PlayerData? m_PlayerData;

    /// <summary>Set while <see cref="Save"/> runs; a save asked for meanwhile is dropped.</summary>
    public static bool m_IsSaving;

    /// <summary>The shop tab to open next.</summary>
    public static ShopTabID m_ShopTabToOpen = ShopTabID.Count;

    /// <summary>The coin balance of the profile; setting does not save.</summary>
    public static SecureInt m_ObscuredCoins
    {
        get => Profile.m_Coins;
        set => Profile.m_Coins = value;
    }

    /// <summary>The gem balance of the profile; setting does not save.</summary>
    public static SecureInt m_ObscuredGems
    {
        get => Profile.m_Gems;
        set => Profile.m_Gems = value;
    }

    private static PlayerData Profile =>
        m_PlayerData ?? throw new InvalidOperationException("The profile is read only after start-up loaded it.");

    private static IKeyValueStore Store => EngineHost.Current.Services.SecureStore;

    /// <summary>
    /// Fills <see cref="m_PlayerData"/> from the store: a new profile when none is stored or the stored text is not a
    /// profile (that text is kept under <see cref="RejectedSaveKey"/>); a name of only spaces becomes the default.
    /// </summary>
    public static void Load()
    {
        IKeyValueStore store = Store;
        if (store.HasKey(SaveKey))
        {
            string text = store.GetString(SaveKey);
            PlayerData? loaded = ProfileJson.Read(text, out string? problem);
            if (loaded is not null)
            {
                if (IsSpacesOnly(loaded.m_PlayerName))
                {
                    loaded.m_PlayerName = PlayerData.DefaultName;
                }
                m_PlayerData = loaded;
                return;
            }
            if (problem is not null)
            {
                store.SetString(RejectedSaveKey, text);
                Log.Warning($"Saved profile is unreadable ({problem}); kept under '{RejectedSaveKey}', using a new one.");
            }
            store.DeleteKey(SaveKey);
        }
        m_PlayerData = new PlayerData();
    }

    /// <summary>Writes the profile to the store and the store to the device; does nothing while a save runs.</summary>
    public static void Save()
    {
        if (m_IsSaving || m_PlayerData is null)
        {
            return;
        }
        m_IsSaving = true;
        try
        {
            if (string.IsNullOrEmpty(m_PlayerData.m_PlayerName) || IsSpacesOnly(m_PlayerData.m_PlayerName))
            {
                m_PlayerData.m_PlayerName = PlayerData.DefaultName;
            }
            IKeyValueStore store = Store;
            store.SetString(SaveKey, ProfileJson.Write(m_PlayerData));
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store replaces its file atomically, so the last good save is still on disk.
            Log.Error($"Saving the profile failed: {e.Message}");
        }
        finally
        {
            m_IsSaving = false;
        }
    }

    /// <summary>Only the space character counts as blank; tabs and other white space do not.</summary>
    private static bool IsSpacesOnly(string? name) =>
        name is { Length: > 0 } && name.AsSpan().IndexOfAnyExcept(' ') < 0;
}
