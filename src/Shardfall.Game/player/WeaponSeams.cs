using System.Numerics;
using Shardfall.Engine.Audio;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // remote-call and HUD operation names are fixed by the rest of the game

/// <summary>What a weapon tells the in-match HUD; only the local player's weapons reach one.</summary>
public interface IWeaponHud
{
    /// <summary>The slot of <paramref name="type"/> shows <paramref name="icon"/> and records the weapon id.</summary>
    void SetWeaponUI(Sprite? icon, WeaponType type, int weaponId);

    /// <summary>Ammo text of a slot; an empty text with slot -1 clears the melee slot's text.</summary>
    void ChangeWeaponAmmoStatus(string text, WeaponType type);

    /// <summary>Kind 0 clears the line, 1 "Reloading" (cleared after <paramref name="seconds"/>), 2 "Need Ammo".</summary>
    void SetWeaponInfo(int kind, float seconds);

    void ShowZoomButton(bool show);

    void SetSightScale(Vector3 scale);
}

/// <summary>
/// The weapon set that holds a weapon, as far as the weapon needs it: the HUD of its player, the weapon in hand, and
/// the requests a weapon makes of its set (a reload after a rocket, a rocket or grenade for every client).
/// </summary>
public interface IWeaponOwner
{
    /// <summary>The HUD of the owner's player controller; null for remote avatars or without a controller.</summary>
    IWeaponHud? Hud { get; }

    /// <summary>The weapon in hand.</summary>
    WeaponBase? CurrentWeapon { get; }

    /// <summary>The weapon to go back to after a grenade throw.</summary>
    int OldWeaponID { get; }

    /// <summary>Try a reload of the weapon in hand.</summary>
    void Reload();

    /// <summary>Change to weapon <paramref name="weaponId"/>.</summary>
    void SwitchWeapon(int weaponId);

    /// <summary>Asks every client to create weapon <paramref name="weaponId"/>'s rocket.</summary>
    void SpawnMissle(Vector3 startPos, Quaternion weaponRot, Vector3 direction, byte weaponId);

    /// <summary>Asks every client to create weapon <paramref name="weaponId"/>'s thrown grenade.</summary>
    void SpawnGranade(Vector3 startPos, Vector3 forward, Vector3 up, byte weaponId);
}

/// <summary>A sound source on a weapon object (first or third person).</summary>
public interface IWeaponSoundSource
{
    /// <summary>The source is enabled and its object active in the scene.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>The source's own object is active, whatever its parents are.</summary>
    bool ActiveSelf { get; }

    bool IsPlaying { get; }

    AudioClip? Clip { get; set; }

    float Pitch { get; set; }

    float Volume { get; set; }

    void Play();

    /// <summary>Plays the current clip after <paramref name="delaySeconds"/>.</summary>
    void PlayDelayed(float delaySeconds);

    void Stop();
}
