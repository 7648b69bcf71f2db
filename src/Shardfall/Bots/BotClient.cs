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

    /// <summary>The bot's number from its label ("Bot07" is 6); 0 when it has none.</summary>
    public static int IndexOf(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        string digits = new([.. label.Where(char.IsAsciiDigit)]);
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n - 1 : 0;
    }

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
        // What the bot's game warns of reaches whoever runs it, under the bot's name.
        host.Log.LineWritten += line => report((line.Level >= LogLevel.Error ? "error: " : "warning: ") + line.Text);
        Game.Bots.BotNavCache.CacheFolder = settings.Bots.ResolveGridCache();
        var script = new ScriptedInput();
        host.Input.Source = script;
        var brainObject = new GameObject(host, "BotBrain");
        brainObject.DontDestroyOnLoad();
        BotBrain brain = brainObject.AddComponent<BotBrain>();
        brain.Script = script;
        int index = IndexOf(name);
        brain.BotName = Game.Bots.BotNames.For(index);
        brain.Skill = Game.Bots.BotSkill.For(settings.Bots.Difficulty, index);
        brain.Seed = settings.Bots.Seed is { } seed ? unchecked((seed * 1000) + index) : null;
        brain.PlayAgain = settings.Bots.PlayAgain;
        brain.Hold = settings.Bots.Hold;
        brain.Idle = settings.Bots.Idle;
        brain.Scripted = index < settings.Bots.Scripted;
        brain.Pace = settings.Bots.Pace;
        brain.Index = index;
        brain.Trace = settings.Bots.Trace;
        brain.Report = report;
        if (index >= 1 && index <= settings.Bots.Chaos)
            brain.ChaosRate = settings.Bots.ChaosRate;
        if (!Game.Bots.BotSkill.IsKnown(settings.Bots.Difficulty))
            report($"warning: Bots:Difficulty \"{settings.Bots.Difficulty}\" is not easy, normal, hard or mixed; playing mixed");
        report($"plays as {brain.BotName} ({(brain.Scripted ? "scripted" : brain.Skill.Name)})");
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
