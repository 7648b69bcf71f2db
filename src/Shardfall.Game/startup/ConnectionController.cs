using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // field and step names are the scene's wiring and the chain's own names

/// <summary>
/// The start-up scene's controller: makes the long-lived services, then walks the chain of web requests one at a
/// time (reachability, version, status, the five sheets), loads the profile and opens the main menu. Any failure
/// stops on the info panel, whose button reloads the scene.
/// </summary>
public sealed class ConnectionController : Component
{
    /// <summary>The scene this controller runs in.</summary>
    public const string SceneName = "Connection";

    /// <summary>The scene opened when the chain succeeds.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>The message of every failed request.</summary>
    public const string ConnectionMessage = "Please check your connection";

    /// <summary>Steps of the chain: reachability, version, status and five sheets.</summary>
    public const int StepCount = 8;

    /// <summary>The child of the info panel that carries the message text.</summary>
    public const int InfoTextChild = 3;

    /// <summary>The analytics status that needs no warning.</summary>
    public const string AnalyticsAvailable = "Available";

    public GameObject? m_LoadingPanel;

    /// <summary>The info panel; its fourth child shows the message.</summary>
    public GameObject? m_InfoPanel;

    public GameObject? m_UpdateMenu;

    /// <summary>Template of the achievements and leaderboard service object.</summary>
    public Template? m_GPS;

    /// <summary>Template of the advertising service object.</summary>
    public Template? m_Ads;

    /// <summary>Template of the art registry.</summary>
    public Template? m_ItemContainer;

    /// <summary>
    /// The analytics service's dependency check; its status is logged when not <see cref="AnalyticsAvailable"/>.
    /// </summary>
    public static Func<Task<string>> CheckAnalyticsDependencies { get; set; } = Analytics.CheckDependencies;

    /// <summary>Steps finished so far, for the loading panel's progress.</summary>
    public int CompletedSteps { get; private set; }

    /// <summary>Where the chain stands.</summary>
    public ConnectionState State { get; private set; } = ConnectionState.Loading;

    /// <summary>The message last written to the info panel.</summary>
    public string InfoText { get; private set; } = string.Empty;

    private IWebClient Web => Host.Services.Web;

    protected override void OnCreate()
    {
        // The desktop never dims the screen for an idle game, so there is nothing to ask the platform.
        EnsureService(m_GPS);
        EnsureService(m_ItemContainer);
        EnsureService(m_Ads);
        Helper.SetAchievements();
        Helper.m_LastMapName = Host.Scenes.ActiveSceneName;
    }

    protected override void OnStart()
    {
        if (!Helper.m_AnalyticsIsReady)
        {
            Helper.m_AnalyticsIsReady = true;
            Analytics.Start(Web, Helper.ServerBaseAddress, Host.Services.PlainStore);
            StartRoutine(ReportAnalytics(CheckAnalyticsDependencies()));
        }
        StartRoutine(nameof(CheckConnection));
    }

    /// <summary>Hides the loading panel and shows <paramref name="_Info"/> on the info panel.</summary>
    public void ShowInfoMenu(string _Info)
    {
        InfoText = _Info;
        m_LoadingPanel?.SetActive(false);
        if (m_InfoPanel is null)
        {
            return;
        }
        if (m_InfoPanel.Transform.ChildCount > InfoTextChild)
        {
            GameObject label = m_InfoPanel.Transform.GetChild(InfoTextChild).GameObject;
            Text? text = label.GetComponent<Text>();
            if (text is not null)
            {
                text.Value = _Info;
            }
        }
        m_InfoPanel.SetActive(true);
    }

    /// <summary>Opens the main menu.</summary>
    public void LoadMainMenu()
    {
        State = ConnectionState.MainMenu;
        Host.Scenes.Load(MainMenuScene);
    }

    /// <summary>The info panel's button: reloads this scene, which restarts the chain.</summary>
    public void ReconectToGame() => Host.Scenes.Load(SceneName);

    /// <summary>The update panel's button: opens the store page.</summary>
    public void OpenUpdatePage() => Host.Services.OpenUrl(Helper.m_UpdateLink);

    /// <summary>Bound to a button; does nothing.</summary>
    public void ShowContactDeveloper()
    {
    }

