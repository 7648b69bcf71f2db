/*
 * Runs a web server and a game host in one process for each test, joined by real HTTP on the
 * loopback address. A temporary folder holds the server's content and data and the client's save
 * file. Tests open the menu, act through the login screen or call FBController directly, and wait
 * with Pump, which steps the engine until an answer has arrived. What was kept is judged by
 * opening a second store on the save file, so values that were set but not saved do not count.
 * Opened links and posted addresses are collected in lists instead of reaching a browser.
 */
using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Web;
using Shardfall.Web.Services;

namespace Shardfall.Game.Tests.Menus;

/// <summary>
/// The social login and sharing in the main menu against the real web server, with the tamper-resistant store on
/// disk: what a login keeps, what failed and cancelled ones keep (nothing), the time scale under the login screen, the
/// activation event, the share link's check and damaged stored values.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SocialLoginTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-social-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The game's store and the second stores that read its file back must use the same key.
    /// </summary>
    private readonly byte[] _key = new byte[32];
    private readonly HttpWebClient _http = new(TimeSpan.FromSeconds(3));
    private readonly List<string> _opened = [];
    private readonly List<string> _posts = [];
    private SecureFileStore _secure = null!;
    /// <summary>
    /// Null while the server is stopped, so that Dispose does not dispose of it twice.
    /// </summary>
    private WebServerHandle? _server;
    private EngineHost _host = null!;

    public SocialLoginTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "Zivido"));
        StartServer();
        StartClient();
    }

    public void Dispose()
    {
        // The game goes first, while the server and the HTTP client it uses still exist. SQLite's
        // connection pool can hold database files open after use, so it is emptied before the
        // folder is deleted.
        _host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, "save.dat");

    /// <summary>
    /// Looked up on each use, because every OpenMenu replaces the scene and its controller.
    /// </summary>
    private MainMenuController Menu => GameObject.FindFirstOfType<MainMenuController>()!;

    [Fact]
    public void A_login_keeps_id_and_token_in_one_save_and_every_visit_shows_share_which_opens_our_page()
    {
        OpenMenu();
        Assert.NotNull(GameObject.Find(FBController.ObjectName));
        Assert.Equal(1, FBController.ActivationCount);
        Assert.True(Menu.m_FBButton!.ActiveSelf);
        Assert.False(Menu.m_ShareButton!.ActiveSelf);

        Menu.InitFB();
        // The registration below has to complete while the time scale is 0, so it cannot depend on
        // scaled time.
        Assert.Equal(0f, _host.Clock.TimeScale);
        LoginScreen.Current!.Enter("Alice", "a fine password");
        LoginScreen.Current.Register();
        Assert.True(Pump(() => LoginScreen.Current is null));
        Assert.Equal(1f, _host.Clock.TimeScale);
        var onDisk = new SecureFileStore(SavePath, _key);
        Assert.Matches("^[0-9a-f]{32}$", onDisk.GetString(FBController.IdKey));
        Assert.Contains("\"name\":\"Alice\"", onDisk.GetString(FBController.TokenKey), StringComparison.Ordinal);

        // The second visit shows that reading the stored login does not use it up.
        for (int visit = 0; visit < 2; visit++)
        {
            OpenMenu();
            Assert.False(Menu.m_FBButton!.ActiveSelf);
            Assert.True(Menu.m_ShareButton!.ActiveSelf);
        }
        Menu.Share();
        // The link comes from the server, so it is opened some frames after the click.
        Assert.True(Pump(() => _opened.Count == 1));
        Assert.StartsWith(_server!.BaseAddress.AbsoluteUri + "s/", _opened[0], StringComparison.Ordinal);
        WebRequest fetched = _http.Get(_opened[0]);
        Assert.True(Pump(() => fetched.IsDone));
        string html = fetched.Text;
        Assert.Contains("Shardfall: 3D Battle Zivido is an awesome game! Join the worldwide Combat!", html, StringComparison.Ordinal);
        Assert.Contains("Shared by <b>Alice</b>", html, StringComparison.Ordinal);

        // The progress reset deletes the profile only; the login stays.
        Menu.CleanProgress();
        // Read from disk again, since the store in memory would not show what the reset did to the
        // file.
        Assert.True(new SecureFileStore(SavePath, _key).HasKey(FBController.IdKey));
    }

    [Fact]
    public void Failed_cancelled_and_id_less_logins_store_nothing_and_say_why()
    {
        OpenMenu();
        Menu.InitFB();
        LoginScreen.Current!.Enter("Nobody", "no such account");
        LoginScreen.Current.SignIn();
        // Waits for the final message: the screen must be idle and its text must not end in dots,
        // as a progress text does.
        Assert.True(Pump(() => LoginScreen.Current is { IsBusy: false, Message.Length: > 0 } s && !s.Message.EndsWith("...", StringComparison.Ordinal)));
        Assert.Equal("Wrong name or password.", LoginScreen.Current!.Message);
        LoginScreen.Current.Enter("Bob", "short");
        LoginScreen.Current.Register();
        // No frame is stepped after Register, so the refusal of a five-letter password comes from
        // the screen itself and not from the server.
        Assert.StartsWith("Passwords have at least 8", LoginScreen.Current.Message, StringComparison.Ordinal);
        LoginScreen.Current.Cancel();
        Assert.Null(LoginScreen.Current);
        Assert.Equal(1f, _host.Clock.TimeScale);

        FBController.HandleLoginResult(LoginResult.Failed("HTTP 500"));
        Assert.Equal("LOGIN FAILED", MessagePanel.Current!.Heading);
        // Closed so that the panel found after the next result must be a new one.
        MessagePanel.Current!.Close();
        FBController.HandleLoginResult(new LoginResult(false, string.Empty, "a token", "Bob", null));
        Assert.NotNull(MessagePanel.Current);
        // Exactly the two results handed in directly are logged as warnings; the wrong password,
        // the short one and the cancelled screen add none.
        Assert.Equal(2, _host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Login failed", StringComparison.Ordinal)));

        OpenMenu();
        Assert.True(Menu.m_FBButton!.ActiveSelf);
        Assert.False(Menu.m_ShareButton!.ActiveSelf);

        StopServer();
        Menu.InitFB();
        // This password is long enough to pass the screen's own check, so the failure comes from
        // the missing server.
        LoginScreen.Current!.Enter("Carol", "a fine password");
        LoginScreen.Current.Register();
        Assert.True(Pump(() => LoginScreen.Current is { IsBusy: false } s && s.Message.StartsWith("Could not reach", StringComparison.Ordinal)));
        LoginScreen.Current!.Cancel();
        var onDisk = new SecureFileStore(SavePath, _key);
        Assert.False(onDisk.HasKey(FBController.IdKey));
        Assert.False(onDisk.HasKey(FBController.TokenKey));
    }

    [Fact]
    public void The_game_pauses_under_the_login_and_runs_again_however_it_closes_and_each_return_sends_the_activation()
    {
        OpenMenu();
        Menu.InitFB();
        Assert.Equal(0f, _host.Clock.TimeScale);
        // Pausing and resuming stands for leaving the game and coming back, which raises the count
        // from 1 to 2.
        _host.SetPaused(true);
        _host.SetPaused(false);
        Assert.Equal(2, FBController.ActivationCount);

        // A scene change takes the screen away without any of its buttons.
        OpenMenu();
        Assert.Null(LoginScreen.Current);
        Assert.Equal(1f, _host.Clock.TimeScale);
        Assert.Equal(3, FBController.ActivationCount); // the new menu's object initialises again

        Menu.InitFB();
        // This scene is empty, so no new menu can set the time scale; the vanishing login screen
        // has to restore it.
        _host.Scenes.Load(ConnectionController.SceneName);
        _host.StepFrames(2);
        Assert.Equal(1f, _host.Clock.TimeScale);
    }

    /// <summary>
    /// A test for absolute addresses alone is not enough: file, ftp, data and javascript links are
    /// absolute too, and on Unix .NET also reads a rooted path as an absolute file address. The
    /// scheme has to decide.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("data:text/html,<b>hi</b>", false)]
    [InlineData("ftp://example.com/game", false)]
    [InlineData("no link at all", false)]
    [InlineData("/Zivido/Store.html", false)]
    [InlineData("https://example.com/store?game=shardfall", true)]
    [InlineData("", true)]
    public void Only_an_absolute_http_or_https_store_link_is_shared(string link, bool shared)
    {
        LogIn();
        Helper.StorePageAddress = link;
        Menu.Share();
        if (shared)
        {
            Assert.True(Pump(() => _opened.Count == 1));
            return;
        }
        // A refusal opens nothing that could be waited for, so ten frames give a wrong share the
        // time to show.
        _host.StepFrames(10);
        Assert.True(_host.Log.Contains(FBController.InvalidLinkLine + link));
        Assert.Empty(_opened);
        // The list already holds the registration's post, hence the search for the share address
        // instead of a check for an empty list.
        Assert.DoesNotContain(_posts, p => p.EndsWith("/Share", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_stored_logins_are_logged_out_or_kept_aside_and_an_unreachable_server_gets_a_message()
    {
        _secure.SetString(FBController.IdKey, string.Empty);
        _secure.Save();
        OpenMenu();
        Assert.True(Menu.m_FBButton!.ActiveSelf);

        _secure.SetString(FBController.IdKey, "0123456789abcdef0123456789abcdef");
        // The JSON breaks off, so the token cannot be parsed. The id alone makes the menu offer
        // sharing; the token is examined only when Share needs it, then set aside unchanged under
        // another key.
        _secure.SetString(FBController.TokenKey, "{\"token\": 5");
        _secure.Save();
        OpenMenu();
        Assert.True(Menu.m_ShareButton!.ActiveSelf);
        Menu.Share();
        _host.StepFrames(2);
        Assert.Equal("{\"token\": 5", new SecureFileStore(SavePath, _key).GetString(FBController.RejectedTokenKey));
        Assert.True(_host.Log.Contains(FBController.RejectedTokenKey, LogLevel.Warning));
        Assert.NotNull(LoginScreen.Current); // log in again to share
        LoginScreen.Current!.Cancel();

        LogIn();
        // Stopped only after the login, which needs the server.
        StopServer();
        Menu.Share();
        Assert.True(Pump(() => MessagePanel.Current is not null));
        Assert.StartsWith("Sharing needs the server", MessagePanel.Current!.Text, StringComparison.Ordinal);
        Assert.Empty(_opened);
    }

    /// <summary>
    /// Registers instead of signing in, because each test's server starts on an empty data folder
    /// and knows no accounts. The server must be running. Ends logged in, with the menu open and
    /// the login screen gone.
    /// </summary>
    private void LogIn()
    {
        OpenMenu();
        Menu.InitFB();
        LoginScreen.Current!.Enter("Player" + Random.Shared.Next(100000), "a fine password");
        LoginScreen.Current.Register();
        Assert.True(Pump(() => LoginScreen.Current is null));
        Assert.True(FBController.IsLoggedIn);
    }

    private void OpenMenu()
    {
        _host.Scenes.Load(MainMenuScene.Name);
        _host.StepFrames(3);
    }

    private void StartClient()
    {
        // Clears static state before the new host sets its own. The scenes must be registered
        // before a test loads them, and the inventory is loaded last, when the host can provide
        // the store.
        ProcessState.Reset();
        _secure = new SecureFileStore(SavePath, _key);
        _host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices { Web = new PostRecorder(_http, _posts), SecureStore = _secure, OpenUrl = _opened.Add },
        });
        _host.Scenes.Register(ConnectionController.SceneName, static () => { });
        _host.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        InventoryController.Load();
    }

    private void StartServer()
    {
        // Port 0 lets the system choose a free port, so the address is known only after the start.
        // The constructor cannot await, hence the blocking wait.
        _server = WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"), Port = 0, DataPath = Path.Combine(_folder, "data"),
            Games = new GamesSettings { RateLimited = false, PasswordIterations = 1000 },
        }).GetAwaiter().GetResult();
        Helper.ServerBaseAddress = _server.BaseAddress.AbsoluteUri;
    }

    private void StopServer()
    {
        _server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        // Later requests go to a loopback port where no server of the test listens, so they fail
        // instead of reaching the old address.
        Helper.ServerBaseAddress = "http://127.0.0.1:1/";
    }

    /// <summary>
    /// Steps the engine until the condition holds. The limit is 15 seconds of real time, because
    /// the server answers in real time however much game time the steps cover. The condition is
    /// tested before the first step, and once more after the limit for an answer that came during
    /// the last step.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (done())
            {
                return true;
            }
            _host.Step(1.0 / 30);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Passes every request on, noting the addresses posted to.</summary>
    private sealed class PostRecorder(IWebClient inner, List<string> posts) : IWebClient
    {
        public WebRequest Get(string url) => inner.Get(url);

        public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers) => inner.Get(url, headers);

        public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        {
            // The address is noted before the request is passed on, so a post that fails to reach
            // the server is recorded too.
            lock (posts)
            {
                posts.Add(url);
            }
            return inner.Post(url, json, headers, timeout);
        }
    }
}
