using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Player;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call and field names are shared with the rules, the boxes and the wire
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The parent of every weapon box on the map. It fills the boxes from the master's loot seed on every client and
/// handles the takes and swaps that players announce, so every client keeps the same content in every box.
/// </summary>
/// <remarks>Its children are the boxes, each named with its child index: that name travels as the box index.</remarks>
public sealed class WeaponSpawnPointParent : Component, ISeededLoot
{
    /// <summary>The loot draw picks this many boxes at least, and fewer than <see cref="MaxCount"/>.</summary>
    public const int MinCount = 50;

    public const int MaxCount = 70;

    /// <summary>The weapon model for each weapon id (the weapons sheet's order).</summary>
    public Template[] m_Weapons = [];

    private NetworkView? _view;

    /// <summary>The object's own network view, taken when it is created (or when first asked for).</summary>
    public NetworkView? View => _view ??= GetComponent<NetworkView>();

    /// <summary>The loot's generator while the boxes are filled (the boxes draw their ammunition from it).</summary>
    public LootRandom? Random { get; private set; }

    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    /// <summary>
    /// Fills the boxes from <paramref name="seed"/>: a count, distinct boxes in drawing order (a box drawn again is
    /// drawn anew), and for each a weapon (never the grenade) whose ammunition the box draws from the same stream.
    /// </summary>
    public void SpawnLoot(int seed)
    {
        int boxes = Transform.ChildCount;
        int templates = m_Weapons.Length;
        if (boxes == 0 || templates == 0)
        {
            Log.Warning($"No loot from seed {seed}: {boxes} boxes and {templates} weapon models.");
            return;
        }
        Random = new LootRandom((ulong)seed);
        try
        {
            int count = Random.Range(MinCount, MaxCount);
            if (count > boxes)
            {
                // More picks than boxes could never all be distinct: the draw would not end.
                Log.Warning($"Loot seed {seed} asks for {count} boxes; the map has {boxes}, all are filled.");
                count = boxes;
            }
            Span<bool> picked = boxes <= 1024 ? stackalloc bool[boxes] : new bool[boxes];
            Span<int> order = boxes <= 1024 ? stackalloc int[count] : new int[count];
            for (int i = 0; i < count; i++)
            {
                int box;
                do
                {
                    box = Random.Range(0, boxes);
                }
                while (picked[box]);
                picked[box] = true;
                order[i] = box;
            }
            foreach (int box in order)
            {
                int weapon = Random.Range(0, templates);
                if (weapon == WeaponObjects.GrenadeId)
                {
                    weapon = Random.Range(WeaponObjects.GrenadeId + 1, templates);
                }
                if (Box(box) is { } creator)
                {
                    creator.SpawnWeapon(weapon);
                }
            }
        }
        finally
        {
            Random = null;
        }
    }

    /// <summary>
    /// A player took (<paramref name="_WeaponToSwitch"/> -1) or swapped the weapon of box <paramref name="_PointName"/>;
    /// on every client the box is emptied or takes the swapped-in weapon, and local players standing in it are
    /// offered the new content. A call naming no box, no weapon or negative ammunition changes nothing.
    /// </summary>
    public void PlayerTookWeapon(short _PointName, short _WeaponToSwitch, short _WeaponToTake, short _AmmoCount,
        short _AmmoInClip, int sender)
    {
        string call = $"PlayerTookWeapon({_PointName}, {_WeaponToSwitch}, {_WeaponToTake}, {_AmmoCount}, {_AmmoInClip}) from player {sender}";
        if (Box(_PointName) is not { } box)
        {
            Log.Warning($"{call} ignored: there is no box {_PointName}.");
            return;
        }
        if (!IsWeaponOrNone(_WeaponToSwitch) || !IsWeaponOrNone(_WeaponToTake))
        {
            Log.Warning($"{call} ignored: a weapon id is neither -1 nor one of the {WeaponCount} weapons.");
            return;
        }
        if (_WeaponToSwitch >= 0 && (_AmmoCount < 0 || _AmmoInClip < 0))
        {
            Log.Warning($"{call} ignored: negative ammunition.");
            return;
        }
        box.m_CurrentWeaponID = _WeaponToSwitch;
        if (_WeaponToSwitch == -1)
        {
            box.GameObject.SetActive(false);
        }
        else
        {
            box.SwapWeapon(_WeaponToSwitch, _AmmoCount, _AmmoInClip);
        }
        bool fromHere = sender == LocalActorNumber;
        foreach (PlayerController player in box.m_PlayerInTrigger.ToArray())
        {
            if (!player.IsOwn || player.m_WeaponController is null || player.m_PlayerCanvasController is not { } hud)
            {
                continue;
            }
            if (_WeaponToSwitch == -1)
            {
                hud.ShowWeaponSwap(false, -1, -1);
                continue;
            }
            player.m_WeaponToTake = _WeaponToSwitch;
            if (fromHere)
            {
                hud.ShowWeaponSwap(true, _WeaponToSwitch, _WeaponToTake);
            }
            else
            {
                player.CanTakeWeaponFromBox();
            }
        }
    }

    /// <summary>The box at child index <paramref name="index"/>, or null.</summary>
    public ItemCreatorForDozo? Box(int index) =>
        index >= 0 && index < Transform.ChildCount
            ? Transform.GetChild(index).GameObject.GetComponent<ItemCreatorForDozo>()
            : null;

    /// <summary>Weapon ids a box may hold: those with both a model and a catalogue row.</summary>
    private int WeaponCount => Math.Min(m_Weapons.Length, InventoryController.m_Weapons.Count);

    private bool IsWeaponOrNone(int id) => id == -1 || (id >= 0 && id < WeaponCount);

    private int LocalActorNumber =>
        Host.GetSystem<NetworkSystem>()?.Client.LocalPlayer?.ActorNumber ?? NetworkView.OfflineActorNumber;
}
