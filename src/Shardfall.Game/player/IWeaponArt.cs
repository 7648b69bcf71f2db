using Shardfall.Engine;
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
/// Where weapon objects get their pictures, models and sounds; the art registry plugs in here. Any answer may be
/// empty: a weapon without art still plays, it is only unseen or silent.
/// </summary>
public interface IWeaponArt
{
    Sprite? Icon(string art);

    /// <summary>The weapon's model; the same mesh serves the first- and third-person objects.</summary>
    Mesh? Mesh(string art);

    Material? Material(string art);

    IReadOnlyList<IWeaponSoundClip> Sounds(WeaponSoundSet set, WeaponSoundKind kind);

    /// <summary>A sound source on <paramref name="owner"/>, or null where sound is not available.</summary>
    IWeaponSoundSource? CreateSource(GameObject owner);
}

/// <summary>No art at all: weapons without icons, models or sounds (headless clients and tests).</summary>
public sealed class NoWeaponArt : IWeaponArt
{
    public static readonly NoWeaponArt Instance = new();

    public Sprite? Icon(string art) => null;

    public Mesh? Mesh(string art) => null;

    public Material? Material(string art) => null;

    public IReadOnlyList<IWeaponSoundClip> Sounds(WeaponSoundSet set, WeaponSoundKind kind) => [];

    public IWeaponSoundSource? CreateSource(GameObject owner) => null;
}
