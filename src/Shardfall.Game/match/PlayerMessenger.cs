using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are shared with the HUD and its scene
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The kill feed: a fixed set of line slots (its children's <see cref="PlayerMessage"/>s, in child order). New lines
/// take the first free slot; with none free, slots are taken over in turn.
/// </summary>
public sealed class PlayerMessenger : Component
{
    public PlayerMessage[] m_Messages = [];

    /// <summary>The slot taken over next when none is free.</summary>
    public int m_LastForcedDeactivated;

    protected override void OnStart()
    {
        if (m_Messages.Length == 0)
        {
            Collect();
        }
    }

    /// <summary>Collects the slots from the children, in child order.</summary>
    public void Collect()
    {
        var found = new List<PlayerMessage>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<PlayerMessage>() is { } message)
            {
                found.Add(message);
            }
        }
        m_Messages = [.. found];
    }

    /// <summary>Kill lines this feed has been given, shown or since scrolled away.</summary>
    public int KillLines { get; private set; }

    /// <summary>Of <see cref="KillLines"/>, those naming the dead as their own killer (the zone's).</summary>
    public int ZoneLines { get; private set; }

    /// <summary>A kill line.</summary>
    public void SendMessageToPlayer(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag)
    {
        KillLines++;
        if (_Killer.AsSpan().SequenceEqual(_Killed))
            ZoneLines++;
        GetActiveMessage()?.SetText(_Killer, _Killed, _Wp, _KillerFlag, _KilledFlag);
    }

    /// <summary>A text-only line.</summary>
    public void SendMessageToPlayer(string _Msg) => GetActiveMessage()?.SetText(_Msg);

    /// <summary>The first free slot; with none free, the next in turn, cleared at once.</summary>
    public PlayerMessage? GetActiveMessage()
    {
        foreach (PlayerMessage message in m_Messages)
        {
            if (message.IsActive())
            {
                return message;
            }
        }
        if (m_Messages.Length == 0)
        {
            return null;
        }
        if (m_LastForcedDeactivated >= m_Messages.Length || m_LastForcedDeactivated < 0)
        {
            m_LastForcedDeactivated = 0;
        }
        PlayerMessage taken = m_Messages[m_LastForcedDeactivated];
        taken.ForceDeactivate();
        m_LastForcedDeactivated++;
        return taken;
    }
}
