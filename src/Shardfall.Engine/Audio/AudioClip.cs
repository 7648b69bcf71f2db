using Raylib_cs;

namespace Shardfall.Engine.Audio;

/// <summary>
/// A sound held in memory as 32-bit float samples, interleaved by channel. Built from code (generated sounds)
/// or decoded from WAV bytes.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <summary>
    /// Creates a clip from interleaved samples; the length is the number of frames (samples per channel).
    /// </summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.",
                nameof(interleaved));
        }
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = interleaved;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Length in seconds at double precision (what play positions are compared with).</summary>
    public double LengthSeconds => Samples / (double)Frequency;

    /// <summary>A silent clip of <paramref name="frames"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        return new AudioClip(name, new float[frames * channels], channels, frequency);
    }

    /// <summary>A clip whose mono samples come from a function of time in seconds (tones, noise, sweeps).</summary>
    public static AudioClip Generate(string name, double seconds, int frequency, Func<double, float> sample)
    {
        int frames = (int)Math.Round(seconds * frequency);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            data[i] = Math.Clamp(sample(i / (double)frequency), -1f, 1f);
        }
        return new AudioClip(name, data, 1, frequency);
    }

    /// <summary>Copies interleaved samples in, starting at frame <paramref name="offsetFrames"/>.</summary>
    public void SetData(ReadOnlySpan<float> interleaved, int offsetFrames)
    {
        int start = offsetFrames * Channels;
        if (offsetFrames < 0 || start + interleaved.Length > _data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), "The samples do not fit in the clip.");
        }
        interleaved.CopyTo(_data.AsSpan(start));
    }

    /// <summary>Copies interleaved samples out, starting at frame <paramref name="offsetFrames"/>.</summary>
    public void GetData(Span<float> interleaved, int offsetFrames)
    {
        int start = offsetFrames * Channels;
        if (offsetFrames < 0 || start + interleaved.Length > _data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), "The range lies outside the clip.");
        }
        _data.AsSpan(start, interleaved.Length).CopyTo(interleaved);
    }

    /// <summary>
    /// Decodes a WAV file (PCM 8/16/24/32-bit or float) with the window library's decoder. Bytes that are not a
    /// readable WAV throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static unsafe AudioClip FromWav(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 44 || bytes[0] != (byte)'R' || bytes[1] != (byte)'I' || bytes[2] != (byte)'F'
            || bytes[3] != (byte)'F')
        {
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF header).");
        }
        Wave wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                throw new InvalidDataException($"'{name}' is not a readable WAV file.");
            }
            int channels = (int)wave.Channels;
            int rate = (int)wave.SampleRate;
            Raylib.WaveFormat(ref wave, rate, 32, channels);
            int frames = (int)wave.SampleCount;
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var data = new float[frames * channels];
                new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
                return new AudioClip(name, data, channels, rate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }

    /// <summary>Reads and decodes a WAV file; see <see cref="FromWav(byte[], string)"/>.</summary>
    public static AudioClip LoadWav(string path) =>
        FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// The sample of <paramref name="channel"/> at a fractional frame, linearly interpolated; 0 outside.
    /// </summary>
    internal float SampleAt(double frame, int channel)
    {
        if (frame < 0)
        {
            return 0;
        }
        int i = (int)frame;
        int frames = Samples;
        if (i >= frames)
        {
            return 0;
        }
        float a = _data[(i * Channels) + channel];
        float b = i + 1 < frames ? _data[((i + 1) * Channels) + channel] : a;
        return a + ((b - a) * (float)(frame - i));
    }
}
