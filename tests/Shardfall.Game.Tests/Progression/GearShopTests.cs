/*
 * Plays the shop's gear tab by calling its button handlers and checks the wallet, the profile, the
 * number of saves, the model on the character and the visible actions after each step. ShopRig
 * builds the scene; its optional hooks change the sheets or the profile before the shop reads
 * them, while balances are set afterwards and before the handler that spends them. ShopRig.Actions
 * gives the action row as five characters with a dash for a hidden one: B for an unowned item with
 * a price, E for owned but not worn, D for worn, U beside D on worn head gear, and N for no price.
 */
using System.Numerics;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

/// <summary>The gear tab in the real shop scene with the shipped gear and skins sheets.</summary>
[Collection(ProcessState.Name)]
public sealed class GearShopTests
{
    /// <summary>
    /// These are row positions in the shipped sheets. They serve as button ids and as the ids kept
    /// in the profile too, so reordering a sheet breaks the tests.
    /// </summary>
    private const int Cap = 0;          // head gear 0: 300 coins
    private const int Helmet = 3;       // head gear 3: 750 coins
    private const int Halo = 11;        // head gear 11: 125 gems
    private const int Tiger = 12;       // skin 12: 80 gems

    private static ShopController Shop => ShopRig.Shop;

    /// <summary>
    /// Gives -1 when no head model is shown.
    /// </summary>
    private static int HeadShown => GearSwitcher.Shown(ShopRig.Look.m_Head);

    [Fact]
    public void Buying_pays_equips_and_owns_with_one_save_and_the_item_is_not_offered_again()
    {
        using var rig = new ShopRig();
        // Exactly the price, so the purchase must succeed at equality and leave 0.
        InventoryController.m_ObscuredCoins = 300;
        Shop.ChangeTab(ShopController.GearTab);
        Assert.Equal((0, Cap, "B----"), (Shop.m_CurrentTabClass, Shop.m_SelectedButtonID, ShopRig.Actions()));
        Assert.Equal("300", ShopRig.Text(Shop.m_BuyButton!.GameObject, ShopController.BuyPriceChild));
        // Counted after the tab is open, so the difference below belongs to the purchase alone.
        int saves = rig.Saves;

        Shop.BuyButtonClicked();
        // Payment, ownership and wearing go out in a single save, so the store never holds one of
        // them without the others.
        Assert.Equal((0, Cap, saves + 1), (Wallet.Balance(MoneyType.Coin), ShopRig.Profile.GetCurrentCostums()[0], rig.Saves));
        Assert.Equal([Cap], ShopRig.Profile.HeadGear());
        Assert.Equal(("--DU-", Cap), (ShopRig.Actions(), HeadShown));
        Assert.True(ShopRig.Shown(ShopRig.GearButton(Cap), SampleButton.EquippedMarkChild));
        Assert.False(ShopRig.Shown(ShopRig.GearButton(Cap), SampleButton.PriceTagChild));

        // Plenty of money, so a refusal can only come from the item being owned.
        InventoryController.m_ObscuredCoins = 10_000;
        Shop.BuyButtonClicked();   // owned: charges nothing
        Assert.Equal((10_000, saves + 1), (Wallet.Balance(MoneyType.Coin), rig.Saves));
        Assert.Equal([Cap], ShopRig.Profile.HeadGear());
    }

    [Fact]
    public void A_locked_hat_is_previewed_with_its_gem_price_and_leaving_the_class_puts_the_worn_look_back()
    {
        using var rig = new ShopRig();
        Shop.ChangeTab(ShopController.GearTab);
        // Selecting puts the hat on the figure without owning it. It is a preview only, and the
        // profile's list stays empty.
        Shop.GearButtonClicked(ShopRig.GearButton(Halo));
        Assert.Equal((Halo, "B----", "125"), (HeadShown, ShopRig.Actions(),
            ShopRig.Text(Shop.m_BuyButton!.GameObject, ShopController.BuyPriceChild)));
        // Children 2 and 3 of the buy button depend on the currency: for a gem price the former is
        // hidden and the latter shown.
        Assert.Equal((false, true), (ShopRig.Shown(Shop.m_BuyButton.GameObject, 2), ShopRig.Shown(Shop.m_BuyButton.GameObject, 3)));

        InventoryController.m_ObscuredGems = 124;
        int saves = rig.Saves;
        Shop.BuyButtonClicked();   // one gem short
        // A refused purchase must not save either, so the save count is compared along with the
        // balance.
        Assert.Equal((124, saves), (Wallet.Balance(MoneyType.Gem), rig.Saves));
        Assert.Empty(ShopRig.Profile.HeadGear());

        Shop.ChangeGearsClass(1);
        // Nothing is worn in this profile, so putting the worn look back means no head model at
        // all.
        Assert.Equal(-1, HeadShown);
    }

