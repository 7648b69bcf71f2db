using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Art.Explosives;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Stages one look of the loot for a picture of the match scene, from <see cref="ScriptVariable"/>: "box" (the
/// player in a weapon box with the swap offer), "rocket" (a rocket fired), "blast" (a rocket burst ahead) or
/// "bonus" (kill bonuses beside a body), optionally "@frame" (default 240) for when it is staged.
/// </summary>
public sealed class LootShowcase : Component
{
    public const string ScriptVariable = "SHARDFALL_LOOT_SHOW";

    private string _look = string.Empty;
    private long _atFrame = 240;
    private bool _done;

    public static void AddIfAsked(GameObject parent)
    {
        string? script = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(script))
        {
            return;
        }
        LootShowcase show = parent.AddComponent<LootShowcase>();
        string[] parts = script.Split('@');
        show._look = parts[0].Trim();
        if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            show._atFrame = frame;
        }
    }

    protected override void OnUpdate()
    {
        if (_done || Host.Clock.FrameCount < _atFrame
            || Host.FindAll<PlayerController>().FirstOrDefault(p => p.IsOwn && p.IsStarted) is not { m_Camera: { } eye } me)
        {
            return;
        }
        _done = true;
        Vector3 ahead = Flat(me.Transform.Forward);
        switch (_look)
        {
            case "box":
                InBox(me);
                break;
            case "rocket":
                me.m_WeaponController?.GiveWeapon(19, -1, -1);
                me.SwitchWeapon(19);
                Schedule(nameof(FireRocket), 0.4f);
                break;
            case "blast":
                ExplosiveArt.RocketExplosion.Instantiate(eye.Transform.Position + (ahead * 9f) - new Vector3(0, 0.8f, 0), Quaternion.Identity);
                break;
            case "bonus":
                Vector3 body = me.Transform.Position + (ahead * 5f);
                Vector3 side = Vector3.Cross(Vector3.UnitY, ahead);
                // A fallen figure stands in for the body (lying on its back across the view).
                if (MenuFigure.Create("Body", body - new Vector3(0, 0.75f, 0), 0, -1) is { } fallen)
                {
                    float yaw = MathF.Atan2(side.X, side.Z) * 180f / MathF.PI;
                    fallen.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0) * MathUtil.FromEulerDegrees(-90f, 0, 0);
                }
                for (int i = 0; i < PickupArt.KillBonuses.Length; i++)
                {
                    PickupArt.KillBonuses[i].Instantiate(body + (side * ((i - 1) * 1.2f)) + (ahead * -1.6f) + new Vector3(0, -0.4f, 0),
                        Quaternion.Identity);
                }
                Look(me, -12f);
                break;
        }
    }

    public void FireRocket()
    {
        if (Host.FindAll<PlayerController>().FirstOrDefault(p => p.IsOwn && p.IsStarted) is { } me)
        {
            // Away from the walls by the spawn point, over open ground.
            me.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Look(me, 4f);
            me.Fire();
        }
    }

    /// <summary>Puts the player at the edge of the nearest filled box, facing it, with a weapon of the box's slot.</summary>
    private void InBox(PlayerController me)
    {
        WeaponSpawnPointParent? parent = Host.FindFirst<WeaponSpawnPointParent>();
        WeaponController? set = me.m_WeaponController;
        if (parent is null || set is null)
        {
            return;
        }
        ItemCreatorForDozo? best = null;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            if (parent.Box(i) is { } box && box.GameObject.ActiveSelf && box.m_CurrentWeaponID >= 0
                && set.Weapon(box.m_CurrentWeaponID) is { m_WeaponType: WeaponType.Primary or WeaponType.Backup }
                && (best is null || Vector3.Distance(box.Transform.Position, me.Transform.Position)
                    < Vector3.Distance(best.Transform.Position, me.Transform.Position)))
            {
                best = box;
            }
        }
        if (best is null)
        {
            return;
        }
        WeaponType slot = set.Weapon(best.m_CurrentWeaponID)!.m_WeaponType;
        int held = WeaponObjects.Rows.First(r => r.Slot == slot && r.Id != best.m_CurrentWeaponID).Id;
        set.GiveWeapon(held, -1, -1);
        me.SwitchWeapon(held);
        Vector3 toBox = Flat(best.Transform.Position - me.Transform.Position);
        me.Transform.Position = best.Transform.Position - (toBox * 1.5f) + new Vector3(0, 1f, 0);
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toBox.X, toBox.Z));
        Look(me, -28f);
    }

    /// <summary>Tilts the player's view to <paramref name="up"/> degrees (negative: down).</summary>
    private static void Look(PlayerController me, float up)
    {
        Transform eye = me.m_Camera!.Transform;
        eye.LocalRotation = MathUtil.FromEulerDegrees(-up, 0, 0);
        if (eye.GameObject.GetComponent<MouseLook>() is { } look)
        {
            look.rotationY = up;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
