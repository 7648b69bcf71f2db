using System.Collections;
using System.Net;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using WebRequest = Shardfall.Engine.Services.WebRequest;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // operation names are the ones the menu's buttons call
#pragma warning disable CA1822 // the callbacks are instance members, as the social library calls them

/// <summary>
/// The social login and sharing: a login with an account on our server (the stand-in for the social network),
/// whose stable id alone stays on the device under "FBID", and once logged in a share button that makes a page for
/// the game on our server and opens it. The main menu creates the object when none exists; every operation but the
/// first-frame step and the return to the foreground is static.
/// </summary>
public sealed class FBController : Component
{
    public const string ObjectName = "FBController";

    /// <summary>The store key of the logged-in account's id; its presence means logged in.</summary>
    public const string IdKey = "FBID";

    /// <summary>The store key of the account's token for this device, written together with <see cref="IdKey"/>.</summary>
    public const string TokenKey = "FBToken";

    /// <summary>Where a token key that does not parse is kept.</summary>
    public const string RejectedTokenKey = "FBToken.rejected";

    /// <summary>The analytics event of the app being active (at start and on every return to the foreground).</summary>
    public const string ActivationEvent = "App_Activated";

    public const string InvalidLinkLine = "invalid uriString: ";

    /// <summary>The read permissions asked for, in this order.</summary>
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    public const string ShareTitle = "Shardfall: 3D Battle Zivido";

    public const string ShareDescription = "Shardfall: 3D Battle Zivido is an awesome game! Join the worldwide Combat!";

    /// <summary>The store page on our server, linked when no store page is set.</summary>
    public const string OwnStorePagePath = Helper.GameType + "/Store.html";

    /// <summary>Whether the social library is initialised in this process.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>App-activation events sent in this process.</summary>
    public static int ActivationCount { get; private set; }

    /// <summary>The object of the open main menu, if any.</summary>
    public static FBController? Instance { get; private set; }

    private static IKeyValueStore Store => EngineHost.Current.Services.SecureStore;

    /// <summary>The template the main menu creates the object from.</summary>
    public static Template CreateTemplate() => new(ObjectName, static () =>
    {
        var social = new GameObject(ObjectName);
        social.AddComponent<FBController>();
        return social;
    });

    /// <summary>Whether the store holds a logged-in account's id.</summary>
    public static bool IsLoggedIn => Store.HasKey(IdKey) && Store.GetString(IdKey).Length > 0;

    /// <summary>The link shared: the store page setting, or our own store page when it is empty.</summary>
    public static string ShareLink => string.IsNullOrWhiteSpace(Helper.StorePageAddress)
        ? Helper.ServerBaseAddress + OwnStorePagePath
        : Helper.StorePageAddress;

    /// <summary>Clears the process-wide state (a new process, or a test).</summary>
    public static void ResetProcess()
    {
        IsInitialized = false;
        ActivationCount = 0;
        Instance = null;
    }

