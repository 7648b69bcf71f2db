/*
 * Shapes the guns, launchers and the grenade by adding coloured boxes, tubes, spheres and cones to
 * a ModelBuilder the caller owns. Methods return nothing: the parts pile up in that builder, and
 * its Build then turns them into one mesh, so a method must run before Build and adds to whatever
 * the builder already holds. Guns point along +Z with +Y up and their grips close to z = 0, while
 * the grenade stands along Y. Parts are independent solids that may overlap, so their order does
 * not alter the shape. Steampunk starts from Rifle; the other methods build their shape alone.
 */
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

public static partial class WeaponArt
{
    /// <summary>
    /// Only the barrel and its muzzle ring follow the length; receiver, handguard, stock and grip
    /// stay put. The handguard ends at z = 0.48 and the barrel starts at 0.31, so a length below
    /// about 0.38 would leave the barrel inside the handguard.
    /// </summary>
    private static void Rifle(ModelBuilder b, Color32 furniture, Color32 metal, bool curvedMag = false,
        bool scope = false, float length = 0.9f)
    {
        float barrel = length * 0.45f;
        // The receiver ends at 0.1 + 0.21 = 0.31, where the barrel begins, hence the barrel's
        // centre at 0.31 plus half its length. At the default length the barrel is 0.405 long and
        // ends at 0.715, and the muzzle ring from 0.71 to 0.76 overlaps that end.
        b.Box(V(0, 0.05f, 0.1f), V(0.07f, 0.1f, 0.42f), metal)
            .Tube(V(0, 0.07f, 0.31f + (barrel / 2)), 0.03f, barrel, Black)
            .Box(V(0, 0.04f, 0.38f), V(0.075f, 0.075f, 0.2f), furniture)
            .Box(V(0, 0.02f, -0.22f), V(0.06f, 0.11f, 0.26f), furniture)
            .Box(V(0, -0.06f, -0.02f), V(0.05f, 0.12f, 0.05f), furniture, V(-15, 0, 0))
            .Tube(V(0, 0.07f, 0.33f + barrel), 0.045f, 0.05f, Black);
        if (curvedMag)
        {
            b.Arc(V(0, 0.1f, 0.02f), 0.2f, 180, 225, 4, new(0.045f, 0.06f), metal);
        }
        else
        {
            b.Box(V(0, -0.08f, 0.16f), V(0.045f, 0.14f, 0.07f), metal, V(10, 0, 0));
        }
        if (scope)
        {
            // The small box bridges the gap between the receiver's top at y = 0.10 and the
            // underside of the scope at about 0.1275, so moving the scope means resizing it too.
            b.Tube(V(0, 0.15f, 0.1f), 0.045f, 0.2f, Black).Box(V(0, 0.115f, 0.1f), V(0.02f, 0.03f, 0.06f), Black);
        }
    }

    /// <summary>
    /// Decorates a plain Rifle, so changes to Rifle's receiver or barrel position carry over here
    /// and these fixed offsets must be checked against them.
    /// </summary>
    private static void Steampunk(ModelBuilder b)
    {
        Rifle(b, Wood, Brass, length: 0.95f);
        b.Tube(V(0, 0.12f, 0.15f), 0.05f, 0.3f, Brass).Sphere(V(0, 0.02f, 0.05f), V(0.1f, 0.1f, 0.1f), Brass)
            .Tube(V(0.05f, 0.08f, 0.3f), 0.02f, 0.3f, Wood);
        for (int i = 0; i < 3; i++)
        {
            // Rings 0.05 wide stand out round the 0.03 barrel, sharing its height of 0.07. They
            // sit at z = 0.40, 0.48 and 0.56, short of the barrel's end at about 0.74.
            b.Tube(V(0, 0.07f, 0.4f + (i * 0.08f)), 0.05f, 0.02f, Brass);
        }
    }

