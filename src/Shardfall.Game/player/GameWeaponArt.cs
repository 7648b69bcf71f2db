using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;

namespace Shardfall.Game.Player;

/// <summary>
/// The game's generated art for weapon objects: the mesh and icon of each weapon id, and the sounds of its
/// look-and-sound family; sources are engine sound sources on the weapon's objects.
/// </summary>
public sealed class GameWeaponArt : IWeaponArt
{
    /// <summary>Icons are drawn on the CPU; set false where nothing shows them.</summary>
    public bool WithIcons { get; init; } = true;

    public Sprite? Icon(int weaponId) => WithIcons ? ArtLibrary.CreateWeaponIcon(weaponId) : null;

    public Mesh? Mesh(int weaponId) => ArtLibrary.WeaponMesh(weaponId);

    public Material? Material(int weaponId) => WeaponArt.Material;

    public IReadOnlyList<AudioClip> Sounds(int weaponId, WeaponSoundKind kind)
    {
        if (kind == WeaponSoundKind.Idle)
        {
            return WeaponObjects.Rows[weaponId].Class == typeof(Family.WP_Minigun)
                ? [SoundBank.Get(SoundBank.MinigunIdle)]
                : [];
        }
        SoundBank.WeaponAction action = kind switch
        {
            WeaponSoundKind.Shoot => SoundBank.WeaponAction.Shot,
            WeaponSoundKind.Reload => SoundBank.WeaponAction.Reload,
            WeaponSoundKind.PickUp => SoundBank.WeaponAction.PickUp,
            WeaponSoundKind.EmptyFire => SoundBank.WeaponAction.Empty,
            _ => SoundBank.WeaponAction.Shell,
        };
        string name = SoundBank.WeaponSound(WeaponArt.FamilyOf(weaponId), action);
        return SoundBank.Names.Contains(name) ? [SoundBank.Get(name)] : [];
    }

    public IWeaponSoundSource? CreateSource(GameObject owner) => WeaponSoundSource.Add(owner);
}
