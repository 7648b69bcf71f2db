using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>Where a piece of gear is worn.</summary>
public enum GearSlot
{
    Head,
    Body,
    Foot,
}

/// <summary>
/// Meshes of the head, body and foot gear, each modelled round the joint it hangs from (the head joint, the spine
/// joint, each knee joint), in the figure's proportions.
/// </summary>
public static partial class GearArt
{
    public static IReadOnlyList<string> HeadNames { get; } =
    [
        "Cap", "Beanie", "Bandana", "Helmet", "Cowboy Hat", "Headphones", "Crown", "Viking Helmet", "Top Hat",
        "Pilot Cap", "Gas Mask", "Halo", "Pumpkin",
    ];

    public static IReadOnlyList<string> BodyNames { get; } =
    [
        "Vest", "Hoodie", "Jacket", "Armor Plate", "Poncho", "Tuxedo", "Camo Shirt", "Leather Coat", "Flak Jacket",
        "Cape", "Space Suit", "Knight Plate", "Scarf",
    ];

    public static IReadOnlyList<string> FootNames { get; } =
    [
        "Sneakers", "Boots", "Sandals", "Combat Boots", "Roller Skates", "Slippers", "Cowboy Boots", "Flippers",
        "Rocket Boots", "Snow Boots", "Clown Shoes", "Golden Boots", "Socks",
    ];

    /// <summary>The shared material of gear meshes (colours are in the vertices).</summary>
    public static Material Material { get; } = new(ShaderKind.Lit, Color.White, "Gear");

    public static IReadOnlyList<string> Names(GearSlot slot) => slot switch
    {
        GearSlot.Head => HeadNames,
        GearSlot.Body => BodyNames,
        _ => FootNames,
    };

    /// <summary>The figure joint the gear hangs from; foot gear hangs from both knees.</summary>
    public static string JointName(GearSlot slot, bool left = false) => slot switch
    {
        GearSlot.Head => "Head",
        GearSlot.Body => "Spine",
        _ => left ? "KneeL" : "KneeR",
    };

    /// <summary>Builds gear <paramref name="index"/> of <paramref name="slot"/> (one foot for foot gear).</summary>
    public static Mesh Create(GearSlot slot, int index)
    {
        IReadOnlyList<string> names = Names(slot);
        string name = index >= 0 && index < names.Count ? names[index] : $"{slot} {index}";
        var b = new ModelBuilder();
        Color32 tint = Textures.Palette.Hue(index * 0.13f, 0.55f, 0.75f);
        switch (slot)
        {
            case GearSlot.Head:
                Head(b, name, tint);
                break;
            case GearSlot.Body:
                Body(b, name, tint);
                break;
            default:
                Foot(b, name, tint);
                break;
        }
        return b.Build(name);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
