/*
 * Builds the looping soundtrack that VideoPlayback puts on its audio source. The clip is held
 * lazily, so Render runs on first access and later videos reuse the same samples.
 */
using Shardfall.Engine.Audio;
using Shardfall.Game.Art.Audio;
using static Shardfall.Game.Art.Audio.Instruments;

namespace Shardfall.Game.Menus;

/// <summary>The rewarded video's jingle: four bright bars in C major that loop onto themselves.</summary>
public static class VideoJingle
{
    private const float Tempo = 132f;
    /// <summary>
    /// Four bars of 16 steps each; the bar loop and the chord table in Render must change along
    /// with it.
    /// </summary>
    private const int Steps = 64;

    private static readonly Lazy<AudioClip> _clip = new(() => new AudioClip("VideoJingle", Render(), 1, Synth.SampleRate));

    /// <summary>The jingle, synthesised on first use.</summary>
    public static AudioClip Clip => _clip.Value;

    private static float[] Render()
    {
        float[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        float[] hook = [72, 76, 79, 84, 79, 76, 74, 79];
        var song = new Sequencer(Tempo);
        for (int bar = 0; bar < 4; bar++)
        {
            int s = bar * 16;
            song.Chord(s, Pad, 16, chords[bar]);
            song.Pattern(s, "x...x...x...x...", Kick).Pattern(s, "....x.......x...", Snare)
                .Pattern(s, "x.x.x.x.x.x.x.x.", HiHat);
            for (int e = 0; e < 8; e++)
            {
                song.Note(s + (e * 2), Bass, chords[bar][0] - 24, 2);
            }
        }
        for (int i = 0; i < hook.Length; i++)
        {
            // The eight two-step notes fill bar 0 and return at step 32 (bar 2) pitched 2 lower;
            // bars 1 and 3 carry no melody.
            song.Note(i * 2, Bell, hook[i], 2).Note(32 + (i * 2), Bell, hook[i] - 2, 2);
        }
        return song.Render(Steps, wrap: true);
    }
}
