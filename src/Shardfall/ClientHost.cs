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
    public const string NotificationsFileName = "notifications.json";

    public static EngineHost Create(ShardfallSettings settings, bool headless)
    {
        var data = settings.ResolveDataPath();
        Directory.CreateDirectory(data);
        var key = SecureFileStore.LoadOrCreateKey(settings.StoreKey, Path.Combine(data, KeyFileName));
        var services = new PlatformServices
        {
            SecureStore = new SecureFileStore(Path.Combine(data, SaveFileName), key),
            PlainStore = new PlainFileStore(Path.Combine(data, PreferencesFileName)),
            Notifications = new LocalNotifications(Path.Combine(data, NotificationsFileName)),
        };
        Game.Core.Analytics.Enabled = settings.Analytics.Enabled;
        VazuzaScene.Settings = new MapSettings(settings.Map.Seed, settings.Map.Size);
        Game.Art.Look.ViewDistance = settings.Graphics.ViewDistance;
        Game.Art.Look.Quality = Enum.Parse<Game.Art.GraphicsQuality>(settings.Graphics.Quality, ignoreCase: true);
        var host = new EngineHost(new EngineHostOptions { Services = services, Headless = headless });
        host.MakeCurrent();
        GameScenes.Register(host.Scenes);
        Engine.Physics.PhysicsPlayground.Register(host.Scenes);
        return host;
    }
}
