using System.Globalization;
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call names and parameters travel on the wire

public sealed partial class LobbyCanvasController
{
    /// <summary>How far above the victim's position the bonus appears, metres.</summary>
    public const float KillBonusRise = 1.5f;

    /// <summary>Longest name a bonus may carry: a view id, "_" and a counter.</summary>
    public const int MaxKillBonusName = 24;

    /// <summary>
    /// Creates the kill bonus of kind <paramref name="_ID"/> above <paramref name="_Pos"/> (thousandths), named
    /// <paramref name="_OwnerID"/>: the victim's view id, "_" and its drop counter. A kind without a template, a
    /// position that is not three ints, or a name that is malformed, taken or not of one of the sender's views
    /// creates nothing.
    /// </summary>
    public void SpawnKillBonusItem(byte _ID, int[] _Pos, byte[] _OwnerID, int sender)
    {
        string call = $"SpawnKillBonusItem({_ID}) from player {sender}";
        if (_ID >= m_KillBonuses.Count)
        {
            Log.Warning($"{call} ignored: there are {m_KillBonuses.Count} kinds of kill bonus.");
            return;
        }
        if (!NetEncoding.TryFromThousandths(_Pos, out Vector3 at))
        {
            Log.Warning($"{call} ignored: the position is not three ints.");
            return;
        }
        if (BonusNameProblem(_OwnerID, sender) is { } problem)
        {
            Log.Warning($"{call} ignored: {problem}.");
            return;
        }
        GameObject item = m_KillBonuses[_ID].Instantiate(at + new Vector3(0, KillBonusRise, 0), Quaternion.Identity);
        item.Name = NetEncoding.BytesToName(_OwnerID);
    }

    /// <summary>Why a bonus name from the wire cannot be used, or null.</summary>
    private string? BonusNameProblem(byte[] bytes, int sender)
    {
        if (bytes.Length is 0 or > MaxKillBonusName)
        {
            return $"a name of {bytes.Length} bytes";
        }
        int separator = Array.IndexOf(bytes, (byte)'_');
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i != separator && bytes[i] is < (byte)'0' or > (byte)'9')
            {
                return "the name is not a view id, \"_\" and a counter";
            }
        }
        string name = NetEncoding.BytesToName(bytes);
        if (separator <= 0 || separator == bytes.Length - 1
            || !int.TryParse(name.AsSpan(0, separator), NumberStyles.None, CultureInfo.InvariantCulture, out int viewId))
        {
            return "the name is not a view id, \"_\" and a counter";
        }
        if (!Host.FindAll<NetworkView>().Any(v => v.ViewId == viewId && v.OwnerActorNumber == sender && !v.IsSceneView))
        {
            return $"view {viewId} is not the sender's";
        }
        return GameObject.Find(name) is not null ? $"'{name}' is taken" : null;
    }
}
