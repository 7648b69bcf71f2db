/*
 * Compares the WeaponObjects table with the shipped Weapons.csv, then builds weapons through
 * WeaponObjectFactory and takes them through Init, a shot and the end of the shot. A weapon's id
 * is its index in the table, in the sheet, in the built set and in the profile's upgrade list
 * alike. The sheet's rows and the player's profile are static data in InventoryController that
 * Init reads, so tests change them before calling it.
 */
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Player.Family;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Weapons;

/// <summary>The weapon object table against the shipped weapons sheet, and the upgrade levels a profile brings.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class WeaponContentTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    /// <summary>
    /// The rig is a field and is built before this body runs, so the shipped rows are the ones in
    /// place when a test starts.
    /// </summary>
    public WeaponContentTests() => InventoryController.CreateWeaponsFromData(File.ReadAllText(ShippedSheet()));

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_table_agrees_with_the_shipped_sheet()
    {
        Assert.Empty(WeaponObjects.Check(InventoryController.m_Weapons));
        Assert.Equal(47, WeaponObjects.Count);
        Assert.Equal(typeof(WP_Knife), WeaponObjects.Rows[WeaponObjects.KnifeId].Class);
        Assert.Equal(WeaponType.Melee, WeaponObjects.Rows[WeaponObjects.KnifeId].Slot);
        Assert.Equal(WeaponType.Grenade, WeaponObjects.Rows[WeaponObjects.GrenadeId].Slot);
        // No two rows share a class, so a weapon's type alone identifies its row.
        Assert.Equal(47, WeaponObjects.Rows.Select(r => r.Class).Distinct().Count());
    }

    [Fact]
    public void The_check_names_a_renamed_row_a_missing_row_and_a_misplaced_slot()
    {
        // A copy of the list, so that the edits below leave the static one untouched.
        List<WeaponData> sheet = [.. InventoryController.m_Weapons];
        // A new row holding only a name causes two problems at once: the wrong name and the
        // missing values.
        sheet[3] = new WeaponData { m_WeaponName = "Uzi" };
        // Removing the last row shortens the sheet to 46 without shifting the ids of the others.
        sheet.RemoveAt(46);

        IReadOnlyList<string> problems = WeaponObjects.Check(sheet);

        Assert.Contains(problems, p => p.Contains("46 rows", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Weapon 3: the sheet names it 'Uzi'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Weapon 3: the sheet row lacks", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_row_builds_a_working_weapon_of_its_class()
    {
        WeaponBase[] set = WeaponObjectFactory.BuildAll(null);
        // The weapons share one owner and one HUD, so they are taken one at a time, and each is
        // switched off again before the next.
        for (int id = 0; id < set.Length; id++)
        {
            WeaponBase weapon = set[id];
            WeaponObjectRow row = WeaponObjects.Rows[id];
            WeaponData data = InventoryController.m_Weapons[id];
            Assert.IsType(row.Class, weapon);
            Assert.Equal(id, weapon.m_weaponID);
            Assert.False(weapon.GameObject.ActiveSelf);
            // The weapon is built inactive, which leaves time to give it an owner and make it
            // current before it is switched on.
            weapon.m_Owner = _rig.Owner;
            _rig.Owner.Current = weapon;
            weapon.GameObject.SetActive(true);

            // Negative counts mean no saved ammunition, so Init fills the clip from the sheet row.
            weapon.Init(-1, -1);
            // Index 0 holds the values of a weapon without upgrades.
            Assert.Equal((float)data.m_Damage[0], weapon.Damage);
            Assert.Equal((int)data.m_BulltersInClip, (int)weapon.m_DefAmmoInClip);
            if (weapon is not WP_Grenade)
            {
                Assert.Equal((float)data.m_FireRate[0], weapon.FireDelay);
                Assert.True(weapon.m_FireSpeed > 0, $"{row.Class.Name}: no fire play speed");
            }
            // The HUD is the same for every weapon, so Init has to turn the zoom button off as
            // well as on.
            Assert.Equal(row.CanZoom, _rig.Hud.ZoomButton);

            _rig.Advance(0.25);
            if (weapon is WP_Grenade)
            {
                // Taking the grenade out uses one when the change ends.
                weapon.WeaponChanged();
                _rig.Advance(0.25);
                Assert.Equal(data.m_BulltersInClip - 1, (int)weapon.m_DefAmmoInClip);
            }
            // Read after the grenade has already been taken from the count, so the check below
            // shows that the throw itself uses nothing more.
            int clip = weapon.m_DefAmmoInClip;
            Assert.True(WeaponRig.TryFire(weapon), $"{row.Class.Name} did not fire");
            bool usesBullets = weapon is not WP_Knife and not WP_Grenade;
            Assert.Equal(usesBullets ? clip - 1 : clip, (int)weapon.m_DefAmmoInClip);
            // The extra 0.1 s makes sure the frame that ends the shot has run.
            _rig.Advance(weapon.FireDelay + 0.1);
            Assert.False(weapon.m_IsFiring);
            weapon.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void With_the_game_art_every_weapon_object_has_its_model_and_sounds()
    {
        WeaponBase[] set = WeaponObjectFactory.BuildAll(null, new GameWeaponArt { WithIcons = false });
        foreach (WeaponBase weapon in set)
        {
            string name = weapon.GetType().Name;
            Assert.NotNull(weapon.GetComponent<MeshRenderer>()?.Mesh);
            // The null-conditional chain turns a missing object, a missing renderer and a missing
            // mesh into the same failure.
            Assert.NotNull(weapon.ThirdPersonWeaponMesh?.GetComponent<MeshRenderer>()?.Mesh);
            Assert.True(weapon.m_ShootSounds.Count > 0, $"{name} has no shot sound");
            Assert.True(weapon.m_PickUpSounds.Count > 0, $"{name} has no pick-up sound");
            Assert.NotNull(weapon.m_FPSFireAudioSource);
            Assert.NotNull(weapon.m_TPSFireAudioSource);
            if (weapon is not WP_Knife and not WP_Grenade)
            {
                Assert.True(weapon.m_ReloadSounds.Count > 0, $"{name} has no reload sound");
                Assert.NotNull(weapon.PS_FPSMuzzleFlash);
            }
        }
        var minigun = Assert.IsType<WP_Minigun>(set[28]);
        Assert.NotNull(minigun.m_IdleSound);
        Assert.NotNull(minigun.m_IdleSoundSource);
    }

    /// <summary>
    /// Levels 0 to 10 have an entry in the lists. Higher ones are fitted down to 10 and negative
    /// ones up to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(99, 10)]
    [InlineData(-4, 0)]
    public void A_saved_upgrade_level_outside_its_list_is_fitted_with_a_warning(int saved, int used)
    {
        WeaponUpgrade record = InventoryController.m_PlayerData!.WeapoUpgradeLevel[0];
        // Both levels are set before Init, which looks them up in the record for weapon 0.
        record._RateLVL = saved;
        record._DamageLVL = saved;
        WeaponBase weapon = WeaponObjectFactory.Build(0, null);
        weapon.m_Owner = _rig.Owner;

        weapon.Init(-1, -1);

        WeaponData data = InventoryController.m_Weapons[0];
        Assert.Equal((float)data.m_FireRate[used], weapon.FireDelay);
        Assert.Equal((float)data.m_Damage[used], weapon.Damage);
        // One comparison covers both directions: a fitted level must leave a warning with the
        // saved number, and a level in range must not.
        Assert.Equal(saved != used, _rig.Host.Log.Lines.Any(l => l.Level == LogLevel.Warning
            && l.Text.Contains($"fire rate level {saved}", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_profile_with_a_short_upgrade_list_uses_level_zero()
    {
        // Only weapon 0 has a record. Weapon 5 must fall back to level 0 rather than fail or
        // borrow the 2 from that record.
        InventoryController.m_PlayerData!.m_WeapoUpgradeLevel = [new WeaponUpgrade { _DamageLVL = 2 }];
        WeaponBase weapon = WeaponObjectFactory.Build(5, null);
        weapon.Init(-1, -1);
        Assert.Equal((float)InventoryController.m_Weapons[5].m_Damage[0], weapon.Damage);
    }

    [Fact]
    public void Building_an_id_outside_the_table_is_refused()
    {
        // The 47 ids end at 46, so 47 is the first one past the table.
        Assert.False(WeaponObjects.IsValidId(47));
        Assert.False(WeaponObjects.IsValidId(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => WeaponObjectFactory.Build(47, null));
    }

    private static string ShippedSheet()
    {
        // Climbs from the test output folder towards the drive root until a parent contains the
        // content folder. Parent is null at the root, which ends the loop and leads to the
        // exception.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "Zivido", "Data", "Weapons.csv");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("The shipped weapons sheet was not found above the test folder.");
    }
}
