using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006, CA1051, CA2211 // the scene's wiring names

/// <summary>
/// The menu character's look: shows the worn gear and skin, previews an item picked in the shop, and puts the worn
/// look back. Each holder's child <c>i</c> is the model of gear <c>i</c>; foot gear has a left and a right model.
/// </summary>
public sealed class GearSwitcher : Component
{
    public static GearSwitcher? m_Instance;

    public Transform? m_Head;
    public Transform? m_Body;
    public Transform? m_FootL;
    public Transform? m_FootR;

    /// <summary>The body mesh's renderer, which wears the skin.</summary>
    public MeshRenderer? m_Skin;

    /// <summary>Dresses the figure in a skin material; by default only <see cref="m_Skin"/> changes.</summary>
    public Action<Material>? ApplySkin { get; set; }

    protected override void OnCreate() => m_Instance = this;

    protected override void OnStart() => HideAllGear();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    /// <summary>
    /// Previews gear <paramref name="_ID"/> of slot <paramref name="_Type"/> (0 head, 1 body, 2 foot; -1 shows
    /// none), or, for any other type, skin <paramref name="_ID"/>.
    /// </summary>
    public void SetGear(int _Type, int _ID)
    {
        switch (_Type)
        {
            case 0:
                ShowOnly(m_Head, _ID);
                break;
            case 1:
                ShowOnly(m_Body, _ID);
                break;
            case 2:
                ShowOnly(m_FootL, _ID);
                ShowOnly(m_FootR, _ID);
                break;
            default:
                if (ItemContainer.m_Instance is { m_PlayerSkins.Length: > 0 } art)
                {
                    Material skin = art.SafePlayerSkin(_ID);
                    if (ApplySkin is not null)
                    {
                        ApplySkin(skin);
                    }
                    else if (m_Skin is not null)
                    {
                        m_Skin.Material = skin;
                    }
                }
                break;
        }
    }

    /// <summary>Ends any preview: exactly the worn gear and the worn skin.</summary>
    public void HideAllGear()
    {
        if (InventoryController.m_PlayerData is not { } profile)
        {
            return;
        }
        List<int> worn = Cosmetics.Costumes(profile);
        SetGear(0, worn[0]);
        SetGear(1, worn[1]);
        SetGear(2, worn[2]);
        SetGear(3, profile.m_CurrentSkinID);
    }

    /// <summary>The gear index shown in a holder, or -1.</summary>
    public static int Shown(Transform? holder)
    {
        if (holder is null)
        {
            return -1;
        }
        for (int i = 0; i < holder.ChildCount; i++)
        {
            if (holder.GetChild(i).GameObject.ActiveSelf)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Shows child <paramref name="id"/> only; -1 or an index without a model shows none.</summary>
    private static void ShowOnly(Transform? holder, int id)
    {
        if (holder is null)
        {
            return;
        }
        for (int i = 0; i < holder.ChildCount; i++)
        {
            holder.GetChild(i).GameObject.SetActive(i == id);
        }
    }
}
