/*
 * Checks that a purchase and its payment reach the disk together, by killing a separate buyer
 * process at random moments. Each round starts ShopCrashWriter on the same save file and key,
 * reads some of its "saved" lines, kills it, and then has Audit load the file in this process.
 * Audit adds the price of everything owned back to the balances, which must equal the starting
 * money. The save file is kept between rounds, so goods pile up and their count may not fall.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Game.Tests.Progression;

[Collection(ProcessState.Name)]
public sealed class ShopCrashTests : IDisposable
{
    private const int StartCoins = 50_000_000;
    private const int StartGems = 1_000_000;
    private const int PerRound = 12;
    private readonly string _folder = Directory.CreateTempSubdirectory("sf-shop-crash-").FullName;
    /// <summary>
    /// One key serves the whole test: the writer gets it as Base64, and Audit opens the same file
    /// with it.
    /// </summary>
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public ShopCrashTests() => ProcessState.Reset();

    private string StorePath => Path.Combine(_folder, "save.dat");

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Killing_a_buyer_at_any_moment_leaves_money_and_goods_adding_up_to_the_start()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "ShopCrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        string sheets = Path.Combine(ContentLocator.Find(), "Zivido", "Data");
        // The fixed seed repeats the chosen counts and delays; the exact point of each kill still
        // depends on process timing.
        var random = new Random(4321);
        // Below any real count, so the first round passes even with no goods owned.
        int lastCount = -1;
        for (int round = 0; round < 100; round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { writer, StorePath, Convert.ToBase64String(_key), sheets,
                StartCoins.ToString(CultureInfo.InvariantCulture), StartGems.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }
            using var child = Process.Start(start)!;
            // Waiting for "ready" keeps the writer's start-up out of the timed part.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Ask for a dozen purchases and kill a random time after a random number of them is reported, so the kill
            // lands anywhere in the purchase that follows (a purchase and its save take a few milliseconds).
            child.StandardInput.WriteLine(PerRound.ToString(CultureInfo.InvariantCulture));
            child.StandardInput.Flush();
            // Gives 0 to 11, so at least one of the 12 requested purchases is still unread when
            // the delay begins.
            int purchases = random.Next(0, PerRound);
            for (int i = 0; i < purchases; i++)
            {
                Assert.StartsWith("saved ", child.StandardOutput.ReadLine(), StringComparison.Ordinal);
            }
            Thread.Sleep(random.Next(0, 8));   // picks the moment of the kill, waits for nothing
            child.Kill();   // SIGKILL: no clean-up runs
            // The writer must be gone before Audit opens the file it was writing.
            child.WaitForExit();

            (int coins, int gems, int owned) = Audit();
            Assert.True((StartCoins, StartGems) == (coins, gems),
                $"round {round}: coins {coins}, gems {gems} after counting what is owned back");
            // The money check alone would also accept a save that fell back to an older state,
            // since its sums match too; the count catches that.
            Assert.True(owned >= lastCount, $"round {round}: {owned} goods, fewer than the {lastCount} seen before");
            lastCount = owned;
        }
        // Guards against a run in which hardly anything was bought and the sums matched trivially.
        Assert.True(lastCount > 100, $"only {lastCount} goods bought over the run");
    }

    /// <summary>
    /// Loads the saved profile as the game does and returns its balances with the price of every owned level, gear
    /// and skin added back, and how many goods it holds.
    /// </summary>
    private (int Coins, int Gems, int Owned) Audit()
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices { SecureStore = new SecureFileStore(StorePath, _key) },
        });
        string sheets = Path.Combine(ContentLocator.Find(), "Zivido", "Data");
        InventoryController.CreateWeaponsFromData(File.ReadAllText(Path.Combine(sheets, "Weapons.csv")));
        InventoryController.CreateSkinsFromData(File.ReadAllText(Path.Combine(sheets, "Skins.csv")));
        InventoryController.CreateGearsFromData(File.ReadAllText(Path.Combine(sheets, "Gears.csv")));
        InventoryController.Load();
        PlayerData profile = InventoryController.m_PlayerData!;
        // Summed as long so that adding prices back cannot overflow on the way.
        long coins = Wallet.Balance(MoneyType.Coin);
        long gems = Wallet.Balance(MoneyType.Gem);
        int owned = 0;
        void spend(MoneyType currency, int price)
        {
            if (currency == MoneyType.Coin)
            {
                coins += price;
            }
            else
            {
                gems += price;
            }
        }
        for (int id = 0; id < InventoryController.m_Weapons.Count; id++)
        {
            WeaponData weapon = InventoryController.m_Weapons[id];
            for (int s = 0; s < UpgradeRules.StatCount; s++)
            {
                int level = UpgradeRules.StoredLevel(UpgradeRules.ExistingRecord(id), (UpgradeStat)s);
                // Level n was paid for with prices 0 to n-1: level 2 at prices 100 and 200 gives
                // back 300 and counts as two goods.
                for (int l = 0; l < level; l++)
                {
                    spend(weapon.m_Currency, UpgradeRules.Prices(weapon, (UpgradeStat)s)[l]);
                    owned++;
                }
            }
        }
        foreach (CosmeticKind kind in Enum.GetValues<CosmeticKind>())
        {
            // An id listed twice is paid back once.
            foreach (int id in Cosmetics.Owned(profile, kind).Distinct())
            {
                (int price, MoneyType currency) = Cosmetics.PriceOf(kind, id);
                spend(currency, price);
                owned++;
            }
        }
        return ((int)coins, (int)gems, owned);
    }
}