    /// <summary>
    /// The body is centred at 0.3 of its length, so it runs from -0.2 to 0.8 of it. For a length of
    /// 0.4 that is -0.08 to 0.32, and the barrel starts at 0.31, just inside. Grip, magazine and
    /// stock do not scale; the thin stock spans -0.16 to -0.04, so a body longer than 0.8 would
    /// swallow it.
    /// </summary>
    private static void Smg(ModelBuilder b, Color32 body, float length, bool foregrip = false)
    {
        b.Box(V(0, 0.04f, length * 0.3f), V(0.065f, 0.09f, length), body)
            .Tube(V(0, 0.05f, (length * 0.8f) + 0.05f), 0.03f, 0.12f, Black)
            .Box(V(0, -0.06f, 0), V(0.05f, 0.12f, 0.05f), Black, V(-10, 0, 0))
            .Box(V(0, -0.1f, 0.08f), V(0.035f, 0.18f, 0.045f), Black)
            .Box(V(0, 0.03f, -0.1f), V(0.02f, 0.05f, 0.12f), Black);
        if (foregrip)
        {
            // Placed by a fraction of the length, so it stays under the front half of the body for
            // any size.
            b.Box(V(0, -0.04f, length * 0.55f), V(0.035f, 0.1f, 0.035f), Black);
        }
    }

    private static void NailGun(ModelBuilder b)
    {
        b.Box(V(0, 0.05f, 0.12f), V(0.08f, 0.13f, 0.32f), Orange).Box(V(0, -0.06f, 0), V(0.05f, 0.14f, 0.06f), Black)
            .Tube(V(0, 0.03f, 0.33f), 0.04f, 0.12f, Steel).Tube(V(0.06f, 0.0f, 0.15f), 0.1f, 0.05f, Steel, V(0, 90, 0))
            .Box(V(0, 0.13f, 0.12f), V(0.03f, 0.03f, 0.26f), Black);
    }

    /// <summary>
    /// The slide runs from -0.15 to 0.85 of the length and the frame from -0.1 to 0.7, so the slide
    /// overhangs at both ends. Chunky changes widths only.
    /// </summary>
    private static void Pistol(ModelBuilder b, Color32 slide, float length, bool chunky = false)
    {
        float w = chunky ? 0.045f : 0.035f;
        // Frame and grip are slightly narrower than the slide, which keeps their side faces from
        // lying in the same plane as its own and flickering where they overlap.
        b.Box(V(0, 0.05f, length * 0.35f), V(w, 0.05f, length), slide)
            .Box(V(0, 0.015f, length * 0.3f), V(w * 0.9f, 0.03f, length * 0.8f), Black)
            .Box(V(0, -0.05f, 0), V(w * 0.95f, 0.12f, 0.05f), Black, V(-12, 0, 0))
            .Box(V(0, -0.005f, 0.04f), V(0.01f, 0.03f, 0.04f), Black);
    }

    /// <summary>
    /// Barrel and top rib share the centre 0.08 + barrel / 2, which pins their rear ends at z =
    /// 0.08 and lets them grow forward only: a barrel of 0.2 ends at 0.28.
    /// </summary>
    private static void Revolver(ModelBuilder b, Color32 metal, float barrel)
    {
        b.Tube(V(0, 0.05f, 0.04f), 0.07f, 0.06f, metal).Tube(V(0, 0.06f, 0.08f + (barrel / 2)), 0.028f, barrel, metal)
            .Box(V(0, 0.085f, 0.08f + (barrel / 2)), V(0.01f, 0.015f, barrel), metal)
            .Box(V(0, -0.05f, -0.03f), V(0.035f, 0.12f, 0.05f), Wood, V(-20, 0, 0))
            .Box(V(0, 0.06f, -0.02f), V(0.03f, 0.05f, 0.05f), metal);
    }

    private static void HandCannon(ModelBuilder b)
    {
        b.Tube(V(0, 0.06f, 0.16f), 0.09f, 0.3f, Black).Tube(V(0, 0.06f, 0.32f), 0.11f, 0.04f, Brass)
            .Box(V(0, -0.05f, 0), V(0.05f, 0.13f, 0.06f), Wood, V(-15, 0, 0)).Sphere(V(0, 0.06f, 0.0f), V(0.1f, 0.1f, 0.1f), Brass);
    }

