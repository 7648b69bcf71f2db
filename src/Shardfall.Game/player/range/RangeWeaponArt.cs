/*
 * Answers the range's requests for weapon art with coloured boxes and no icons or sounds. Mesh and
 * Material both go through Model, which maps the art name to a sound set and builds that set's box
 * on first use. Both therefore return halves of the same cached pair.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Player.Range;

/// <summary>
/// Plain stand-in models for the range until the art registry supplies weapon meshes and sounds: a box per weapon
/// family, sized and coloured so that rifles, pistols, shotguns, scopes, rockets and melee tell apart.
/// </summary>
public sealed class RangeWeaponArt : IWeaponArt
{
    /// <summary>
    /// Keyed by sound set rather than art name, so weapons of one family share a mesh and a
    /// material.
    /// </summary>
    private readonly Dictionary<WeaponSoundSet, (Mesh Mesh, Material Material)> _models = [];

    public Sprite? Icon(string art) => null;

    public Mesh? Mesh(string art) => Model(art).Mesh;

    public Material? Material(string art) => Model(art).Material;

    public IReadOnlyList<IWeaponSoundClip> Sounds(WeaponSoundSet set, WeaponSoundKind kind) => [];

    public IWeaponSoundSource? CreateSource(GameObject owner) => null;

    private (Mesh Mesh, Material Material) Model(string art)
    {
        // The first row with this art name decides the family; a name found in no row makes First
        // throw.
        WeaponSoundSet set = WeaponObjects.Rows.First(r => r.Art == art).Sounds;
        if (!_models.TryGetValue(set, out var model))
        {
            (Vector3 size, Color colour) = set switch
            {
                WeaponSoundSet.Pistol => (new Vector3(0.06f, 0.12f, 0.28f), new Color(0.3f, 0.3f, 0.32f)),
                WeaponSoundSet.Smg => (new Vector3(0.07f, 0.12f, 0.45f), new Color(0.25f, 0.25f, 0.3f)),
                WeaponSoundSet.Shotgun => (new Vector3(0.08f, 0.1f, 0.8f), new Color(0.45f, 0.3f, 0.18f)),
                WeaponSoundSet.Sniper => (new Vector3(0.06f, 0.1f, 1.0f), new Color(0.2f, 0.3f, 0.2f)),
                WeaponSoundSet.Rocket => (new Vector3(0.16f, 0.16f, 0.9f), new Color(0.3f, 0.4f, 0.25f)),
                WeaponSoundSet.Minigun => (new Vector3(0.18f, 0.18f, 0.8f), new Color(0.35f, 0.35f, 0.4f)),
                WeaponSoundSet.Melee => (new Vector3(0.04f, 0.04f, 0.55f), new Color(0.75f, 0.75f, 0.8f)),
                WeaponSoundSet.Grenade => (new Vector3(0.1f, 0.12f, 0.1f), new Color(0.2f, 0.35f, 0.15f)),
                _ => (new Vector3(0.07f, 0.14f, 0.7f), new Color(0.28f, 0.24f, 0.2f)),
            };
            // Runs once per set. A set without a case of its own gets the default brown box.
            model = (Primitives.Box(size), new Material(ShaderKind.Lit, colour, set + " stand-in"));
            _models[set] = model;
        }
        return model;
    }
}
