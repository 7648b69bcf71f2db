/*
 * Maps sound names to functions that synthesise them, and caches the finished clips. BuildMakers
 * fills the name table without rendering anything; Get looks up the maker, runs it and wraps its
 * samples in an AudioClip that later callers share. The private helpers mix tones into a buffer
 * through Synth.Render, some add an echo, and Synth.Master comes last because it sets the peak of
 * the whole mix. WarmAll calls Get from several threads, so makers must not share mutable state.
 */
using System.Collections.Concurrent;
using Shardfall.Engine.Audio;
using Shardfall.Game.Art.Models;
using static Shardfall.Game.Art.Audio.Instruments;

namespace Shardfall.Game.Art.Audio;

/// <summary>
/// Every sound and tune of the game by name, synthesised on first use and kept. Names of per-family weapon
/// sounds are built by <see cref="WeaponSound"/>.
/// </summary>
public static partial class SoundBank
{
    /// <summary>
    /// These constants are the keys BuildMakers uses; a new one also needs an entry there, or Get
    /// throws for it.
    /// </summary>
    public const string MenuMusic = "MenuMusic";
    public const string MatchMusic = "MatchMusic";
    public const string ButtonClick = "ButtonClick";
    public const string Buy = "Buy";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string FirstKill = "FirstKill";
    public const string LetsGo = "LetsGo";
    public const string CounterTick = "CounterTick";
    public const string CounterEnd = "CounterEnd";
    public const string HitMarker = "HitMarker";
    public const string Siren = "Siren";
    public const string MissionDone = "MissionDone";
    public const string Jump = "Jump";
    public const string Land = "Land";
    public const string Hit = "Hit";
    public const string HeadHit = "HeadHit";
    public const string AirDropWind = "AirDropWind";
    public const string Explosion = "Explosion";
    public const string MinigunIdle = "MinigunIdle";

    /// <summary>Kill-streak announcements, index 0 for the second kill in a row upward.</summary>
    public const int KillStreakCount = 6;

    /// <summary>Footstep variations.</summary>
    public const int FootstepCount = 4;

    /// <summary>
    /// Holds a Lazy instead of the clip for the case where threads race: GetOrAdd may create two
    /// Lazy objects for a name but stores one, and only that one is asked for its Value, so the
    /// sound is synthesised once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);

    /// <summary>What a weapon family can sound.</summary>
    public enum WeaponAction
    {
        Shot,
        Reload,
        Empty,
        PickUp,
        /// <summary>
        /// Has no arm of its own in WeaponSounds.Make, where it is the default; an action added
        /// here without an arm there would get this sound.
        /// </summary>
        Shell,
    }

    /// <summary>Every sound name in the bank.</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    /// <summary>
    /// The index is not checked here: 0 to 5 give names in the bank, and Get rejects others.
    /// </summary>
    public static string KillStreak(int index) => $"KillStreak{index}";

    public static string Footstep(int index) => $"Footstep{index}";

    public static string WeaponSound(WeaponFamily family, WeaponAction action) => $"{action}.{family}";