    /// <summary>
    /// The flags are independent and add parts without replacing any. Box and drum both hang below
    /// the receiver and overlap between z = 0.08 and 0.125, so setting both merges them into one
    /// lump.
    /// </summary>
    private static void Shotgun(ModelBuilder b, Color32 furniture, bool pump = false, bool box = false, bool drum = false,
        bool ribbon = false)
    {
        b.Box(V(0, 0.05f, 0.05f), V(0.07f, 0.09f, 0.25f), Gun).Tube(V(0, 0.07f, 0.42f), 0.04f, 0.5f, Black)
            .Tube(V(0, 0.03f, 0.36f), 0.03f, 0.38f, Gun).Box(V(0, 0.01f, -0.22f), V(0.06f, 0.1f, 0.3f), furniture)
            .Box(V(0, -0.06f, -0.03f), V(0.05f, 0.12f, 0.05f), furniture, V(-15, 0, 0));
        if (pump)
        {
            // Thicker than the lower tube (0.06 against 0.03) and centred on the same height, so
            // it wraps round it.
            b.Box(V(0, 0.03f, 0.32f), V(0.06f, 0.06f, 0.14f), furniture);
        }
        if (box)
        {
            b.Box(V(0, -0.08f, 0.08f), V(0.05f, 0.12f, 0.09f), Black);
        }
        if (drum)
        {
            b.Tube(V(0, -0.03f, 0.12f), 0.16f, 0.08f, Black);
        }
        if (ribbon)
        {
            b.Box(V(0, 0.07f, 0.25f), V(0.08f, 0.1f, 0.03f), new Color32(40, 160, 60))
                .Sphere(V(0, 0.13f, 0.25f), V(0.06f, 0.05f, 0.05f), new Color32(255, 220, 60));
        }
    }

    private static void DoubleBarrel(ModelBuilder b)
    {
        // The barrels' centres are 0.042 apart and each is 0.04 wide, leaving a 0.002 slit that
        // keeps them readable as two.
        b.Box(V(0, 0.05f, 0.04f), V(0.08f, 0.08f, 0.14f), Steel)
            .Tube(V(-0.021f, 0.07f, 0.38f), 0.04f, 0.55f, Black).Tube(V(0.021f, 0.07f, 0.38f), 0.04f, 0.55f, Black)
            .Box(V(0, 0.03f, 0.22f), V(0.07f, 0.04f, 0.22f), Wood)
            .Box(V(0, 0.0f, -0.2f), V(0.06f, 0.1f, 0.34f), Wood, V(6, 0, 0));
    }

    private static void Sniper(ModelBuilder b, Color32 furniture, Color32 metal)
    {
        // The scope's underside is at y = 0.13 and the body's top at 0.085; the mount spans 0.085
        // to 0.135 to join them. The last two boxes are mirrored legs: opposite turns about Z
        // spread their feet to about x = 0.057 on either side.
        b.Box(V(0, 0.04f, 0.05f), V(0.07f, 0.09f, 0.35f), furniture).Tube(V(0, 0.06f, 0.55f), 0.03f, 0.7f, metal)
            .Tube(V(0, 0.06f, 0.92f), 0.05f, 0.08f, metal).Box(V(0, 0.01f, -0.3f), V(0.06f, 0.12f, 0.35f), furniture)
            .Box(V(0, -0.06f, -0.05f), V(0.045f, 0.12f, 0.05f), furniture, V(-15, 0, 0))
            .Tube(V(0, 0.16f, 0.08f), 0.06f, 0.32f, Black).Tube(V(0, 0.16f, 0.25f), 0.08f, 0.05f, Black)
            .Box(V(0, 0.11f, 0.08f), V(0.02f, 0.05f, 0.08f), Black)
            .Box(V(0.03f, -0.08f, 0.5f), V(0.015f, 0.16f, 0.015f), Black, V(0, 0, 20))
            .Box(V(-0.03f, -0.08f, 0.5f), V(0.015f, 0.16f, 0.015f), Black, V(0, 0, -20));
    }

