using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// A mesh for every weapon id, shaped by its family: guns point along +Z with the grip at the origin, melee
/// weapons hold their striking end towards +Z. Every mesh is at real-world size in metres (a pistol about 0.25, a
/// rifle 0.9, a rocket launcher 1.2), so hands, boxes and icons all show one scale.
/// </summary>
public static partial class WeaponArt
{
    /// <summary>Weapon ids with a designed look, in the order of the weapons sheet.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "AK47", "M4A", "MP69", "UZI", "TMP SMG", "Shotgun", "USP45", "Knife", "Hand Grenade", "Desert Eagle",
        "Magnum", "Anaconda", "HS9", "Sniper Rifle", "Carabin", "Swat Rifle", "Auto Shotgun", "Double Barrel",
        "Festive Shotgun", "Rocket Launcher", "RPG", "Javelin", "Hand Cannon", "Boom Gun", "RGL", "Striker",
        "Firework Launcher", "Snowball Launcher", "Minigun", "Nail Gun", "Crossbow", "Laser Rifle", "Ice Sniper",
        "Steampunk Rifle", "Water Gun", "Ice Pistol", "Ray Gun", "Banana", "Baseball Bat", "Candy Cane", "Crowbar",
        "Magic Stick", "Saber", "Scythe", "Squeaky Hammer", "Tomahawk", "Witch Broom",
    ];

    public static int Count => Names.Count;

    /// <summary>The family of weapon <paramref name="id"/> (by its name; unknown names count as rifles).</summary>
    public static WeaponFamily FamilyOf(int id) => FamilyOf(id >= 0 && id < Names.Count ? Names[id] : string.Empty);

    public static WeaponFamily FamilyOf(string name) => name switch
    {
        "AK47" or "M4A" or "Carabin" or "Swat Rifle" or "Steampunk Rifle" => WeaponFamily.Rifle,
        "MP69" or "UZI" or "TMP SMG" or "Nail Gun" => WeaponFamily.Smg,
        "USP45" or "Desert Eagle" or "Magnum" or "Anaconda" or "HS9" or "Hand Cannon" => WeaponFamily.Pistol,
        "Shotgun" or "Auto Shotgun" or "Double Barrel" or "Festive Shotgun" or "Striker" => WeaponFamily.Shotgun,
        "Sniper Rifle" or "Ice Sniper" or "Crossbow" => WeaponFamily.Sniper,
        "Minigun" => WeaponFamily.Minigun,
        "Rocket Launcher" or "RPG" or "Javelin" or "Boom Gun" or "RGL" or "Firework Launcher"
            or "Snowball Launcher" => WeaponFamily.Launcher,
        "Laser Rifle" or "Water Gun" or "Ice Pistol" or "Ray Gun" => WeaponFamily.Energy,
        "Hand Grenade" => WeaponFamily.Grenade,
        "Knife" or "Banana" or "Baseball Bat" or "Candy Cane" or "Crowbar" or "Magic Stick" or "Saber" or "Scythe"
            or "Squeaky Hammer" or "Tomahawk" or "Witch Broom" => WeaponFamily.Melee,
        _ => WeaponFamily.Rifle,
    };

    /// <summary>The shared material every weapon mesh is drawn with (the colours are in the vertices).</summary>
    public static Material Material { get; } = new(ShaderKind.Lit, Color.White, "Weapon");

    /// <summary>Builds the mesh of weapon <paramref name="id"/> at its real-world length.</summary>
    public static Mesh Create(int id)
    {
        string name = id >= 0 && id < Names.Count ? Names[id] : $"Weapon {id}";
        var b = new ModelBuilder();
        Build(b, name, id);
        Mesh designed = b.Build(name);
        float length = designed.Bounds.Extents.Z * 2f;
        if (LengthMetres(name) is not { } target || length <= 0f)
        {
            return designed;
        }
        // Scaled about the grip at the origin, so every hold point stays where the hand is.
        var scaled = new MeshBuilder();
        scaled.Append(designed, Matrix4x4.CreateScale(target / length));
        return scaled.Build(name);
    }

    /// <summary>
    /// The weapon's overall length in metres, or null to keep the designed size (melee weapons, each drawn at
    /// its own size).
    /// </summary>
    public static float? LengthMetres(string name) => name switch
    {
        "Hand Cannon" => 0.34f,
        "Anaconda" => 0.31f,
        "Magnum" => 0.27f,
        "Crossbow" => 0.75f,
        "RGL" => 0.75f,
        "Firework Launcher" => 0.95f,
        "Snowball Launcher" => 0.85f,
        "Boom Gun" => 1.0f,
        "Laser Rifle" => 0.9f,
        "Water Gun" => 0.45f,
        "Ice Pistol" or "Ray Gun" => 0.27f,
        "Hand Grenade" => 0.11f,
        _ => FamilyOf(name) switch
        {
            WeaponFamily.Rifle => 0.9f,
            WeaponFamily.Smg => 0.55f,
            WeaponFamily.Pistol => 0.25f,
            WeaponFamily.Shotgun => 0.95f,
            WeaponFamily.Sniper => 1.15f,
            WeaponFamily.Minigun => 1.0f,
            WeaponFamily.Launcher => 1.2f,
            WeaponFamily.Energy => 0.6f,
            _ => null,
        },
    };

    /// <summary>
    /// How weapon <paramref name="id"/> is held: the carry style and where each hand grips it in the mesh's space
    /// (the left hand is null for one-handed weapons).
    /// </summary>
    public static (HoldStyle Style, Vector3 Right, Vector3? Left) Hold(int id)
    {
        string name = id >= 0 && id < Names.Count ? Names[id] : string.Empty;
        float length = LengthMetres(name) ?? 0.5f;
        var right = new Vector3(0, -0.05f, 0);
        return FamilyOf(id) switch
        {
            WeaponFamily.Melee => (HoldStyle.OneHanded, Vector3.Zero, null),
            WeaponFamily.Grenade => (HoldStyle.Thrown, Vector3.Zero, null),
            WeaponFamily.Launcher => (HoldStyle.Shoulder, new Vector3(0, -0.08f, 0), new Vector3(0, -0.09f, 0.2f)),
            WeaponFamily.Minigun => (HoldStyle.Hip, right, new Vector3(0, 0.1f, 0.2f)),
            _ when length < 0.4f => (HoldStyle.Pistol, right, new Vector3(-0.035f, -0.07f, 0.01f)),
            _ => (HoldStyle.Rifle, right, new Vector3(0, -0.04f, Math.Clamp(length * 0.28f, 0.14f, 0.26f))),
        };
    }

    private static void Build(ModelBuilder b, string name, int id)
    {
        switch (name)
        {
            case "AK47": Rifle(b, Wood, Gun, curvedMag: true); break;
            case "M4A": Rifle(b, Gun, Gun, scope: true); break;
            case "Carabin": Rifle(b, Wood, Steel, length: 0.8f); break;
            case "Swat Rifle": Rifle(b, Black, Black, scope: true, length: 0.95f); break;
            case "Steampunk Rifle": Steampunk(b); break;
            case "MP69": Smg(b, Gun, 0.42f); break;
            case "UZI": Smg(b, Black, 0.32f); break;
            case "TMP SMG": Smg(b, Steel, 0.38f, foregrip: true); break;
            case "Nail Gun": NailGun(b); break;
            case "USP45": Pistol(b, Black, 0.2f); break;
            case "HS9": Pistol(b, Olive, 0.19f); break;
            case "Desert Eagle": Pistol(b, Chrome, 0.27f, chunky: true); break;
            case "Magnum": Revolver(b, Chrome, 0.22f); break;
            case "Anaconda": Revolver(b, Steel, 0.3f); break;
            case "Hand Cannon": HandCannon(b); break;
            case "Shotgun": Shotgun(b, Wood, pump: true); break;
            case "Auto Shotgun": Shotgun(b, Black, box: true); break;
            case "Double Barrel": DoubleBarrel(b); break;
            case "Festive Shotgun": Shotgun(b, Red, pump: true, ribbon: true); break;
            case "Striker": Shotgun(b, Gun, drum: true); break;
            case "Sniper Rifle": Sniper(b, Olive, Gun); break;
            case "Ice Sniper": Sniper(b, Ice, IceDark); break;
            case "Crossbow": Crossbow(b); break;
            case "Minigun": Minigun(b); break;
            case "Rocket Launcher": Tube(b, Olive, warhead: false, length: 1.1f); break;
            case "RPG": Rpg(b); break;
            case "Javelin": Javelin(b); break;
            case "Boom Gun": Tube(b, Orange, warhead: true, length: 0.8f); break;
            case "RGL": Rgl(b); break;
            case "Firework Launcher": Firework(b); break;
            case "Snowball Launcher": Snowball(b); break;
            case "Laser Rifle": Laser(b); break;
            case "Water Gun": WaterGun(b); break;
            case "Ice Pistol": IcePistol(b); break;
            case "Ray Gun": RayGun(b); break;
            case "Hand Grenade": Grenade(b); break;
            default:
                if (!BuildMelee(b, name))
                {
                    // A weapon added to the sheet later still gets a distinct-looking rifle.
                    Color32 tint = Textures.Palette.Hue(id * 0.17f, 0.5f, 0.5f);
                    Rifle(b, tint, Gun);
                }
                break;
        }
    }

    internal static readonly Color32 Gun = new(58, 60, 66);
    internal static readonly Color32 Black = new(28, 28, 32);
    internal static readonly Color32 Steel = new(120, 124, 132);
    internal static readonly Color32 Chrome = new(190, 194, 200);
    internal static readonly Color32 Wood = new(130, 78, 38);
    internal static readonly Color32 Olive = new(88, 98, 52);
    internal static readonly Color32 Red = new(200, 30, 40);
    internal static readonly Color32 Orange = new(230, 120, 20);
    internal static readonly Color32 Brass = new(200, 160, 60);
    internal static readonly Color32 Ice = new(170, 220, 255);
    internal static readonly Color32 IceDark = new(70, 130, 190);
    internal static readonly Color32 Glow = new(80, 255, 230);
    internal static readonly Color32 White = new(240, 240, 240);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
