/*
 * Lets weapons drive an engine AudioSource through IWeaponSoundSource by forwarding properties and
 * play calls to it. Add creates both components on one object and links them; until that link is
 * set, reading Source throws. Delayed plays are scheduled by method name, so a new one replaces a
 * pending one.
 */
using Shardfall.Engine;
using Shardfall.Engine.Audio;

namespace Shardfall.Game.Player;

/// <summary>A weapon's sound source: an engine source with a delayed play, as the shell-drop sound needs.</summary>
public sealed class WeaponSoundSource : Component, IWeaponSoundSource
{
    private AudioSource? _source;

    public AudioSource Source => _source ?? throw new InvalidOperationException("The source is not attached.");

    public bool ActiveSelf => GameObject.ActiveSelf;

    public bool IsPlaying => Source.IsPlaying;

    public AudioClip? Clip
    {
        get => Source.Clip;
        set => Source.Clip = value;
    }

    public float Pitch
    {
        get => Source.Pitch;
        set => Source.Pitch = value;
    }

    public float Volume
    {
        get => Source.Volume;
        set => Source.Volume = value;
    }

    /// <summary>
    /// The wrapper and the engine source are separate components, so both must be active and
    /// enabled.
    /// </summary>
    bool IWeaponSoundSource.IsActiveAndEnabled => IsActiveAndEnabled && Source.IsActiveAndEnabled;

    /// <summary>Adds an engine source and this wrapper to <paramref name="owner"/>.</summary>
    public static WeaponSoundSource Add(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        AudioSource source = owner.AddComponent<AudioSource>();
        WeaponSoundSource wrapper = owner.AddComponent<WeaponSoundSource>();
        wrapper._source = source;
        return wrapper;
    }

    public void Play() => Source.Play();

    public void PlayDelayed(float delaySeconds)
    {
        CancelScheduled(nameof(Play));
        Schedule(nameof(Play), delaySeconds);
    }

    public void Stop()
    {
        // Without this, a play still waiting on its delay would start after the stop.
        CancelScheduled(nameof(Play));
        Source.Stop();
    }
}