    private static void Crossbow(ModelBuilder b)
    {
        // The cone is the bolt's head: the steel shaft ends at z = 0.45, exactly where the cone's
        // base lies.
        b.Box(V(0, 0.03f, 0.15f), V(0.06f, 0.06f, 0.6f), Wood).Box(V(0, -0.05f, -0.02f), V(0.045f, 0.12f, 0.05f), Wood)
            .Box(V(0, 0.07f, 0.2f), V(0.015f, 0.015f, 0.5f), Steel)
            .Box(V(0.16f, 0.04f, 0.38f), V(0.34f, 0.03f, 0.04f), Black, V(0, -25, 0))
            .Box(V(-0.16f, 0.04f, 0.38f), V(0.34f, 0.03f, 0.04f), Black, V(0, 25, 0))
            .Box(V(0, 0.04f, 0.24f), V(0.6f, 0.005f, 0.005f), White)
            .Cone(V(0, 0.07f, 0.48f), 0.03f, 0.06f, Steel);
    }

    private static void Minigun(ModelBuilder b)
    {
        b.Box(V(0, 0.02f, 0.0f), V(0.16f, 0.16f, 0.3f), Gun).Tube(V(0, 0.02f, 0.18f), 0.2f, 0.05f, Steel);
        for (int i = 0; i < 6; i++)
        {
            // Six barrels, 60 degrees apart, on a circle of radius 0.055 round the axis at y =
            // 0.02. Neighbours' centres are also 0.055 apart, so barrels 0.03 wide leave gaps of
            // 0.025.
            float a = i * MathF.Tau / 6;
            b.Tube(V(MathF.Cos(a) * 0.055f, 0.02f + (MathF.Sin(a) * 0.055f), 0.48f), 0.03f, 0.6f, Black);
        }
        // The bands must stay wider than the bundle, whose outer radius is 0.055 + 0.015 = 0.07;
        // theirs are 0.09 and 0.085.
        b.Tube(V(0, 0.02f, 0.72f), 0.18f, 0.03f, Steel).Tube(V(0, 0.02f, 0.45f), 0.17f, 0.03f, Steel)
            .Box(V(0, 0.14f, -0.02f), V(0.03f, 0.08f, 0.18f), Black).Box(V(0.1f, -0.05f, 0.0f), V(0.06f, 0.14f, 0.16f), Olive)
            .Box(V(0, -0.1f, -0.12f), V(0.04f, 0.12f, 0.04f), Black);
    }

    /// <summary>
    /// A plain launcher, built with the builder's own Tube. The body is centred at z = 0.15 and
    /// grows both ways, with the end rings following: a length of 0.9 puts them at -0.30 and 0.60.
    /// The grips and sight stay fixed.
    /// </summary>
    private static void Tube(ModelBuilder b, Color32 color, bool warhead, float length)
    {
        b.Tube(V(0, 0.08f, 0.15f), 0.13f, length, color).Tube(V(0, 0.08f, 0.15f + (length / 2)), 0.15f, 0.05f, Black)
            .Tube(V(0, 0.08f, 0.15f - (length / 2)), 0.15f, 0.05f, Black)
            .Box(V(0, -0.03f, 0.0f), V(0.04f, 0.12f, 0.05f), Black).Box(V(0, -0.03f, 0.25f), V(0.04f, 0.1f, 0.04f), Black)
            .Box(V(0.08f, 0.16f, 0.2f), V(0.04f, 0.06f, 0.1f), Black);
        if (warhead)
        {
            // The cone's base lies 0.02 inside the front end, so no gap shows: at length 0.9 it
            // runs from 0.58 to a tip at 0.72.
            b.Cone(V(0, 0.08f, 0.2f + (length / 2)), 0.13f, 0.14f, Red);
        }
    }

