/*
 * Checks how InventoryController turns PlayerData into JSON under SaveKey and back. A test either
 * puts text into the store, calls Load and inspects the static m_PlayerData, or changes the
 * profile, calls Save and reads the text through Saved. Setting m_PlayerData to null between the
 * two imitates a restart, because only the stored text survives. Load and Save take no host
 * argument and work on the current EngineHost, so the host must exist before either is called.
 */
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

[Collection(ProcessState.Name)]
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is in place when
    /// ProcessState.Reset runs.
    /// </summary>
    private readonly EngineHost _host = new();

    public ProfileTests() => ProcessState.Reset();

    /// <summary>
    /// The cast holds because a host built without options uses a MemoryStore; its SaveCount shows
    /// how many saves reached it.
    /// </summary>
    private MemoryStore Store => (MemoryStore)_host.Services.SecureStore;

    private string Saved => Store.GetString(InventoryController.SaveKey);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_device_without_a_save_starts_with_the_default_profile_and_writes_nothing()
    {
        InventoryController.Load();
        PlayerData p = InventoryController.m_PlayerData!;
        Assert.Equal(("Player", 0, 0, 218, 0), (p.m_PlayerName, p.m_Coins.Value, p.m_Gems.Value, p.m_CurrentFlagID,
            p.m_CurrentSkinID));
        Assert.Equal([0], p.m_BoughtSkins!);
        Assert.True(p.m_IsSFX && p.m_IsMusic);
        Assert.Equal(2.0f, p.m_Sensitivity);
        Assert.Equal(-1, p.m_DailyBonusCount);
        Assert.Equal((DateTime.MinValue, DateTime.MinValue), (p.m_LastDailyBonusDate, p.m_LastMissionDate));
        // These two raw fields stay null after loading. Callers go through accessors instead:
        // GetCurrentCostums answers three -1 entries for the null field.
        Assert.Null(p.m_WeapoUpgradeLevel);
        Assert.Null(p.m_CurrentCostums);
        Assert.Equal([-1, -1, -1], p.GetCurrentCostums());
        // Loading alone must not create a save.
        Assert.False(Store.HasKey(InventoryController.SaveKey));
        Assert.Equal(0, Store.SaveCount);
    }

    [Fact]
    public void The_save_is_one_line_with_every_member_in_declaration_order_then_the_upgrade_property()
    {
        InventoryController.Load();
        InventoryController.Save();
        Assert.DoesNotContain('\n', Saved);
        using JsonDocument doc = JsonDocument.Parse(Saved);
        // The expected names come from the type by reflection, so a new public field is covered
        // without editing the test. The property is not a field and is added by hand at the end.
        string[] expected = [.. typeof(PlayerData).GetFields().Where(f => !f.IsStatic && !f.IsLiteral)
            .Select(f => f.Name), "WeapoUpgradeLevel"];
        Assert.Equal(expected, doc.RootElement.EnumerateObject().Select(m => m.Name));
        // The same list appears twice in the save: the raw field is null, while the property
        // supplies WeaponCount entries.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("m_WeapoUpgradeLevel").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("m_VideoAdMainMenu").ValueKind);
        Assert.Equal(PlayerData.WeaponCount, doc.RootElement.GetProperty("WeapoUpgradeLevel").GetArrayLength());
        Assert.Equal(["_DamageLVL", "_SpreadLVL", "_RateLVL", "_ReloadLVL"], doc.RootElement
            .GetProperty("WeapoUpgradeLevel")[0].EnumerateObject().Select(m => m.Name));
        // The default date has no time zone kind, so it is written without a trailing Z, unlike
        // the UTC dates in the next test.
        Assert.Equal("0001-01-01T00:00:00", doc.RootElement.GetProperty("m_LastMissionDate").GetString());
        Assert.Equal(1, Store.SaveCount);
    }

    [Fact]
    public void Load_then_save_gives_back_the_same_bytes_and_keeps_47_upgrades()
    {
        InventoryController.Load();
        PlayerData p = InventoryController.m_PlayerData!;
        // The accented letter, the quotes and the < are characters a JSON writer may escape, so
        // they test that escaping is undone and repeated identically.
        p.m_PlayerName = "Zoë \"Z\" <3";
        p.m_Coins = 1500;
        p.m_Gems = 42;
        p.WeapoUpgradeLevel[5]._RateLVL = 3;
        p.m_Sensitivity = 1.35f;
        p.m_VideoAdShopMenu = new VideoAds { m_Count = 3, m_Time = new DateTime(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc) };
        // The null in the middle must come back as null and keep its position.
        p.m_DailyMission = [new DailyMission { CurrentMissionID = 4, m_CompleteAmount = 2.5f }, null, new DailyMission()];
        p.m_PlayerStatistics!.m_CurrentLevel = 7;
        p.m_LastDailyBonusDate = new DateTime(2026, 12, 22, 23, 0, 0, 500, DateTimeKind.Utc);
        InventoryController.Save();
        string first = Saved;
        Assert.Contains("\"m_Coins\":1500", first, StringComparison.Ordinal);
        // The 500 ms are written as .5 with trailing zeros dropped, and the UTC kind as Z.
        Assert.Contains("\"m_LastDailyBonusDate\":\"2026-12-22T23:00:00.5Z\"", first, StringComparison.Ordinal);
        // Several rounds catch a drift that one would miss, such as a list that grows or a number
        // that loses digits on each pass.
        for (int i = 0; i < 3; i++)
        {
            InventoryController.m_PlayerData = null;
            InventoryController.Load();
            InventoryController.Save();
            Assert.Equal(first, Saved);
        }
        PlayerData back = InventoryController.m_PlayerData!;
        Assert.Equal((1500, 42, 7), (back.m_Coins.Value, back.m_Gems.Value, back.m_PlayerStatistics!.m_CurrentLevel.Value));
        Assert.Equal(PlayerData.WeaponCount, back.WeapoUpgradeLevel.Count);
        Assert.Equal(3, back.WeapoUpgradeLevel[5]._RateLVL);
        Assert.Null(back.m_DailyMission![1]);
        Assert.Equal(DateTimeKind.Utc, back.m_VideoAdShopMenu!.m_Time.Kind);
    }

    [Fact]
    public void A_never_used_upgrade_list_saves_and_reloads_as_exactly_47()
    {
        InventoryController.Load();
        // If loading appended the stored entries to a ready-made default list, the count would
        // double after the first round.
        for (int i = 0; i < 4; i++)
        {
            InventoryController.Save();
            InventoryController.m_PlayerData = null;
            InventoryController.Load();
            Assert.Equal(PlayerData.WeaponCount, InventoryController.m_PlayerData!.WeapoUpgradeLevel.Count);
        }
    }

    /// <summary>
    /// A field with a list wins, whichever comes first in the text: the first row gives its 1 entry
    /// with damage 1, the last its 3 entries. A null field falls back to the property, giving 2
    /// entries with damage 2. Appending would give 3 and 4 entries in the first and last rows.
    /// </summary>
    [Theory]
    [InlineData("""{"m_WeapoUpgradeLevel":[{"_DamageLVL":1}],"WeapoUpgradeLevel":[{"_DamageLVL":2},{}]}""", 1, 1)]
    [InlineData("""{"m_WeapoUpgradeLevel":null,"WeapoUpgradeLevel":[{"_DamageLVL":2},{}]}""", 2, 2)]
    [InlineData("""{"WeapoUpgradeLevel":[{"_DamageLVL":2},{}],"m_WeapoUpgradeLevel":null}""", 2, 2)]
    [InlineData("""{"WeapoUpgradeLevel":[{"_DamageLVL":2}],"m_WeapoUpgradeLevel":[{"_DamageLVL":1},{},{}]}""", 1, 3)]
    public void The_upgrade_field_wins_over_the_property_and_they_are_never_appended(string json, int damage,
        int count)
    {
        Store.SetString(InventoryController.SaveKey, json);
        InventoryController.Load();
        List<WeaponUpgrade> list = InventoryController.m_PlayerData!.WeapoUpgradeLevel;
        Assert.Equal(count, list.Count);
        Assert.Equal(damage, list[0]._DamageLVL);
    }

    /// <summary>
    /// Only a name made of spaces is replaced on load. Tabs and the empty string pass through, and
    /// "  a " is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("   ", "Player")]
    [InlineData("  a ", "  a ")]
    [InlineData("\t\t", "\t\t")]
    [InlineData("", "")]
    public void A_loaded_name_of_only_spaces_becomes_player(string stored, string loaded)
    {
        // Serializing the name, rather than pasting it into JSON text, escapes the tabs correctly.
        Store.SetString(InventoryController.SaveKey, JsonSerializer.Serialize(new { m_PlayerName = stored }));
        InventoryController.Load();
        Assert.Equal(loaded, InventoryController.m_PlayerData!.m_PlayerName);
    }

    /// <summary>
    /// Save is stricter than Load here: an empty name that Load lets through becomes "Player" when
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Save_gives_a_blank_name_the_default(string? name)
    {
        InventoryController.Load();
        InventoryController.m_PlayerData!.m_PlayerName = name;
        InventoryController.Save();
        // The default is also put into the profile in memory, not just into the written text.
        Assert.Equal("Player", InventoryController.m_PlayerData.m_PlayerName);
        Assert.Contains("\"m_PlayerName\":\"Player\"", Saved, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_members_keep_defaults_unknown_ones_are_ignored_and_numbers_convert()
    {
        // Covers three cases at once: 1500.0 must convert to a whole number, the unknown member
        // with nested content must be skipped, and the partial statistics object must load.
        Store.SetString(InventoryController.SaveKey,
            """{"m_Coins":1500.0,"m_Gems":7,"m_Unknown":{"x":[1,2]},"m_PlayerStatistics":{"m_CurrentXP":12}}""");
        InventoryController.Load();
        PlayerData p = InventoryController.m_PlayerData!;
        Assert.Equal((1500, 7, 12), (p.m_Coins.Value, p.m_Gems.Value, p.m_PlayerStatistics!.m_CurrentXP.Value));
        Assert.Equal((218, -1, 2.0f), (p.m_CurrentFlagID, p.m_DailyBonusCount, p.m_Sensitivity));
        // m_ObscuredCoins reads the profile's coins, and setting m_ObscuredGems writes through to
        // the profile; neither causes a save.
        Assert.Equal(1500, InventoryController.m_ObscuredCoins.Value);
        InventoryController.m_ObscuredGems = 9;
        Assert.Equal(9, p.m_Gems.Value);
        Assert.Equal(0, Store.SaveCount);
    }

    [Fact]
    public void A_stored_json_null_is_deleted_and_a_default_profile_used()
    {
        Store.SetString(InventoryController.SaveKey, "null");
        InventoryController.Load();
        Assert.Equal("Player", InventoryController.m_PlayerData!.m_PlayerName);
        Assert.False(Store.HasKey(InventoryController.SaveKey));
        // The text "null" is valid JSON with no profile in it, so unlike unreadable text it is
        // dropped without a copy under RejectedSaveKey.
        Assert.False(Store.HasKey(InventoryController.RejectedSaveKey));
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, members of the wrong type, a
    /// number too large for an integer, and text that was cut off. One bad member rejects the whole
    /// profile.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"Player\"")]
    [InlineData("""{"m_Coins":"lots"}""")]
    [InlineData("""{"m_Coins":1e20}""")]
    [InlineData("""{"m_BoughtSkins":{"a":1}}""")]
    [InlineData("""{"m_PlayerName":"cut""")]
    public void An_unreadable_profile_gives_a_default_one_and_its_text_is_kept(string stored)
    {
        Store.SetString(InventoryController.SaveKey, stored);
        InventoryController.Load();
        Assert.Equal(0, InventoryController.m_PlayerData!.m_Coins.Value);
        Assert.False(Store.HasKey(InventoryController.SaveKey));
        // The text moves from SaveKey to RejectedSaveKey unchanged, so the next start does not
        // fail on it again and the data is not lost.
        Assert.Equal(stored, Store.GetString(InventoryController.RejectedSaveKey));
        Assert.True(_host.Log.Contains("Saved profile is unreadable", LogLevel.Warning));
    }

    [Fact]
    public void Stored_nulls_for_parts_without_an_accessor_become_their_defaults()
    {
        Store.SetString(InventoryController.SaveKey,
            """{"m_BoughtSkins":null,"m_PlayerStatistics":null,"m_WeapoUpgradeLevel":[null,{"_RateLVL":2}]}""");
        InventoryController.Load();
        PlayerData p = InventoryController.m_PlayerData!;
        Assert.Equal([0], p.m_BoughtSkins!);
        Assert.NotNull(p.m_PlayerStatistics);
        // A null upgrade entry becomes an object, in contrast to a null daily mission, which stays
        // null. The entry after it keeps index 1 and its level 2.
        Assert.NotNull(p.WeapoUpgradeLevel[0]);
        Assert.Equal(2, p.WeapoUpgradeLevel[1]._RateLVL);
    }

    [Fact]
    public void A_save_asked_for_during_a_save_is_dropped()
    {
        InventoryController.Load();
        // Setting the flag by hand imitates a save in progress; the request is dropped, not
        // queued, so nothing is written once the flag is cleared.
        InventoryController.m_IsSaving = true;
        InventoryController.Save();
        Assert.False(Store.HasKey(InventoryController.SaveKey));
        InventoryController.m_IsSaving = false;
        InventoryController.Save();
        Assert.True(Store.HasKey(InventoryController.SaveKey));
        // Save must clear its own flag at the end, or every later save would be dropped.
        Assert.False(InventoryController.m_IsSaving);
    }

    [Fact]
    public void A_tampered_store_file_yields_a_default_profile_and_the_file_is_kept_aside()
    {
        // A fresh GUID in the path keeps runs apart, so the single-file check below sees only this
        // test's files.
        string dir = Path.Combine(Path.GetTempPath(), "sf-store-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "secure.dat");
        byte[] key = new byte[32];
        try
        {
            // Creating this host makes it the current one, so the profile goes to the file store
            // and not to the class's MemoryStore.
            using (var first = new EngineHost(new EngineHostOptions
                   { Services = new PlatformServices { SecureStore = new SecureFileStore(file, key) } }))
            {
                InventoryController.Load();
                InventoryController.m_ObscuredCoins = 1500;
                InventoryController.Save();
            }
            byte[] bytes = File.ReadAllBytes(file);
            // XOR with a non-zero value is certain to change the last byte, while the length stays
            // the same.
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(file, bytes);

            InventoryController.m_PlayerData = null;
            // The second host opens the same file with the same key, so the altered byte is the
            // only difference. Declared inside the try, it is disposed before the finally block
            // deletes the directory.
            using var second = new EngineHost(new EngineHostOptions
                { Services = new PlatformServices { SecureStore = new SecureFileStore(file, key) } });
            InventoryController.Load();
            Assert.Equal(0, InventoryController.m_ObscuredCoins.Value);
            // Single also requires that exactly one file was set aside; the wildcard stands for a
            // suffix the test does not depend on.
            string aside = Assert.Single(Directory.GetFiles(dir, "secure.dat.rejected-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }
        finally
        {
            // The hosts made above took over as current, so the class's own host is restored
            // before it is disposed.
            _host.MakeCurrent();
            Directory.Delete(dir, recursive: true);
        }
    }
    /// <summary>
    /// JSON has no way to write NaN or an infinity as a number, so without a replacement the whole
    /// save would fail.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_that_is_not_finite_is_saved_as_zero_with_a_warning_and_saving_goes_on(float bad)
    {
        InventoryController.Load();
        PlayerData p = InventoryController.m_PlayerData!;
        // The bad value is placed at three depths, in the profile, in a nested object and in a
        // list element, so a replacement at the top level alone would not pass.
        p.m_Sensitivity = bad;
        p.m_PlayerStatistics!.m_LifeTimeDamage = bad;
        p.m_DailyMission = [new DailyMission { m_CompleteAmount = bad }];

        InventoryController.Save();

        using (JsonDocument doc = JsonDocument.Parse(Saved))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("m_Sensitivity").GetSingle());
            Assert.Equal(0, doc.RootElement.GetProperty("m_PlayerStatistics").GetProperty("m_LifeTimeDamage").GetSingle());
            Assert.Equal(0, doc.RootElement.GetProperty("m_DailyMission")[0].GetProperty("m_CompleteAmount").GetSingle());
        }
        Assert.True(_host.Log.Contains("saved as 0", LogLevel.Warning));
        p.m_Sensitivity = 3.5f;
        InventoryController.Save();
        // Two saves in total: the one with bad values went through as well, and it did not block
        // the next.
        Assert.Equal(2, Store.SaveCount);
        Assert.Contains("\"m_Sensitivity\":3.5", Saved, StringComparison.Ordinal);
    }
}
