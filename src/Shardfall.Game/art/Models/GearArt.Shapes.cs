/*
 * Builds the shapes of wearable gear from coloured boxes, spheres, tubes, cones and arcs, with one
 * method per slot. Each method picks a shape by the item's name and appends its parts to the
 * ModelBuilder it is given, so it returns nothing and keeps no state between calls. Positions are
 * relative to the joint that carries the model (head, spine or knee), with +Y up and +Z forward.
 * The figure's own head, torso and feet stay drawn under the gear, so a shape meant to cover one
 * must be slightly larger than it. Sizes are full widths, not radii.
 */
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

public static partial class GearArt
{
    // The head sphere is centred 0.14 above the head joint with radius 0.15.
    private const float HeadY = 0.14f;

    /// <summary>
    /// Matches the height at which CharacterArt.Create hangs the foot mesh. That mesh is 0.07 tall,
    /// so the bare sole lies at -0.505; move both values together or shoes part from feet.
    /// </summary>
    private const float FootY = -0.47f;

    /// <summary>
    /// The bare head is 0.3 across, so a sphere 0.32 wide clears it by 0.01 on each side.
    /// </summary>
    private static void Head(ModelBuilder b, string name, Color32 tint)
    {
        Color32 gold = new(240, 190, 40), dark = new(30, 30, 34), white = new(240, 240, 240);
        // Names match exactly, case included. A renamed item whose label here is not renamed too
        // raises no error: it falls to the default shape.
        switch (name)
        {
            case "Cap":
                // The peak reaches from z 0.10 to 0.24. Its back is buried in the crown, whose
                // radius is 0.16, so no gap shows and 0.08 sticks out.
                b.Sphere(V(0, HeadY + 0.05f, 0), V(0.32f, 0.22f, 0.32f), new Color32(200, 40, 40))
                    .Box(V(0, HeadY + 0.06f, 0.17f), V(0.24f, 0.015f, 0.14f), new Color32(200, 40, 40)); break;
            case "Beanie":
                b.Sphere(V(0, HeadY + 0.06f, 0), V(0.32f, 0.3f, 0.32f), new Color32(60, 90, 160))
                    .Tube(V(0, HeadY + 0.05f, 0), 0.33f, 0.06f, new Color32(40, 60, 120), V(-90, 0, 0))
                    .Sphere(V(0, HeadY + 0.21f, 0), V(0.08f, 0.08f, 0.08f), white); break;
            case "Bandana":
                // A tube runs along Z unless turned. Turning it -90 degrees about X stands it
                // upright, which makes it a band round the head.
                b.Tube(V(0, HeadY + 0.06f, 0), 0.315f, 0.07f, new Color32(210, 30, 30), V(-90, 0, 0))
                    .Box(V(0, HeadY + 0.04f, -0.17f), V(0.04f, 0.1f, 0.03f), new Color32(210, 30, 30), V(20, 0, 0)); break;
            case "Helmet":
                b.Sphere(V(0, HeadY + 0.04f, 0), V(0.36f, 0.3f, 0.38f), new Color32(80, 95, 55))
                    .Tube(V(0, HeadY + 0.0f, 0), 0.37f, 0.03f, new Color32(60, 70, 40), V(-90, 0, 0)); break;
            case "Cowboy Hat":
                b.Tube(V(0, HeadY + 0.08f, 0), 0.6f, 0.02f, new Color32(140, 90, 50), V(-90, 0, 0))
                    .Tube(V(0, HeadY + 0.16f, 0), 0.26f, 0.16f, new Color32(150, 100, 55), V(-90, 0, 0))
                    .Tube(V(0, HeadY + 0.1f, 0), 0.27f, 0.03f, dark, V(-90, 0, 0)); break;
            case "Headphones":
                // The band's radius of 0.17 clears the head's 0.15. The ear cups are turned 90
                // degrees about Y so that their flat ends face sideways.
                b.Arc(V(0, HeadY, 0), 0.17f, 0, 180, 9, new(0.03f, 0.04f), dark)
                    .Tube(V(0.16f, HeadY, 0), 0.12f, 0.06f, new Color32(230, 60, 90), V(0, 90, 0))
                    .Tube(V(-0.16f, HeadY, 0), 0.12f, 0.06f, new Color32(230, 60, 90), V(0, 90, 0)); break;
            case "Crown":
                b.Tube(V(0, HeadY + 0.14f, 0), 0.26f, 0.07f, gold, V(-90, 0, 0));
                for (int i = 0; i < 6; i++)
                {
                    // Six points, 60 degrees apart, on a circle of radius 0.12, just inside the
                    // band's 0.13. For i = 1 the point stands at x 0.06, z 0.104.
                    float a = i * MathF.Tau / 6;
                    b.Cone(V(MathF.Cos(a) * 0.12f, HeadY + 0.21f, MathF.Sin(a) * 0.12f), 0.06f, 0.08f, gold, V(-90, 0, 0));
                }
                b.Sphere(V(0, HeadY + 0.14f, 0.13f), V(0.04f, 0.04f, 0.02f), new Color32(220, 20, 60)); break;
            case "Viking Helmet":
                // Each horn is tipped up by 60 degrees and then turned to its own side, so the two
                // yaws must keep opposite signs to mirror each other.
                b.Sphere(V(0, HeadY + 0.04f, 0), V(0.34f, 0.3f, 0.34f), new Color32(150, 150, 160))
                    .Cone(V(0.2f, HeadY + 0.12f, 0), 0.07f, 0.18f, white, V(-60, 90, 0))
                    .Cone(V(-0.2f, HeadY + 0.12f, 0), 0.07f, 0.18f, white, V(-60, -90, 0))
                    .Box(V(0, HeadY + 0.02f, 0.16f), V(0.03f, 0.12f, 0.02f), new Color32(150, 150, 160)); break;
            case "Top Hat":
                b.Tube(V(0, HeadY + 0.11f, 0), 0.42f, 0.02f, dark, V(-90, 0, 0))
                    .Tube(V(0, HeadY + 0.25f, 0), 0.26f, 0.28f, dark, V(-90, 0, 0))
                    .Tube(V(0, HeadY + 0.14f, 0), 0.265f, 0.04f, new Color32(180, 20, 40), V(-90, 0, 0)); break;
            case "Pilot Cap":
                // The goggles sit at 0.23 above the joint, over the eyes at 0.16, so they rest on
                // the forehead. They need no turn because an unturned tube already faces forward.
                b.Sphere(V(0, HeadY + 0.03f, -0.01f), V(0.33f, 0.3f, 0.34f), new Color32(120, 75, 40))
                    .Tube(V(0.06f, HeadY + 0.09f, 0.14f), 0.08f, 0.04f, new Color32(150, 200, 230))
                    .Tube(V(-0.06f, HeadY + 0.09f, 0.14f), 0.08f, 0.04f, new Color32(150, 200, 230)); break;
            case "Gas Mask":
                // The lenses, at x 0.06 either side and 0.17 up, lie in front of the figure's eyes
                // at x 0.05 and 0.16 up; moving the eyes in CharacterArt means moving these.
                b.Sphere(V(0, HeadY - 0.03f, 0.1f), V(0.22f, 0.2f, 0.16f), new Color32(50, 55, 50))
                    .Tube(V(0, HeadY - 0.08f, 0.19f), 0.09f, 0.08f, new Color32(90, 95, 90))
                    .Tube(V(0.06f, HeadY + 0.03f, 0.15f), 0.07f, 0.03f, new Color32(120, 180, 200))
                    .Tube(V(-0.06f, HeadY + 0.03f, 0.15f), 0.07f, 0.03f, new Color32(120, 180, 200)); break;
            case "Halo":
                // The head's top is at HeadY + 0.15, so the halo floats about 0.11 clear of it.
                b.Tube(V(0, HeadY + 0.27f, 0), 0.26f, 0.02f, new Color32(255, 235, 120), V(-90, 0, 0)); break;
            case "Pumpkin":
                // Centred on the head and wider than it all round, so the face is hidden. The
                // carved eyes and mouth span z 0.17 to 0.19, because the curved surface is at
                // about 0.17 to 0.18 there.
                b.Sphere(V(0, HeadY, 0), V(0.38f, 0.33f, 0.38f), new Color32(240, 120, 20))
                    .Tube(V(0, HeadY + 0.18f, 0), 0.04f, 0.07f, new Color32(60, 110, 30), V(-90, 0, 0))
                    .Box(V(0.07f, HeadY + 0.04f, 0.18f), V(0.05f, 0.04f, 0.02f), dark)
                    .Box(V(-0.07f, HeadY + 0.04f, 0.18f), V(0.05f, 0.04f, 0.02f), dark)
                    .Box(V(0, HeadY - 0.06f, 0.18f), V(0.14f, 0.03f, 0.02f), dark); break;
            default:
                // The only shape that uses the tint; the named hats have fixed colours.
                b.Sphere(V(0, HeadY + 0.05f, 0), V(0.33f, 0.24f, 0.33f), tint); break;
        }
    }