    /// <summary>Whether <paramref name="answer"/> is a number strictly above <see cref="Helper.m_AppVersion"/>.</summary>
    public static bool IsNewerVersion(string answer) =>
        float.TryParse(answer, NumberStyles.Float, CultureInfo.InvariantCulture, out float server)
        && server > Helper.m_AppVersion;

    private IEnumerator CheckConnection()
    {
        WebRequest request = Web.Get(Helper.m_ServerEndPoint);
        yield return request;
        if (Succeeded(request))
        {
            StartRoutine(nameof(GetVersion));
        }
    }

    private IEnumerator GetVersion()
    {
        WebRequest request = Web.Get(Helper.m_VersionLink);
        yield return request;
        if (!Succeeded(request))
        {
            yield break;
        }
        if (IsNewerVersion(request.Text))
        {
            State = ConnectionState.UpdateShown;
            m_LoadingPanel?.SetActive(false);
            m_UpdateMenu?.SetActive(true);
            yield break;
        }
        StartRoutine(nameof(CheckGameStatus));
    }

    private IEnumerator CheckGameStatus()
    {
        WebRequest request = Web.Get(Helper.m_StatusLink);
        yield return request;
        if (!Succeeded(request))
        {
            yield break;
        }
        if (request.Text.Length > 0)
        {
            State = ConnectionState.InfoShown;
            m_LoadingPanel?.SetActive(false);
            m_UpdateMenu?.SetActive(false);
            ShowInfoMenu(request.Text);
            yield break;
        }
        StartRoutine(nameof(getWeaponsFromWeb));
    }

    private IEnumerator getWeaponsFromWeb() =>
        SheetStep(0, InventoryController.CreateWeaponsFromData, nameof(getSkinsFromWeb));

    private IEnumerator getSkinsFromWeb() =>
        SheetStep(1, InventoryController.CreateSkinsFromData, nameof(CreateMissionsFromData));

    private IEnumerator CreateMissionsFromData() =>
        SheetStep(2, InventoryController.CreateMissionsFromData, nameof(CreateGearsFromData));

    private IEnumerator CreateGearsFromData() =>
        SheetStep(3, InventoryController.CreateGearsFromData, nameof(CreateOtherData));

    private IEnumerator CreateOtherData() => SheetStep(4, InventoryController.CreateOtherData, null);

    private IEnumerator SheetStep(int sheet, Action<string> parse, string? next)
    {
        WebRequest request = Web.Get(Helper.DataLink(sheet));
        yield return request;
        if (!Succeeded(request))
        {
            yield break;
        }
        try
        {
            parse(request.Text);
        }
        catch (SheetParseException e)
        {
            // A half-read sheet must not reach the game: stop here, like a failed download.
            Log.Error($"Sheet not loaded: {e.Message}");
            State = ConnectionState.InfoShown;
            ShowInfoMenu(ConnectionMessage);
            yield break;
        }
        if (next is not null)
        {
            StartRoutine(next);
            yield break;
        }
        InventoryController.Load();
        LoadMainMenu();
    }

    /// <summary>Counts a finished step, or shows the connection message when the request failed.</summary>
    private bool Succeeded(WebRequest request)
    {
        if (request.IsSuccess)
        {
            CompletedSteps++;
            return true;
        }
        Log.Warning($"Couldn't connect to server: {request.Url} ({request.Error})");
        State = ConnectionState.InfoShown;
        ShowInfoMenu(ConnectionMessage);
        return false;
    }

    private static IEnumerator ReportAnalytics(Task<string> check)
    {
        yield return check;
        string status = check.IsCompletedSuccessfully ? check.Result : check.Exception?.GetBaseException().Message
            ?? "cancelled";
        if (status != AnalyticsAvailable)
        {
            Log.Warning($"Analytics dependencies not available: {status}");
        }
    }

    /// <summary>Creates a long-lived service object from its template unless one of that name exists.</summary>
    private static void EnsureService(Template? template)
    {
        if (template is null || GameObject.Find(template.Name) is not null)
        {
            return;
        }
        template.Instantiate().DontDestroyOnLoad();
    }
}

/// <summary>Where the start-up chain stands.</summary>
public enum ConnectionState
{
    /// <summary>The chain is running.</summary>
    Loading,

    /// <summary>Stopped on the info panel (no connection, announcement, unreadable sheet).</summary>
    InfoShown,

    /// <summary>Stopped on the update panel.</summary>
    UpdateShown,

    /// <summary>The main menu was opened.</summary>
    MainMenu,
}
