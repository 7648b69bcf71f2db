/*
 * Builds kill bonuses, scene pickups and the sparkle shown on pickup. Item makes the common shell:
 * a trigger and an audio source on every host, then, where something is drawn, the sound clip and
 * a visual child holding the glow and coloured boxes. KillBonus and ScenePickup add the behaviour
 * component to that shell and give it PickUpEffect. Box meshes and materials are cached by size
 * and colour, so changing a cached one changes every item that shares it.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Core;
using Shardfall.Game.Match;

namespace Shardfall.Game.Art.Loot;

/// <summary>
/// Kill bonuses and scene pickups, each readable at a glance: a green ammunition crate with brass rounds, a white
/// kit with a red cross, a blue vest; each turns over a glow of its colour.
/// </summary>
public static class PickupArt
{
    /// <summary>
    /// Wider than any box drawn for an item (at most 0.5 across), so a player need not touch the
    /// model itself.
    /// </summary>
    public static readonly Vector3 TriggerSize = new(1f, 1.2f, 1f);

    private static readonly Lazy<Texture> _glow = new(() => Glow.Spot(64, "PickupGlow"));

    // Shared by every item of a kind, so the items are drawn together.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector3, Color), (Mesh, Material)> _parts = new();

    /// <summary>The kill-bonus templates in kind order: ammunition, health, armor.</summary>
    public static Template[] KillBonuses { get; } =
    [
        new("KillBonusAmmo", () => KillBonus(E_KillPickup.Ammo)),
        new("KillBonusHealth", () => KillBonus(E_KillPickup.Health)),
        new("KillBonusArmor", () => KillBonus(E_KillPickup.Armor)),
    ];

    /// <summary>The burst of sparkles when something is picked up.</summary>
    public static Template PickUpEffect { get; } = new("PickUpEffect", BuildEffect);

    private static bool Drawn => !EngineHost.Current.Options.Headless;

    /// <summary>A scene pickup of <paramref name="kind"/> (the kill-bonus kinds), ready for a view id.</summary>
    public static GameObject ScenePickup(E_KillPickup kind, string name)
    {
        GameObject root = Item(name, kind);
        // Any kind other than ammunition and health becomes armor here, as it does in Colour and
        // in Item's switch, so a new kind needs a case in all three.
        RespawningPickup pickup = kind switch
        {
            E_KillPickup.Ammo => root.AddComponent<PickupAmmo>(),
            E_KillPickup.Health => root.AddComponent<PickupHealth>(),
            _ => root.AddComponent<PickupArmor>(),
        };
        pickup.PS_PickUp = PickUpEffect;
        return root;
    }

    private static GameObject KillBonus(E_KillPickup kind)
    {
        GameObject root = Item("KillBonus", kind);
        KillPickUp pickup = root.AddComponent<KillPickUp>();
        // One component serves all kill bonuses and is told its kind, whereas scene pickups have a
        // class for each kind.
        pickup.m_Type = kind;
        pickup.PS_PickUp = PickUpEffect;
        return root;
    }

    private static GameObject Item(string name, E_KillPickup kind)
    {
        var root = new GameObject(name);
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.Size = TriggerSize;
        trigger.IsTrigger = true;
        // Added before the headless check, so the component exists on every host; only its clip
        // depends on drawing.
        AudioSource sound = root.AddComponent<AudioSource>();
        if (!Drawn)
        {
            return root;
        }
        sound.Clip = SoundBank.Get(SoundBank.Buy);
        // BoxShowcase turns and bobs the object it sits on, so the visuals get their own child and
        // the root's trigger stays still.
        var visual = new GameObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        visual.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        Color colour = Colour(kind);
        // Must stay the first child of the visual: BoxShowcase looks for its billboard at child 0
        // and would stop pulsing the glow if a part came before it.
        var glowObject = new GameObject("Glow");
        glowObject.Transform.SetParent(visual.Transform, false);
        Billboard glow = glowObject.AddComponent<Billboard>();
        glow.Texture = _glow.Value;
        glow.Additive = true;
        glow.Color = colour.WithAlpha(0.8f);
        // Replaced once BoxShowcase updates, which moves the size between 0.4 and 1.8.
        glow.Size = 1.4f;
        switch (kind)
        {
            case E_KillPickup.Ammo:
                Part(visual, new Vector3(0.5f, 0.28f, 0.32f), Vector3.Zero, new Color(0.28f, 0.38f, 0.2f));
                for (int i = -1; i <= 1; i++)
                {
                    // Three rounds at x = -0.13, 0 and 0.13. Their centre at 0.25 less half their
                    // height, 0.11, gives 0.14, which is the crate's top (0.28 / 2), so they stand
                    // on it.
                    Part(visual, new Vector3(0.07f, 0.22f, 0.07f), new Vector3(i * 0.13f, 0.25f, 0), new Color(0.85f, 0.65f, 0.25f));
                }
                break;
            case E_KillPickup.Health:
                Part(visual, new Vector3(0.4f, 0.4f, 0.4f), Vector3.Zero, new Color(0.95f, 0.95f, 0.95f));
                Color red = new(0.85f, 0.1f, 0.1f);
                // The red bars are 0.42 long against the kit's 0.4, so they stand 0.01 proud of
                // each face and do not flicker against the white. Crossing along the three axes,
                // they show a cross on all six sides.
                Part(visual, new Vector3(0.42f, 0.12f, 0.42f), Vector3.Zero, red);
                Part(visual, new Vector3(0.12f, 0.42f, 0.42f), Vector3.Zero, red);
                Part(visual, new Vector3(0.42f, 0.42f, 0.12f), Vector3.Zero, red);
                Part(visual, new Vector3(0.42f, 0.12f, 0.12f), Vector3.Zero, red);
                break;
            default:
                Part(visual, new Vector3(0.46f, 0.52f, 0.2f), Vector3.Zero, new Color(0.15f, 0.3f, 0.7f));
                Part(visual, new Vector3(0.3f, 0.3f, 0.24f), new Vector3(0, 0.04f, 0), new Color(0.55f, 0.7f, 0.95f));
                break;
        }
        // The kind's number offsets the motion, so different kinds side by side do not move in
        // step.
        visual.AddComponent<BoxShowcase>().Phase = (int)kind;
        return root;
    }

    /// <summary>
    /// Tints only the glow; the boxes take their colours from Item.
    /// </summary>
    private static Color Colour(E_KillPickup kind) => kind switch
    {
        E_KillPickup.Ammo => new Color(1f, 0.85f, 0.3f),
        E_KillPickup.Health => new Color(1f, 0.3f, 0.3f),
        _ => new Color(0.35f, 0.6f, 1f),
    };

    /// <summary>
    /// Equal size and colour find the same cache entry, so the three rounds share one mesh and
    /// material. Under concurrent calls the factory may run twice, but only one result is kept and
    /// used.
    /// </summary>
    private static void Part(GameObject parent, Vector3 size, Vector3 at, Color colour)
    {
        var part = new GameObject("Part");
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = at;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        (renderer.Mesh, renderer.Material) = _parts.GetOrAdd((size, colour),
            static key => (Primitives.Box(key.Item1), new Material(ShaderKind.Lit, key.Item2, "Pickup")));
    }

    private static GameObject BuildEffect()
    {
        var root = new GameObject("PickUpEffect");
        if (Drawn)
        {
            ParticleEmitter sparks = ParticlePresets.Sparks(root.AddComponent<ParticleEmitter>(), rate: 0f);
            // Gravity points up, so the sparkles drift upwards instead of falling.
            sparks.Gravity = new Vector3(0, 2f, 0);
            sparks.SpreadAngle = 180f;
            sparks.StartColor = new Color(1f, 1f, 0.8f);
            // The burst and the removal timer below both start at build time, not in a component's
            // OnStart as with explosions.
            sparks.Emit(40);
        }
        // Outside the Drawn check, so the empty headless object is removed too.
        EngineHost.Current.Destroy(root, 1.5f);
        return root;
    }
}