    private static void Rpg(ModelBuilder b)
    {
        // The front parts form an overlapping chain along z: tube to 0.525, neck 0.52 to 0.64,
        // sphere 0.59 to 0.77, cone 0.75 to 0.95. Moving one means moving those ahead of it.
        b.Tube(V(0, 0.08f, 0.1f), 0.08f, 0.85f, Olive).Tube(V(0, 0.08f, -0.3f), 0.12f, 0.12f, Olive)
            .Tube(V(0, 0.08f, 0.58f), 0.06f, 0.12f, Olive).Sphere(V(0, 0.08f, 0.68f), V(0.15f, 0.15f, 0.18f), Olive)
            .Cone(V(0, 0.08f, 0.85f), 0.15f, 0.2f, Olive).Box(V(0, -0.04f, 0.0f), V(0.04f, 0.12f, 0.05f), Wood)
            .Box(V(0, -0.04f, 0.18f), V(0.04f, 0.1f, 0.04f), Wood).Tube(V(0, 0.08f, 0.1f), 0.09f, 0.3f, Wood);
    }

    private static void Javelin(ModelBuilder b)
    {
        // The end rings are wider than the tube and straddle its ends at z = -0.35 and 0.75, so
        // changing its length means moving both.
        b.Tube(V(0, 0.09f, 0.2f), 0.15f, 1.1f, Olive).Box(V(0.12f, 0.05f, -0.1f), V(0.14f, 0.16f, 0.2f), new Color32(70, 76, 50))
            .Tube(V(0.12f, 0.05f, -0.2f), 0.08f, 0.05f, Black).Box(V(0, -0.04f, -0.05f), V(0.04f, 0.12f, 0.05f), Black)
            .Tube(V(0, 0.09f, 0.76f), 0.17f, 0.04f, Black).Tube(V(0, 0.09f, -0.36f), 0.17f, 0.04f, Black);
    }

    private static void Rgl(ModelBuilder b)
    {
        b.Tube(V(0, 0.06f, 0.28f), 0.07f, 0.3f, Gun).Tube(V(0, 0.02f, 0.05f), 0.2f, 0.14f, Olive)
            .Box(V(0, -0.07f, -0.05f), V(0.045f, 0.12f, 0.05f), Black).Box(V(0, 0.02f, -0.2f), V(0.05f, 0.08f, 0.22f), Black);
    }

    private static void Firework(ModelBuilder b)
    {
        Color32[] colors = [Red, new(40, 120, 230), new(250, 210, 40), new(60, 190, 80)];
        for (int i = 0; i < 4; i++)
        {
            // Lays four tubes out two by two: the remainder picks left or right, the whole-number
            // division picks the row. For i = 3, x is 0.045 and y is 0.06 + 0.09 = 0.15. The 0.09
            // spacing leaves 0.01 between tubes 0.08 wide.
            float x = (i % 2 == 0 ? -1 : 1) * 0.045f, y = 0.06f + ((i / 2) * 0.09f);
            b.Tube(V(x, y, 0.2f), 0.08f, 0.6f, colors[i]).Cone(V(x, y, 0.53f), 0.08f, 0.07f, White);
        }
        b.Box(V(0, -0.04f, 0.0f), V(0.045f, 0.12f, 0.05f), Wood);
    }

    private static void Snowball(ModelBuilder b)
    {
        // The white ball is centred on the barrel's front end and narrower than it, so half of it
        // pokes out.
        b.Tube(V(0, 0.06f, 0.25f), 0.14f, 0.5f, new Color32(60, 140, 220)).Sphere(V(0, 0.06f, 0.5f), V(0.12f, 0.12f, 0.12f), White)
            .Box(V(0, 0.16f, 0.1f), V(0.1f, 0.1f, 0.14f), new Color32(200, 230, 255))
            .Box(V(0, -0.05f, 0.0f), V(0.045f, 0.12f, 0.05f), Black);
    }

    private static void Laser(ModelBuilder b)
    {
        // The glowing strips are centred at 0.041, just past the body's side at 0.04, so they
        // stand proud by 0.0035; flush with it they would flicker or vanish inside.
        b.Box(V(0, 0.05f, 0.15f), V(0.08f, 0.11f, 0.55f), White).Box(V(0.041f, 0.06f, 0.15f), V(0.005f, 0.03f, 0.45f), Glow)
            .Box(V(-0.041f, 0.06f, 0.15f), V(0.005f, 0.03f, 0.45f), Glow).Tube(V(0, 0.05f, 0.5f), 0.05f, 0.15f, Black)
            .Sphere(V(0, 0.05f, 0.58f), V(0.04f, 0.04f, 0.04f), Glow).Box(V(0, -0.06f, 0.0f), V(0.05f, 0.12f, 0.05f), Black)
            .Box(V(0, 0.02f, -0.22f), V(0.06f, 0.1f, 0.2f), White);
    }

