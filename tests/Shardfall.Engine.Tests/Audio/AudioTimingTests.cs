/*
 * Pins down when sounds move and end by stepping a host with chosen frame lengths and reading the
 * AudioSource afterwards. Create gives each test its own host and a source that holds a two-second
 * tone unless told otherwise. Several tests step to just before the expected end, check that the
 * source still plays, then take the last step, so an early or late end fails. The remaining ones
 * cover looping and seeking, the log, disabled sources and distance gain.
 */
using System.Numerics;
using Shardfall.Engine.Audio;

namespace Shardfall.Engine.Tests.Audio;

public class AudioTimingTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The caller owns the host and must dispose it. One frame has already run on return, but
    /// nothing plays yet, so positions count from the later Play.
    /// </summary>
    private static (EngineHost Host, AudioSource Source) Create(AudioClip? clip = null, bool headless = true)
    {
        var host = new EngineHost(new EngineHostOptions { Headless = headless });
        var o = new GameObject("Speaker");
        AudioSource source = o.AddComponent<AudioSource>();
        source.Clip = clip ?? Tone(2.0);
        host.Step(Frame);
        return (host, source);
    }

    /// <summary>
    /// The timing tests depend on the length alone; 0.25 s at 44100 Hz is exactly 11025 frames, so
    /// no rounding blurs the end.
    /// </summary>
    private static AudioClip Tone(double seconds, int rate = 44100) =>
        AudioClip.Generate("tone", seconds, rate, t => (float)Math.Sin(t * 440 * 2 * Math.PI) * 0.5f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a host that asks for the sound device: same timing whether one opens or not
    public void A_two_second_clip_plays_for_two_seconds_of_real_time_then_stops_even_with_game_time_paused(
        bool headless)
    {
        (EngineHost host, AudioSource source) = Create(headless: headless);
        using (host)
        {
            Assert.Equal(2f, source.Clip!.Length);
            host.Clock.TimeScale = 0; // audio runs on real time
            source.Play();
            // 119 frames are 1.9833 s of the 2 s clip; frame 120 reaches the end, which also sets
            // the position back to 0.
            host.StepFrames(119, Frame);
            Assert.True(source.IsPlaying);
            Assert.Equal(119 / 60.0, source.TimeSeconds, 6);
            host.Step(Frame);
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.TimeSeconds);
            host.StepFrames(30, Frame);
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void Uneven_and_long_frames_still_end_the_clip_at_exactly_its_length()
    {
        (EngineHost host, AudioSource source) = Create();
        using (host)
        {
            source.Play();
            // A stall longer than the frame-delta cap must not slow the audio clock down.
            host.Step(1.5);
            Assert.True(source.IsPlaying);
            Assert.Equal(1.5, source.TimeSeconds, 9);
            host.Step(0.4999);
            Assert.True(source.IsPlaying);
            // 1.5 + 0.4999 + 0.0001 is 2 s, so merely reaching the length has to count as the end.
            host.Step(0.0001);
            Assert.False(source.IsPlaying);
        }
    }

    /// <summary>
    /// Real time to the end is length divided by pitch: 2 s / 2 is 60 frames, 2 s / 0.5 is 240.
    /// </summary>
    [Theory]
    [InlineData(2f, 60)]
    [InlineData(0.5f, 240)]
    public void Pitch_scales_how_fast_the_position_moves(float pitch, int framesToEnd)
    {
        (EngineHost host, AudioSource source) = Create();
        using (host)
        {
            source.Pitch = pitch;
            source.Play();
            host.StepFrames(framesToEnd - 1, Frame);
            Assert.True(source.IsPlaying);
            host.Step(Frame);
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void Looping_wraps_pause_holds_seeking_moves_and_stop_resets()
    {
        (EngineHost host, AudioSource source) = Create();
        using (host)
        {
            source.Loop = true;
            source.Play();
            host.StepFrames(150, Frame); // 2.5 s
            Assert.True(source.IsPlaying);
            Assert.Equal(0.5, source.TimeSeconds, 6);

            source.Pause();
            host.StepFrames(60, Frame);
            Assert.False(source.IsPlaying);
            Assert.Equal(0.5, source.TimeSeconds, 6);
            source.UnPause();
            // The 60 paused frames add nothing, so 30 more go on from 0.5 to 1.0.
            host.StepFrames(30, Frame);
            Assert.Equal(1.0, source.TimeSeconds, 6);

            // With looping off, six frames add 0.1 s and end the clip. As a float, 1.9f lies
            // slightly below 1.9, so playback has to absorb that tiny shortfall.
            source.Time = 1.9f;
            source.Loop = false;
            host.StepFrames(6, Frame);
            Assert.False(source.IsPlaying);

            source.Play();
            host.StepFrames(10, Frame);
            source.Stop();
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.Time);
            source.Time = 99; // clamped to the clip
            Assert.Equal(2f, source.Time);
        }
    }

    [Fact]
    public void A_one_shot_counts_as_playing_for_its_own_length_beside_the_clip()
    {
        (EngineHost host, AudioSource source) = Create();
        using (host)
        {
            AudioClip click = Tone(0.25);
            source.PlayOneShot(click);
            Assert.True(source.IsPlaying);
            // 0.25 s is 15 frames: the sound lasts through frame 14 and ends on the next.
            host.StepFrames(14, Frame);
            Assert.True(source.IsPlaying);
            host.Step(Frame);
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.TimeSeconds); // the main clip never started
        }
    }

    [Fact]
    public void Without_a_device_the_log_gets_one_info_line_and_a_disabled_source_does_not_play()
    {
        (EngineHost host, AudioSource source) = Create(headless: false);
        using (host)
        {
            // Two sources over several frames must still share a single log line.
            var second = new GameObject("Other").AddComponent<AudioSource>();
            second.Clip = Tone(1);
            host.StepFrames(3, Frame);
            List<LogLine> lines =
                [.. host.Log.Lines.Where(l => l.Text.StartsWith("Audio:", StringComparison.Ordinal))];
            // Asking for a device does not mean there is one, so the test accepts either outcome
            // on the machine it runs on.
            if (AudioSystem.For(host).HasDevice)
            {
                Assert.Empty(lines); // a machine with sound says nothing
            }
            else
            {
                LogLine line = Assert.Single(lines);
                Assert.Equal(LogLevel.Info, line.Level);
                Assert.Contains("no sound device", line.Text);
            }

            source.Enabled = false;
            source.Play();
            Assert.False(source.IsPlaying);
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("disabled"));
        }
    }

    /// <summary>
    /// With distances 2 to 100, logarithmic gain is minimum / distance: 2 / 4 = 0.5, while 1000 is
    /// held at 100 and gives 2 / 100 = 0.02. Linear gain falls evenly over the 98 units between: 51
    /// gives 1 - 49 / 98 = 0.5. Closer than the minimum, gain stays at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 1000f, 0.02f)] // past the maximum distance it stops falling
    [InlineData(AudioRolloff.Linear, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 51f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 200f, 0f)]
    public void Three_d_sources_get_quieter_with_distance_from_the_listener(AudioRolloff rolloff, float distance,
        float gain)
    {
        (EngineHost host, AudioSource source) = Create();
        using (host)
        {
            source.SpatialBlend = 1;
            source.RolloffMode = rolloff;
            source.MinDistance = 2;
            source.MaxDistance = 100;
            var ears = new GameObject("Ears");
            ears.AddComponent<AudioListener>();
            ears.Transform.Position = new Vector3(0, 0, distance);
            // No frame is stepped after the listener is added, so it has to be registered by the
            // time it is looked up here.
            Assert.Equal(gain, source.GainAt(AudioSystem.For(host).Listener!.Transform.Position), 4);
            source.SpatialBlend = 0;
            Assert.Equal(1f, source.GainAt(ears.Transform.Position));
        }
    }
}