    [Fact]
    public void Unequipping_head_gear_leaves_no_head_model_and_the_skin_on()
    {
        using var rig = new ShopRig(profile: p =>
        {
            // Wearing takes two entries: the id in the owned list and the same id in slot 0 of the
            // costumes. The skin is kept separately, which lets the test see that it survives.
            p.HeadGear().Add(Helmet);
            p.GetCurrentCostums()[0] = Helmet;
            p.m_BoughtSkins!.Add(5);
            p.m_CurrentSkinID = 5;
        });
        Shop.ChangeTab(ShopController.GearTab);
        // The tab opens on the worn item rather than on the first row.
        Assert.Equal((Helmet, Helmet, "--DU-"), (Shop.m_SelectedButtonID, HeadShown, ShopRig.Actions()));

        Shop.DeEquipButtonClicked();
        // -1 in the slot means nothing worn. Ownership is untouched, so the row offers E and the
        // helmet can go back on.
        Assert.Equal((-1, -1, 5), (ShopRig.Profile.GetCurrentCostums()[0], HeadShown, ShopRig.Profile.m_CurrentSkinID));
        Assert.Equal("-E---", ShopRig.Actions());
        Shop.EquipButtonClicked();
        Assert.Equal((Helmet, Helmet), (ShopRig.Profile.GetCurrentCostums()[0], HeadShown));
    }

    [Fact]
    public void Skins_are_bought_and_worn_but_never_taken_off_and_equipping_needs_ownership()
    {
        using var rig = new ShopRig();
        InventoryController.m_ObscuredGems = 80;
        Shop.ChangeTab(ShopController.GearTab);
        Shop.ChangeGearsClass((int)CosmeticKind.Skin);
        Assert.Equal((0, "--D--"), (Shop.m_SelectedButtonID, ShopRig.Actions()));   // skin 0 worn from the start

        Shop.GearButtonClicked(ShopRig.GearButton(Tiger));
        int saves = rig.Saves;
        // The handler is called although the row does not offer it, so the ownership check must
        // sit in the handler: no change of skin and no save.
        Shop.EquipButtonClicked();   // not owned
        Assert.Equal((0, saves), (ShopRig.Profile.m_CurrentSkinID, rig.Saves));
        Shop.BuyButtonClicked();
        Assert.Equal((Tiger, 0, "--D--"), (ShopRig.Profile.m_CurrentSkinID, Wallet.Balance(MoneyType.Gem), ShopRig.Actions()));
        // Skin 0 is in the list from the start, so a new profile always has a skin to wear.
        Assert.Equal([0, Tiger], ShopRig.Profile.m_BoughtSkins!);
        // Head gear would go to -1 here. A skin stays on, which matches the missing U in its
        // action row.
        Shop.DeEquipButtonClicked();
        Assert.Equal(Tiger, ShopRig.Profile.m_CurrentSkinID);
    }

    [Fact]
    public void In_the_flag_class_the_actions_hide_and_do_nothing()
    {
        // The helmet is owned, selected and not worn, so an equip call that got through would put
        // 3 into slot 0 and fail the check below.
        using var rig = new ShopRig(profile: p => p.HeadGear().Add(Helmet));
        InventoryController.m_ObscuredCoins = 100_000;
        Shop.ChangeTab(ShopController.GearTab);
        Shop.GearButtonClicked(ShopRig.GearButton(Helmet));
        Shop.ChangeGearsClass(ShopController.FlagClass);
        Assert.Equal("-----", ShopRig.Actions());
        int saves = rig.Saves;
        Shop.BuyButtonClicked();
        Shop.EquipButtonClicked();
        Shop.DeEquipButtonClicked();
        Assert.Equal((100_000, -1, 0, saves), (Wallet.Balance(MoneyType.Coin), ShopRig.Profile.GetCurrentCostums()[0],
            ShopRig.Profile.m_CurrentSkinID, rig.Saves));
    }

