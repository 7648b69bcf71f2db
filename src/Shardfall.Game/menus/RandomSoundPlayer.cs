using System.Collections;
using Shardfall.Engine;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>Plays a random clip of its set again and again, with random pitch, volume and pauses.</summary>
public sealed class RandomSoundPlayer : Component
{
    public CustomAudio m_Sound = new();

    /// <summary>Source of the random picks; tests seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Whether the cycle was started on the first frame.</summary>
    public bool IsCycling { get; private set; }

    protected override void OnStart()
    {
        if (InventoryController.m_PlayerData is { m_IsSFX: true } && m_Sound.m_AudioSource is not null
            && m_Sound.m_ClipsToPlay.Count > 0)
        {
            IsCycling = true;
            StartRoutine(Cycle());
        }
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            var clip = m_Sound.m_ClipsToPlay[Random.Next(m_Sound.m_ClipsToPlay.Count)];
            yield return new WaitRealSeconds(clip.Length + Between(m_Sound.m_RandomTiming.X, m_Sound.m_RandomTiming.Y));
            if (InventoryController.m_PlayerData is { m_IsSFX: true } && m_Sound.m_AudioSource is { } source)
            {
                source.Pitch = Between(m_Sound.m_Pitch.X, m_Sound.m_Pitch.Y);
                source.Volume = Between(m_Sound.m_Volume.X, m_Sound.m_Volume.Y);
                source.PlayOneShot(clip);
            }
        }
    }

    private float Between(float min, float max) => min + ((float)Random.NextDouble() * (max - min));
}
