using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are shared with the HUD and its scene
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// One line of the kill feed: the killer's flag and name, the weapon's icon, the victim's name and flag; or one free
/// text. The line clears itself after a fixed time; a line taken over early cancels that clear.
/// </summary>
public sealed class PlayerMessage : Component
{
    /// <summary>Seconds a kill line stays.</summary>
    public const float KillLineSeconds = 5f;

    /// <summary>Seconds a text-only line stays.</summary>
    public const float TextLineSeconds = 10f;

    /// <summary>Longest name a line shows; longer names from peers are cut.</summary>
    public const int MaxNameLength = 32;

    public Color m_RedTeam = new(0.9f, 0.25f, 0.2f);
    public Color m_BlueTeam = new(0.25f, 0.45f, 0.95f);
    public RawImage? m_KillerFlag;
    public RawImage? m_KilledFlag;
    public Image? m_WeaponImg;
    public Text? m_Killer;
    public Text? m_Killed;

    /// <summary>Kept for the scene; the display times are fixed.</summary>
    public float m_DeactivateTime = KillLineSeconds;

    /// <summary>True while the slot is free.</summary>
    public bool m_IsActive = true;

    /// <summary>A kill line; flags are indices into the art registry's flags (others show no flag).</summary>
    public void SetText(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag)
    {
        m_IsActive = false;
        SetValue(m_Killer, Decode(_Killer));
        SetValue(m_Killed, Decode(_Killed));
        if (m_WeaponImg is { } weapon)
        {
            weapon.Sprite = _Wp;
            weapon.GameObject.SetActive(true);
        }
        SetFlag(m_KillerFlag, _KillerFlag);
        SetFlag(m_KilledFlag, _KilledFlag);
        Restart(KillLineSeconds);
    }

    /// <summary>A text-only line in the killer's place.</summary>
    public void SetText(string _Text)
    {
        SetValue(m_Killer, _Text ?? string.Empty);
        m_IsActive = false;
        Restart(TextLineSeconds);
    }

    /// <summary>The timed clear: the slot is free and shows nothing.</summary>
    public void Deactivate()
    {
        if (m_Killer is { } killer)
        {
            killer.Color = Color.White;
        }
        if (m_Killed is { } killed)
        {
            killed.Color = Color.White;
        }
        m_IsActive = true;
        SetValue(m_Killer, string.Empty);
        SetValue(m_Killed, string.Empty);
        m_WeaponImg?.GameObject.SetActive(false);
        m_KillerFlag?.GameObject.SetActive(false);
        m_KilledFlag?.GameObject.SetActive(false);
    }

    /// <summary>Clears now; the pending timed clear of the old line never runs.</summary>
    public void ForceDeactivate()
    {
        CancelScheduled(nameof(Deactivate));
        Deactivate();
    }

    /// <summary>Whether the slot is free.</summary>
    public bool IsActive() => m_IsActive;

    /// <summary>
    /// A name from the wire: ASCII with "?" for every byte outside it, cut to <see cref="MaxNameLength"/>, and control
    /// characters shown as "?" too so a peer cannot break the line.
    /// </summary>
    public static string Decode(byte[]? name)
    {
        if (name is null || name.Length == 0)
        {
            return string.Empty;
        }
        int length = Math.Min(name.Length, MaxNameLength);
        return string.Create(length, name, static (span, bytes) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                byte b = bytes[i];
                span[i] = b is >= 32 and < 127 ? (char)b : '?';
            }
        });
    }

    private void Restart(float seconds)
    {
        CancelScheduled(nameof(Deactivate));
        Schedule(nameof(Deactivate), seconds);
    }

    private static void SetValue(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static void SetFlag(RawImage? image, short index)
    {
        if (image is null)
        {
            return;
        }
        Texture[] flags = ItemContainer.m_Instance?.m_FlagTexturs ?? [];
        bool known = index >= 0 && index < flags.Length;
        image.Texture = known ? flags[index] : null;
        image.GameObject.SetActive(known);
    }
}
