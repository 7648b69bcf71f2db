/*
 * Checks the sound manager and the random ambient player against short generated clips whose
 * lengths are known. Both read the music and effects switches from the static player profile, so
 * each test class resets process state and installs a new profile first. The tests turn those
 * switches before or after a sound starts, step the host at a fixed rate and read the audio
 * sources. Each class has its own Create helper to wire a component to sources, so expected times
 * follow from the clip lengths given there.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Art;

/// <summary>
/// Shares its collection with the other tests that change static state, so they do not run at the
/// same time.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly EngineHost _host = new();

    /// <summary>
    /// The profile comes after the reset, which would otherwise be free to clear it.
    /// </summary>
    public SoundManagerTests()
    {
        ProcessState.Reset();
        InventoryController.m_PlayerData = new PlayerData();
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
    }

    [Fact]
    public void ClickWithEffectsOffReturnsZeroAndPlaysNothing()
    {
        InventoryController.m_PlayerData!.m_IsSFX = false;
        SoundManager m = Create();

        // The return value is a length a caller can wait for, so with effects off it has to be 0
        // and not the clip's length.
        Assert.Equal(0f, m.PlayButtonClick());
        Assert.Equal(0f, m.PlayBuySound());
        Assert.Equal(0f, m.PlayLetsGo());
        Assert.False(m.m_ButtonClickSource!.IsPlaying);
        Assert.False(m.m_LetsGoSource!.IsPlaying);
    }

    [Fact]
    public void ClickIsNotDoubledButAlwaysReturnsItsLength()
    {
        SoundManager m = Create();
        Assert.Equal(0.2f, m.PlayButtonClick(), 4);
        _host.StepFrames(3, Frame);
        // Three frames are 0.05 s, so the click is under way but far from its 0.2 s end.
        float heard = m.m_ButtonClickSource!.Time;
        Assert.True(heard > 0.04f);

        Assert.Equal(0.2f, m.PlayButtonClick(), 4);

        // Still the first click, not restarted from 0.
        Assert.Equal(heard, m.m_ButtonClickSource.Time, 4);
        // Another 0.33 s outlasts the click, after which a new call must start it again.
        _host.StepFrames(20, Frame);
        Assert.False(m.m_ButtonClickSource.IsPlaying);
        m.PlayButtonClick();
        Assert.True(m.m_ButtonClickSource.IsPlaying);
    }

    [Fact]
    public void ReturnedLengthsAreTheClipsLengths()
    {
        SoundManager m = Create();
        Assert.Equal(0.5f, m.PlayBuySound(), 4);
        // This clip sits on the source itself and not in a manager field, so its length has to be
        // taken from there.
        Assert.Equal(0.8f, m.PlayLetsGo(), 4);
        Assert.True(m.m_BuySource!.IsPlaying);
        Assert.True(m.m_LetsGoSource!.IsPlaying);
    }

    [Fact]
    public void MenuMusicWaitsForMusicSettingAndStartsWhenTurnedOn()
    {
        InventoryController.m_PlayerData!.m_IsMusic = false;
        SoundManager m = Create();
        _host.StepFrames(2, Frame);
        Assert.False(m.m_MainMenuSoundSource!.IsPlaying);

        InventoryController.m_PlayerData.m_IsMusic = true;
        // The setting is a plain profile value, so the test asks for the music again after
        // changing it.
        m.PlayMenuMusic();

        Assert.True(m.m_MainMenuSoundSource.IsPlaying);
    }

    [Fact]
    public void MenuMusicPlaysOpeningOnceThenLoopsFromLoopStart()
    {
        SoundManager m = Create();
        _host.StepFrames(1, Frame);
        AudioSource music = m.m_MainMenuSoundSource!;
        Assert.True(music.IsPlaying);

        // The opening is heard: the position runs from 0 through the first 0.4 s.
        _host.StepFrames(12, Frame);
        Assert.InRange(music.Time, 0.15f, 0.4f);

        // Over many passes of the 1 s clip, it never stops and never goes back before the loop start.
        float lowest = float.MaxValue;
        float last = music.Time;
        int jumps = 0;
        for (int i = 0; i < 300; i++)
        {
            _host.Step(Frame);
            Assert.True(music.IsPlaying);
            // A position lower than on the previous frame means that the music has jumped back.
            if (music.Time < last)
            {
                jumps++;
            }
            // Positions before the first jump belong to the opening and lie below the loop start,
            // so they are left out of the minimum.
            if (jumps > 0)
            {
                lowest = MathF.Min(lowest, music.Time);
            }
            last = music.Time;
        }
        // 5 s of play: the 1 s clip, then loops of 0.6 s.
        Assert.InRange(jumps, 7, 8);
        // A frame lasts about 0.017 s, so the first position read after a jump may already be a
        // little past 0.4.
        Assert.InRange(lowest, 0.4f, 0.45f);
    }

    [Fact]
    public void StopsActOnlyWhileTheirSettingIsOn()
    {
        SoundManager m = Create();
        _host.StepFrames(1, Frame);
        m.PlaySiren();
        m.PlayCounterSound(0);
        // Both switches go off while the sounds are playing, and each stop call must then leave
        // its sound alone, even the counter stop that is passed true.
        InventoryController.m_PlayerData!.m_IsMusic = false;
        InventoryController.m_PlayerData.m_IsSFX = false;

        m.StopSoundPlayBack();
        m.StopSiren();
        m.StopCounterSound(0, true);

        Assert.True(m.m_MainMenuSoundSource!.IsPlaying);
        Assert.True(m.m_Siren!.IsPlaying);
        Assert.True(m.m_ScoreCounter[0].IsPlaying);

        InventoryController.m_PlayerData.m_IsMusic = true;
        InventoryController.m_PlayerData.m_IsSFX = true;
        m.StopSoundPlayBack();
        m.StopSiren();
        Assert.False(m.m_MainMenuSoundSource.IsPlaying);
        Assert.False(m.m_Siren.IsPlaying);
        // Stopping the music must also cancel the scheduled loop watch, or it would keep running
        // for music that is no longer playing.
        Assert.False(m.IsScheduled("WatchMenuLoop"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CounterStopSoundsItsEndUnlessToldToStop(bool stop, bool endHeard)
    {
        SoundManager m = Create();
        m.PlayCounterSound(1);
        Assert.True(m.m_ScoreCounter[1].IsPlaying);

        // With true the source falls silent; with false the same source goes on to play the end
        // sound.
        m.StopCounterSound(1, stop);

        Assert.Equal(endHeard, m.m_ScoreCounter[1].IsPlaying);
    }

    [Fact]
    public void KillCountPutsTheIndexedClipOnItsSource()
    {
        SoundManager m = Create();
        m.PlayKillCountSound(1);
        // Both kill clips last 0.3 s, so identity, not length, shows that index 1 was chosen.
        Assert.Same(m.m_KillCountClip[1], m.m_KillCountSource!.Clip);
        Assert.True(m.m_KillCountSource.IsPlaying);
    }

    [Fact]
    public void TemplateBuildsNamedSurvivingInstanceWithSynthesisedClips()
    {
        _host.Scenes.Register("A", () => { });
        _host.Scenes.Load("A");
        GameObject o = SoundManager.CreateTemplate().Instantiate();
        _host.StepFrames(2, Frame);
        SoundManager m = o.GetComponent<SoundManager>()!;

        Assert.Same(m, SoundManager.Instance);
        Assert.Equal(SoundManager.ObjectName, o.Name);
        Assert.True(o.SurvivesSceneLoad);
        Assert.True(m.m_MainMenuSoundSource!.IsPlaying);
        // The real music needs an opening of at least half a second and at least one second left
        // to loop.
        Assert.InRange(m.m_LoopStartTime, 0.5f, m.m_MainMenuClip!.Length - 1f);
        Assert.True(m.PlayButtonClick() > 0f);
    }

    /// <summary>
    /// Builds the manager on an inactive object and activates it last, so it starts with every clip
    /// and source assigned. Sources given null rely on the manager to supply the clip from its own
    /// field, while the others carry theirs already.
    /// </summary>
    private SoundManager Create()
    {
        var o = new GameObject("Sounds");
        o.SetActive(false);
        SoundManager m = o.AddComponent<SoundManager>();
        AudioSource src(string name, AudioClip? clip)
        {
            var c = new GameObject(name);
            c.Transform.SetParent(o.Transform, false);
            AudioSource s = c.AddComponent<AudioSource>();
            s.Clip = clip;
            return s;
        }
        m.m_MainMenuClip = Clip("menu", 1f);
        m.m_LoopStartTime = 0.4f;
        m.m_MainMenuSoundSource = src("Menu", null);
        m.m_InGameClip = Clip("match", 2f);
        m.m_InGameSoundSource = src("Match", null);
        m.m_ButtonClickClip = Clip("click", 0.2f);
        m.m_ButtonClickSource = src("Click", null);
        m.m_BuyClip = Clip("buy", 0.5f);
        m.m_BuySource = src("Buy", null);
        m.m_LetsGoSource = src("LetsGo", Clip("go", 0.8f));
        m.m_KillCountClip = [Clip("k0", 0.3f), Clip("k1", 0.3f)];
        m.m_KillCountSource = src("Kills", null);
        m.m_ScoreCounter = [src("C0", Clip("tick", 0.1f)), src("C1", Clip("tick", 0.1f))];
        // The tick lasts 0.1 s, so the counters must loop to sound until they are stopped.
        m.m_ScoreCounter.ForEach(s => s.Loop = true);
        m.m_CounterEnd = Clip("end", 0.3f);
        m.m_Siren = src("Siren", Clip("siren", 1f));
        m.m_Siren.Loop = true;
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// The length in seconds is what the tests compare with; the waveform just has to be valid
    /// audio.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Generate(name, seconds, 8000, t => (float)Math.Sin(t * 2000));
}

/// <summary>
/// Uses the same static profile as the class above and so joins the same collection.
/// </summary>
[Collection(ProcessState.Name)]
public sealed class RandomSoundPlayerTests : IDisposable
{
    private readonly EngineHost _host = new();

    public RandomSoundPlayerTests()
    {
        ProcessState.Reset();
        InventoryController.m_PlayerData = new PlayerData();
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
    }

    [Fact]
    public void CyclePlaysRandomClipsWithPausesPitchAndVolumeInRange()
    {
        (RandomSoundPlayer p, AudioSource source) = Create(pause: new Vector2(0.5f, 0.5f));
        _host.StepFrames(1, 0.05);
        Assert.True(p.IsCycling);

        // The first clip waits its own length (0.25 s) plus the 0.5 s pause before it sounds.
        _host.StepFrames(13, 0.05);
        Assert.False(source.IsPlaying);
        // Fourteen frames have reached 0.70 s, short of the 0.75 s due time, and three more reach
        // 0.85 s.
        _host.StepFrames(3, 0.05);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Pitch, 0.8f, 1.2f);
        Assert.InRange(source.Volume, 0.3f, 0.6f);

        int starts = CountStarts(source, frames: 200, dt: 0.05);
        // 10 s at one clip per 0.75 s.
        Assert.InRange(starts, 12, 14);
    }

    [Fact]
    public void EffectsTurnedOffSkipPlaysButTheCycleGoesOn()
    {
        (RandomSoundPlayer _, AudioSource source) = Create(pause: new Vector2(0.1f, 0.2f));
        _host.StepFrames(1, 0.05);
        InventoryController.m_PlayerData!.m_IsSFX = false;
        // The first clip is due no sooner than 0.35 s, so none has started when effects go off
        // after 0.05 s. The 3 s that follow must stay silent.
        Assert.Equal(0, CountStarts(source, 60, 0.05));

        InventoryController.m_PlayerData.m_IsSFX = true;
        // A clip and its pause take at most 0.45 s, so 3 s leaves room for more than three starts
        // if the cycle has kept running.
        Assert.True(CountStarts(source, 60, 0.05) > 3);
    }

    [Fact]
    public void PlayerCreatedWithEffectsOffNeverStarts()
    {
        InventoryController.m_PlayerData!.m_IsSFX = false;
        (RandomSoundPlayer p, AudioSource source) = Create(pause: new Vector2(0.1f, 0.2f));
        _host.StepFrames(1, 0.05);
        InventoryController.m_PlayerData.m_IsSFX = true;

        // The setting is read when the player starts, so turning it on later does not begin a
        // cycle, unlike the case above where one was already running.
        Assert.False(p.IsCycling);
        Assert.Equal(0, CountStarts(source, 100, 0.05));
    }

    /// <summary>
    /// Counts changes from silent to playing, looking once per frame. A clip already sounding on
    /// entry is not counted, and a restart with no silent frame between would be missed, so pauses
    /// must be longer than dt.
    /// </summary>
    private int CountStarts(AudioSource source, int frames, double dt)
    {
        int starts = 0;
        bool was = source.IsPlaying;
        for (int i = 0; i < frames; i++)
        {
            _host.Step(dt);
            if (source.IsPlaying && !was)
            {
                starts++;
            }
            was = source.IsPlaying;
        }
        return starts;
    }

    private static (RandomSoundPlayer, AudioSource) Create(Vector2 pause)
    {
        var o = new GameObject("Ambient");
        AudioSource source = o.AddComponent<AudioSource>();
        RandomSoundPlayer p = o.AddComponent<RandomSoundPlayer>();
        // A fixed seed makes the choice of clip, pitch, volume and pause repeat from run to run.
        p.Random = new Random(5);
        // Both clips last 0.25 s, so the timing does not depend on which is picked, and equal
        // pause limits make the whole cycle exact.
        p.m_Sound = new CustomAudio
        {
            m_AudioSource = source,
            m_ClipsToPlay = [AudioClip.Generate("a", 0.25f, 8000, _ => 0.1f), AudioClip.Generate("b", 0.25f, 8000, _ => 0.1f)],
            m_Pitch = new Vector2(0.8f, 1.2f),
            m_Volume = new Vector2(0.3f, 0.6f),
            m_RandomTiming = pause,
        };
        return (p, source);
    }
}
