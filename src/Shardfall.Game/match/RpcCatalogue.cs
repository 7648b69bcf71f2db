using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>How a call is sent.</summary>
public enum RpcSend
{
    /// <summary>To every client, the sender at once.</summary>
    All,

    /// <summary>To every client, and kept in the room for later joiners until the sender's objects go.</summary>
    AllBuffered,

    /// <summary>
    /// To every client, the sender too, in the room's order: no client runs it before the room has ordered it, so
    /// every client applies concurrent calls in the same order.
    /// </summary>
    AllViaServer,

    /// <summary>Nothing in the game sends it; it is still handled when it arrives.</summary>
    NoSender,
}

/// <summary>
/// One remote call: its name, argument types in order, how it is sent and which component handles it. Where
/// PassesSender is set, the handler also receives the sender's actor number, stamped by the service.
/// </summary>
public sealed record RpcEntry(string Name, ValueKind[] Arguments, RpcSend Send, string Handler, bool PassesSender = false);

/// <summary>Every remote call of a match, in one table.</summary>
public static class RpcCatalogue
{
    private const ValueKind I = ValueKind.Int;
    private const ValueKind S = ValueKind.Short;
    private const ValueKind B = ValueKind.Byte;
    private const ValueKind F = ValueKind.Float;
    private const ValueKind V = ValueKind.Vector3;
    private const ValueKind Q = ValueKind.Quaternion;
    private const ValueKind IA = ValueKind.IntArray;
    private const ValueKind BA = ValueKind.ByteArray;

    private static readonly RpcEntry[] _all =
    [
        new("ShowTPSMesh", [B, S, S, S, S], RpcSend.AllBuffered, "NetPlayer", PassesSender: true),
        new("PUBGSPawn", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("PlayInAirSound", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("StopInAirSound", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("PlayJumpUp", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("PlayJumpDown", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("TakeDamage", [I, I, B, B], RpcSend.All, "NetPlayer", PassesSender: true),
        new("HitEffect", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("OnHealthChanged", [I, B, B], RpcSend.All, "NetPlayer", PassesSender: true),
        new("SetKillerToUI", [BA, BA, B, I, B, S, S], RpcSend.All, "NetPlayer", PassesSender: true),
        new("OnRespawn", [], RpcSend.All, "NetPlayer", PassesSender: true),
        new("OnAmmo", [BA], RpcSend.All, "NetPlayer", PassesSender: true),
        new("OnHeal", [BA], RpcSend.All, "NetPlayer", PassesSender: true),
        new("OnArmor", [BA], RpcSend.All, "NetPlayer", PassesSender: true),
        new("FlagCapture", [B], RpcSend.NoSender, "NetPlayer", PassesSender: true),
        new("GoldenRain", [], RpcSend.NoSender, "NetPlayer"),
        new("ChangeWeapon", [B], RpcSend.AllBuffered, "WeaponController", PassesSender: true),
        new("PlayFireRPC", [], RpcSend.All, "WeaponController", PassesSender: true),
        new("PlayEmptyFireRPC", [], RpcSend.All, "WeaponController", PassesSender: true),
        new("PlayReloadSound", [], RpcSend.All, "WeaponController", PassesSender: true),
        new("SpawnGranade", [V, V, V, B], RpcSend.All, "WeaponController", PassesSender: true),
        new("SpawnGranadeExplosion", [IA, B], RpcSend.All, "WeaponController", PassesSender: true),
        new("SpawnMissle", [V, Q, V, B], RpcSend.All, "WeaponController", PassesSender: true),
        new("SpawnMissleExplosion", [IA, B], RpcSend.All, "WeaponController", PassesSender: true),
        new("TranslateSphere", [F, F, I], RpcSend.AllBuffered, "GM_DOZO", PassesSender: true),
        new("StartResizing", [B], RpcSend.All, "GM_DOZO", PassesSender: true),
        new("PlayerTookWeapon", [S, S, S, S, S], RpcSend.AllViaServer, "WeaponSpawnPointParent", PassesSender: true),
        new("SpawnKillBonusItem", [B, IA, BA], RpcSend.All, "LobbyCanvasController", PassesSender: true),
        new("OnPickup", [S], RpcSend.AllBuffered, "PickupBase"),
        new("ChatTextRecived", [BA], RpcSend.All, ""),
    ];

    private static readonly Dictionary<string, RpcEntry> _byName = _all.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public static IReadOnlyList<RpcEntry> All => _all;

    public static RpcEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Whether the arguments have exactly the call's count and types; the reason when not.</summary>
    public static bool Matches(RpcEntry entry, ReadOnlySpan<NetValue> args, out string problem)
    {
        if (args.Length != entry.Arguments.Length)
        {
            problem = $"{args.Length} arguments, expected {entry.Arguments.Length}";
            return false;
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].Kind != entry.Arguments[i])
            {
                problem = $"argument {i + 1} is {args[i].Kind}, expected {entry.Arguments[i]}";
                return false;
            }
        }
        problem = "";
        return true;
    }
}
