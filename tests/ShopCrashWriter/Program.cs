using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;

// Buys weapon upgrades, gear and skins with the shop's own rules, saving the profile after each purchase and
// printing a line once it is saved, so a parent process can kill it at any moment and check that the money and the
// goods in the saved profile still add up. Each line "N" on standard input asks for N more purchases, so the
// catalogue lasts for the whole run.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: ShopCrashWriter <store file> <base64 key> <sheets folder> <start coins> <start gems>");
    return 2;
}

string sheets = args[2];
using var host = new EngineHost(new EngineHostOptions
{
    Headless = true,
    Services = new PlatformServices { SecureStore = new SecureFileStore(args[0], Convert.FromBase64String(args[1])) },
});
InventoryController.CreateWeaponsFromData(File.ReadAllText(Path.Combine(sheets, "Weapons.csv")));
InventoryController.CreateSkinsFromData(File.ReadAllText(Path.Combine(sheets, "Skins.csv")));
InventoryController.CreateGearsFromData(File.ReadAllText(Path.Combine(sheets, "Gears.csv")));
bool fresh = !host.Services.SecureStore.HasKey(InventoryController.SaveKey);
InventoryController.Load();
if (fresh)
{
    Wallet.Add(MoneyType.Coin, int.Parse(args[3], CultureInfo.InvariantCulture));
    Wallet.Add(MoneyType.Gem, int.Parse(args[4], CultureInfo.InvariantCulture));
    InventoryController.Save();
}
Console.WriteLine("ready");
var random = new Random();
int saved = 0;
int wanted = 0;
while (true)
{
    if (wanted == 0)
    {
        string? line = Console.ReadLine();
        if (line is null)
        {
            return 0;
        }
        wanted = int.Parse(line, CultureInfo.InvariantCulture);
        continue;
    }
    bool bought = random.Next(3) == 0
        ? Cosmetics.TryBuy(InventoryController.m_PlayerData!, (CosmeticKind)random.Next(4), random.Next(30))
        : UpgradeRules.TryUpgrade(random.Next(InventoryController.m_Weapons.Count), (UpgradeStat)random.Next(4));
    if (!bought)
    {
        continue;
    }
    InventoryController.Save();
    wanted--;
    Console.WriteLine("saved " + (++saved).ToString(CultureInfo.InvariantCulture));
}