    private static void WaterGun(ModelBuilder b)
    {
        Color32 plastic = new(255, 120, 200), tank = new(80, 180, 255);
        b.Box(V(0, 0.05f, 0.12f), V(0.08f, 0.1f, 0.36f), plastic).Tube(V(0, 0.05f, 0.36f), 0.03f, 0.14f, new(255, 230, 60))
            .Sphere(V(0, 0.16f, 0.05f), V(0.14f, 0.12f, 0.18f), tank).Box(V(0, -0.06f, 0), V(0.05f, 0.13f, 0.06f), plastic)
            .Box(V(0, -0.03f, 0.08f), V(0.01f, 0.05f, 0.04f), new(255, 230, 60));
    }

    private static void IcePistol(ModelBuilder b)
    {
        // The cone's base meets the body's front at z = 0.17. The white bar is turned 45 degrees
        // about Z so that it shows an edge upward, as a ridge.
        b.Box(V(0, 0.05f, 0.06f), V(0.045f, 0.07f, 0.22f), Ice).Cone(V(0, 0.05f, 0.22f), 0.06f, 0.1f, IceDark)
            .Box(V(0, -0.05f, 0), V(0.04f, 0.12f, 0.05f), IceDark, V(-12, 0, 0))
            .Box(V(0, 0.1f, 0.05f), V(0.02f, 0.04f, 0.12f), White, V(0, 0, 45));
    }

    private static void RayGun(ModelBuilder b)
    {
        Color32 body = new(220, 60, 60);
        b.Sphere(V(0, 0.06f, 0.03f), V(0.11f, 0.1f, 0.16f), body).Tube(V(0, 0.06f, 0.16f), 0.03f, 0.14f, Chrome);
        for (int i = 0; i < 3; i++)
        {
            // The rings shrink toward the muzzle, 0.08, 0.065 and 0.05 wide, and must stay wider
            // than the 0.03 barrel to be seen.
            b.Tube(V(0, 0.06f, 0.12f + (i * 0.045f)), 0.08f - (i * 0.015f), 0.012f, Chrome);
        }
        // Cone adds 90 degrees about X, so the turn of -60 leaves 30: the fin's tip points mostly
        // up and leans forward.
        b.Sphere(V(0, 0.06f, 0.24f), V(0.035f, 0.035f, 0.035f), Glow).Box(V(0, -0.05f, -0.02f), V(0.04f, 0.12f, 0.05f), Black, V(-15, 0, 0))
            .Cone(V(0, 0.13f, -0.02f), 0.03f, 0.08f, Chrome, V(-60, 0, 0));
    }

    private static void Grenade(ModelBuilder b)
    {
        // The turn of -90 cancels the 90 degrees Tube adds about X, so the neck stands upright
        // along Y instead of lying along Z.
        b.Sphere(V(0, 0.0f, 0.0f), V(0.08f, 0.1f, 0.08f), Olive).Tube(V(0, 0.06f, 0), 0.035f, 0.03f, Steel, V(-90, 0, 0))
            .Box(V(0.02f, 0.035f, 0.0f), V(0.012f, 0.08f, 0.02f), Steel, V(0, 0, -20))
            .Tube(V(-0.03f, 0.07f, 0), 0.03f, 0.006f, Chrome, V(0, 90, 0));
        for (int i = 0; i < 3; i++)
        {
            // Also upright, at y = -0.03, 0 and 0.03. At 0.083 wide they just clear the body's
            // widest point of 0.08; any narrower than that and the middle one would sink in.
            b.Tube(V(0, -0.03f + (i * 0.03f), 0), 0.083f, 0.006f, new Color32(60, 70, 40), V(-90, 0, 0));
        }
    }
}