    protected override void OnStart()
    {
        Instance = this;
        InitLibrary(OnInitComplete);
        UpdateMainMenuUI();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }
        if (IsInitialized)
        {
            ActivateApp();
        }
        else
        {
            InitLibrary(OnInitComplete);
        }
    }

    /// <summary>The library's initialisation finished: the app is active.</summary>
    public void OnInitComplete()
    {
        if (IsInitialized)
        {
            ActivateApp();
        }
    }

    /// <summary>The library's screens cover the game (false) or uncover it (true): the game pauses beneath them.</summary>
    public static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Logged in and in the main menu: the login button goes, the share button comes.</summary>
    public static void UpdateMainMenuUI()
    {
        if (IsLoggedIn && GameObject.FindFirstOfType<MainMenuController>() is { } menu)
        {
            menu.HideFBButton();
        }
    }

    /// <summary>The menu's login button: opens the login asking for <see cref="ReadPermissions"/>.</summary>
    public static void InitFB() => LoginScreen.Open(ReadPermissions, HandleLoginResult, OnHideGame);

    /// <summary>
    /// Keeps a successful login: the account's id under "FBID" and its token beside it, in one save; then the menu
    /// shows the share button. A cancelled login changes nothing; a failed one, or one without an id, stores nothing
    /// and says so.
    /// </summary>
    public static void HandleLoginResult(LoginResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Cancelled)
        {
            return;
        }
        if (result.Error is not null || result.UserId.Length == 0 || result.Token.Length == 0)
        {
            Log.Warning($"Login failed: {result.Error ?? "no account id in the answer"}; nothing stored.");
            MessagePanel.Show("LOGIN FAILED", "The login did not go through. Try again later.");
            return;
        }
        Store.SetString(IdKey, result.UserId);
        Store.SetString(TokenKey, JsonSerializer.Serialize(new { token = result.Token, name = result.Name }));
        Store.Save();
        UpdateMainMenuUI();
    }

    /// <summary>
    /// The menu's share button: with a store link that is an absolute http or https address, asks our server for a
    /// share page and opens it; otherwise logs the link and does nothing.
    /// </summary>
    public static void Share()
    {
        string link = ShareLink;
        if (!Uri.TryCreate(link, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Debug(InvalidLinkLine + link);
            return;
        }
        if (Instance is not { } social)
        {
            return;
        }
        social.StartRoutine(social.MakeSharePage());
    }

    /// <summary>The stored token, or null (a stored value that does not parse is kept aside).</summary>
    public static string? StoredToken()
    {
        IKeyValueStore store = Store;
        if (!store.HasKey(TokenKey))
        {
            return null;
        }
        string text = store.GetString(TokenKey);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out JsonElement t)
                && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token)
            {
                return token;
            }
        }
        catch (JsonException)
        {
            // Kept aside below.
        }
        store.SetString(RejectedTokenKey, text);
        store.DeleteKey(TokenKey);
        store.Save();
        Log.Warning($"The stored login token does not parse; kept under '{RejectedTokenKey}'. Log in again to share.");
        return null;
    }

    private static void InitLibrary(Action completed)
    {
        // Our library has nothing to fetch: it is ready once the stored login has been read.
        IsInitialized = true;
        completed();
    }

    private static void ActivateApp()
    {
        ActivationCount++;
        Analytics.LogEvent(ActivationEvent, "Count", ActivationCount);
    }

    private IEnumerator MakeSharePage()
    {
        if (StoredToken() is not { } token)
        {
            InitFB();
            yield break;
        }
        (string Id, string Token) device = ServiceDevice.LoadOrCreate(Host.Services.SecureStore);
        Dictionary<string, string> headers = ServiceDevice.Headers(device);
        headers["X-Account-Token"] = token;
        WebRequest request = Host.Services.Web.Post(ServiceDevice.ApiBase + "Share", "{}", headers);
        yield return request;
        if (request.StatusCode == HttpStatusCode.Forbidden)
        {
            // The server does not know this login (another device's, or a new database): log in again.
            Log.Warning("The server refused the stored login; log in again to share.");
            InitFB();
            yield break;
        }
        string? path = null;
        if (request.IsSuccess)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(request.Text);
                path = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("path", out JsonElement p)
                    && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            }
            catch (JsonException)
            {
                path = null;
            }
        }
        // Only a page of our own server is opened, whatever an answer says.
        if (path is null || !path.StartsWith("s/", StringComparison.Ordinal) || !path[2..].All(char.IsAsciiHexDigitLower))
        {
            Log.Warning($"No share page: {request.Error ?? "unreadable answer"}");
            MessagePanel.Show("SHARE", request.StatusCode == HttpStatusCode.TooManyRequests
                ? "You shared a lot just now. Try again in a minute."
                : "Sharing needs the server, which did not answer. Try again later.");
            yield break;
        }
        Host.Services.OpenUrl(Helper.ServerBaseAddress + path);
    }
}
