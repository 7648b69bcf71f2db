/*
 * Supplies the builder that assembles a SoundManager object in code. The builder adds the
 * component, then fills its fields with clips from SoundBank and with audio sources, each on its
 * own child object made by the local function src. The playback methods in the other half of the
 * class rely on these clips, loop flags and list orders.
 */
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Art.Audio;

namespace Shardfall.Game.Menus;

public sealed partial class SoundManager
{
    /// <summary>
    /// A template that builds the sound manager with one source per role and the synthesised clips, the way a
    /// scene would be set up.
    /// </summary>
    public static Template CreateTemplate() => new(ObjectName, () =>
    {
        var o = new GameObject(ObjectName);
        SoundManager m = o.AddComponent<SoundManager>();
        AudioSource src(string name, AudioClip? clip, float volume = 1f, bool loop = false)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(o.Transform, false);
            AudioSource s = child.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            s.Loop = loop;
            return s;
        }
        m.m_MainMenuClip = SoundBank.Get(SoundBank.MenuMusic);
        m.m_LoopStartTime = MusicArt.MenuLoopStart;
        // Not looped by the source, because WatchMenuLoop jumps back to m_LoopStartTime instead of
        // the clip's beginning.
        m.m_MainMenuSoundSource = src("MenuMusic", m.m_MainMenuClip, 0.6f);
        m.m_InGameClip = SoundBank.Get(SoundBank.MatchMusic);
        m.m_InGameSoundSource = src("MatchMusic", m.m_InGameClip, 0.45f, loop: true);
        m.m_ButtonClickClip = SoundBank.Get(SoundBank.ButtonClick);
        m.m_ButtonClickSource = src("ButtonClick", m.m_ButtonClickClip);
        m.m_BuyClip = SoundBank.Get(SoundBank.Buy);
        m.m_BuySource = src("Buy", m.m_BuyClip);
        // Restart only calls Play and assigns no clip, so sources played through it must get
        // theirs here.
        m.m_WinSource = src("Win", SoundBank.Get(SoundBank.Win));
        m.m_LoseSource = src("Lose", SoundBank.Get(SoundBank.Lose));
        m.m_FirstKillSound = src("FirstKill", SoundBank.Get(SoundBank.FirstKill));
        for (int i = 0; i < SoundBank.KillStreakCount; i++)
        {
            // Added in streak order, since PlayKillCountSound uses its argument as the index into
            // this list.
            m.m_KillCountClip.Add(SoundBank.Get(SoundBank.KillStreak(i)));
        }
        // Starts with no clip; PlayKillCountSound sets one before each play.
        m.m_KillCountSource = src("KillCount", null);
        m.m_LetsGoSource = src("LetsGo", SoundBank.Get(SoundBank.LetsGo));
        // Makes counters 0 to 2, the only valid IDs for PlayCounterSound and StopCounterSound.
        // Each tick loops until StopCounterSound stops it.
        for (int i = 0; i < 3; i++)
        {
            m.m_ScoreCounter.Add(src("Counter" + i, SoundBank.Get(SoundBank.CounterTick), 0.7f, loop: true));
        }
        // Has no source of its own: StopCounterSound plays it through the counter just stopped.
        m.m_CounterEnd = SoundBank.Get(SoundBank.CounterEnd);
        m.m_HitMarkerSound = src("HitMarker", SoundBank.Get(SoundBank.HitMarker));
        m.m_Siren = src("Siren", SoundBank.Get(SoundBank.Siren), 0.7f, loop: true);
        m.m_MissionDoneSource = src("MissionDone", SoundBank.Get(SoundBank.MissionDone));
        return o;
    });
}
