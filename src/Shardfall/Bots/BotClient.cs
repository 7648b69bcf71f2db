using Shardfall.Engine;
using Shardfall.Engine.Input;

namespace Shardfall.Bots;

/// <summary>
/// One bot: a headless game client with its own data folder, started like a player's ("Connection", the web
/// server's checks and sheets, its own profile), driven by <see cref="BotBrain"/>. Runs on the calling thread until
/// stopped.
/// </summary>
public static class BotClient
{
    /// <summary>What a bot reports when it enters a scene: "scene NAME".</summary>
    public const string ScenePrefix = "scene ";

    /// <summary>
    /// Runs a bot whose settings come from <paramref name="settingsTokens"/> ("--Section:Key=value", the web and room
    /// addresses among them). The entry point a load context or a child process calls; only shared framework types
    /// cross it.
    /// </summary>
    public static void Run(string[] settingsTokens, string name, Action<string> report, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(report);
        ShardfallSettings settings = SettingsLoader.Load(settingsTokens);
        Game.Core.Helper.ServerBaseAddress = settings.Web.BaseAddress;
        Game.Core.Helper.RoomServerAddress = settings.Rooms.Address;
        using EngineHost host = ClientHost.Create(settings, headless: true);
        host.Log.MinimumLevel = LogLevel.Warning;
        var script = new ScriptedInput();
        host.Input.Source = script;
        var brainObject = new GameObject(host, "BotBrain");
        brainObject.DontDestroyOnLoad();
        BotBrain brain = brainObject.AddComponent<BotBrain>();
        brain.Script = script;
        brain.BotName = name;
        brain.Report = report;
        host.Scenes.Load(settings.StartScene);
        try
        {
            HeadlessLoop.Run(host, Math.Max(1, settings.Bots.FrameRate), stop: stop);
        }
        finally
        {
            Rooms.Client.RoomNetwork.Reset();
        }
    }
}
