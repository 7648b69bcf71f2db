using System.Collections.Concurrent;
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Art.Textures;
using Shardfall.Game.Core;

namespace Shardfall.Game.Art;

/// <summary>
/// Every generated picture and mesh by item index, made on first request and kept for the life of the process:
/// the materials and icons the art registry hands out, and the meshes figures and weapons are built from.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Pixel size of shop and HUD icons.</summary>
    public const int IconSize = 128;

    /// <summary>Skins with a designed look, with their rarity, in the order of the skins sheet.</summary>
    public static IReadOnlyList<(string Name, LootType Rarity)> Skins { get; } =
    [
        ("Recruit", LootType.Common), ("Desert", LootType.Common), ("Forest", LootType.Common),
        ("Arctic", LootType.Common), ("Urban", LootType.Common), ("Navy", LootType.Common),
        ("Crimson", LootType.Common), ("Night", LootType.Common), ("Jungle", LootType.Common),
        ("Sand Storm", LootType.Common), ("Graphite", LootType.Common), ("Ocean", LootType.Common),
        ("Tiger", LootType.Common), ("Viper", LootType.Common), ("Phantom", LootType.Epic),
        ("Inferno", LootType.Epic), ("Glacier", LootType.Epic), ("Neon", LootType.Epic), ("Royal", LootType.Epic),
        ("Shadow", LootType.Epic), ("Golden", LootType.Epic), ("Cyber", LootType.Legendary),
        ("Dragon", LootType.Legendary), ("Nebula", LootType.Legendary), ("Aurora", LootType.Legendary),
        ("Titan", LootType.Legendary),
    ];

    private static readonly ConcurrentDictionary<int, Mesh> _weaponMeshes = new();
    private static readonly ConcurrentDictionary<(GearSlot, int), Mesh> _gearMeshes = new();
    private static readonly ConcurrentDictionary<int, Material> _skinMaterials = new();
    private static readonly ConcurrentDictionary<int, Texture> _flags = new();
    private static readonly ConcurrentDictionary<int, Sprite> _weaponIcons = new();
    private static readonly ConcurrentDictionary<int, Sprite> _skinIcons = new();
    private static readonly ConcurrentDictionary<(GearSlot, int), Sprite> _gearIcons = new();
    private static readonly Lazy<Sprite> _clear = new(() => new Sprite(IconArt.Clear()));
    private static readonly Lazy<Sprite> _coin = new(() => new Sprite(IconArt.Coin()));
    private static readonly Lazy<Sprite> _gem = new(() => new Sprite(IconArt.Gem()));
    private static readonly Lazy<Sprite> _health = new(() => new Sprite(IconArt.Health()));
    private static readonly Lazy<Sprite> _armor = new(() => new Sprite(IconArt.Armor()));
    private static readonly Lazy<Sprite> _ammo = new(() => new Sprite(IconArt.Ammo()));

    public static Sprite ClearSprite => _clear.Value;

    public static Sprite CoinSprite => _coin.Value;

    public static Sprite GemSprite => _gem.Value;

    public static Sprite HealthSprite => _health.Value;

    public static Sprite ArmorSprite => _armor.Value;

    public static Sprite AmmoSprite => _ammo.Value;

    public static Mesh WeaponMesh(int id) => _weaponMeshes.GetOrAdd(id, WeaponArt.Create);

    public static Mesh GearMesh(GearSlot slot, int index) =>
        _gearMeshes.GetOrAdd((slot, index), static k => GearArt.Create(k.Item1, k.Item2));

    /// <summary>The material of skin <paramref name="index"/>; indices past the designed ones get a seeded look.</summary>
    public static Material SkinMaterial(int index) => _skinMaterials.GetOrAdd(index, static i =>
    {
        (string name, LootType rarity) = i >= 0 && i < Skins.Count ? Skins[i] : ($"Skin {i}", LootType.Common);
        return SkinArt.CreateMaterial(i, name, rarity);
    });

    /// <summary>Flag <paramref name="index"/> (0 until <see cref="FlagArt.Count"/>), named after the flag.</summary>
    public static Texture Flag(int index) => _flags.GetOrAdd(index, FlagArt.Create);

    public static Sprite WeaponIcon(int id) => _weaponIcons.GetOrAdd(id, CreateWeaponIcon);

    public static Sprite SkinIcon(int index) => _skinIcons.GetOrAdd(index, CreateSkinIcon);

    public static Sprite GearIcon(GearSlot slot, int index) =>
        _gearIcons.GetOrAdd((slot, index), static k => CreateGearIcon(k.Item1, k.Item2));

    /// <summary>The weapon's side view, lit and outlined.</summary>
    public static Sprite CreateWeaponIcon(int id)
    {
        Quaternion view = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        string name = id >= 0 && id < WeaponArt.Count ? WeaponArt.Names[id] : $"Weapon {id}";
        return new Sprite(IconRenderer.Render([new IconPart(WeaponMesh(id), Matrix4x4.Identity, null)], IconSize, view,
            name));
    }

    /// <summary>The figure wearing skin <paramref name="index"/>, seen from the front and a little to the side.</summary>
    public static Sprite CreateSkinIcon(int index)
    {
        List<IconPart> parts = CharacterArt.RestPoseParts(new Outfit(SkinMaterial(index)));
        Quaternion view = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.45f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
        return new Sprite(IconRenderer.Render(parts, IconSize, view, SkinMaterial(index).Name, 0.05f));
    }

    public static Sprite CreateGearIcon(GearSlot slot, int index)
    {
        float turn = slot == GearSlot.Foot ? MathF.PI + 1.1f : MathF.PI + 0.5f;
        Quaternion view = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Mesh mesh = GearMesh(slot, index);
        return new Sprite(IconRenderer.Render([new IconPart(mesh, Matrix4x4.Identity, null)], IconSize, view, mesh.Name));
    }

    /// <summary>
    /// Generates every picture and every sound at once (in parallel), as the start-up does when the art is wanted
    /// up front; returns the registry's arrays.
    /// </summary>
    public static ItemArt GenerateAll(bool withSounds = true)
    {
        var art = ItemArt.Generate();
        if (withSounds)
        {
            SoundBank.WarmAll();
        }
        return art;
    }
}
