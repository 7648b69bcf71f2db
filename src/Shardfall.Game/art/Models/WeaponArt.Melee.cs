/*
 * Builds the mesh of each melee weapon from simple solids, added to the builder the caller passes
 * in. Build reaches BuildMelee only after its own names fail to match, and the returned flag tells
 * it whether to draw a fallback rifle. LengthMetres gives null for these names, so Create skips
 * its scaling and the sizes here are final metres. Hold puts the right hand at the origin, so a
 * grip belongs there.
 */
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

public static partial class WeaponArt
{
    /// <summary>Each melee weapon's own shape; false when <paramref name="name"/> is not a melee weapon.</summary>
    private static bool BuildMelee(ModelBuilder b, string name)
    {
        // Only the banana takes yellow from here; the hammer and tomahawk repeat the same numbers
        // as literals and must be changed separately.
        Color32 yellow = new(250, 220, 60), handle = new(40, 30, 25);
        // A name added here also needs the Melee arm of FamilyOf, or it is scaled to 0.9 m and
        // held like a rifle.
        switch (name)
        {
            case "Knife":
                // Neighbouring boxes overlap a little along Z so no gap shows: the handle ends at
                // -0.02 + 0.12 / 2 = 0.04, and the guard starts at 0.045 - 0.015 / 2 = 0.0375.
                b.Box(V(0, 0, -0.02f), V(0.03f, 0.035f, 0.12f), handle).Box(V(0, 0, 0.045f), V(0.06f, 0.05f, 0.015f), Steel)
                    .Box(V(0, 0.005f, 0.14f), V(0.008f, 0.04f, 0.18f), Chrome).Box(V(0, -0.012f, 0.22f), V(0.007f, 0.02f, 0.04f), Chrome, V(25, 0, 0));
                return true;
            case "Banana":
                b.Arc(V(0, -0.25f, 0.12f), 0.3f, 50, 130, 9, new(0.055f, 0.06f), yellow)
                    .Box(V(0, -0.05f, -0.12f), V(0.025f, 0.025f, 0.04f), new Color32(90, 70, 30), V(40, 0, 0))
                    .Box(V(0, -0.05f, 0.36f), V(0.02f, 0.02f, 0.025f), new Color32(60, 45, 20), V(-40, 0, 0));
                return true;
            case "Baseball Bat":
                b.Tube(V(0, 0, 0.05f), 0.035f, 0.25f, new Color32(30, 30, 30)).Tube(V(0, 0, 0.3f), 0.05f, 0.3f, new Color32(200, 160, 110))
                    .Tube(V(0, 0, 0.55f), 0.07f, 0.25f, new Color32(210, 170, 120)).Tube(V(0, 0, -0.08f), 0.05f, 0.02f, handle);
                return true;
            case "Candy Cane":
                for (int i = 0; i < 8; i++)
                {
                    // The step between centres equals the segment length, 0.06, so the stripes
                    // meet end to end. Centres run from -0.05 to 0.37, red on even i and white on
                    // odd.
                    b.Tube(V(0, 0, -0.05f + (i * 0.06f)), 0.04f, 0.06f, i % 2 == 0 ? Red : White);
                }
                // The arc's centre lies one radius, 0.08, below the shaft, so the top of its
                // circle meets the shaft's axis at y = 0.
                b.Arc(V(0, -0.08f, 0.43f), 0.08f, 90, 270, 7, new(0.04f, 0.04f), Red, White);
                return true;
            case "Crowbar":
                b.Tube(V(0, 0, 0.18f), 0.025f, 0.5f, new Color32(170, 30, 30), coarse: true)
                    .Arc(V(0, -0.06f, 0.43f), 0.06f, 90, 250, 5, new(0.025f, 0.025f), new Color32(170, 30, 30))
                    .Box(V(0, 0.02f, -0.08f), V(0.025f, 0.05f, 0.03f), Steel, V(-30, 0, 0));
                return true;
            case "Magic Stick":
                b.Tube(V(0, 0, 0.15f), 0.025f, 0.4f, new Color32(90, 50, 140)).Tube(V(0, 0, 0.0f), 0.035f, 0.1f, Brass)
                    .Sphere(V(0, 0, 0.38f), V(0.07f, 0.07f, 0.07f), Glow)
                    .Box(V(0, 0, 0.38f), V(0.01f, 0.12f, 0.03f), new Color32(255, 240, 120))
                    .Box(V(0, 0, 0.38f), V(0.01f, 0.03f, 0.12f), new Color32(255, 240, 120));
                return true;
            case "Saber":
                b.Tube(V(0, 0, -0.03f), 0.035f, 0.12f, handle).Box(V(0, 0, 0.04f), V(0.05f, 0.02f, 0.02f), Brass)
                    .Arc(V(0, -0.8f, 0.06f), 0.8f, 90, 58, 8, new(0.01f, 0.04f), Chrome)
                    .Arc(V(0, -0.06f, 0.0f), 0.06f, 270, 90, 5, new(0.01f, 0.01f), Brass);
                return true;
            case "Scythe":
                b.Tube(V(0, 0, 0.35f), 0.035f, 1.1f, new Color32(100, 70, 40))
                    .Arc(V(0, -0.3f, 0.8f), 0.32f, 90, 10, 9, new(0.012f, 0.07f), Steel)
                    .Box(V(0, 0, 0.88f), V(0.05f, 0.06f, 0.06f), Black);
                return true;
            case "Squeaky Hammer":
                // The 90 degree turns about Z lay the head across the shaft. Its half length is
                // 0.15, so the blue caps centred at 0.16 and 0.03 thick sink 0.005 into its ends.
                b.Tube(V(0, 0, 0.15f), 0.035f, 0.45f, new Color32(250, 220, 60))
                    .Tube(V(0, 0, 0.42f), 0.16f, 0.24f, new Color32(230, 60, 90), V(0, 0, 0)).Put(
                        Primitives.Cylinder(0.5f, 1f, 14), V(0, 0, 0.42f), V(0.16f, 0.3f, 0.16f), new Color32(230, 60, 90), V(0, 0, 90))
                    .Put(Primitives.Cylinder(0.5f, 1f, 14), V(0.16f, 0, 0.42f), V(0.17f, 0.03f, 0.17f), new Color32(60, 160, 240), V(0, 0, 90))
                    .Put(Primitives.Cylinder(0.5f, 1f, 14), V(-0.16f, 0, 0.42f), V(0.17f, 0.03f, 0.17f), new Color32(60, 160, 240), V(0, 0, 90));
                return true;
            case "Tomahawk":
                b.Tube(V(0, 0, 0.15f), 0.03f, 0.5f, new Color32(140, 90, 50)).Box(V(0, 0.07f, 0.36f), V(0.015f, 0.12f, 0.09f), Steel)
                    .Box(V(0, 0.14f, 0.36f), V(0.012f, 0.03f, 0.13f), Chrome).Box(V(0, -0.04f, 0.36f), V(0.02f, 0.05f, 0.03f), Steel)
                    .Tube(V(0, 0, 0.05f), 0.04f, 0.03f, Red).Tube(V(0, 0, 0.1f), 0.04f, 0.03f, new Color32(250, 220, 60));
                return true;
            case "Witch Broom":
                b.Tube(V(0, 0, 0.25f), 0.03f, 0.9f, new Color32(110, 75, 40), coarse: true)
                    .Cone(V(0, 0, 0.82f), 0.18f, 0.35f, new Color32(200, 170, 80), V(180, 0, 0))
                    .Tube(V(0, 0, 0.7f), 0.07f, 0.04f, new Color32(120, 40, 160));
                return true;
            default:
                // Nothing has been added to the builder at this point, so the caller can start its
                // fallback rifle from an empty model.
                return false;
        }
    }
}
