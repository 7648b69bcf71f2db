using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Progression;

/// <summary>
/// The real shop scene on a headless host: the shipped sheets (changed by the test where it needs), a profile the
/// test sets up, the art registry, and a store that counts saves.
/// </summary>
public sealed class ShopRig : IDisposable
{
    public ShopRig(Action? catalogue = null, Action<PlayerData>? profile = null, IKeyValueStore? store = null)
    {
        ProcessState.Reset();
        Store = new MemoryStore();
        Host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = store ?? Store } });
        Host.MakeCurrent();
        InventoryController.CreateWeaponsFromData(ContentServer.ShippedSheet("Weapons.csv"));
        InventoryController.CreateSkinsFromData(ContentServer.ShippedSheet("Skins.csv"));
        InventoryController.CreateGearsFromData(ContentServer.ShippedSheet("Gears.csv"));
        catalogue?.Invoke();
        InventoryController.m_PlayerData = new PlayerData();
        profile?.Invoke(InventoryController.m_PlayerData);
        ItemContainer.CreateTemplate().Instantiate();
        Host.Scenes.Register(ShopController.SceneName, ShopScene.Build);
        Host.Scenes.Register("MainMenu", static () => new GameObject("MainMenu"));
        Host.Scenes.Load(ShopController.SceneName);
        Host.StepFrames(2);
    }

    public EngineHost Host { get; }

    public MemoryStore Store { get; }

    public static PlayerData Profile => InventoryController.m_PlayerData!;

    public static ShopController Shop => ShopController.m_Instance!;

    public static WeaponStatWindow Window => Shop.m_WPStatWindow!;

    public static GearSwitcher Look => GearSwitcher.m_Instance!;

    public int Saves => Store.SaveCount;

    /// <summary>A weapon row whose four statistics share <paramref name="values"/> and <paramref name="prices"/>.</summary>
    public static WeaponData Row(float[] values, int[] prices, MoneyType currency = MoneyType.Coin, int clip = 30,
        int all = 150, string name = "Test Gun")
    {
        var row = new WeaponData
        {
            m_WeaponName = name,
            m_BulltersInClip = clip,
            m_AllBullets = all,
            m_Weight = 0.9f,
            m_Currency = currency,
            m_ExtraInfo = "First line//nsecond line",
        };
        foreach (List<SecureFloat> list in new[] { row.m_Damage, row.m_FireRate, row.m_Spread, row.m_Reload })
        {
            list.AddRange(values.Select(static v => (SecureFloat)v));
        }
        foreach (List<SecureInt> list in new[] { row.m_DamagePrice, row.m_FireRatePrice, row.m_SpreadPrice, row.m_ReloadPrice })
        {
            list.AddRange(prices.Select(static p => (SecureInt)p));
        }
        return row;
    }

    /// <summary>The item button of the current gear class for item <paramref name="id"/>.</summary>
    public static GameObject GearButton(int id) => Shop.ListOf(Shop.m_CurrentTabClass)!.Buttons[id];

    /// <summary>Which of Buy, Equip, Equipped, Unequip and "Not for sale" show, as a string of B E D U N or '-'.</summary>
    public static string Actions() => string.Concat(
        Shop.m_BuyButton!.GameObject.ActiveSelf ? 'B' : '-',
        Shop.m_EquipButton!.GameObject.ActiveSelf ? 'E' : '-',
        Shop.m_EquippedButton!.GameObject.ActiveSelf ? 'D' : '-',
        Shop.m_UnEquipButton!.GameObject.ActiveSelf ? 'U' : '-',
        Shop.m_NotForSaleLabel!.ActiveSelf ? 'N' : '-');

    public static string Text(GameObject o, params int[] path)
    {
        Transform t = o.Transform;
        foreach (int i in path)
        {
            t = t.GetChild(i);
        }
        return t.GameObject.GetComponent<Text>()!.Value;
    }

    public static bool Shown(GameObject o, params int[] path)
    {
        Transform t = o.Transform;
        foreach (int i in path)
        {
            t = t.GetChild(i);
        }
        return t.GameObject.ActiveSelf;
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
    }
}
