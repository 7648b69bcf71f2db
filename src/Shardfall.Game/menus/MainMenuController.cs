using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring

/// <summary>
/// The hub between matches: brings the menu-level services up, shows the player's name, flag and weapons, offers the
/// tutorial, turns an opened loyalty notification into a prize, and routes the menu buttons.
/// </summary>
/// <remarks>
/// Screens that other parts of the game add (the social login, achievements, missions, the statistics window) hook
/// in through the partial methods of <c>MainMenuController.Seams.cs</c>; until they exist their buttons stay hidden.
/// </remarks>
public sealed partial class MainMenuController : Component
{
    public const string SceneName = "MainMenu";

    public const string ShopScene = "Shop";

    public const string TutorialScene = "Tutorial";

    /// <summary>Child of <see cref="m_PlayerName"/> that carries the name text and its "Idle" animation.</summary>
    public const int PlayerNameTextChild = 1;

    /// <summary>The name display's animation state played for a named player.</summary>
    public const string IdleState = "Idle";

    /// <summary>The flag shown when the stored one is out of range.</summary>
    public const int DefaultFlagIndex = 218;

    /// <summary>How many weapon display slots <see cref="m_CurrentWeapons"/> holds.</summary>
    public const int WeaponSlotCount = 5;

    /// <summary>The statistics window; hidden until one is built into the scene.</summary>
    public GameObject? m_PlayerStatPanel;

    public GameObject? m_InfoPanelForDOZO;

    /// <summary>The offer-wall entry, shown on every visit.</summary>
    public GameObject? m_OfferWallPanel;

    public GameObject? m_ExitPanel;

    /// <summary>The 3D flag; its first material shows the chosen flag.</summary>
    public MeshRenderer? m_3DFlagRenderer;

    public GameObject? m_TutorialPanel;

    /// <summary>The name display; child 1 carries the name text and an animator with the state "Idle".</summary>
    public GameObject? m_PlayerName;

    /// <summary>Template of the sound manager, made on the first menu of the process.</summary>
    public Template? m_SoundManager;

    public SettingsPanel? m_SettingsPanel;

    /// <summary>Template of the social-login object; none until the social login exists.</summary>
    public Template? m_FBController;

    public GameObject? m_LoadingPanel;

    /// <summary>The loyalty prize panel; the text at child 5, grandchild 2 holds the amount.</summary>
    public GameObject? m_LoyaltyRewardPanel;

    public GameObject? m_FBButton;

    public GameObject? m_ShareButton;

    /// <summary>Holder of the five weapon display slots, each holding the same set of weapon models.</summary>
    public Transform? m_CurrentWeapons;

    /// <summary>Set by <see cref="OpenLoadingPanel"/>; read nowhere else.</summary>
    public string m_FBID = string.Empty;

    /// <summary>The question asked before <see cref="CleanProgress"/> deletes the profile.</summary>
    public GameObject? ResetConfirmPanel { get; set; }

    /// <summary>Plays the button click and returns its length in seconds.</summary>
    public static float Click() => SoundManager.Instance?.PlayButtonClick() ?? 0f;

    /// <summary>Asks the realtime connector to connect; false when it is missing or busy.</summary>
    public static Func<bool> TryConnect { get; set; } = static () => false;

    /// <summary>The version text: the first grandchild of the controller's object.</summary>
    public Text? VersionText =>
        Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0
            ? Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()
            : null;

    protected override void OnCreate() => TakeOpenedNotification();