    // The torso box is centred 0.3 above the spine joint: 0.46 wide, 0.6 tall, 0.26 deep.
    private static void Body(ModelBuilder b, string name, Color32 tint)
    {
        // The torso fills x -0.23 to 0.23, y 0 to 0.6 and z -0.13 to 0.13, the bounds a garment
        // has to enclose.
        Color32 dark = new(30, 30, 34), gold = new(240, 190, 40);
        switch (name)
        {
            case "Vest":
                b.Box(V(0, 0.34f, 0), V(0.48f, 0.46f, 0.29f), new Color32(70, 80, 60))
                    .Box(V(0.1f, 0.3f, 0.15f), V(0.1f, 0.1f, 0.02f), new Color32(50, 60, 40))
                    .Box(V(-0.1f, 0.3f, 0.15f), V(0.1f, 0.1f, 0.02f), new Color32(50, 60, 40)); break;
            case "Hoodie":
                // At 0.29 deep the back lies at z -0.145, just inside the flag patch that
                // CharacterArt places at -0.152, so the body of the garment does not swallow the
                // flag.
                b.Box(V(0, 0.3f, 0), V(0.49f, 0.62f, 0.29f), new Color32(120, 120, 130))
                    .Sphere(V(0, 0.62f, -0.13f), V(0.3f, 0.18f, 0.14f), new Color32(105, 105, 115))
                    .Box(V(0, 0.15f, 0.15f), V(0.26f, 0.12f, 0.02f), new Color32(105, 105, 115)); break;
            case "Jacket":
                b.Box(V(0, 0.31f, 0), V(0.49f, 0.62f, 0.29f), new Color32(40, 70, 130))
                    .Box(V(0, 0.31f, 0.146f), V(0.03f, 0.6f, 0.01f), new Color32(200, 200, 210)); break;
            case "Armor Plate":
                b.Box(V(0, 0.36f, 0), V(0.5f, 0.44f, 0.32f), new Color32(60, 64, 70))
                    .Box(V(0, 0.38f, 0.165f), V(0.34f, 0.3f, 0.02f), new Color32(90, 96, 104)); break;
            case "Poncho":
                b.Cone(V(0, 0.35f, 0), 0.75f, 0.55f, new Color32(180, 90, 40), V(-90, 0, 0))
                    .Tube(V(0, 0.18f, 0), 0.6f, 0.04f, new Color32(230, 200, 60), V(-90, 0, 0)); break;
            case "Tuxedo":
                // Layers step forward so that none share a plane: the jacket's front is at 0.145,
                // the shirt's at 0.151 and the bow tie's at 0.165.
                b.Box(V(0, 0.31f, 0), V(0.49f, 0.62f, 0.29f), dark).Box(V(0, 0.42f, 0.146f), V(0.14f, 0.3f, 0.01f), new Color32(245, 245, 245))
                    .Box(V(0, 0.55f, 0.155f), V(0.1f, 0.04f, 0.02f), new Color32(180, 20, 40)); break;
            case "Camo Shirt":
                // Each blotch is one box running right through the shirt. Being 0.005 deeper, it
                // shows by 0.0025 on both front and back.
                b.Box(V(0, 0.31f, 0), V(0.485f, 0.61f, 0.285f), new Color32(80, 100, 60))
                    .Box(V(0.1f, 0.4f, 0.0f), V(0.2f, 0.15f, 0.29f), new Color32(50, 65, 40))
                    .Box(V(-0.12f, 0.15f, 0.0f), V(0.2f, 0.14f, 0.29f), new Color32(120, 110, 70)); break;
            case "Leather Coat":
                // Spans y -0.18 to 0.62, so the skirt hangs 0.18 below the torso.
                b.Box(V(0, 0.22f, 0), V(0.5f, 0.8f, 0.3f), new Color32(70, 45, 30))
                    .Box(V(0, 0.55f, 0.14f), V(0.3f, 0.08f, 0.03f), new Color32(90, 60, 40)); break;
            case "Flak Jacket":
                b.Box(V(0, 0.33f, 0), V(0.52f, 0.5f, 0.33f), new Color32(100, 110, 70));
                for (int i = 0; i < 3; i++)
                {
                    // Pouches centred at x -0.12, 0 and 0.12; at 0.09 wide they leave gaps of
                    // 0.03.
                    b.Box(V(-0.12f + (i * 0.12f), 0.22f, 0.17f), V(0.09f, 0.12f, 0.03f), new Color32(70, 80, 50));
                }
                break;
            case "Cape":
                b.Box(V(0, 0.15f, -0.17f), V(0.55f, 0.85f, 0.03f), new Color32(170, 20, 30), V(-8, 0, 0))
                    .Box(V(0, 0.57f, 0.0f), V(0.5f, 0.05f, 0.3f), gold); break;
            case "Space Suit":
                // The backpack starts at z -0.15, 0.01 inside the suit's back at -0.16, so the two
                // join without a gap.
                b.Box(V(0, 0.31f, 0), V(0.52f, 0.64f, 0.32f), new Color32(235, 235, 240))
                    .Box(V(0, 0.32f, -0.22f), V(0.34f, 0.45f, 0.14f), new Color32(200, 200, 210))
                    .Box(V(0, 0.4f, 0.165f), V(0.16f, 0.1f, 0.02f), new Color32(40, 120, 230)); break;
            case "Knight Plate":
                b.Box(V(0, 0.32f, 0), V(0.52f, 0.62f, 0.32f), new Color32(180, 184, 192))
                    .Sphere(V(0.27f, 0.55f, 0), V(0.2f, 0.14f, 0.22f), new Color32(160, 164, 172))
                    .Sphere(V(-0.27f, 0.55f, 0), V(0.2f, 0.14f, 0.22f), new Color32(160, 164, 172))
                    .Box(V(0, 0.35f, 0.165f), V(0.04f, 0.3f, 0.02f), gold); break;
            case "Scarf":
                b.Tube(V(0, 0.6f, 0), 0.3f, 0.08f, new Color32(220, 60, 60), V(-90, 0, 0))
                    .Box(V(0.1f, 0.45f, 0.14f), V(0.08f, 0.3f, 0.02f), new Color32(220, 60, 60))
                    .Box(V(0.1f, 0.4f, 0.15f), V(0.08f, 0.04f, 0.02f), new Color32(245, 245, 245)); break;
            default:
                b.Box(V(0, 0.31f, 0), V(0.49f, 0.62f, 0.29f), tint); break;
        }
    }

