using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game.Core;

// The game as it ships, with one unsaved, purchase-like change: once the main menu has loaded, skin 5 is bought in
// memory only and a line says so (with this process's id and display), so a parent can end the process any way it
// likes and read what the save kept. A line "quit" on standard input asks the game to quit from inside, as the main
// menu's exit does.
const int Skin = 5;
bool bought = false;
Log.AddProcessSink(line =>
{
    if (bought || line.Text != "Scene 'MainMenu' loaded." || InventoryController.m_PlayerData is not { } profile)
        return;
    bought = true;
    (profile.m_BoughtSkins ??= [0]).Add(Skin);
    var quitter = new GameObject("QuitProbe");
    quitter.DontDestroyOnLoad();
    quitter.AddComponent<QuitOnRequest>();
    string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"probe: bought {Skin} pid {Environment.ProcessId} display {display}"));
});
var reader = new Thread(() =>
{
    while (Console.ReadLine() is { } command)
    {
        if (command == "quit")
            QuitOnRequest.Requested = true;
    }
})
{
    IsBackground = true,
};
reader.Start();
return Shardfall.Program.Main(args);

/// <summary>Calls the game's own quit on the frame after the parent asked for it.</summary>
internal sealed class QuitOnRequest : Component
{
    public static volatile bool Requested;

    protected override void OnUpdate()
    {
        if (Requested)
            Helper.QuitNative();
    }
}