    protected override void OnStart()
    {
        PlayerData? profile = InventoryController.m_PlayerData;

        // 1. The social login, when the game has one.
        if (m_FBController is not null && GameObject.Find(m_FBController.Name) is null)
        {
            m_FBController.Instantiate();
        }

        // 2. A named player's name, with its idle animation.
        ShowPlayerName(profile);

        // 3. Sound.
        if (GameObject.Find(SoundManager.ObjectName) is null && m_SoundManager is not null)
        {
            m_SoundManager.Instantiate();
        }

        SoundManager.Instance?.PlayMenuMusic();

        // 4. Settings, the server clock, the missions.
        if (m_SettingsPanel is not null)
        {
            m_SettingsPanel.Click = Click;
            m_SettingsPanel.SetMusicPlaying = PlayMusic;
            m_SettingsPanel.Init();
        }

        TimeBaseItemsController.Instance.Init();
        InitMissions();

        // 5. The version.
        if (VersionText is { } version)
        {
            version.Value = "Ver:" + Helper.m_AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // 6. The leaderboard, when the games service exists.
        SubmitLifetimeKills();

        // 7. The tutorial prompt only offers what exists: a build without the tutorial scene does not ask.
        if (profile is { m_HasPlayedTutorial: false } && Host.Scenes.Contains(TutorialScene))
        {
            m_TutorialPanel?.SetActive(true);
        }

        // 8. The offer wall.
        m_OfferWallPanel?.SetActive(true);
        AdsManager.m_Instance?.CheckOfferWallStatus();

        // 9. The flag, 10. the weapons.
        ShowFlag(profile);
        if (m_CurrentWeapons is not null)
        {
            ShowRandomWeapons(m_CurrentWeapons, Random.Shared);
        }

        // 11, 12.
        Helper.m_LastMapName = SceneName;
        if (Helper.m_EnoughPlayer == 0)
        {
            m_InfoPanelForDOZO?.SetActive(true);
        }

        Helper.m_EnoughPlayer = -1;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) && !VideoPlayback.OwnsEscape && OfferWallScreen.Current is null
            && !OverlayEscape.IsOwned)
        {
            ShowExitQuestion();
        }

