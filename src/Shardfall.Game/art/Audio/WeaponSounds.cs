/*
 * Synthesises a weapon's sounds from its family and an action. Make picks the recipe, and the
 * result is a finished, mastered buffer, because SoundBank's One and Layer do the rendering. Shots
 * and reloads depend on the family; dry fire, pick-up and shells sound the same whichever family
 * is passed. Click and Ping supply the short mechanical parts.
 */
using Shardfall.Game.Art.Models;
using static Shardfall.Game.Art.Audio.SoundBank;

namespace Shardfall.Game.Art.Audio;

/// <summary>Shots, reloads, dry fire, pick-up and shell sounds, voiced per weapon family.</summary>
internal static class WeaponSounds
{
    public static float[] Make(WeaponFamily family, WeaponAction action) => action switch
    {
        WeaponAction.Shot => Shot(family),
        WeaponAction.Reload => Reload(family),
        WeaponAction.Empty => One(0.12f, Click(1400, 0.5f)),
        WeaponAction.PickUp => Layer(0.35f, (Click(900, 0.5f), 0), (Click(1500, 0.4f), 0.09f),
            (Instruments.Bell(84) with { Volume = 0.12f, Duration = 0.1f }, 0.12f)),
        _ => Layer(0.45f, (Ping(4200), 0), (Ping(3600), 0.11f), (Ping(3900), 0.2f)),
    };

    private static float[] Shot(WeaponFamily family)
    {
        // Body (filtered noise burst) and punch (sine drop); the numbers give each family its weight.
        (float cutoff, float body, float punch, float tail) = family switch
        {
            WeaponFamily.Pistol => (4500f, 0.12f, 180f, 0.15f),
            WeaponFamily.Smg => (5200f, 0.07f, 220f, 0.08f),
            WeaponFamily.Rifle => (3800f, 0.12f, 140f, 0.2f),
            WeaponFamily.Shotgun => (2400f, 0.25f, 90f, 0.4f),
            WeaponFamily.Sniper => (3000f, 0.3f, 70f, 0.7f),
            WeaponFamily.Minigun => (5000f, 0.06f, 160f, 0.06f),
            WeaponFamily.Launcher => (900f, 0.35f, 60f, 0.6f),
            _ => (2000f, 0.1f, 300f, 0.1f),
        };
        // Energy, Melee and Grenade take the default row above, but return their own tone before
        // its numbers are used. A family with neither a row nor a branch is rendered from that
        // default.
        if (family == WeaponFamily.Energy)
        {
            return One(0.35f, new Tone
            {
                Wave = Wave.Square, Frequency = 1800, EndFrequency = 220, Duty = 0.4f, Duration = 0.12f, Attack = 0.002f,
                Decay = 0.15f, Sustain = 0.2f, Release = 0.12f, Volume = 0.6f, Cutoff = 5000, EndCutoff = 800,
                Resonance = 0.5f,
            });
        }
        if (family is WeaponFamily.Melee or WeaponFamily.Grenade)
        {
            // A swish: band-limited noise swept upward.
            return One(0.35f, new Tone
            {
                Wave = Wave.Noise, Cutoff = 500, EndCutoff = 3000, Resonance = 0.7f, Duration = 0.15f, Attack = 0.06f,
                Decay = 0.1f, Sustain = 0.5f, Release = 0.12f, Volume = 0.6f,
            });
        }
        // The noise lasts body plus tail, and Layer drops anything later, so the length must cover
        // both: 0.12 + 0.15 + 0.1 = 0.37 s for a pistol.
        float seconds = body + tail + 0.1f;
        return Layer(seconds,
            (new Tone
            {
                Wave = Wave.Noise, Cutoff = cutoff, EndCutoff = cutoff * 0.15f, Duration = body, Attack = 0.001f,
                Decay = body, Sustain = 0.2f, Release = tail, Volume = 0.9f,
            }, 0),
            (Thud(punch, body * 0.8f, 0.8f), 0));
    }

    private static float[] Reload(WeaponFamily family)
    {
        // Time between the main clicks; a pistol clicks at 0, 0.18, 0.36 and 0.41 s.
        float gap = family switch
        {
            WeaponFamily.Shotgun => 0.22f,
            WeaponFamily.Sniper or WeaponFamily.Launcher => 0.35f,
            WeaponFamily.Pistol => 0.18f,
            _ => 0.25f,
        };
        if (family == WeaponFamily.Energy)
        {
            return One(0.7f, new Tone
            {
                Wave = Wave.Sine, Frequency = 200, EndFrequency = 1600, Duration = 0.5f, Attack = 0.05f, Decay = 0.2f,
                Sustain = 0.7f, Release = 0.1f, Volume = 0.4f, Vibrato = 0.5f, VibratoRate = 18,
            });
        }
        // Magazine out, magazine in, then the bolt or slide.
        return Layer((gap * 3) + 0.2f, (Click(700, 0.5f), 0), (Click(1100, 0.6f), gap),
            (Click(500, 0.8f) with { Decay = 0.06f }, gap * 2), (Click(1600, 0.5f), (gap * 2) + 0.05f));
    }

    /// <summary>
    /// Noise has no pitch, so the filters place it, an octave either side of freq: 350 to 1400 Hz
    /// for 700. Release starts after 0.01 s, inside the decay, so a longer Decay leaves a louder
    /// tail.
    /// </summary>
    private static Tone Click(float freq, float volume) => new()
    {
        Wave = Wave.Noise, Cutoff = freq * 2, Resonance = 0.6f, HighPass = freq * 0.5f, Duration = 0.01f,
        Attack = 0.001f, Decay = 0.03f, Sustain = 0, Release = 0.03f, Volume = volume,
    };

    /// <summary>
    /// Slides down 3 percent, about half a semitone: 4200 to 4074 Hz. Release starts at 0.02 s,
    /// with the decay only a quarter done.
    /// </summary>
    private static Tone Ping(float freq) => new()
    {
        Wave = Wave.Triangle, Frequency = freq, EndFrequency = freq * 0.97f, Duration = 0.02f, Attack = 0.001f,
        Decay = 0.08f, Sustain = 0, Release = 0.06f, Volume = 0.25f,
    };
}