    [Fact]
    public void An_item_without_a_price_is_not_for_sale()
    {
        using var rig = new ShopRig(() =>
        {
            // Two ways to have no usable price: an amount of 0, and a currency value of 9 that is
            // cast in. Both must end in the same not-for-sale text.
            InventoryController.m_HeadGears[1].m_Price = 0;
            InventoryController.m_HeadGears[2].m_Currency = (MoneyType)9;
        });
        InventoryController.m_ObscuredCoins = 100_000;
        Shop.ChangeTab(ShopController.GearTab);
        foreach (int id in new[] { 1, 2 })
        {
            GameObject button = ShopRig.GearButton(id);
            Assert.Equal(SampleButton.NotForSaleText, ShopRig.Text(button, SampleButton.PriceTagChild, 0));
            // Neither currency icon may stand beside the text.
            Assert.False(ShopRig.Shown(button, SampleButton.PriceTagChild, 1) || ShopRig.Shown(button, SampleButton.PriceTagChild, 2));
            Shop.GearButtonClicked(button);
            Assert.Equal("----N", ShopRig.Actions());
            // Buying is tried even though the row shows only N. Without a refusal in the handler
            // the item priced 0 could be had for nothing.
            Shop.BuyButtonClicked();
        }
        Assert.Equal(100_000, Wallet.Balance(MoneyType.Coin));
        Assert.Empty(ShopRig.Profile.HeadGear());
    }

    [Fact]
    public void A_worn_index_without_an_item_selects_the_first_shows_no_model_and_warns()
    {
        // One slot instead of three, holding an id that has no row in the sheet.
        using var rig = new ShopRig(profile: p => p.m_CurrentCostums = [99]);
        Shop.ChangeTab(ShopController.GearTab);
        // The selection falls back to row 0, but the figure shows no model, so the fallback is not
        // mistaken for something worn.
        Assert.Equal((0, -1), (Shop.m_SelectedButtonID, HeadShown));
        Assert.Equal(Shop.m_SelectedButtonColor, ShopRig.GearButton(0).GetComponent<Image>()!.Color);
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Head 99", StringComparison.Ordinal));
        // The unknown 99 is kept in the profile; only the missing slots are added, as -1.
        Assert.Equal([99, -1, -1], ShopRig.Profile.m_CurrentCostums);   // padded to three slots
    }

