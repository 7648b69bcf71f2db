using System.Collections;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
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
        Push(thrown, at.Forward, at.Up);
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

    /// <summary>Hands the grenade to the physics, pushed along the throw and upwards.</summary>
    private static void Push(GameObject thrown, Vector3 forward, Vector3 up)
    {
        if (thrown.GetComponent<PhysicsBody>() is not { } body)
        {
            return;
        }
        body.IsKinematic = false;
        body.UseGravity = true;
        body.AddForce(forward * ThrowPush.X, ForceMode.Impulse);
        body.AddForce(up * ThrowPush.Y, ForceMode.Impulse);
    }

    /// <summary>x: impulse along the throw; y: impulse upwards.</summary>
    public static readonly Vector2 ThrowPush = new(9f, 3f);
}
