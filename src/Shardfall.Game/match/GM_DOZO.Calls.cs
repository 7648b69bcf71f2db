using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call names and parameters travel on the wire

public sealed partial class GM_DOZO
{
    /// <summary>
    /// The master's sphere placement and loot seed, on every client (late joiners get it from the room's cache). Only
    /// the first valid one counts: a second would fill the boxes twice.
    /// </summary>
    public void TranslateSphere(float x, float z, int _PointsCountSeed, int sender)
    {
        if (!FromMaster(sender, nameof(TranslateSphere), departedMasterAllowed: true))
            return;
        if (!float.IsFinite(x) || !float.IsFinite(z) || _PointsCountSeed is < 0 or > MaxLootSeed)
        {
            Log.Warning($"TranslateSphere({x}, {z}, {_PointsCountSeed}) from player {sender} ignored: out of range.");
            return;
        }
        if (LootSeed is not null)
        {
            Log.Warning($"TranslateSphere from player {sender} ignored: the sphere is placed already.");
            return;
        }
        if (m_Sphere is not null)
        {
            Transform sphere = m_Sphere.Transform;
            sphere.LocalPosition = new System.Numerics.Vector3(x, sphere.LocalPosition.Y, z);
        }
        LootSeed = _PointsCountSeed;
        m_Loot?.SpawnLoot(_PointsCountSeed);
    }

    /// <summary>
    /// Starts shrink stage <paramref name="_ID"/> on every client and schedules the next. Every client steps the
    /// counter, so a new master continues with the right stage.
    /// </summary>
    public void StartResizing(byte _ID, int sender)
    {
        if (!FromMaster(sender, nameof(StartResizing), departedMasterAllowed: false))
            return;
        if (_ID >= StageCount || _ID <= _lastStage)
        {
            Log.Warning($"StartResizing({_ID}) from player {sender} ignored: "
                + (_ID >= StageCount ? $"there are {StageCount} stages" : $"stage {_lastStage} has begun already"));
            return;
        }
        _lastStage = _ID;
        m_Sphere?.GetComponent<Animator>()?.Play(_ID.ToString(CultureInfo.InvariantCulture));
        // A stage can come before this client's list of avatars (a short first delay): build it now.
        if (m_Players is null)
            AddPlayersToList();
        foreach (NetPlayer player in m_Players!)
        {
            if (player.Exists() && player.View is { IsMine: true })
                player.OnSphereStage(_ID);
        }
        if (_ID < StageCount - 1)
        {
            // A timer of this client's own may still be pending (it reached the fight start later than the master).
            CancelScheduled(nameof(CallResizing));
            Schedule(nameof(CallResizing), m_TimeForSphereResize[_ID + 1]);
            KillerSphereStage = _ID + 2;
        }
    }

    /// <summary>
    /// Whether a call that only the master sends came from it. A call the room kept for late joiners may come from a
    /// master that has left since.
    /// </summary>
    private bool FromMaster(int sender, string call, bool departedMasterAllowed)
    {
        ClientRoom? room = Client?.CurrentRoom;
        if (room is not null && (sender == room.MasterClientActorNumber
                                 || (departedMasterAllowed && room.GetPlayer(sender) is null)))
        {
            return true;
        }
        Log.Warning($"{call} from player {sender}, who is not the master client, ignored.");
        return false;
    }
}
