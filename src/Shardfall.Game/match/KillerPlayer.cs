using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are the scene's and the death card's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The killer as a figure on the death card: its skin, its gear in the four holders (child <c>i</c> is gear
/// <c>i</c>, foot gear on both feet) and the weapon it killed with (child <c>i</c> of <see cref="m_WeaponObject"/>
/// is weapon <c>i</c>).
/// </summary>
public sealed class KillerPlayer : Component
{
    public GameObject? m_WeaponObject;

    /// <summary>The body mesh's renderer, which wears the skin.</summary>
    public MeshRenderer? m_SkinedRenderer;

    public GameObject? m_HeadGearParent;

    public GameObject? m_BodyGearParent;

    public GameObject? m_FootLGearParent;

    public GameObject? m_FootRGearParent;

    /// <summary>The preview's animator, whose "WeaponType" picks the pose for the weapon.</summary>
    public Animator? m_Animator;

    /// <summary>Dresses the whole figure in a skin; by default only <see cref="m_SkinedRenderer"/> changes.</summary>
    public Action<Material>? ApplySkin { get; set; }

    /// <summary>Shows the killer's look; -1 for a gear slot shows nothing there. Indices past a holder show none.</summary>
    public void ShowKiller(int Skin, int WeaponID, int HeadGear, int BodyGear, int FootGear)
    {
        ShowOnly(m_HeadGearParent, HeadGear);
        ShowOnly(m_BodyGearParent, BodyGear);
        ShowOnly(m_FootLGearParent, FootGear);
        ShowOnly(m_FootRGearParent, FootGear);
        if (ItemContainer.m_Instance is { m_PlayerSkins.Length: > 0 } art)
        {
            Material skin = art.SafePlayerSkin(Skin);
            if (ApplySkin is not null)
            {
                ApplySkin(skin);
            }
            else if (m_SkinedRenderer?.Material is { } own)
            {
                own.MainTexture = skin.MainTexture;
            }
        }
        (m_Animator ?? GetComponent<Animator>())?.Parameters.SetInteger("WeaponType", WeaponID);
        ShowOnly(m_WeaponObject, WeaponID);
    }

    private static void ShowOnly(GameObject? parent, int index)
    {
        if (parent is null)
        {
            return;
        }
        Transform holder = parent.Transform;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            holder.GetChild(i).GameObject.SetActive(i == index);
        }
    }
}
