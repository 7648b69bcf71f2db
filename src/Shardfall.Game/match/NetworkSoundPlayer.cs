using Shardfall.Engine;
using Shardfall.Engine.Audio;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>Plays <see cref="m_SoundToPlay"/> once on its audio source when created, whatever the sound setting.</summary>
public sealed class NetworkSoundPlayer : Component
{
    public AudioClip? m_SoundToPlay;

    protected override void OnCreate()
    {
        if (m_SoundToPlay is not null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(m_SoundToPlay);
        }
    }
}
