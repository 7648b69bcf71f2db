/*
 * Fills the item art arrays by queuing one job per index and running the jobs in parallel. Each
 * job writes only its own slots, so the arrays need no lock, and the record is built only after
 * all jobs have finished.
 */
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Art;

/// <summary>The art registry's arrays, generated together: one entry per item index.</summary>
public sealed record ItemArt(
    Sprite ClearSprite,
    Material[] PlayerSkins,
    Sprite[] HeadGears,
    Sprite[] BodyGears,
    Sprite[] FootGears,
    Sprite[] SkinSprites,
    Texture[] FlagTextures,
    Sprite[] WeaponSprites)
{
    /// <summary>Draws every entry, spreading the work over the machine's cores.</summary>
    public static ItemArt Generate()
    {
        int skins = ArtLibrary.Skins.Count;
        var materials = new Material[skins];
        var skinSprites = new Sprite[skins];
        var head = new Sprite[GearArt.HeadNames.Count];
        var body = new Sprite[GearArt.BodyNames.Count];
        var foot = new Sprite[GearArt.FootNames.Count];
        var weapons = new Sprite[WeaponArt.Count];
        var flags = new Texture[FlagArt.Count];
        var jobs = new List<Action>();
        for (int i = 0; i < flags.Length; i++)
        {
            // Each job needs its own copy: a for loop's closures share i, which would equal the
            // array length by the time they run.
            int k = i;
            jobs.Add(() => flags[k] = ArtLibrary.Flag(k));
        }
        for (int i = 0; i < skins; i++)
        {
            int k = i;
            // One job makes both, so the two calls for a skin never overlap.
            jobs.Add(() =>
            {
                materials[k] = ArtLibrary.SkinMaterial(k);
                skinSprites[k] = ArtLibrary.SkinIcon(k);
            });
        }
        AddGear(jobs, head, GearSlot.Head);
        AddGear(jobs, body, GearSlot.Body);
        AddGear(jobs, foot, GearSlot.Foot);
        for (int i = 0; i < weapons.Length; i++)
        {
            int k = i;
            jobs.Add(() => weapons[k] = ArtLibrary.WeaponIcon(k));
        }
        // Blocks until every job ends; a job that throws surfaces here and no record is returned.
        // The ArtLibrary calls must tolerate running on several threads at once.
        Parallel.ForEach(jobs, job => job());
        return new ItemArt(ArtLibrary.ClearSprite, materials, head, body, foot, skinSprites, flags, weapons);
    }

    /// <summary>
    /// Only queues work; the array's length decides how many icons are drawn.
    /// </summary>
    private static void AddGear(List<Action> jobs, Sprite[] into, GearSlot slot)
    {
        for (int i = 0; i < into.Length; i++)
        {
            int k = i;
            jobs.Add(() => into[k] = ArtLibrary.GearIcon(slot, k));
        }
    }
}
