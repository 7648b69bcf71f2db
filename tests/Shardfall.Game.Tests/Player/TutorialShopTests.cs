/*
 * Plays the tutorial through a TutorialRig, which feeds scripted input and simulated time, and
 * checks the staged shop, the finish and the Escape exit. A test steps the rig, calls the
 * controller's entry points as the buttons would, and then reads panels, scene, save count and
 * connect count. Delays are checked by advancing to just before and just after the expected
 * moment. The tests read the static profile in InventoryController, so the class joins the
 * ProcessState collection and does not overlap with tests that replace it.
 */
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Player;

/// <summary>The staged shop, the end of the tutorial, and the way out by Escape.</summary>
[Collection(ProcessState.Name)]
public sealed class TutorialShopTests
{
    /// <summary>
    /// Length of the generated click. With sound on, connecting waits for the click, so the finish
    /// test advances by this much before it expects a connection.
    /// </summary>
    private const float ClickSeconds = 0.25f;

    [Fact]
    public void The_staged_upgrade_shows_30_and_0_gems_and_spends_nothing()
    {
        // Three real gems make the staged "0" distinguishable from the true balance, which must
        // still be 3 at the end.
        using var rig = new TutorialRig(edit: p => p.m_Gems = 3);
        TutorialController t = rig.Tutorial;
        rig.Advance(25.7);
        t.OpenShop();
        Assert.False(t.m_PlayerCanvas!.ActiveSelf);
        Assert.True(t.m_ShopCanvas!.ActiveSelf);
        Assert.True(t.m_ShopCamera!.ActiveSelf);
        Assert.True(t.m_ShopPlayer!.IsInState(TutorialController.ShopPlayerState));
        // Together the two waits bracket the delay: the selector is hidden 0.45 s after OpenShop
        // and shown by 0.55 s.
        rig.Advance(0.45);
        Assert.False(t.m_WeaponSelector!.ActiveSelf);
        rig.Advance(0.1);
        Assert.True(t.m_WeaponSelector.ActiveSelf);
        t.SelectWeapon();
        Assert.False(t.m_WeaponSelector.ActiveSelf);
        Assert.True(t.m_WeaponStats!.ActiveSelf);
        // Without this check the later "30" could have been there all along and would prove
        // nothing.
        Assert.NotEqual("30", t.m_DamageUpgradeText!.Value);
        t.UpdateWeapon();
        Assert.True(t.m_PurchasePanel!.ActiveSelf);
        // The purchase panel must close between 0.7 s and 0.8 s after UpdateWeapon; the staged
        // numbers are read only after that.
        rig.Advance(0.7);
        Assert.True(t.m_PurchasePanel.ActiveSelf);
        rig.Advance(0.1);
        Assert.False(t.m_PurchasePanel.ActiveSelf);
        Assert.Equal("30", t.m_DamageUpgradeText.Value);
        Assert.Equal("0", t.m_GemsText!.Value);
        Assert.Equal(1f, t.m_DamageUpgradeImage!.FillAmount);
        Assert.True(t.m_MaxUpgradeButton!.ActiveSelf);
        Assert.False(t.m_TutorialDonePanel!.ActiveSelf);
        rig.Advance(1.0);
        Assert.True(t.m_TutorialDonePanel.ActiveSelf);
        Assert.Equal(3, (int)InventoryController.m_PlayerData!.m_Gems);
        Assert.Equal(0, rig.Store.SaveCount);
        Assert.Equal(0, rig.Connects);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Done_saves_once_and_connects_once_after_the_click_or_at_once_with_sound_off(bool sfx)
    {
        using var rig = new TutorialRig(sfx: sfx);
        AddSoundManager();
        rig.Advance(27);
        rig.Tutorial.TutorialDone();
        // The second call comes before any frame has run, so the guard against repeats must
        // already be set inside the first call.
        rig.Tutorial.TutorialDone();
        Assert.True(rig.Tutorial.m_LoadingPanel!.ActiveSelf);
        Assert.Equal(1, rig.Store.SaveCount);
        rig.Step();
        // One frame is enough to connect with sound off; with sound on the click is still playing,
        // so the count must be 0.
        Assert.Equal(sfx ? 0 : 1, rig.Connects);
        rig.Advance(ClickSeconds);
        rig.Tutorial.TutorialDone();
        // The extra second gives a wrongly queued second connect time to show up in the count.
        rig.Advance(1);
        Assert.Equal(1, rig.Connects);
        Assert.True(rig.ConnectedWithInstantFlag);
        Assert.Equal(1, rig.Store.SaveCount);
        Assert.Equal(TutorialScene, rig.Scene);
    }

    [Fact]
    public void A_busy_connector_sends_the_player_to_scene_0_without_the_instant_join()
    {
        // The refused attempt is still counted, so Connects is 1 although the player ends up in
        // the "Connection" scene.
        using var rig = new TutorialRig(sfx: false, connects: false);
        rig.Advance(27);
        rig.Tutorial.TutorialDone();
        rig.Advance(0.1);
        Assert.Equal(1, rig.Connects);
        Assert.Equal("Connection", rig.Scene);
        Assert.False(Helper.m_InstantDOZO);
        // The tutorial counts as played even when the connection is refused.
        Assert.True(InventoryController.m_PlayerData!.m_HasPlayedTutorial);
    }

    [Fact]
    public void The_whole_tutorial_changes_the_saved_profile_only_in_the_played_flag()
    {
        // Values that differ from the defaults make a reset or overwritten member visible in the
        // text comparison at the end.
        var profile = new PlayerData
        {
            m_PlayerName = "Tester",
            m_Coins = 1234,
            m_Gems = 10,
            m_Sensitivity = 3.5f,
            m_CurrentSkinID = 2,
        };
        using var rig = new TutorialRig(profile: profile);
        TutorialController t = rig.Tutorial;
        rig.Script.Hold(Key.W);
        rig.Advance(11);
        rig.Script.ReleaseAll();
        rig.Script.SetMouseButton(MouseButton.Left, true);
        rig.Advance(1);
        rig.Script.SetMouseButton(MouseButton.Left, false);
        rig.Script.Tap(Key.R);
        rig.Advance(5);
        rig.Script.Tap(Key.G);
        rig.Advance(5);
        rig.Script.Tap(Key.D2);
        rig.Advance(5);
        t.OpenShop();
        rig.Advance(1);
        t.SelectWeapon();
        t.UpdateWeapon();
        rig.Advance(2);
        t.TutorialDone();
        rig.Advance(1);
        // The expected text is the earlier save with one flag flipped, so the comparison covers
        // every other member as well.
        string expected = rig.SavedBefore.Replace("\"m_HasPlayedTutorial\":false", "\"m_HasPlayedTutorial\":true",
            StringComparison.Ordinal);
        // Replace returns its input unchanged when nothing matches; this proves that the flag was
        // found as false.
        Assert.NotEqual(rig.SavedBefore, expected);
        Assert.Equal(expected, rig.Store.GetString(InventoryController.SaveKey));
        Assert.Equal(1, rig.Store.SaveCount);
        Assert.Equal(1, rig.Connects);
    }

    [Fact]
    public void Escape_frees_the_cursor_stops_the_look_and_leads_back_to_the_menu_unplayed()
    {
        using var rig = new TutorialRig();
        TutorialController t = rig.Tutorial;
        rig.Advance(6);
        rig.Script.Tap(Key.Escape);
        rig.Step();
        Assert.True(t.m_ExitPanel!.ActiveSelf);
        Assert.False(rig.Host.Input.CursorLocked);
        // The rotation is taken with the exit panel open, so the mouse move that follows must
        // leave it exactly equal.
        var turn = rig.Tutorial.Transform.Rotation;
        rig.Script.MoveMouse(new System.Numerics.Vector2(300, 0));
        rig.Step();
        Assert.Equal(turn, rig.Tutorial.Transform.Rotation);
        rig.Script.Tap(Key.Escape);
        rig.Step();
        Assert.False(t.m_ExitPanel.ActiveSelf);
        Assert.True(rig.Host.Input.CursorLocked);
        // The second Escape closed the panel and locked the cursor; this third one opens it again
        // so that leaving starts from the open panel.
        rig.Script.Tap(Key.Escape);
        rig.Step();
        t.LeaveTutorial();
        rig.Step();
        Assert.Equal(MainMenuController.SceneName, rig.Scene);
        Assert.False(InventoryController.m_PlayerData!.m_HasPlayedTutorial);
        Assert.Equal(0, rig.Store.SaveCount);
        Assert.Equal(0, rig.Connects);
    }

    private const string TutorialScene = "Tutorial";

    /// <summary>A sound manager whose click lasts <see cref="ClickSeconds"/>.</summary>
    private static void AddSoundManager()
    {
        var o = new GameObject(SoundManager.ObjectName);
        // The fields are filled while the object is inactive, so nothing that runs on activation
        // finds the clip or source missing.
        o.SetActive(false);
        SoundManager sound = o.AddComponent<SoundManager>();
        sound.m_ButtonClickClip = AudioClip.Generate("Click", ClickSeconds, 8000, static _ => 0f);
        sound.m_ButtonClickSource = o.AddComponent<AudioSource>();
        o.SetActive(true);
    }
}
