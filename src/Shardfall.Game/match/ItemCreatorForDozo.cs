using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Player;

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
}
