using System.Collections;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Player;

/// <summary>The one grenade of the grenade lesson: thrown without an owner, it bursts after two real seconds, harmless.</summary>
public sealed partial class TutorialController
{
    /// <summary>How many grenades have been thrown (one at most).</summary>
    public int GrenadesThrown { get; private set; }

    /// <summary>The grenade key or button: one throw per lesson.</summary>
    public void TakeGranade()
    {
        if (!m_CanThrowGrenade)
        {
            return;
        }
        m_CanThrowGrenade = false;
        if (Camera.Main is { } camera)
        {
            ThrowGranade(camera.Transform);
        }
    }

    /// <summary>Creates the thrown grenade where the grenade weapon object is, pushes it, and times its blast.</summary>
    public void ThrowGranade(Transform from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (IsTouchInput)
        {
            MainMenuController.Click();
        }
        if (m_WPGrenade is not { m_Granade: { } template } grenade)
        {
            Log.Warning("Tutorial: the grenade weapon has no thrown-grenade template.");
            return;
        }
        Transform at = grenade.Transform;
        GameObject thrown = template.Instantiate(at.Position, at.Rotation);
        GrenadesThrown++;
        // Without an owner the grenade neither pushes itself nor times its blast: both are done here.
        if (thrown.GetComponent<Granade>() is { } granade)
        {
            granade.m_Forward = at.Forward;
            granade.m_Up = at.Up;
            granade.Throw();
        }
        StartRoutine(Blast(thrown));
    }

    private IEnumerator Blast(GameObject thrown)
    {
        yield return new WaitRealSeconds(GrenadeFuseSeconds);
        if (thrown.IsDestroyed)
        {
            yield break;
        }
        if (m_WPGrenade?.PS_GranadeExplosion is { } effect)
        {
            // Effect templates are built unturned: their own rotation is the identity.
            effect.Instantiate(thrown.Transform.Position, Quaternion.Identity);
        }
        Host.Destroy(thrown);
    }
}
