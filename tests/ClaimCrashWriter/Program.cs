using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

// Visits the main menu once per input line "visit <server time ticks>": claims the daily gift if one is offered,
// completes and claims the three missions. Prints "begin <key> <currency> <amount>" before each payment and
// "paid <key> ..." after its save, so a parent can kill it at any moment and check what the saved profile paid.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: ClaimCrashWriter <store file> <base64 key> <content folder>");
    return 2;
}

var host = new EngineHost(new EngineHostOptions
{
    Services = new PlatformServices { SecureStore = new SecureFileStore(args[0], Convert.FromBase64String(args[1])) },
});
host.MakeCurrent();
string data = Path.Combine(args[2], "Zivido", "Data");
InventoryController.CreateWeaponsFromData(File.ReadAllText(Path.Combine(data, "Weapons.csv")));
InventoryController.CreateMissionsFromData(File.ReadAllText(Path.Combine(data, "Missions.csv")));
InventoryController.CreateOtherData(File.ReadAllText(Path.Combine(data, "Other.csv")));
InventoryController.Load();
host.Scenes.Register(MainMenuController.SceneName, static () =>
{
    var menu = new GameObject("MainMenuController");
    menu.SetActive(false);
    MainMenuScene.BuildProgression(Widgets.Canvas("Menu").Transform, menu.AddComponent<MainMenuController>());
});
// The clock keeps itself across scene loads from its first frame on, as it does in the game.
_ = TimeBaseItemsController.Instance;
host.StepFrames(1);
Console.WriteLine($"ready {Wallet.Balance(MoneyType.Coin)} {Wallet.Balance(MoneyType.Gem)}");

while (Console.ReadLine() is { } line)
{
    long ticks = long.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    var now = new DateTime(ticks, DateTimeKind.Utc);
    TimeBaseItemsController.Instance.m_ServerTime = now;
    host.Scenes.Load(MainMenuController.SceneName);
    MissionsController.Instance.Init();
    PlayerData profile = InventoryController.m_PlayerData!;
    DailyQuests gift = GameObject.FindAllOfType<DailyQuests>().Single(static g => g.Exists());
    MissionsUI board = GameObject.FindAllOfType<MissionsUI>().Single(static b => b.Exists());
    bool settled = host.StepUntil(() => gift.IsRunning && profile.m_DailyMission is not null
        && board.m_Time != DateTime.MinValue && board.m_Time - profile.m_LastMissionDate < TimeSpan.FromHours(24), 200, 0.25);
    if (!settled)
    {
        Console.Error.WriteLine($"the menu did not settle: ladder {gift.IsRunning}, missions {profile.m_DailyMission is not null}, " +
            $"board {board.m_Time:O}, last reset {profile.m_LastMissionDate:O}");
        return 1;
    }

    if (gift.IsOffered)
    {
        int index = gift.m_DailyBonusCount;
        string pay = $"day:{ticks} {(DailyQuests.IsGemDay(index) ? "gem" : "coin")} {DailyQuests.Amount(index)}";
        Console.WriteLine("begin " + pay);
        gift.ClaimReward();
        Console.WriteLine("paid " + pay);
    }
    for (int slot = 0; slot < 3; slot++)
    {
        DailyMission mission = profile.m_DailyMission![slot]!;
        Mission row = InventoryController.m_Missions[mission.CurrentMissionID];
        while (mission.m_CompleteAmount < row.m_CompleteAmount)
        {
            MissionsController.Instance.UpdateMission(row.ID, row.ID == 5 && row.Type < 0 ? 0 : row.Type);
        }
        if (!mission.m_Completed)
        {
            string pay = $"mission:{ticks}:{slot} {(row.m_RewardType == MoneyType.Gem ? "gem" : "coin")} {row.m_RewardAmount}";
            Console.WriteLine("begin " + pay);
            board.TakeReward(slot);
            Console.WriteLine("paid " + pay);
        }
    }
    Console.WriteLine("done");
}
return 0;
