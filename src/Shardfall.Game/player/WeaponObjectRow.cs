using Shardfall.Game.Core;

namespace Shardfall.Game.Player;

/// <summary>
/// The per-object values of one weapon object: its class, slot, scope and decal flags, and the art it uses (icon
/// and mesh by name, and the sound set whose clips it picks from). <see cref="SheetName"/> is the weapons sheet's
/// name for the same id, which the table is checked against.
/// </summary>
public sealed record WeaponObjectRow(
    int Id,
    string SheetName,
    Type Class,
    WeaponType Slot,
    bool CanZoom,
    bool CanSpawnDecal,
    string Art,
    WeaponSoundSet Sounds);

/// <summary>Which family of sounds a weapon object plays.</summary>
public enum WeaponSoundSet
{
    Rifle,
    Smg,
    Pistol,
    Shotgun,
    Sniper,
    Rocket,
    Minigun,
    Melee,
    Grenade,
}
