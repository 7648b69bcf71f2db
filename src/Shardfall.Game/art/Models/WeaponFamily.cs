namespace Shardfall.Game.Art.Models;

/// <summary>Look-and-sound families of the weapons; each weapon id belongs to one.</summary>
public enum WeaponFamily
{
    Rifle,
    Smg,
    Pistol,
    Shotgun,
    Sniper,
    Minigun,
    Launcher,
    Energy,
    Melee,
    Grenade,
}
