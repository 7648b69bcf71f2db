namespace Shardfall.Game.Art.Audio;

/// <summary>
/// Places notes on a beat grid and renders them with named instruments. Steps are sixteenth notes at
/// <see cref="Tempo"/>; a pattern string puts one note per character ('.' is a rest).
/// </summary>
public sealed class Sequencer
{
    private readonly List<(float Step, Func<float, Tone> Instrument, float Note, float Steps)> _notes = [];

    public Sequencer(float tempo) => Tempo = tempo;

    /// <summary>Beats per minute.</summary>
    public float Tempo { get; }

    public float StepSeconds => 60f / Tempo / 4f;

    /// <summary>Adds a note of MIDI pitch <paramref name="note"/> at <paramref name="step"/>, lasting <paramref name="steps"/>.</summary>
    public Sequencer Note(float step, Func<float, Tone> instrument, float note, float steps = 1)
    {
        _notes.Add((step, instrument, note, steps));
        return this;
    }

    /// <summary>
    /// Adds a drum or note pattern starting at <paramref name="step"/>: each character that is not '.' plays
    /// the instrument at <paramref name="note"/>, repeated <paramref name="times"/> times.
    /// </summary>
    public Sequencer Pattern(float step, string pattern, Func<float, Tone> instrument, float note = 60, int times = 1)
    {
        for (int r = 0; r < times; r++)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                if (pattern[i] != '.')
                {
                    Note(step + (r * pattern.Length) + i, instrument, note, 1);
                }
            }
        }
        return this;
    }

    /// <summary>Adds a chord's notes (MIDI numbers) together.</summary>
    public Sequencer Chord(float step, Func<float, Tone> instrument, float steps, params float[] notes)
    {
        foreach (float n in notes)
        {
            Note(step, instrument, n, steps);
        }
        return this;
    }

    /// <summary>
    /// Renders every note into a buffer of <paramref name="lengthSteps"/> steps. With <paramref name="wrap"/>,
    /// tails that run past the end come back at the start, so the buffer loops without a click or a gap.
    /// </summary>
    public float[] Render(float lengthSteps, bool wrap = false)
    {
        float[] buffer = Synth.Buffer(lengthSteps * StepSeconds);
        int seed = 1;
        foreach ((float step, Func<float, Tone> instrument, float note, float steps) in _notes)
        {
            Tone t = instrument(note) with { Duration = MathF.Max(0.01f, (steps * StepSeconds) - 0.01f) };
            Synth.Render(buffer, t, step * StepSeconds, seed++, wrap);
        }
        return buffer;
    }
}
