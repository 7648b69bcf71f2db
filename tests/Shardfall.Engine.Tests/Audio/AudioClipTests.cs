/*
 * Checks how AudioClip reads WAV bytes and how the device mixer turns a clip into stereo output.
 * The WAV tests build their input in memory with Wav16, so the expected samples are known and no
 * sound file is needed. The mixer test fills a clip directly instead and pulls one block through
 * AudioSystem by hand.
 */
using System.Text;
using Shardfall.Engine.Audio;

namespace Shardfall.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 22050, 11025)]
    [InlineData(2, 44100, 88200)]
    public void Wav_bytes_decode_to_the_exact_length_channels_and_samples(int channels, int rate, int frames)
    {
        short[] pcm = new short[frames * channels];
        for (int i = 0; i < pcm.Length; i++)
        {
            // Values step by 100 from -10000 to 9900, so neighbouring samples differ by about
            // 0.003 and a wrong offset shows at four decimals.
            pcm[i] = (short)((i % 200) * 100 - 10000);
        }
        AudioClip clip = AudioClip.FromWav(Wav16(pcm, channels, rate), "test");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(frames / (double)rate, clip.LengthSeconds);
        var back = new float[channels * 3];
        // The offset counts frames, not single samples: for stereo, back[0] must be pcm[2] =
        // -9800, about -0.2991.
        clip.GetData(back, 1);
        Assert.Equal(pcm[channels] / 32768f, back[0], 4);
    }

    [Fact]
    public void Bytes_that_are_not_a_wav_file_give_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav([1, 2, 3], "junk"));
        byte[] riffOnly = Wav16(new short[100], 1, 8000);
        riffOnly[8] = (byte)'X'; // not WAVE any more
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(riffOnly, "bad"));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void The_device_mixer_places_a_centred_mono_voice_equally_in_both_channels()
    {
        using var host = new EngineHost();
        AudioSource source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = new AudioClip("dc", Enumerable.Repeat(0.5f, AudioSystem.OutputRate).ToArray(), 1,
            AudioSystem.OutputRate);
        source.Volume = 0.5f;
        source.Play();
        // 64 floats hold 32 stereo frames, and each sample is 0.5 times volume 0.5 = 0.25.
        var block = new float[64];
        AudioSystem.For(host).MixBlock(block);
        Assert.All(block, s => Assert.Equal(0.25f, s, 4));
        // The mixer reads ahead of the clock by exactly what it rendered.
        Assert.Equal(32, source.MainVoice.RenderFrame, 6);
    }

    private static byte[] Wav16(short[] pcm, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = pcm.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8 for
        // the data header make 36, so 100 mono samples give 236.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (short s in pcm)
        {
            w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }
}