    // Each foot sits at the bottom of the shin, 0.47 below the knee joint, toes towards +Z.
    private static void Foot(ModelBuilder b, string name, Color32 tint)
    {
        Color32 dark = new(30, 30, 34), white = new(240, 240, 240);
        // CharacterArt hangs the same mesh on both knees without mirroring it, so the shapes are
        // centred on x = 0; an offset would lean the same way on both feet.
        switch (name)
        {
            case "Sneakers":
                b.Box(V(0, FootY, 0.04f), V(0.14f, 0.08f, 0.26f), white).Box(V(0, FootY - 0.035f, 0.04f), V(0.145f, 0.02f, 0.27f), new Color32(230, 60, 60)); break;
            case "Boots":
                b.Box(V(0, FootY, 0.04f), V(0.14f, 0.08f, 0.25f), new Color32(110, 70, 40)).Tube(V(0, FootY + 0.08f, 0), 0.15f, 0.14f, new Color32(110, 70, 40), V(-90, 0, 0)); break;
            case "Sandals":
                b.Box(V(0, FootY - 0.03f, 0.04f), V(0.13f, 0.025f, 0.25f), new Color32(160, 110, 60)).Box(V(0, FootY, 0.08f), V(0.135f, 0.02f, 0.03f), new Color32(90, 60, 30)); break;
            case "Combat Boots":
                b.Box(V(0, FootY, 0.04f), V(0.15f, 0.09f, 0.26f), dark).Tube(V(0, FootY + 0.1f, 0), 0.16f, 0.18f, dark, V(-90, 0, 0)); break;
            case "Roller Skates":
                b.Box(V(0, FootY + 0.02f, 0.04f), V(0.14f, 0.1f, 0.24f), new Color32(240, 90, 160));
                for (int i = 0; i < 2; i++)
                {
                    // Two rollers, at z -0.05 and 0.13, turned so their axles run across the foot.
                    // They reach down to FootY - 0.095, below the boot's bottom at FootY - 0.03.
                    b.Tube(V(0, FootY - 0.06f, -0.05f + (i * 0.18f)), 0.07f, 0.12f, new Color32(250, 230, 60), V(0, 90, 0));
                }
                break;
            case "Slippers":
                b.Sphere(V(0, FootY, 0.05f), V(0.15f, 0.09f, 0.28f), new Color32(240, 170, 200))
                    .Sphere(V(0, FootY + 0.04f, 0.16f), V(0.06f, 0.06f, 0.06f), white); break;
            case "Cowboy Boots":
                // The heel block ends 0.02 below the shoe's underside, at FootY - 0.06.
                b.Box(V(0, FootY, 0.05f), V(0.13f, 0.08f, 0.27f), new Color32(150, 90, 45))
                    .Tube(V(0, FootY + 0.13f, 0), 0.15f, 0.24f, new Color32(150, 90, 45), V(-90, 0, 0))
                    .Box(V(0, FootY - 0.04f, -0.07f), V(0.06f, 0.04f, 0.05f), dark); break;
            case "Flippers":
                b.Box(V(0, FootY - 0.02f, 0.18f), V(0.22f, 0.02f, 0.45f), new Color32(40, 180, 220)).Box(V(0, FootY, 0.02f), V(0.14f, 0.08f, 0.16f), new Color32(30, 140, 180)); break;
            case "Rocket Boots":
                // The nozzle lies along Z as it is; the flame is turned 180 degrees about X so its
                // tip points backwards.
                b.Box(V(0, FootY, 0.04f), V(0.15f, 0.09f, 0.26f), new Color32(180, 180, 190))
                    .Tube(V(0, FootY - 0.02f, -0.12f), 0.08f, 0.08f, dark).Cone(V(0, FootY - 0.02f, -0.19f), 0.08f, 0.08f, new Color32(255, 140, 30), V(180, 0, 0)); break;
            case "Snow Boots":
                b.Box(V(0, FootY, 0.04f), V(0.16f, 0.1f, 0.27f), new Color32(90, 120, 160)).Tube(V(0, FootY + 0.09f, 0), 0.19f, 0.1f, white, V(-90, 0, 0)); break;
            case "Clown Shoes":
                b.Sphere(V(0, FootY, 0.12f), V(0.2f, 0.12f, 0.45f), new Color32(220, 30, 40)).Sphere(V(0, FootY + 0.05f, 0.0f), V(0.08f, 0.06f, 0.08f), new Color32(250, 230, 60)); break;
            case "Golden Boots":
                b.Box(V(0, FootY, 0.04f), V(0.15f, 0.09f, 0.26f), new Color32(240, 190, 40)).Tube(V(0, FootY + 0.1f, 0), 0.16f, 0.18f, new Color32(255, 215, 80), V(-90, 0, 0)); break;
            case "Socks":
                // The stripe is 0.005 wider than the sock's leg, enough to show round it.
                b.Sphere(V(0, FootY, 0.04f), V(0.14f, 0.09f, 0.26f), white).Tube(V(0, FootY + 0.1f, 0), 0.14f, 0.16f, white, V(-90, 0, 0))
                    .Tube(V(0, FootY + 0.15f, 0), 0.145f, 0.03f, new Color32(230, 60, 60), V(-90, 0, 0)); break;
            default:
                b.Box(V(0, FootY, 0.04f), V(0.14f, 0.08f, 0.25f), tint); break;
        }
    }
}
