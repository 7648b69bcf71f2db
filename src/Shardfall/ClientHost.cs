using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Scenes;

namespace Shardfall;

/// <summary>Builds a game client's engine host: its stores in the data folder and every scene registered.</summary>
public static class ClientHost
{
    public const string SaveFileName = "save.dat";
    public const string KeyFileName = "save.key";
    public const string PreferencesFileName = "preferences.json";

    public static EngineHost Create(ShardfallSettings settings, bool headless)
    {
        var data = settings.ResolveDataPath();
        Directory.CreateDirectory(data);
        var key = SecureFileStore.LoadOrCreateKey(settings.StoreKey, Path.Combine(data, KeyFileName));
        var secure = new SecureFileStore(Path.Combine(data, SaveFileName), key);
        var services = new PlatformServices
        {
            SecureStore = secure,
            PlainStore = new PlainFileStore(Path.Combine(data, PreferencesFileName)),
            // In the tamper-resistant store: a notification pays a prize, so a plain file would let an edit mint coins.
            Notifications = new LocalNotifications(secure),
        };
        Game.Core.Analytics.Enabled = settings.Analytics.Enabled;
        VazuzaScene.Settings = new MapSettings(settings.Map.Seed, settings.Map.Size);
        Game.Match.MatchTimes.LobbySeconds = settings.Match.LobbySeconds;
        Game.Match.MatchTimes.StageSeconds = settings.Match.StageSeconds;
        Game.Match.MatchTimes.ShrinkSeconds = settings.Match.ShrinkSeconds;
        Game.Match.MatchTimes.Seed = settings.Match.Seed;
        Game.Art.Look.ViewDistance = settings.Graphics.ViewDistance;
        Game.Art.Look.Quality = Enum.Parse<Game.Art.GraphicsQuality>(settings.Graphics.Quality, ignoreCase: true);
        var host = new EngineHost(new EngineHostOptions { Services = services, Headless = headless });
        host.MakeCurrent();
        // The clock object saves the profile and schedules the call-backs when the game quits. Made now and kept
        // across scene loads, it is there for every way out, even a quit before the main menu's first frame.
        Game.Startup.TimeBaseItemsController.Instance.GameObject.DontDestroyOnLoad();
        GameScenes.Register(host.Scenes);
        Engine.Physics.PhysicsPlayground.Register(host.Scenes);
        Engine.Physics.PhysicsPlayground.Dressing = Game.Art.PlaygroundLook.Dress;
        return host;
    }
}