    [Fact]
    public void Lists_follow_the_catalogue_rows_and_damaged_owned_lists_are_read_but_kept()
    {
        // The first hook appends a row that has neither an icon nor a model of its own. The second
        // gives an owned list with a duplicate and two ids outside the sheet, 57 and -3.
        using var rig = new ShopRig(
            () => InventoryController.m_HeadGears.Add(new Gear { m_Name = "Brand New", m_Price = 10 }),
            p => p.m_HeadGear = [Helmet, Helmet, 57, -3]);
        Shop.ChangeTab(ShopController.GearTab);
        IReadOnlyList<GameObject> buttons = Shop.m_HeadGearList!.Buttons;
        Assert.Equal(InventoryController.m_HeadGears.Count, buttons.Count);
        GameObject added = buttons[^1];
        // A row without an icon gets the shared clear sprite, so its button still has an image.
        Assert.Same(ItemContainer.m_Instance!.GetClearSprite(), added.Transform.GetChild(SampleButton.IconChild)
            .GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal("Brand New", ShopRig.Text(added, SampleButton.NameChild));
        Shop.GearButtonClicked(buttons[Helmet]);
        // The duplicate entry still reads as plain ownership, so the helmet can be equipped.
        Assert.Equal("-E---", ShopRig.Actions());

        InventoryController.Save();
        using JsonDocument saved = JsonDocument.Parse(rig.Store.GetString(InventoryController.SaveKey));
        // The list is written back entry for entry. Reading tolerates the odd ids, and saving does
        // not drop them.
        Assert.Equal([Helmet, Helmet, 57, -3], saved.RootElement.GetProperty("m_HeadGear").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void Opening_on_the_flags_shows_the_flag_list_and_a_tap_chooses_and_saves_a_flag()
    {
        using var rig = new ShopRig(() => InventoryController.m_ShopTabToOpen = ShopTabID.Flag);
        // The requested tab is used once: opening the shop sets it back to ShopTabID.Count, so the
        // next visit is not sent to the flags again.
        Assert.Equal((ShopController.GearTab, ShopController.FlagClass, ShopTabID.Count),
            (Shop.m_CurrentTab, Shop.m_CurrentTabClass, InventoryController.m_ShopTabToOpen));
        Assert.True(Shop.m_FlagList!.GameObject.ActiveInHierarchy);
        IReadOnlyList<GameObject> flags = Shop.m_FlagList.Buttons;
        Assert.Equal(ItemContainer.m_Instance!.GetFlag().Length, flags.Count);
        // Flag 218 is the one a new profile starts with.
        Assert.True(ShopRig.Shown(flags[218], Flag.ChosenMarkChild));
        int saves = rig.Saves;

        flags[7].GetComponent<Flag>()!.ButtonClicked();
        // A tap needs no confirming action: it stores the flag, saves once, moves the mark and
        // changes the flag in the menu player's hands.
        Assert.Equal((7, saves + 1), (ShopRig.Profile.m_CurrentFlagID, rig.Saves));
        Assert.Equal((true, false), (ShopRig.Shown(flags[7], Flag.ChosenMarkChild), ShopRig.Shown(flags[218], Flag.ChosenMarkChild)));
        Assert.Same(ItemContainer.m_Instance.GetFlag()[7], MenuPlayer.m_Instance!.m_Flag!.Material!.MainTexture);
    }

    [Theory]
    [InlineData(1000, 350, true)]    // on the character
    [InlineData(274, 177, false)]    // on a weapon button: the list takes the drag
    [InlineData(620, 650, false)]    // on empty ground beside it
    public void Dragging_on_the_character_turns_it_against_the_pointer(float x, float y, bool turns)
    {
        var input = new ScriptedInput();
        using var rig = new ShopRig();
        rig.Host.Input.Source = input;
        Transform figure = MenuPlayer.m_Instance!.Transform;
        Quaternion before = figure.Rotation;
        input.MousePosition = new Vector2(x, y);
        // A frame with the button still up lets the pointer arrive first, so the jump to the start
        // position is not taken for part of the drag.
        rig.Host.Step(1.0 / 60);
        input.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < 10; i++)
        {
            input.MoveMouse(new Vector2(5, 0));
            rig.Host.Step(1.0 / 60);
        }
        input.SetMouseButton(MouseButton.Left, false);
        rig.Host.Step(1.0 / 60);
        // Ten frames of 5 px: -(0.5 x 100 x pi/180) degrees each, 8.7 degrees against the pointer in all.
        Quaternion turn = Quaternion.Inverse(before) * figure.Rotation;
        // Taking the turn relative to the starting pose leaves only what the drag did. For a
        // rotation about the Y axis the angle is 2 * atan2(Y, W), here turned from radians into
        // degrees.
        float degrees = 2f * MathF.Atan2(turn.Y, turn.W) * 180f / MathF.PI;
        Assert.Equal(turns ? -8.73f : 0f, degrees, 1);
    }

    [Fact]
    public void A_purchase_whose_save_fails_is_logged_kept_in_memory_and_written_by_the_next_save()
    {
        var disk = new FailingStore();
        using var rig = new ShopRig(store: disk);
        InventoryController.m_ObscuredCoins = 1_000;
        Shop.ChangeTab(ShopController.GearTab);
        // Set after the tab is open, so the save that fails is the purchase's own.
        disk.FailNext = true;
        Shop.BuyButtonClicked();
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Saving the profile failed",
            StringComparison.Ordinal));
        Assert.Equal([Cap], ShopRig.Profile.HeadGear());
        // The purchase is not rolled back: 1000 - 300 leaves 700 and the cap stays owned, although
        // the store still has the older text.
        Assert.Equal(700, Wallet.Balance(MoneyType.Coin));
        Assert.DoesNotContain("\"m_HeadGear\":[0]", disk.OnDisk, StringComparison.Ordinal);

        Shop.DeEquipButtonClicked();   // the next change saves everything, the purchase with it
        Assert.Contains("\"m_HeadGear\":[0]", disk.OnDisk, StringComparison.Ordinal);
        Assert.Contains("\"m_Coins\":700", disk.OnDisk, StringComparison.Ordinal);
    }

    /// <summary>A store whose next write to the disk can be made to fail, as on a full disk.</summary>
    private sealed class FailingStore : KeyValueStoreBase
    {
        /// <summary>
        /// Works for one save only, because Save clears it before throwing.
        /// </summary>
        public bool FailNext { get; set; }

        public string OnDisk { get; private set; } = string.Empty;

        public override void Save()
        {
            if (FailNext)
            {
                FailNext = false;
                throw new IOException("No space left on device");
            }
            // Copied only when the write succeeds, so after a failure this still holds the last
            // good text while the values set in memory remain.
            OnDisk = GetString(InventoryController.SaveKey);
        }
    }

    [Fact]
    public void A_flag_index_out_of_range_shows_a_fallback_flag()
    {
        using var rig = new ShopRig(profile: p => p.m_CurrentFlagID = 5_000);
        // Compared with SafeFlag for the same index, so the test requires the menu to use that
        // fallback without fixing which flag it is.
        Assert.Same(ItemContainer.m_Instance!.SafeFlag(5_000), MenuPlayer.m_Instance!.m_Flag!.Material!.MainTexture);
    }
}
