using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>How a figure carries a held item.</summary>
public enum HoldStyle
{
    /// <summary>Long gun: stock at the right shoulder, both hands on it.</summary>
    Rifle,

    /// <summary>Both hands round one grip, arms out in front.</summary>
    Pistol,

    /// <summary>A tube on the right shoulder, both hands under it.</summary>
    Shoulder,

    /// <summary>A melee weapon in the right hand, swung on "Fire".</summary>
    OneHanded,

    /// <summary>A small thing in the right hand, thrown on "Fire".</summary>
    Thrown,

    /// <summary>A heavy gun at the hip, both hands on it.</summary>
    Hip,
}

/// <summary>
/// Marks a child of a figure's item carrier as something the hands hold: where each hand grips it, in the item's
/// own space, and how the figure carries it. The figure's pose reaches the hands to the grips of the first active one.
/// </summary>
public sealed class HeldItem : Component
{
    public HoldStyle Style { get; set; } = HoldStyle.Rifle;

    /// <summary>Where the right hand holds the item.</summary>
    public Vector3 RightGrip { get; set; } = new(0, -0.04f, 0);

    /// <summary>Where the left hand holds it; null leaves the left arm free.</summary>
    public Vector3? LeftGrip { get; set; }
}
