using System.Numerics;
using Shardfall.Engine.Audio;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006, CA1051 // field names are the ones scenes set

/// <summary>An ambient sound set: the source, the clips and the ranges of pitch, volume and pause.</summary>
public sealed class CustomAudio
{
    public AudioSource? m_AudioSource;
    public List<AudioClip> m_ClipsToPlay = [];

    /// <summary>Minimum (X) and maximum (Y) pitch.</summary>
    public Vector2 m_Pitch = new(1f, 1f);

    /// <summary>Minimum (X) and maximum (Y) volume.</summary>
    public Vector2 m_Volume = new(1f, 1f);

    /// <summary>Minimum (X) and maximum (Y) extra pause after a clip, in seconds.</summary>
    public Vector2 m_RandomTiming = new(1f, 3f);
}
