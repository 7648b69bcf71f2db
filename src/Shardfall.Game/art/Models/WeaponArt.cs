using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// A mesh for every weapon id, shaped by its family: guns point along +Z with the grip at the origin, melee
/// weapons hold their striking end towards +Z.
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

    /// <summary>Builds the mesh of weapon <paramref name="id"/>.</summary>
    public static Mesh Create(int id)
    {
        string name = id >= 0 && id < Names.Count ? Names[id] : $"Weapon {id}";
        var b = new ModelBuilder();
        Build(b, name, id);
        return b.Build(name);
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
