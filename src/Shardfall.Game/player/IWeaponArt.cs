using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Player;

/// <summary>Which list of a weapon's clips a sound belongs to.</summary>
public enum WeaponSoundKind
{
    Shoot,
    Reload,
    PickUp,
    EmptyFire,
    BulletDrop,
    Idle,
}

/// <summary>
/// Where weapon objects get their pictures, models and sounds, by weapon id. Any answer may be empty: a weapon
/// without art still works, it is only unseen or silent.
/// </summary>
public interface IWeaponArt
{
    Sprite? Icon(int weaponId);

    /// <summary>The weapon's model; the same mesh serves the first- and third-person objects.</summary>
    Mesh? Mesh(int weaponId);

    Material? Material(int weaponId);

    IReadOnlyList<AudioClip> Sounds(int weaponId, WeaponSoundKind kind);

    /// <summary>A sound source on <paramref name="owner"/>, or null where sound is not wanted.</summary>
    IWeaponSoundSource? CreateSource(GameObject owner);
}

/// <summary>No art at all: weapons without icons, models or sounds (headless checks and tests).</summary>
public sealed class NoWeaponArt : IWeaponArt
{
    public static readonly NoWeaponArt Instance = new();

    public Sprite? Icon(int weaponId) => null;

    public Mesh? Mesh(int weaponId) => null;

    public Material? Material(int weaponId) => null;

    public IReadOnlyList<AudioClip> Sounds(int weaponId, WeaponSoundKind kind) => [];

    public IWeaponSoundSource? CreateSource(GameObject owner) => null;
}
