using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are shared with the loot rules and the player controller
#pragma warning disable CA1051 // scene-set values are plain public fields
#pragma warning disable CA1002 // the list is the one every client keeps

/// <summary>
/// One weapon box: the weapon it offers with its reserve and clip, and the avatars standing in its trigger (kept on
/// every client). The box object is tagged "WSP" and named with its index under the weapon spawn parent.
/// </summary>
public sealed class ItemCreatorForDozo : Component
{
    /// <summary>Avatars inside the box's trigger, on every client.</summary>
    public List<PlayerController> m_PlayerInTrigger = [];

    /// <summary>Reserve ammunition of the weapon in the box.</summary>
    public SecureInt m_AllAmmoCount = 20;

    /// <summary>Ammunition in the clip of the weapon in the box.</summary>
    public SecureInt m_AllAmmoInClip = 20;

    /// <summary>Weapon id in the box, -1 when empty.</summary>
    public SecureInt m_CurrentWeaponID = -1;

    /// <summary>The box's parent, taken when the box is created.</summary>
    public WeaponSpawnPointParent? m_Owner;

    /// <summary>The box's index under the weapon spawn parent (its object name), or null when the name is not one.</summary>
    public short? Index =>
        short.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out short index) ? index : null;

    /// <summary>Adds the avatar to the box's list if absent (<paramref name="_Add"/>) or removes it.</summary>
    public void AddPlayer(PlayerController _Player, bool _Add)
    {
        ArgumentNullException.ThrowIfNull(_Player);
        if (!_Add)
        {
            m_PlayerInTrigger.Remove(_Player);
        }
        else if (!m_PlayerInTrigger.Contains(_Player))
        {
            m_PlayerInTrigger.Add(_Player);
        }
    }

    protected override void OnCreate() => m_Owner ??= Transform.Parent?.GameObject.GetComponent<WeaponSpawnPointParent>();

    /// <summary>
    /// Puts weapon <paramref name="_ID"/> in the box with a reserve in [clip size, all bullets) and a clip in
    /// [1, clip size) of the catalogue, drawn in that order from the loot's generator, and shows its model.
    /// </summary>
    public void SpawnWeapon(int _ID)
    {
        if (!TryModel(_ID, out WeaponData? data, out Template? model))
        {
            return;
        }
        LootRandom random = m_Owner?.Random ?? new LootRandom((ulong)System.Random.Shared.NextInt64());
        m_CurrentWeaponID = _ID;
        m_AllAmmoCount = random.Range(data.m_BulltersInClip, data.m_AllBullets);
        m_AllAmmoInClip = random.Range(1, data.m_BulltersInClip);
        Show(model);
    }

    /// <summary>Replaces the box's weapon and its model with weapon <paramref name="_ID"/> and the ammunition given.</summary>
    public void SwapWeapon(int _ID, int _AllAmmoCount, int _AllAmmoInClip)
    {
        if (!TryModel(_ID, out _, out Template? model))
        {
            return;
        }
        if (Transform.ChildCount > 0)
        {
            // Out of the box at once: a second swap in the same frame must find the new model first.
            GameObject old = Transform.GetChild(0).GameObject;
            old.Transform.SetParent(null, true);
            Host.Destroy(old);
        }
        m_CurrentWeaponID = _ID;
        m_AllAmmoCount = _AllAmmoCount;
        m_AllAmmoInClip = _AllAmmoInClip;
        Show(model);
    }

    private bool TryModel(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out WeaponData? data,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? model)
    {
        data = id >= 0 && id < InventoryController.m_Weapons.Count ? InventoryController.m_Weapons[id] : null;
        model = m_Owner is { } owner && id >= 0 && id < owner.m_Weapons.Length ? owner.m_Weapons[id] : null;
        if (data is null || model is null)
        {
            Log.Warning($"Box '{Name}' cannot hold weapon {id}: no catalogue row or model.");
            return false;
        }
        return true;
    }

    private void Show(Template model) => model.Instantiate(Transform.Position, Transform.Rotation, Transform);
}
