using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring

/// <summary>
/// The hub between matches: shows the player's name and balances, offers the tutorial, and routes the menu
/// buttons (play, shop, settings, exit, progress reset).
/// </summary>
public sealed partial class MainMenuController : Component
{
    public const string SceneName = "MainMenu";

    public const string ShopScene = "Shop";

    public const string TutorialScene = "Tutorial";

    /// <summary>Child of <see cref="m_PlayerName"/> that carries the name text.</summary>
    public const int PlayerNameTextChild = 1;

    public GameObject? m_InfoPanelForDOZO;

    public GameObject? m_ExitPanel;

    public GameObject? m_TutorialPanel;

    public GameObject? m_PlayerName;

    public SettingsPanel? m_SettingsPanel;

    /// <summary>The 3D flag; its first material shows the chosen flag.</summary>
    public MeshRenderer? m_3DFlagRenderer;

    /// <summary>The weapon display; one weapon model chosen at random is shown on it.</summary>
    public Transform? m_CurrentWeapons;

    /// <summary>Template of the sound manager, made on the first menu of the process.</summary>
    public Template? m_SoundManager;

    public GameObject? m_LoadingPanel;

    /// <summary>Shows the version text; the first grandchild of the controller's object in the original layout.</summary>
    public Text? m_VersionText;

    /// <summary>The flag shown when the stored one is out of range.</summary>
    public const int DefaultFlagIndex = 218;

    /// <summary>Plays the button click and returns its length in seconds.</summary>
    public static float Click() => SoundManager.Instance?.PlayButtonClick() ?? 0f;

    /// <summary>Asks the realtime connector to connect; false when it is missing or busy.</summary>
    public static Func<bool> TryConnect { get; set; } = static () => false;

    protected override void OnStart()
    {
        var profile = InventoryController.m_PlayerData;
        if (profile is not null && profile.m_PlayerName != PlayerData.DefaultName && m_PlayerName is not null
            && m_PlayerName.Transform.ChildCount > PlayerNameTextChild)
        {
            var label = m_PlayerName.Transform.GetChild(PlayerNameTextChild).GameObject.GetComponent<Text>();
            if (label is not null)
            {
                label.Value = profile.m_PlayerName ?? string.Empty;
            }
        }

        if (GameObject.Find(SoundManager.ObjectName) is null && m_SoundManager is not null)
        {
            m_SoundManager.Instantiate();
        }

        SoundManager.Instance?.PlayMenuMusic();
        if (m_SettingsPanel is not null)
        {
            m_SettingsPanel.Click = Click;
            m_SettingsPanel.SetMusicPlaying = PlayMusic;
            m_SettingsPanel.Init();
        }

        TimeBaseItemsController.Instance.Init();
        Progression.MissionsController.Instance.Init();
        if (m_VersionText is not null)
        {
            m_VersionText.Value = "Ver:" + Helper.m_AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The prompt only offers what exists: a build without the tutorial scene does not ask.
        if (profile is { m_HasPlayedTutorial: false } && Host.Scenes.Contains(TutorialScene))
        {
            m_TutorialPanel?.SetActive(true);
        }

        var flags = Progression.ItemContainer.m_Instance?.GetFlag();
        if (profile is not null && flags is { Length: > 0 })
        {
            if (profile.m_CurrentFlagID >= flags.Length)
            {
                profile.m_CurrentFlagID = DefaultFlagIndex;
            }

            if (m_3DFlagRenderer?.Material is { } flagMaterial)
            {
                flagMaterial.SetTexture(Engine.Rendering.Material.MainTexName, Progression.ItemContainer.m_Instance!.SafeFlag(profile.m_CurrentFlagID));
            }
        }

        if (m_CurrentWeapons is not null && InventoryController.m_Weapons is { Count: > 0 } weapons)
        {
            Scenes.MainMenuStage.ShowWeapon(m_CurrentWeapons, Random.Shared.Next(weapons.Count));
        }

        Helper.m_LastMapName = SceneName;
        if (Helper.m_EnoughPlayer == 0)
        {
            m_InfoPanelForDOZO?.SetActive(true);
        }

        Helper.m_EnoughPlayer = -1;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            m_ExitPanel?.SetActive(true);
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

    public void SetPlayerName(InputField _Field)
    {
        if (InventoryController.m_PlayerData is null)
        {
            return;
        }

        InventoryController.m_PlayerData.m_PlayerName = _Field.Text;
        InventoryController.Save();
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

    public void CleanProgress()
    {
        Host.Services.SecureStore.DeleteKey(InventoryController.SaveKey);
        Host.Services.SecureStore.Save();
        InventoryController.m_PlayerData = null;
        Host.Scenes.Load(0);
    }

    public void ExitGame() => Helper.QuitNative();

    public void PlayButtonClick() => Click();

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