    /// <summary>The clip called <paramref name="name"/>, synthesised on first request.</summary>
    public static AudioClip Get(string name)
    {
        // Checked before the cache is touched, so an unknown name leaves no entry behind. Matching
        // is ordinal, so case counts.
        if (!_makers.Value.TryGetValue(name, out Func<float[]>? make))
        {
            throw new ArgumentException($"no sound called \"{name}\"", nameof(name));
        }
        return _clips.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, make(), 1, Synth.SampleRate))).Value;
    }

    /// <summary>Synthesises every sound (in parallel), so later requests cost nothing.</summary>
    public static void WarmAll() => Parallel.ForEach(Names, n => Get(n));

    private static readonly Lazy<Dictionary<string, Func<float[]>>> _makers = new(BuildMakers);

    /// <summary>
    /// Calls BuildMakers directly because Names is initialised before _makers, which is still null
    /// at that point: static initialisers run in textual order. The table is therefore built twice,
    /// which is cheap as no maker runs.
    /// </summary>
    private static List<string> BuildNames() => [.. BuildMakers().Keys];

    private static Dictionary<string, Func<float[]>> BuildMakers()
    {
        var m = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
        {
            [MenuMusic] = MusicArt.Menu,
            [MatchMusic] = MusicArt.Match,
            [ButtonClick] = () => One(0.06f, new Tone
            {
                Wave = Wave.Square, Frequency = 1800, EndFrequency = 900, Duty = 0.25f, Duration = 0.02f,
                Attack = 0.001f, Decay = 0.02f, Sustain = 0, Release = 0.02f, Volume = 0.5f, Cutoff = 5000,
            }),
            [Buy] = () => Notes(0.5f, Bell, 0.06f, 84, 88, 91, 96),
            [Win] = () => Fanfare([72, 76, 79, 84, 79, 84], 0.14f, 1.6f),
            [Lose] = () => Notes(1.6f, n => Brass(n) with { Cutoff = 700, EndCutoff = 400 }, 0.32f, 67, 63, 60, 55),
            [FirstKill] = () => Fanfare([67, 74, 79], 0.1f, 0.9f),
            [LetsGo] = LetsGoCall,
            [CounterTick] = () => One(0.05f, new Tone
            {
                Wave = Wave.Triangle, Frequency = 2400, Duration = 0.01f, Attack = 0.001f, Decay = 0.02f,
                Sustain = 0, Release = 0.02f, Volume = 0.5f,
            }),
            [CounterEnd] = () => Notes(0.6f, Bell, 0.0f, 79, 83, 86),
            [HitMarker] = () => One(0.08f, new Tone
            {
                Wave = Wave.Square, Frequency = 3200, EndFrequency = 2600, Duration = 0.025f, Attack = 0.001f,
                Decay = 0.03f, Sustain = 0, Release = 0.03f, Volume = 0.35f, Cutoff = 7000,
            }),
            [Siren] = SirenSound,
            [MissionDone] = () => Fanfare([76, 79, 83, 88], 0.09f, 0.9f),
            [Jump] = () => One(0.25f, Thud(90, 0.12f, 0.4f) with { NoiseMix = 0.5f, Cutoff = 900 }),
            [Land] = () => One(0.3f, Thud(70, 0.15f, 0.7f)),
            [Hit] = () => One(0.25f, Thud(160, 0.1f, 0.6f) with { NoiseMix = 0.4f, Cutoff = 2200 }),
            [HeadHit] = () => Layer(0.35f, (Thud(220, 0.08f, 0.5f), 0), (Bell(96) with { Volume = 0.3f }, 0.01f)),
            [AirDropWind] = WindSound,
            [Explosion] = ExplosionSound,
            [MinigunIdle] = MinigunIdleLoop,
        };
        for (int i = 0; i < KillStreakCount; i++)
        {
            // The lambda runs after the loop has ended, and a for loop has a single i, so without
            // this copy each streak would see i = 6.
            int k = i;
            m[KillStreak(i)] = () => KillStreakCall(k);
        }
        for (int i = 0; i < FootstepCount; i++)
        {
            int k = i;
            m[Footstep(i)] = () => FootstepSound(k);
        }
        foreach (WeaponFamily f in Enum.GetValues<WeaponFamily>())
        {
            foreach (WeaponAction a in Enum.GetValues<WeaponAction>())
            {
                WeaponFamily family = f;
                WeaponAction action = a;
                m[WeaponSound(f, a)] = () => WeaponSounds.Make(family, action);
            }
        }
        return m;
    }

    /// <summary>
    /// Renders a single tone. As Master scales the loudest sample to the peak, the tone's own
    /// Volume cancels out here; change the peak to change the loudness. After the soft clip, 0.8
    /// comes out near 0.89.
    /// </summary>
    internal static float[] One(float seconds, Tone tone, int seed = 1)
    {
        // The seconds are a minimum: a longer tone stretches the buffer instead of being cut.
        float[] b = Synth.Buffer(MathF.Max(seconds, tone.Length));
        Synth.Render(b, tone, 0, seed);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>
    /// Mixes tones at their own start times. Volumes count only relative to each other, and the
    /// length is fixed, so whatever runs past it is dropped. Seeds go up from 3 so that two noise
    /// layers do not carry identical noise.
    /// </summary>
    internal static float[] Layer(float seconds, params (Tone Tone, float At)[] tones)
    {
        float[] b = Synth.Buffer(seconds);
        int seed = 3;
        foreach ((Tone t, float at) in tones)
        {
            Synth.Render(b, t, at, seed++);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>
    /// A sine that falls one octave. Duration equals Decay and Sustain is 0, so it has almost died
    /// out when its release starts.
    /// </summary>
    internal static Tone Thud(float freq, float decay, float volume) => new()
    {
        Wave = Wave.Sine, Frequency = freq, EndFrequency = freq * 0.5f, Duration = decay, Attack = 0.001f,
        Decay = decay, Sustain = 0, Release = 0.05f, Volume = volume,
    };

    /// <summary>
    /// Starts the notes gap seconds apart, so a gap of 0 gives a chord, as for CounterEnd. Each is
    /// held at least 0.12 s, so Buy's notes, 0.06 s apart, overlap.
    /// </summary>
    private static float[] Notes(float seconds, Func<float, Tone> instrument, float gap, params float[] notes)
    {
        float[] b = Synth.Buffer(seconds);
        for (int i = 0; i < notes.Length; i++)
        {
            Synth.Render(b, instrument(notes[i]) with { Duration = MathF.Max(gap, 0.12f) }, i * gap, i + 1);
        }
        Synth.Echo(b, 0.09f, 0.2f);
        return Synth.Master(b, 0.8f);
    }

    private static float[] Fanfare(float[] notes, float gap, float seconds)
    {
        float[] b = Synth.Buffer(seconds);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Win holds its first five notes for 0.126 s and its last for 0.72 s.
            Tone t = Brass(notes[i]) with { Duration = last ? seconds * 0.45f : gap * 0.9f };
            Synth.Render(b, t, i * gap, i + 1);
            Synth.Render(b, Bell(notes[i] + 12) with { Volume = 0.15f }, i * gap, i + 50);
        }
        Synth.Render(b, Kick(0), 0, 99);
        Synth.Echo(b, 0.11f, 0.22f);
        return Synth.Master(b, 0.85f);
    }

    /// <summary>
    /// Index 0 plays 64, 68, 71 in 0.6 s; index 5 plays eight notes from 74 to 102 in 1.2 s. The
    /// offset table has eight entries, so at index 6 the ninth note would drop back to the first
    /// offset.
    /// </summary>
    private static float[] KillStreakCall(int index)
    {
        // Each streak climbs higher and lasts longer, so the player hears the count go up.
        var notes = new List<float>();
        for (int i = 0; i < index + 3; i++)
        {
            notes.Add(64 + (index * 2) + (new[] { 0, 4, 7, 12, 16, 19, 24, 28 }[i % 8]));
        }
        return Fanfare([.. notes], 0.08f, 0.6f + (index * 0.12f));
    }

    /// <summary>
    /// The noise riser lasts 0.5 s plus 0.1 s of release, so it ends at 0.6 s, just when the two
    /// high brass notes and the kick strike.
    /// </summary>
    private static float[] LetsGoCall()
    {
        float[] b = Synth.Buffer(1.2f);
        Synth.Render(b, new Tone
        {
            Wave = Wave.Noise, Cutoff = 400, EndCutoff = 5000, Resonance = 0.6f, Duration = 0.5f, Attack = 0.3f,
            Decay = 0.2f, Sustain = 0.6f, Release = 0.1f, Volume = 0.4f,
        }, 0);
        Synth.Render(b, Brass(67) with { Duration = 0.12f }, 0.45f, 2);
        Synth.Render(b, Brass(74) with { Duration = 0.5f, Vibrato = 0.3f }, 0.6f, 3);
        Synth.Render(b, Brass(79) with { Duration = 0.5f, Volume = 0.2f }, 0.6f, 4);
        Synth.Render(b, Kick(0), 0.6f, 5);
        Synth.Echo(b, 0.12f, 0.25f);
        return Synth.Master(b, 0.85f);
    }

    /// <summary>
    /// Each sweep lasts 0.38 + 0.02 = 0.4 s, so rising and falling sweeps meet at 600 or 1100 Hz
    /// without a gap, and two rounds fill the 1.6 s.
    /// </summary>
    private static float[] SirenSound()
    {
        float[] b = Synth.Buffer(1.6f);
        for (int i = 0; i < 2; i++)
        {
            Synth.Render(b, new Tone
            {
                Wave = Wave.Saw, Frequency = 600, EndFrequency = 1100, Duration = 0.38f, Attack = 0.02f, Decay = 0.1f,
                Sustain = 0.9f, Release = 0.02f, Volume = 0.4f, Cutoff = 3000,
            }, i * 0.8f, i + 1);
            Synth.Render(b, new Tone
            {
                Wave = Wave.Saw, Frequency = 1100, EndFrequency = 600, Duration = 0.38f, Attack = 0.02f, Decay = 0.1f,
                Sustain = 0.9f, Release = 0.02f, Volume = 0.4f, Cutoff = 3000,
            }, (i * 0.8f) + 0.4f, i + 3);
        }
        return Synth.Master(b, 0.75f);
    }

    /// <summary>
    /// One layer brightens while the other darkens, and different seeds keep them from being the
    /// same noise. The first takes 2.4 + 0.6 s, the full buffer.
    /// </summary>
    private static float[] WindSound()
    {
        float[] b = Synth.Buffer(3f);
        Synth.Render(b, new Tone
        {
            Wave = Wave.Noise, Cutoff = 300, EndCutoff = 1400, Resonance = 0.7f, Duration = 2.4f, Attack = 0.5f,
            Decay = 0.5f, Sustain = 0.8f, Release = 0.6f, Volume = 0.6f,
        }, 0, 7);
        Synth.Render(b, new Tone
        {
            Wave = Wave.Noise, Cutoff = 900, EndCutoff = 500, Resonance = 0.8f, Duration = 2f, Attack = 0.8f,
            Decay = 0.5f, Sustain = 0.7f, Release = 0.6f, Volume = 0.3f,
        }, 0.3f, 8);
        return Synth.Master(b, 0.7f);
    }

    private static float[] ExplosionSound()
    {
        float[] b = Synth.Buffer(2.2f);
        // Release begins at 0.2 s, well before the 0.8 s decay is over, so the long tail comes
        // from the 1.6 s release.
        Synth.Render(b, new Tone
        {
            Wave = Wave.Noise, Cutoff = 3000, EndCutoff = 120, Resonance = 0.3f, Duration = 0.2f, Attack = 0.002f,
            Decay = 0.8f, Sustain = 0.3f, Release = 1.6f, Volume = 1f,
        }, 0, 11);
        Synth.Render(b, Thud(90, 0.6f, 1f) with { EndFrequency = 30 }, 0, 12);
        Synth.Echo(b, 0.15f, 0.3f);
        return Synth.Master(b, 0.95f);
    }

    private static float[] FootstepSound(int k)
    {
        // Centres the variations on 1: k from 0 to 3 gives 0.88, 0.96, 1.04 and 1.12. The 1.5 is
        // the midpoint of four indices and has to follow FootstepCount.
        float pitch = 1f + ((k - 1.5f) * 0.08f);
        return Layer(0.18f, (new Tone
        {
            Wave = Wave.Noise, Cutoff = 1400 * pitch, EndCutoff = 300, Duration = 0.03f, Attack = 0.002f, Decay = 0.06f,
            Sustain = 0, Release = 0.05f, Volume = 0.6f,
        }, 0), (Thud(80 * pitch, 0.05f, 0.5f), 0));
    }

    /// <summary>The spinning barrel: a loop whose length is a whole number of whine cycles, so it repeats cleanly.</summary>
    private static float[] MinigunIdleLoop()
    {
        const float Whine = 40f;
        // 24 cycles at 40 Hz make 0.6 s, or 13,230 samples. One cycle is 551.25 samples, so the
        // cycle count must stay a multiple of four to end on a whole sample.
        float seconds = 24 / Whine;
        float[] b = Synth.Buffer(seconds);
        Synth.Render(b, new Tone
        {
            Wave = Wave.Saw, Frequency = Whine, Cutoff = 900, Resonance = 0.5f, Duration = seconds, Attack = 0,
            Decay = 0, Sustain = 1, Release = 0, Volume = 0.5f, NoiseMix = 0.15f,
        }, 0, 13, wrap: true);
        return Synth.Master(b, 0.6f);
    }
}
