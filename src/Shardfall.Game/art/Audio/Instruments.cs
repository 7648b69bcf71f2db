/*
 * Builds preset tones for the sequencer and the sound bank. Each method returns a new Tone;
 * nothing is rendered here and no state is kept. The shared signature lets callers pass a method
 * as a Func<float, Tone> and adjust the result using a with expression. Sequencer.Render replaces
 * Duration that way, so a duration set here counts only for callers that render the tone directly.
 */
namespace Shardfall.Game.Art.Audio;

/// <summary>The synthesiser's instrument voices; each turns a MIDI note into a tone.</summary>
public static class Instruments
{
    public static Tone Bass(float note) => new()
    {
        Wave = Wave.Saw, Frequency = Synth.Midi(note), Cutoff = 600, EndCutoff = 250, Resonance = 0.4f,
        Attack = 0.005f, Decay = 0.15f, Sustain = 0.5f, Release = 0.08f, Volume = 0.55f,
    };

    public static Tone Pluck(float note) => new()
    {
        Wave = Wave.Square, Frequency = Synth.Midi(note), Duty = 0.3f, Cutoff = 3200, EndCutoff = 700,
        Attack = 0.002f, Decay = 0.18f, Sustain = 0.15f, Release = 0.15f, Volume = 0.28f,
    };

    public static Tone Lead(float note) => new()
    {
        Wave = Wave.Saw, Frequency = Synth.Midi(note), Detune = 0.12f, Cutoff = 2600, Resonance = 0.2f,
        Vibrato = 0.15f, VibratoRate = 5.5f, Attack = 0.02f, Decay = 0.2f, Sustain = 0.7f, Release = 0.18f,
        Volume = 0.26f,
    };

    public static Tone Pad(float note) => new()
    {
        Wave = Wave.Saw, Frequency = Synth.Midi(note), Detune = 0.18f, Cutoff = 1100, Attack = 0.25f,
        Decay = 0.4f, Sustain = 0.8f, Release = 0.6f, Volume = 0.12f,
    };

    public static Tone Brass(float note) => new()
    {
        Wave = Wave.Saw, Frequency = Synth.Midi(note), Detune = 0.08f, Cutoff = 900, EndCutoff = 2600,
        Attack = 0.03f, Decay = 0.15f, Sustain = 0.8f, Release = 0.2f, Volume = 0.3f,
    };

    public static Tone Bell(float note) => new()
    {
        Wave = Wave.Triangle, Frequency = Synth.Midi(note), Attack = 0.002f, Decay = 0.5f, Sustain = 0.05f,
        Release = 0.4f, Volume = 0.35f,
    };

    /// <summary>
    /// The note is ignored; the parameter only keeps the signature. The drop from 150 to 42 Hz
    /// spans duration plus release: 0.27 s when rendered directly, about 0.17 s for a one-step hit
    /// at 112 BPM.
    /// </summary>
    public static Tone Kick(float note) => new()
    {
        Wave = Wave.Sine, Frequency = 150, EndFrequency = 42, Attack = 0.001f, Decay = 0.22f, Sustain = 0,
        Release = 0.05f, Volume = 0.9f, Duration = 0.22f,
    };

    public static Tone Snare(float note) => new()
    {
        Wave = Wave.Triangle, Frequency = 200, EndFrequency = 150, NoiseMix = 0.7f, Cutoff = 6000,
        HighPass = 300, Attack = 0.001f, Decay = 0.14f, Sustain = 0, Release = 0.06f, Volume = 0.5f,
    };

    /// <summary>
    /// Noise has no pitch, so the 6000 Hz high-pass gives it its bright colour.
    /// </summary>
    public static Tone HiHat(float note) => new()
    {
        Wave = Wave.Noise, HighPass = 6000, Attack = 0.001f, Decay = 0.04f, Sustain = 0, Release = 0.02f,
        Volume = 0.22f,
    };
}
