/*
 * Checks the built figures against their art: gear slots and weapon links, weapon sizes, and hands
 * that reach their grips in third and first person. The figure tests create a character in a live
 * host, change it through CharacterRig or animator parameters, and read joints and objects back.
 * The two tests that go through all weapons step the host after each change, because the pose
 * follows in later frames. They collect their failures in a list, so one run names every weapon
 * that is wrong.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;

namespace Shardfall.Game.Tests.Art;

public sealed class CharacterRigTests
{
    private const float Dt = 1f / 60f;

    /// <summary>The head sphere's radius and its centre above the head joint, as the figure builds it.</summary>
    private const float HeadRadius = 0.15f;

    private static readonly Vector3 _headCentre = new(0, 0.14f, 0);

    [Fact]
    public void Every_slot_holds_every_model_by_index_and_shows_one()
    {
        using var host = new EngineHost();
        // The numbers are the head, body and foot models and the weapon, in that order, as the
        // first check of shown indices confirms.
        GameObject figure = CharacterArt.Create("F", Vector3.Zero, new Outfit(ArtLibrary.SkinMaterial(0), 2, 5, 7, 0));
        CharacterRig rig = figure.GetComponent<CharacterRig>()!;
        foreach ((Transform holder, GearSlot slot) in new[]
        {
            (rig.HeadGear, GearSlot.Head), (rig.BodyGear, GearSlot.Body), (rig.FootLGear, GearSlot.Foot),
            (rig.FootRGear, GearSlot.Foot),
        })
        {
            Assert.Equal(GearArt.Names(slot).Count, holder.ChildCount);
            for (int i = 0; i < holder.ChildCount; i++)
            {
                // Models are found by child index, so each child's name must equal its place in
                // the holder.
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), holder.GetChild(i).GameObject.Name);
            }
        }
        Assert.Equal(WeaponArt.Count, rig.WeaponLink.ChildCount);
        Assert.Equal([2, 5, 7, 7, 0], new[] { shown(rig.HeadGear), shown(rig.BodyGear), shown(rig.FootLGear), shown(rig.FootRGear), shown(rig.WeaponLink) });

        // One call for the foot slot changes both feet, and -1 leaves a slot with nothing shown.
        rig.ShowGear(GearSlot.Foot, 3);
        rig.ShowGear(GearSlot.Head, -1);
        rig.ShowWeapon(20);
        Assert.Equal([-1, 5, 3, 3, 20], new[] { shown(rig.HeadGear), shown(rig.BodyGear), shown(rig.FootLGear), shown(rig.FootRGear), shown(rig.WeaponLink) });
        Assert.Equal(3, rig.ShownGear(GearSlot.Foot));

        Material other = ArtLibrary.SkinMaterial(4);
        rig.SetSkin(other);
        Assert.Same(other, rig.BodyRenderer!.Material);
        // A limb is checked as well as the body, since the skin has to reach renderers other than
        // BodyRenderer.
        Assert.Same(other, figure.Transform.FindDeep("Thigh" + "L")!.GameObject.GetComponent<MeshRenderer>()!.Material);

        // Gives the index of the active child, or -1 if there is none. Single throws if two are
        // active, so this also proves that a holder shows at most one model.
        static int shown(Transform holder) =>
            Enumerable.Range(0, holder.ChildCount).Where(i => holder.GetChild(i).GameObject.ActiveSelf).DefaultIfEmpty(-1).Single();
    }

    [Theory]
    [InlineData("USP45", 0.2f, 0.3f)]
    [InlineData("AK47", 0.85f, 0.95f)]
    [InlineData("RPG", 1.1f, 1.3f)]
    [InlineData("Sniper Rifle", 1.0f, 1.3f)]
    [InlineData("Knife", 0.2f, 0.4f)]
    public void Weapons_share_one_real_world_scale(string name, float min, float max)
    {
        // The name must be in WeaponArt.Names; IndexOf gives -1 for one that is not.
        int id = WeaponArt.Names.ToList().IndexOf(name);
        // Weapons lie along Z, and the extents are half the size, hence the doubling.
        float length = ArtLibrary.WeaponMesh(id).Bounds.Extents.Z * 2f;
        Assert.InRange(length, min, max);
    }

    /// <summary>
    /// For every weapon, lowered and raised, looking level, up and down: both hands land on their grips, and no part of
    /// the weapon enters the head.
    /// </summary>
    [Fact]
    public void Hands_hold_every_weapon_and_no_weapon_cuts_the_head()
    {
        using var host = new EngineHost();
        GameObject figure = CharacterArt.Create("F", Vector3.Zero, new Outfit(ArtLibrary.SkinMaterial(0)));
        CharacterRig rig = figure.GetComponent<CharacterRig>()!;
        FigurePose pose = figure.GetComponent<FigurePose>()!;
        Animator animator = figure.GetComponent<Animator>()!;
        Transform head = pose.GetJoint("Head")!;
        var failures = new List<string>();
        for (int id = 0; id < WeaponArt.Count; id++)
        {
            rig.ShowWeapon(id);
            // The lowered pose is tried level only; the raised one is tried level and at 35
            // degrees either way.
            foreach ((bool aim, float pitch) in new[] { (false, 0f), (true, 0f), (true, -35f), (true, 35f) })
            {
                animator.Parameters.SetBool(FigurePose.AimParameter, aim);
                animator.Parameters.SetFloat(FigurePose.AimPitchParameter, pitch);
                // Forty frames are two thirds of a second, time for the arms to move from the last
                // pose to this one before anything is measured.
                host.StepFrames(40, Dt);
                HeldItem held = pose.Held!;
                // The pose must hold the very object that the rig shows, or the grips below would
                // belong to another weapon.
                Assert.Same(rig.WeaponLink.GetChild(id).GameObject, held.GameObject);
                string what = $"{WeaponArt.Names[id]} (aim {aim}, pitch {pitch})";
                // Grips are stored in the weapon's own space, so they are taken to world space
                // before being compared with the hand. Up to 3 cm is accepted.
                float right = Vector3.Distance(pose.GetJoint("HandR")!.Position, held.Transform.TransformPoint(held.RightGrip));
                if (right > 0.03f)
                {
                    failures.Add($"{what}: right hand {right:0.000} m off its grip");
                }
                // A weapon without a left grip leaves the left hand free, so there is nothing to
                // measure.
                if (held.LeftGrip is { } left)
                {
                    float d = Vector3.Distance(pose.GetJoint("HandL")!.Position, held.Transform.TransformPoint(left));
                    if (d > 0.03f)
                    {
                        failures.Add($"{what}: left hand {d:0.000} m off its grip");
                    }
                }
                Vector3 centre = head.TransformPoint(_headCentre);
                Matrix4x4 toWorld = held.Transform.LocalToWorld;
                // Takes the mesh point nearest to the head's centre. At 0.10 m, for example, it
                // would be reported as 0.050 m inside the radius of 0.15 m.
                float nearest = ArtLibrary.WeaponMesh(id).Positions.Min(p => Vector3.Distance(Vector3.Transform(p, toWorld), centre));
                if (nearest < HeadRadius)
                {
                    failures.Add($"{what}: the weapon reaches {HeadRadius - nearest:0.000} m into the head");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>In first person every weapon's grip sits in the lower right of the view and its hands are on it.</summary>
    [Fact]
    public void First_person_weapons_sit_lower_right_in_view_with_hands_on_them()
    {
        using var host = new EngineHost();
        var cameraObject = new GameObject("Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        FirstPersonRig rig = FirstPersonRig.Create(cameraObject.Transform, ArtLibrary.SkinMaterial(0));
        Animator animator = rig.GetComponent<Animator>()!;
        Vector2 screen = host.Input.ScreenSize;
        var failures = new List<string>();
        for (int id = 0; id < WeaponArt.Count; id++)
        {
            // Here the weapon is chosen by an animator parameter and not by a call to the rig, so
            // it takes effect only once frames are stepped.
            animator.Parameters.SetInteger(FirstPersonRig.WeaponTypeParameter, id);
            host.StepFrames(3, Dt);
            (HoldStyle _, Vector3 right, Vector3? left) = WeaponArt.Hold(id);
            Vector3 grip = rig.WeaponHolder.TransformPoint(right);
            Vector3 s = camera.WorldToScreenPoint(grip);
            // Screen Y grows downwards, so the lower right is the upper half of both ranges, and Z
            // above 0 means in front of the camera. Negating the whole condition also makes a NaN
            // position count as a failure.
            if (!(s.Z > 0 && s.X > screen.X * 0.5f && s.X < screen.X && s.Y > screen.Y * 0.5f && s.Y < screen.Y))
            {
                failures.Add($"{WeaponArt.Names[id]}: grip at screen {s} is not in the lower right");
            }
            // The front end is taken on the holder's Z axis at the mesh's furthest point. It may
            // be anywhere on the screen, unlike the grip.
            Vector3 tip = rig.WeaponHolder.TransformPoint(new Vector3(0, 0, ArtLibrary.WeaponMesh(id).Bounds.Max.Z));
            Vector3 t = camera.WorldToScreenPoint(tip);
            if (!(t.Z > 0 && t.X > 0 && t.X < screen.X && t.Y > 0 && t.Y < screen.Y))
            {
                failures.Add($"{WeaponArt.Names[id]}: the front end at screen {t} is out of view");
            }
            if (Vector3.Distance(rig.Arms.Find("HandR")!.Position, grip) > 0.04f)
            {
                failures.Add($"{WeaponArt.Names[id]}: the right hand is off the grip");
            }
            // The pattern skips weapons with no left grip; for the others the hand may be up to 4
            // cm away.
            if (left is { } l && Vector3.Distance(rig.Arms.Find("HandL")!.Position, rig.WeaponHolder.TransformPoint(l)) > 0.04f)
            {
                failures.Add($"{WeaponArt.Names[id]}: the left hand is off its grip");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
