using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;

// The game as it ships, watched from inside for the process tests. Once the main menu has loaded it makes one unsaved,
// purchase-like change (skin 5 bought in memory only) and says so with this process's id and display, so a parent can
// end the process any way it likes and read what the save kept. From then on it reports a mouse button that went down
// and up within one frame ("probe: fast click"), and a line "quit" on standard input asks the game to quit from
// inside, as the main menu's exit does.
const int Skin = 5;
bool bought = false;
Log.AddProcessSink(line =>
{
    if (bought || line.Text != "Scene 'MainMenu' loaded." || InventoryController.m_PlayerData is not { } profile)
        return;
    bought = true;
    (profile.m_BoughtSkins ??= [0]).Add(Skin);
    var watcher = new GameObject("GameProbe");
    watcher.DontDestroyOnLoad();
    watcher.AddComponent<ProbeWatcher>();
    string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"probe: bought {Skin} pid {Environment.ProcessId} display {display}"));
});
var reader = new Thread(() =>
{
    while (Console.ReadLine() is { } command)
    {
        if (command == "quit")
            ProbeWatcher.QuitRequested = true;
    }
})
{
    IsBackground = true,
};
reader.Start();
return Shardfall.Program.Main(args);

/// <summary>Reports fast clicks and calls the game's own quit on the frame after the parent asked for it.</summary>
internal sealed class ProbeWatcher : Component
{
    public static volatile bool QuitRequested;

    protected override void OnUpdate()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) && Input.GetMouseButtonUp(MouseButton.Left))
            Console.WriteLine("probe: fast click");
        if (QuitRequested)
            Helper.QuitNative();
    }
}
