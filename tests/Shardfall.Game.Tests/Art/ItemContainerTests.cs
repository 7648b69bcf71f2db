/*
 * Checks the registry that maps ids from the sheets and the player profile to materials, sprites
 * and flags. One test runs the generated template against the shipped sheets; the others use
 * Small, a hand-built registry whose array lengths are chosen to make lookups hit or miss. The
 * registry, profile and item lists are reached through static members, so each test starts from a
 * process-state reset and ends with another.
 */
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Art;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// overwriting the static profile and lists.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class ItemContainerTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one; the host field is
    /// already initialised by then.
    /// </summary>
    public ItemContainerTests() => ProcessState.Reset();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
    }

    [Fact]
    public void GeneratedRegistryCoversShippedSheetsAndDefaultProfile()
    {
        LoadShippedSheets();
        InventoryController.m_PlayerData = new PlayerData();
        ItemContainer registry = ItemContainer.CreateTemplate().Instantiate().GetComponent<ItemContainer>()!;

        Assert.Same(registry, ItemContainer.m_Instance);
        // An empty result means that every sheet row and the default profile's choices have art,
        // so new rows in a sheet need matching entries here.
        Assert.Empty(registry.FindMissingEntries());
        Assert.True(registry.GetFlag().Length > 218);
        Assert.Equal(registry.GetFlag().Length, registry.GetFlag().Select(f => f.Name).Distinct().Count());
        Assert.Equal(InventoryController.m_Weapons.Count, registry.GetWeaponSprite().Length);
        // The default profile's flag and skin resolve.
        Assert.NotNull(registry.GetFlag()[InventoryController.m_PlayerData.m_CurrentFlagID]);
        Assert.Same(registry.m_PlayerSkins[0], registry.GetPlayerSkin());
    }

    [Fact]
    public void FlagIndexIsFirstExactMatchAndZeroOtherwise()
    {
        ItemContainer registry = Small(flags: ["Alpha", "Beta", "Beta", "gamma"]);

        // "Beta" sits at 1 and 2, and the first wins. Case counts, so "Gamma" misses "gamma" at 3.
        // A miss returns 0, which is also the index of "Alpha", so callers cannot tell the two
        // apart.
        Assert.Equal(1, registry.GetFlagIndex("Beta"));
        Assert.Equal(3, registry.GetFlagIndex("gamma"));
        Assert.Equal(0, registry.GetFlagIndex("Gamma"));
        Assert.Equal(0, registry.GetFlagIndex("Nowhere"));
        Assert.Equal(0, registry.GetFlagIndex(""));
    }

    [Fact]
    public void EquippedSkinFollowsProfileWithoutRefresh()
    {
        ItemContainer registry = Small(skins: 3);
        InventoryController.m_PlayerData = new PlayerData { m_CurrentSkinID = 1 };
        Assert.Same(registry.m_PlayerSkins[1], registry.GetPlayerSkin());

        // The id is changed directly on the profile with no call to the registry, so the lookup
        // has to read the profile each time.
        InventoryController.m_PlayerData.m_CurrentSkinID = 2;

        Assert.Same(registry.m_PlayerSkins[2], registry.GetPlayerSkin());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void SafeLookupsFallBackForOutsideIndices(int index)
    {
        ItemContainer registry = Small(skins: 3, flags: ["A", "B", "C"]);

        Assert.Same(registry.m_PlayerSkins[0], registry.SafePlayerSkin(index));
        Assert.Same(registry.m_FlagTexturs[0], registry.SafeFlag(index));
        Assert.Same(registry.m_ClearSprite, registry.SafeIcon(registry.m_WeaponSprites, index));
        // The indexed GetPlayerSkin has no fallback and throws, unlike the Safe lookups, so its
        // callers must pass a valid index.
        Assert.Throws<IndexOutOfRangeException>(() => registry.GetPlayerSkin(index));
    }

    [Fact]
    public void StartupCheckNamesEveryMissingEntryOnceAfterSheetsAreRead()
    {
        _host.Scenes.Register("Connection", () => { });
        _host.Scenes.Register("MainMenu", () => { });
        ItemContainer registry = Small(skins: 2, flags: ["A"]);
        _host.Scenes.Load("Connection");
        _host.StepFrames(2);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Text.StartsWith(ItemContainer.MissingWarning, StringComparison.Ordinal));

        // Three skins against two materials and two icons leave index 2 missing in both arrays,
        // and flag 218 lies far outside the single flag. That gives exactly the three warnings
        // expected below.
        InventoryController.m_Skins = [new Skin(), new Skin(), new Skin()];
        InventoryController.m_PlayerData = new PlayerData { m_CurrentFlagID = 218 };
        _host.Scenes.Load("MainMenu");
        _host.StepFrames(2);
        // A second load with the same gaps must not repeat the warnings.
        _host.Scenes.Load("Connection");
        _host.StepFrames(2);

        string[] warnings = [.. _host.Log.Lines.Select(l => l.Text)
            .Where(t => t.StartsWith(ItemContainer.MissingWarning, StringComparison.Ordinal))];
        Assert.Equal(
            [ItemContainer.MissingWarning + "skin material 2", ItemContainer.MissingWarning + "skin icon 2",
                ItemContainer.MissingWarning + "flag 218 (profile)"],
            warnings);
        // The registry has to outlive all three scene loads and remain the current instance.
        Assert.False(registry.IsDestroyed);
        Assert.Same(registry, ItemContainer.m_Instance);
    }

    private static void LoadShippedSheets()
    {
        InventoryController.CreateWeaponsFromData(ContentServer.ShippedSheet(Helper.WeaponsLink));
        InventoryController.CreateSkinsFromData(ContentServer.ShippedSheet(Helper.SkinsLink));
        InventoryController.CreateGearsFromData(ContentServer.ShippedSheet(Helper.GearsLink));
    }

    /// <summary>
    /// Skin materials and skin sprites share one count, flags take their names from the array, and
    /// there is a single weapon sprite. Flags default to one entry because index 0 is the fallback.
    /// </summary>
    private static ItemContainer Small(int skins = 1, string[]? flags = null)
    {
        var o = new GameObject(ItemContainer.ObjectName);
        ItemContainer r = o.AddComponent<ItemContainer>();
        var tex = new Texture(1, 1);
        r.m_ClearSprite = new Sprite(tex);
        r.m_PlayerSkins = [.. Enumerable.Range(0, skins).Select(i => new Material(name: "skin" + i))];
        r.m_SkinSprites = [.. Enumerable.Range(0, skins).Select(_ => new Sprite(tex))];
        r.m_FlagTexturs = [.. (flags ?? ["Only"]).Select(n => new Texture(1, 1, name: n))];
        r.m_WeaponSprites = [new Sprite(tex)];
        return r;
    }
}