        UpdateLoyalty();
    }

    /// <summary>
    /// Opens the exit question over whatever pop-up is on screen (the player asked for it last), so that it is drawn
    /// on top and takes the pointer; the pop-up under it stays open for when the player stays.
    /// </summary>
    private void ShowExitQuestion()
    {
        if (m_ExitPanel is null)
        {
            return;
        }
        m_ExitPanel.Transform.SetSiblingIndex(int.MaxValue);
        m_ExitPanel.SetActive(true);
    }

    /// <summary>
    /// In each display slot, shows one of that slot's models chosen uniformly at random and hides the rest; a slot
    /// with no models is left alone.
    /// </summary>
    public static void ShowRandomWeapons(Transform holder, Random random)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(random);
        for (int s = 0; s < holder.ChildCount; s++)
        {
            Transform slot = holder.GetChild(s);
            // Each slot draws from its own count: slots holding different sets stay in range.
            int count = slot.ChildCount;
            if (count == 0)
            {
                continue;
            }

            int shown = random.Next(count);
            for (int m = 0; m < count; m++)
            {
                slot.GetChild(m).GameObject.SetActive(m == shown);
            }
        }
    }

    public void PlayDOZO()
    {
        Helper.m_InstantDOZO = true;
        ConnectToMaster();
    }

    public void ConnectToMaster() => Schedule(nameof(ConnectToServer), Click());

    public void ConnectToServer()
    {
        if (TryConnect())
        {
            m_LoadingPanel?.SetActive(true);
        }
    }

    public void OpenShop()
    {
        m_LoadingPanel?.SetActive(true);
        Schedule(nameof(LoadShop), Click() + 1f);
    }

    public void LoadShop() => Host.Scenes.Load(ShopScene);

    public void OpenSettings() => Click();

    /// <summary>The name field's text becomes the profile's name (see <see cref="PlayerNames.Clean"/>); saves.</summary>
    public void SetPlayerName(InputField _Field)
    {
        ArgumentNullException.ThrowIfNull(_Field);
        Rename(_Field.Text);
    }

    /// <summary>The text's content becomes the profile's name, under the same rule as the name field; saves.</summary>
    public void GetUserName(Text _Text)
    {
        ArgumentNullException.ThrowIfNull(_Text);
        Rename(_Text.Value);
    }

    public void ShowAchievements() => OpenAchievements();

    public void ShowLeaderBoard() => OpenLeaderBoard();

    public void InitFB() => StartSocialLogin();

    public void Share() => ShareGame();

    /// <summary>After a social login: the login button goes, the share button comes.</summary>
    public void HideFBButton()
    {
        m_FBButton?.SetActive(false);
        m_ShareButton?.SetActive(true);
    }

    public void OpenLoadingPanel(string _ID, bool isActive)
    {
        m_FBID = _ID ?? string.Empty;
        m_LoadingPanel?.SetActive(isActive);
    }

    public void OpenLikePage() => Schedule(nameof(ContactUs), Click());

    public void ContactUs() => Host.Services.OpenUrl(Helper.SocialPageAddress);

    public void OpenOfferWall() => AdsManager.m_Instance?.OpenOfferWall();

    public void OpenStatsPanel() => m_PlayerStatPanel?.SetActive(true);

    public void SkipMission()
    {
        Click();
        SkipChosenMission();
    }

    public void ShouldPlayTutorial(bool _Play)
    {
        Click();
        if (_Play)
        {
            Host.Scenes.Load(TutorialScene);
            return;
        }

        if (InventoryController.m_PlayerData is not null)
        {
            InventoryController.m_PlayerData.m_HasPlayedTutorial = true;
            InventoryController.Save();
        }

        m_TutorialPanel?.SetActive(false);
    }

    public void OpenConnectionMenu() => Host.Scenes.Load(ConnectionController.SceneName);

    /// <summary>The reset button: asks first (<see cref="ResetConfirmPanel"/>); without a question it resets at once.</summary>
    public void AskCleanProgress()
    {
        Click();
        if (ResetConfirmPanel is null)
        {
            CleanProgress();
            return;
        }

        ResetConfirmPanel.SetActive(true);
    }

    /// <summary>Deletes the profile and restarts from the first scene with a new one.</summary>
    public void CleanProgress()
    {
        Host.Services.SecureStore.DeleteKey(InventoryController.SaveKey);
        Host.Services.SecureStore.Save();
        // Without this the background save on the way out would write the old profile back.
        InventoryController.m_PlayerData = null;
        Host.Scenes.Load(0);
    }

    public void ExitGame() => Helper.QuitNative();

    public void PlayButtonClick() => Click();

    private void Rename(string? text)
    {
        PlayerData? profile = InventoryController.m_PlayerData;
        if (profile is null || PlayerNames.Clean(text) is not { } name)
        {
            return;
        }

        profile.m_PlayerName = name;
        InventoryController.Save();
        ShowPlayerName(profile);
        // The leaderboard shows the new name at once, not only from the next visit.
        SubmitLifetimeKills();
    }

    private void ShowPlayerName(PlayerData? profile)
    {
        if (profile is null || profile.m_PlayerName == PlayerData.DefaultName || m_PlayerName is null
            || m_PlayerName.Transform.ChildCount <= PlayerNameTextChild)
        {
            return;
        }

        GameObject shown = m_PlayerName.Transform.GetChild(PlayerNameTextChild).GameObject;
        Animator? animator = shown.GetComponent<Animator>();
        if (animator?.GetState(IdleState) is not null)
        {
            animator.Play(IdleState);
        }

        if (shown.GetComponent<Text>() is { } label)
        {
            label.Value = profile.m_PlayerName ?? string.Empty;
        }
    }

    private void ShowFlag(PlayerData? profile)
    {
        Progression.ItemContainer? art = Progression.ItemContainer.m_Instance;
        Texture[]? flags = art?.GetFlag();
        if (profile is null || flags is not { Length: > 0 })
        {
            return;
        }

        // A negative index is as far out of range as one past the end.
        if (profile.m_CurrentFlagID < 0 || profile.m_CurrentFlagID >= flags.Length)
        {
            profile.m_CurrentFlagID = DefaultFlagIndex;
        }

        if (m_3DFlagRenderer?.Material is { } flagMaterial)
        {
            flagMaterial.SetTexture(Material.MainTexName, art!.SafeFlag(profile.m_CurrentFlagID));
        }
    }

    private void PlayMusic(bool on)
    {
        if (SoundManager.Instance is not { } sounds)
        {
            return;
        }

        if (!on)
        {
            sounds.StopSoundPlayBack();
        }
        else if (Host.Scenes.ActiveSceneName == SceneName)
        {
            sounds.PlayMenuMusic();
        }
        else
        {
            sounds.PlayInGameMusic();
        }
    }
}
