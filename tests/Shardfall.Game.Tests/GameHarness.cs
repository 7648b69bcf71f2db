/*
 * Runs the game's start-up chain without a window, against a server address the caller passes in.
 * The constructor sets the process-wide state, then builds an engine host over a memory store and
 * a request-recording client that wraps a real HTTP one, and registers the scenes and service
 * templates. RunChain loads "Connection", which makes BuildConnection create the panels and the
 * controller; Pump then steps frames until a condition holds. The controller and panel properties
 * are therefore null until that scene has been built.
 */
using System.Diagnostics;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>Counts the requests a client makes, passing them to the real one.</summary>
public sealed class CountingWebClient(IWebClient inner) : IWebClient
{
    public List<string> Urls { get; } = [];

    public WebRequest Get(string url) => Get(url, null);

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers)
    {
        // The list itself is the lock, shared by both verbs, so calls from several threads cannot
        // corrupt it. The address goes in before the call is passed on, so a request that fails is
        // counted too.
        lock (Urls)
        {
            Urls.Add(url);
        }
        return inner.Get(url, headers);
    }

    public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null)
    {
        lock (Urls)
        {
            Urls.Add(url);
        }
        return inner.Post(url, json, headers, timeout);
    }
}

/// <summary>
/// A headless client with a "Connection" scene laid out as the real one (loading, info and update panels; the info
/// panel's fourth child carries the text), an empty "MainMenu", and service templates.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly HttpWebClient _http;

    public GameHarness(string baseAddress, double timeoutSeconds = 5)
    {
        // The address is static, so it is written after the reset, and the web client is built
        // before the host that receives it.
        ProcessState.Reset();
        Helper.ServerBaseAddress = baseAddress;
        _http = new HttpWebClient(TimeSpan.FromSeconds(timeoutSeconds));
        Web = new CountingWebClient(_http);
        Store = new MemoryStore();
        Host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { Web = Web, SecureStore = Store } });
        Host.Scenes.Register(ConnectionController.SceneName, BuildConnection);
        Host.Scenes.Register(ConnectionController.MainMenuScene, static () => new GameObject("MainMenu"));
        // BuildConnection looks these names up again with Templates.Find, so a name changed here
        // must change there as well.
        foreach (string service in new[] { "GameServicesController", "ItemContainer", "AdsManager" })
        {
            Host.Templates.Register(service, () => new GameObject(service));
        }
    }

    public EngineHost Host { get; }

    public CountingWebClient Web { get; }

    public MemoryStore Store { get; }

    public ConnectionController Controller { get; private set; } = null!;

    public GameObject Loading { get; private set; } = null!;

    public GameObject Info { get; private set; } = null!;

    public GameObject Update { get; private set; } = null!;

    public string InfoLabel => Info.Transform.GetChild(ConnectionController.InfoTextChild).GameObject
        .GetComponent<Text>()!.Value;

    public string Scene => Host.Scenes.ActiveSceneName;

    /// <summary>Loads "Connection" and runs frames until the chain leaves the loading state.</summary>
    public ConnectionState RunChain()
    {
        Host.Scenes.Load(ConnectionController.SceneName);
        // Pump tests its condition before the first step, so Load must already have built the
        // controller by then. The scene test ends the wait when the main menu takes over while the
        // state still reads Loading.
        Assert.True(Pump(() => Controller.State != ConnectionState.Loading || Scene != ConnectionController.SceneName),
            "the chain did not finish");
        Host.StepFrames(2);
        return Scene == ConnectionController.MainMenuScene ? ConnectionState.MainMenu : Controller.State;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, pausing a millisecond between frames so that loopback
    /// requests can complete; gives up after <paramref name="seconds"/> of wall time.
    /// </summary>
    public bool Pump(Func<bool> done, double seconds = 15, double frameSeconds = 1.0 / 60)
    {
        // The limit counts real time, not simulated time, because the awaited replies arrive in
        // real time.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done())
            {
                return true;
            }
            Host.Step(frameSeconds);
            Thread.Sleep(1);
        }
        // A last look, so that a condition met by the final step still counts.
        return done();
    }

    public void Dispose()
    {
        // The host goes first, so it is gone before the client it sends through.
        Host.Dispose();
        _http.Dispose();
    }

    private void BuildConnection()
    {
        Loading = new GameObject("LoadingPanel");
        Info = new GameObject("InfoPanel");
        for (int i = 0; i < 5; i++)
        {
            var child = new GameObject($"Info{i}");
            child.Transform.SetParent(Info.Transform);
            if (i == ConnectionController.InfoTextChild)
            {
                child.AddComponent<Text>();
            }
        }
        Info.SetActive(false);
        Update = new GameObject("UpdatePanel");
        Update.SetActive(false);
        var root = new GameObject("ConnectionController");
        // The controller is added to an inactive object and switched on only when its fields are
        // set, so its start-up does not meet null panels or templates.
        root.SetActive(false);
        Controller = root.AddComponent<ConnectionController>();
        Controller.m_LoadingPanel = Loading;
        Controller.m_InfoPanel = Info;
        Controller.m_UpdateMenu = Update;
        Controller.m_GPS = Host.Templates.Find("GameServicesController");
        Controller.m_ItemContainer = Host.Templates.Find("ItemContainer");
        Controller.m_Ads = Host.Templates.Find("AdsManager");
        root.SetActive(true);
    }
}
