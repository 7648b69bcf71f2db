using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// The parts of a <see cref="CharacterArt"/> figure that other code switches: one holder per gear slot whose child
/// <c>i</c> is the model of gear <c>i</c> (foot gear on both feet), the weapon link whose child <c>i</c> is weapon
/// model <c>i</c>, and the body's skin. Showing an item hides the others of its holder.
/// </summary>
public sealed class CharacterRig : Component
{
    private readonly List<MeshRenderer> _skinned = [];

    /// <summary>Head gear models by index, on the head joint.</summary>
    public Transform HeadGear { get; internal set; } = null!;

    /// <summary>Body gear models by index, on the spine joint.</summary>
    public Transform BodyGear { get; internal set; } = null!;

    /// <summary>Left foot gear models by index, on the left knee.</summary>
    public Transform FootLGear { get; internal set; } = null!;

    /// <summary>Right foot gear models by index, on the right knee.</summary>
    public Transform FootRGear { get; internal set; } = null!;

    /// <summary>Weapon models by weapon id, carried in both hands; the pose follows whichever is active.</summary>
    public Transform WeaponLink { get; internal set; } = null!;

    /// <summary>The torso's renderer, the body mesh whose material is the skin.</summary>
    public MeshRenderer? BodyRenderer { get; internal set; }

    /// <summary>The skin material every clothed part is drawn with.</summary>
    public Material Skin { get; internal set; } = null!;

    /// <summary>The flag patch on the back, showing the chosen flag.</summary>
    public MeshRenderer Flag { get; internal set; } = null!;

    /// <summary>The flag index shown on the back, or -1 for none.</summary>
    public int ShownFlag { get; private set; } = -1;

    /// <summary>Shows flag <paramref name="index"/> on the back; a negative index or one past the flags hides it.</summary>
    public void ShowFlag(int index)
    {
        bool known = index >= 0 && index < Textures.FlagArt.Count;
        Flag.Enabled = known;
        ShownFlag = known ? index : -1;
        if (known)
        {
            Flag.Material = FlagMaterial(index);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Material> _flags = new();

    private static Material FlagMaterial(int index) =>
        _flags.GetOrAdd(index, static i => new Material(ShaderKind.Lit, Color.White, "Flag patch " + i) { MainTexture = ArtLibrary.Flag(i) });

    /// <summary>The gear index shown in <paramref name="slot"/>, or -1.</summary>
    public int ShownGear(GearSlot slot) => ActiveChild(Holder(slot));

    /// <summary>The weapon id shown in the hands, or -1.</summary>
    public int ShownWeapon => ActiveChild(WeaponLink);

    /// <summary>Shows gear <paramref name="index"/> of <paramref name="slot"/> (both feet for foot gear); -1 or an
    /// index past the models shows none.</summary>
    public void ShowGear(GearSlot slot, int index)
    {
        ShowOnly(Holder(slot), index);
        if (slot == GearSlot.Foot)
        {
            ShowOnly(FootLGear, index);
        }
    }

    /// <summary>Shows weapon <paramref name="id"/> in the hands; -1 shows none (the arms hang free).</summary>
    public void ShowWeapon(int id) => ShowOnly(WeaponLink, id);

    /// <summary>Hides or shows the clothed body and both feet's gear (a shop screen that shows only the weapon).</summary>
    public void SetBodyVisible(bool visible)
    {
        CollectSkinned();
        foreach (MeshRenderer r in _skinned)
        {
            r.Enabled = visible;
        }
        BodyGear.GameObject.SetActive(visible);
        FootLGear.GameObject.SetActive(visible);
        FootRGear.GameObject.SetActive(visible);
    }

    /// <summary>Dresses every clothed part in <paramref name="skin"/>. Other figures keep their own material.</summary>
    public void SetSkin(Material skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        CollectSkinned();
        foreach (MeshRenderer r in _skinned)
        {
            r.Material = skin;
        }
        Skin = skin;
    }

    private Transform Holder(GearSlot slot) => slot switch
    {
        GearSlot.Head => HeadGear,
        GearSlot.Body => BodyGear,
        _ => FootRGear,
    };

    private void CollectSkinned()
    {
        if (_skinned.Count > 0)
        {
            return;
        }
        foreach (MeshRenderer r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(r.Material, Skin))
            {
                _skinned.Add(r);
            }
        }
    }

    private static void ShowOnly(Transform holder, int index)
    {
        for (int i = 0; i < holder.ChildCount; i++)
        {
            holder.GetChild(i).GameObject.SetActive(i == index);
        }
    }

    private static int ActiveChild(Transform holder)
    {
        for (int i = 0; i < holder.ChildCount; i++)
        {
            if (holder.GetChild(i).GameObject.ActiveSelf)
            {
                return i;
            }
        }
        return -1;
    }
}
