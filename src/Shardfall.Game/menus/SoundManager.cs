using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006, CA1051 // names and public fields are the ones every caller and scene uses

/// <summary>
/// Plays the music and every interface and announcer sound, applying the profile's music and effects switches
/// in one place. One per process, named "SoundManager", surviving scene loads.
/// </summary>
public sealed partial class SoundManager : Component
{
    /// <summary>Object name the main menu looks for before creating one.</summary>
    public const string ObjectName = "SoundManager";

    /// <summary>How far before the clip's end the loop watch jumps back, in seconds.</summary>
    public const float LoopLeadSeconds = 0.021f;

    public AudioSource? m_MainMenuSoundSource;
    public AudioClip? m_MainMenuClip;

    /// <summary>Seconds into the menu clip where it restarts on reaching its end.</summary>
    public float m_LoopStartTime;

    public AudioSource? m_InGameSoundSource;
    public AudioClip? m_InGameClip;
    public AudioSource? m_ButtonClickSource;
    public AudioClip? m_ButtonClickClip;
    public AudioSource? m_BuySource;
    public AudioClip? m_BuyClip;
    public AudioSource? m_WinSource;
    public AudioSource? m_LoseSource;
    public AudioSource? m_FirstKillSound;
    public AudioSource? m_KillCountSource;
    public List<AudioClip> m_KillCountClip = [];
    public AudioSource? m_LetsGoSource;
    public List<AudioSource> m_ScoreCounter = [];
    public AudioClip? m_CounterEnd;
    public AudioSource? m_HitMarkerSound;
    public AudioSource? m_Siren;
    public AudioSource? m_MissionDoneSource;

    public static SoundManager? Instance { get; private set; }

    private static bool IsMusicOn => InventoryController.m_PlayerData is { m_IsMusic: true };

    private static bool IsSfxOn => InventoryController.m_PlayerData is { m_IsSFX: true };

    protected override void OnCreate()
    {
        Instance = this;
        GameObject.Name = ObjectName;
    }

    protected override void OnStart()
    {
        GameObject.DontDestroyOnLoad();
        PlayMenuMusic();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void PlayMenuMusic()
    {
        if (!IsMusicOn || m_MainMenuSoundSource is not { } source || source.IsPlaying)
        {
            return;
        }
        source.Clip = m_MainMenuClip;
        source.Play();
        // The watch runs once now and then once a frame, at this frame's length.
        float interval = Host.Clock.DeltaTime > 0 ? Host.Clock.DeltaTime : 1f / 60f;
        CancelScheduled(nameof(WatchMenuLoop));
        ScheduleRepeating(nameof(WatchMenuLoop), 0f, interval);
    }

    public void PlayInGameMusic()
    {
        if (!IsMusicOn || m_InGameSoundSource is not { } source || source.IsPlaying)
        {
            return;
        }
        source.Clip = m_InGameClip;
        source.Play();
    }

    public void StopSoundPlayBack()
    {
        if (!IsMusicOn)
        {
            return;
        }
        CancelScheduled(nameof(WatchMenuLoop));
        m_MainMenuSoundSource?.Stop();
        m_InGameSoundSource?.Stop();
    }

    /// <summary>Plays the click unless one still sounds; returns the click's length (0 with effects off).</summary>
    public float PlayButtonClick()
    {
        if (!IsSfxOn || m_ButtonClickClip is null)
        {
            return 0f;
        }
        if (m_ButtonClickSource is { IsPlaying: false } source)
        {
            source.Clip = m_ButtonClickClip;
            source.Play();
        }
        return m_ButtonClickClip.Length;
    }

    /// <summary>Plays the purchase sound once; returns its length (0 with effects off).</summary>
    public float PlayBuySound()
    {
        if (!IsSfxOn || m_BuyClip is null)
        {
            return 0f;
        }
        m_BuySource?.PlayOneShot(m_BuyClip);
        return m_BuyClip.Length;
    }

    public void PlayWinSound() => Restart(m_WinSource);

    public void PlayLoseSound() => Restart(m_LoseSource);

    public void PlayFirstKillSound() => Restart(m_FirstKillSound);

    public void PlayMissionDone() => Restart(m_MissionDoneSource);

    public void PlayHitMarkerSound() => Restart(m_HitMarkerSound);

    public void PlayKillCountSound(int indx)
    {
        if (!IsSfxOn || m_KillCountSource is null)
        {
            return;
        }
        m_KillCountSource.Clip = m_KillCountClip[indx];
        m_KillCountSource.Play();
    }

    /// <summary>Starts the match-start call; returns its length (0 with effects off).</summary>
    public float PlayLetsGo()
    {
        if (!IsSfxOn || m_LetsGoSource is null)
        {
            return 0f;
        }
        m_LetsGoSource.Play();
        return m_LetsGoSource.Clip?.Length ?? 0f;
    }

    public void PlayCounterSound(int _ID)
    {
        if (IsSfxOn && m_ScoreCounter[_ID] is { IsPlaying: false } source)
        {
            source.Play();
        }
    }

    /// <summary>Stops counter <paramref name="_ID"/>; unless <paramref name="_Stop"/>, then sounds the counter's end.</summary>
    public void StopCounterSound(int _ID, bool _Stop)
    {
        if (!IsSfxOn)
        {
            return;
        }
        AudioSource source = m_ScoreCounter[_ID];
        source.Stop();
        if (!_Stop)
        {
            source.PlayOneShot(m_CounterEnd);
        }
    }

    public void PlaySiren()
    {
        if (IsSfxOn && m_Siren is { IsPlaying: false } siren)
        {
            siren.Play();
        }
    }

    public void StopSiren()
    {
        if (IsSfxOn)
        {
            m_Siren?.Stop();
        }
    }

    /// <summary>
    /// One step of the menu loop watch: near the clip's end (or once it has run off the end) the play position
    /// goes back to <see cref="m_LoopStartTime"/> and the music plays on.
    /// </summary>
    private void WatchMenuLoop()
    {
        if (m_MainMenuSoundSource is not { } source || source.Clip is not { } clip)
        {
            return;
        }
        float left = clip.Length - source.Time - LoopLeadSeconds;
        // A source that ran off the end sits at 0 and is silent; a source just started also sits at 0, but it is
        // playing its opening and must be left alone.
        bool ranOff = source.Time == 0f && !source.IsPlaying;
        if (left <= Host.Clock.DeltaTime || ranOff)
        {
            if (!source.IsPlaying)
            {
                source.Play();
            }
            source.Time = m_LoopStartTime;
        }
    }

    private static void Restart(AudioSource? source)
    {
        if (IsSfxOn)
        {
            source?.Play();
        }
    }
}
