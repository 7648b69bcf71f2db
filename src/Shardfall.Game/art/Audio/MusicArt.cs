/*
 * Composes two pieces of music as arrays of samples. Each method queues notes on a Sequencer,
 * renders them, adds an echo and finishes with Synth.Master. Loops are rendered and echoed with
 * wrapping, so tails past the last step come back at the first. The menu piece holds its opening
 * and its loop in one buffer, so a player has to jump back to MenuLoopStart, not to zero, to
 * repeat only the loop.
 */
using static Shardfall.Game.Art.Audio.Instruments;

namespace Shardfall.Game.Art.Audio;

/// <summary>The two tunes: the menu theme (an opening, then a loop) and the match theme (a loop).</summary>
public static class MusicArt
{
    private const float MenuTempo = 112f;
    private const int IntroSteps = 32;
    private const int LoopSteps = 128;

    /// <summary>Seconds into the menu theme where its loop starts (the end of the opening).</summary>
    public static float MenuLoopStart => IntroSteps * new Sequencer(MenuTempo).StepSeconds;

    /// <summary>The menu theme: two bars of opening, then eight bars that loop back onto themselves.</summary>
    public static float[] Menu()
    {
        // A minor: Am F C G.
        float[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        float[] roots = [45, 41, 48, 43];

        var intro = new Sequencer(MenuTempo);
        intro.Chord(0, Pad, 16, chords[0]).Chord(16, Pad, 16, chords[1]);
        float[] arp = [69, 72, 76, 81, 76, 72, 69, 72, 65, 69, 72, 77, 72, 69, 65, 64];
        for (int i = 0; i < arp.Length; i++)
        {
            intro.Note(i * 2, Bell, arp[i], 2);
        }
        intro.Note(30, Snare, 60).Note(31, Snare, 60);

        var loop = new Sequencer(MenuTempo);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            int s = bar * 16;
            loop.Chord(s, Pad, 16, chords[c]);
            for (int e = 0; e < 8; e++)
            {
                // Subtracting -12 raises the root an octave on every fourth eighth note: for A
                // minor, 45 becomes 57 at e = 3 and e = 7.
                loop.Note(s + (e * 2), Bass, roots[c] - (e % 4 == 3 ? -12 : 0), 2);
            }
            loop.Pattern(s, "x...x...x...x...", Kick).Pattern(s, "....x.......x...", Snare)
                .Pattern(s, "..x...x...x...xx", HiHat);
            for (int i = 0; i < 8; i++)
            {
                loop.Note(s + (i * 2), Pluck, chords[c][i % 3] + 12, 1);
            }
        }
        float[] melody = [76, 74, 72, 74, 76, 76, 76, 74, 74, 74, 76, 79, 79, 76, 74, 72];
        for (int i = 0; i < melody.Length; i++)
        {
            // The melody enters halfway, at step 64; 16 notes four steps apart end exactly at step
            // 128.
            loop.Note(64 + (i * 4), Lead, melody[i], i % 4 == 3 ? 4 : 3);
        }

        // The buffer spans opening and loop, 160 steps, which leaves room to mix the loop in
        // below.
        float[] introPcm = intro.Render(IntroSteps + LoopSteps);
        float[] loopPcm = loop.Render(LoopSteps, wrap: true);
        Synth.Echo(loopPcm, intro.StepSeconds * 3, 0.25f, wrap: true);
        // Uses the same product as MenuLoopStart, about sample 94,500, so the two must change
        // together.
        int offset = (int)(IntroSteps * intro.StepSeconds * Synth.SampleRate);
        for (int i = 0; i < loopPcm.Length && offset + i < introPcm.Length; i++)
        {
            introPcm[offset + i] += loopPcm[i];
        }
        // Mastering after the mix gives opening and loop the same gain.
        return Synth.Master(introPcm, 0.7f);
    }

    /// <summary>The match theme: eight driving bars in E minor that loop seamlessly.</summary>
    public static float[] Match()
    {
        float[][] chords = [[52, 55, 59], [48, 52, 55], [50, 54, 57], [47, 50, 54]];
        float[] roots = [40, 36, 38, 35];
        var seq = new Sequencer(140f);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            int s = bar * 16;
            seq.Chord(s, Pad, 16, chords[c]);
            seq.Pattern(s, "xxxxxxxxxxxxxxxx", n => Bass(n) with { Volume = 0.45f }, roots[c]);
            seq.Pattern(s, "x..x..x...x..x..", Kick).Pattern(s, "....x.......x..x", Snare)
                .Pattern(s, "x.x.x.x.x.x.x.x.", HiHat);
            // The second half adds brass an octave above the pad: in bar 4, note 71 and then 67.
            if (bar >= 4)
            {
                seq.Note(s, Brass, chords[c][2] + 12, 6).Note(s + 8, Brass, chords[c][1] + 12, 6);
            }
        }
        float[] pcm = seq.Render(128, wrap: true);
        Synth.Echo(pcm, seq.StepSeconds * 3, 0.2f, wrap: true);
        return Synth.Master(pcm, 0.65f);
    }
}
