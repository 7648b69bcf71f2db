namespace Shardfall.Game.Art.Audio;

/// <summary>Oscillator shapes of the synthesiser.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// One synthesised note or hit: an oscillator with a pitch sweep, a noise share, an attack-decay-sustain-release
/// envelope and a resonant low-pass (and optional high-pass) filter whose cut-off can sweep too.
/// </summary>
public sealed record Tone
{
    public Wave Wave { get; init; } = Wave.Sine;

    /// <summary>Start and end frequency in hertz (exponential glide between them).</summary>
    public float Frequency { get; init; } = 440f;

    public float EndFrequency { get; init; } = -1f;

    /// <summary>How much white noise is mixed over the oscillator, 0..1.</summary>
    public float NoiseMix { get; init; }

    /// <summary>Pulse width of <see cref="Wave.Square"/>, 0..1.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Vibrato depth in semitones and rate in hertz.</summary>
    public float Vibrato { get; init; }

    public float VibratoRate { get; init; } = 5f;

    /// <summary>Seconds the note is held before its release starts.</summary>
    public float Duration { get; init; } = 0.2f;

    public float Attack { get; init; } = 0.005f;

    public float Decay { get; init; } = 0.1f;

    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.6f;

    public float Release { get; init; } = 0.1f;

    public float Volume { get; init; } = 0.5f;

    /// <summary>Low-pass cut-off at the start and end in hertz; 0 leaves the sound unfiltered.</summary>
    public float Cutoff { get; init; }

    public float EndCutoff { get; init; } = -1f;

    /// <summary>Filter resonance, 0 (none) to about 0.9.</summary>
    public float Resonance { get; init; }

    /// <summary>High-pass cut-off in hertz; 0 for none.</summary>
    public float HighPass { get; init; }

    /// <summary>Second oscillator detuned by this many semitones (0 for none), for thicker pads and leads.</summary>
    public float Detune { get; init; }

    /// <summary>Total length in seconds including the release.</summary>
    public float Length => Duration + Release;
}

/// <summary>Renders tones into mono sample buffers.</summary>
public static class Synth
{
    /// <summary>Sample rate of every generated sound.</summary>
    public const int SampleRate = 22050;

    /// <summary>Adds <paramref name="tone"/> into <paramref name="buffer"/> starting at <paramref name="atSeconds"/>.</summary>
    /// <param name="buffer">Mono samples to mix into.</param>
    /// <param name="tone">The sound to render.</param>
    /// <param name="atSeconds">Where in the buffer it starts.</param>
    /// <param name="seed">Seeds the noise so the same sound is rendered the same way every time.</param>
    /// <param name="wrap">Samples past the end wrap to the start (seamless loops) instead of being dropped.</param>
    public static void Render(float[] buffer, Tone tone, float atSeconds, int seed = 1, bool wrap = false)
    {
        int start = (int)(atSeconds * SampleRate);
        int count = (int)(tone.Length * SampleRate);
        float f0 = tone.Frequency;
        float f1 = tone.EndFrequency > 0 ? tone.EndFrequency : f0;
        float c0 = tone.Cutoff;
        float c1 = tone.EndCutoff > 0 ? tone.EndCutoff : c0;
        float detuneRatio = MathF.Pow(2f, tone.Detune / 12f);
        double phase = 0, phase2 = 0.25;
        uint rng = (uint)(seed * 747796405 + 2891336453);
        // State-variable filter (Chamberlin) for the low-pass; one-pole for the high-pass.
        float low = 0, band = 0, hpPrev = 0, hpOut = 0;
        float q = 1f - Math.Clamp(tone.Resonance, 0f, 0.95f);
        float hpA = tone.HighPass > 0 ? 1f / (1f + (MathF.Tau * tone.HighPass / SampleRate)) : 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float k = count > 1 ? i / (float)(count - 1) : 0;
            float f = f0 * MathF.Pow(f1 / f0, k);
            if (tone.Vibrato > 0)
            {
                f *= MathF.Pow(2f, tone.Vibrato * MathF.Sin(MathF.Tau * tone.VibratoRate * t) / 12f);
            }
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float s = Osc(tone.Wave, (float)phase, tone.Duty, ref rng);
            if (tone.Detune != 0)
            {
                phase2 += f * detuneRatio / SampleRate;
                phase2 -= Math.Floor(phase2);
                s = (s + Osc(tone.Wave, (float)phase2, tone.Duty, ref rng)) * 0.5f;
            }
            if (tone.NoiseMix > 0)
            {
                s += (NextNoise(ref rng) - s) * tone.NoiseMix;
            }
            if (c0 > 0)
            {
                float cut = c0 * MathF.Pow(c1 / c0, k);
                float fc = 2f * MathF.Sin(MathF.PI * MathF.Min(cut, SampleRate * 0.24f) / SampleRate);
                low += fc * band;
                float high = s - low - (q * band);
                band += fc * high;
                s = low;
            }
            if (hpA > 0)
            {
                hpOut = hpA * (hpOut + s - hpPrev);
                hpPrev = s;
                s = hpOut;
            }
            float v = s * Envelope(tone, t) * tone.Volume;
            int at = start + i;
            if (at >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }
                at %= buffer.Length;
            }
            buffer[at] += v;
        }
    }

    /// <summary>A buffer long enough for <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, then soft-clips.</summary>
    public static float[] Master(float[] buffer, float peak = 0.85f)
    {
        float max = 0;
        foreach (float s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        float gain = max > 1e-6f ? peak / max : 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * gain * 1.2f) / MathF.Tanh(1.2f);
        }
        return buffer;
    }

    /// <summary>A short feedback echo, for space around announcements and music.</summary>
    public static void Echo(float[] buffer, float delaySeconds, float feedback, bool wrap = false)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        if (wrap)
        {
            // Two passes so the echo of the loop's end reaches its start.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < buffer.Length; i++)
                {
                    buffer[(i + d) % buffer.Length] += buffer[i] * feedback * (pass == 0 ? 1f : 0.25f);
                }
            }
            return;
        }
        for (int i = d; i < buffer.Length; i++)
        {
            buffer[i] += buffer[i - d] * feedback;
        }
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private static float Envelope(Tone tone, float t)
    {
        float a = MathF.Max(tone.Attack, 1e-4f);
        float level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + tone.Decay)
        {
            level = 1f - ((1f - tone.Sustain) * ((t - a) / MathF.Max(tone.Decay, 1e-4f)));
        }
        else
        {
            level = tone.Sustain;
        }
        if (t > tone.Duration)
        {
            float held = EnvelopeAtDuration(tone);
            float r = (t - tone.Duration) / MathF.Max(tone.Release, 1e-4f);
            level = held * MathF.Max(0f, 1f - r) * MathF.Max(0f, 1f - r);
        }
        return level;
    }

    private static float EnvelopeAtDuration(Tone tone)
    {
        float a = MathF.Max(tone.Attack, 1e-4f);
        float d = tone.Duration;
        if (d < a)
        {
            return d / a;
        }
        return d < a + tone.Decay ? 1f - ((1f - tone.Sustain) * ((d - a) / MathF.Max(tone.Decay, 1e-4f))) : tone.Sustain;
    }

    private static float Osc(Wave wave, float p, float duty, ref uint rng) => wave switch
    {
        Wave.Sine => MathF.Sin(MathF.Tau * p),
        Wave.Square => p < duty ? 0.7f : -0.7f,
        Wave.Saw => (2f * p) - 1f,
        Wave.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
        _ => NextNoise(ref rng),
    };

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return ((state & 0xFFFFFF) / (float)0x7FFFFF) - 1f;
    }
}
