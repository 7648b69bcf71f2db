using System.Numerics;
using System.Text;
using Shardfall.Engine;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Bots;

/// <summary>
/// The hostile hand of a bot that otherwise plays honestly: at a bounded rate it sends the room what a broken or
/// hacked client would (wrong argument types and counts, unknown calls, out-of-range weapon ids and indices, calls on
/// views no one has, damage from attackers that do not exist, owner-only and master-only calls from the wrong sender,
/// spoofed kill credit, malformed state and scores), all through the room client's public calls. Everything it sends
/// goes to the others only, so its own game plays on unharmed; nothing it sends could pass a peer's checks.
/// </summary>
public sealed class ChaosBot
{
    /// <summary>The kinds of hostile input, in the order they are counted.</summary>
    public static readonly string[] Kinds =
        ["types", "count", "unknown", "weapon", "index", "view", "attacker", "owner", "kill", "master", "explosive", "state", "score"];

    private static readonly string[] _unknownCalls = ["GiveAllWeapons", "SetHealth", "takedamage", "TakeDamage ", "\u00e9clair"];

    /// <summary>A scene view id no scene of this game uses: calls on it reach clients that have no such view.</summary>
    public const int MissingSceneView = 997;

    private readonly EngineHost _host;
    private readonly RoomClient _client;
    private readonly Random _random;
    private readonly double _interval;
    private readonly Dictionary<string, int> _sent = Kinds.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
    private readonly Func<bool>[] _moves;
    private double _nextAt = double.NaN;
    private bool _registeredMissing;

    /// <summary>A chaos hand on <paramref name="client"/> that finds its targets among the objects of <paramref name="host"/>.</summary>
    /// <param name="host">The bot's game.</param>
    /// <param name="client">The bot's room connection.</param>
    /// <param name="random">The bot's own draws.</param>
    /// <param name="ratePerSecond">How many hostile messages a second, at most (0 or less sends none).</param>
    public ChaosBot(EngineHost host, RoomClient client, Random random, double ratePerSecond)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(random);
        _host = host;
        _client = client;
        _random = random;
        _interval = ratePerSecond > 0 && double.IsFinite(ratePerSecond) ? 1.0 / ratePerSecond : double.PositiveInfinity;
        _moves = [WrongTypes, WrongCount, UnknownCall, WeaponId, OutOfRangeIndex, MissingView, GhostAttacker, OwnerOnly,
            KillCredit, MasterOnly, BadExplosive, BadState, BadScore];
    }

    /// <summary>How many messages of each kind were sent.</summary>
    public IReadOnlyDictionary<string, int> Sent => _sent;

    public int Total => _sent.Values.Sum();

    /// <summary>"kind n, kind n, ..." of the kinds sent at least once.</summary>
    public string Describe() => string.Join(", ", Kinds.Where(k => _sent[k] > 0).Select(k => $"{k} {_sent[k]}"));

    /// <summary>Sends at most one hostile message when its time has come; true when one went out.</summary>
    public bool Step(double now)
    {
        if (double.IsNaN(_nextAt))
            _nextAt = now + _interval;
        if (now < _nextAt || !_client.InRoom)
            return false;
        _nextAt = now + _interval;
        int first = _random.Next(_moves.Length);
        // A kind with nothing to aim at now (no other avatar yet, say) passes to the next.
        for (int i = 0; i < _moves.Length; i++)
        {
            int k = (first + i) % _moves.Length;
            if (_moves[k]())
            {
                _sent[Kinds[k]]++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends one kind now, whatever the rate (for tests); false when it had nothing to aim at.</summary>
    public bool Send(string kind)
    {
        int k = Array.IndexOf(Kinds, kind);
        if (k < 0)
            throw new ArgumentException($"no chaos kind '{kind}'", nameof(kind));
        if (!_client.InRoom || !_moves[k]())
            return false;
        _sent[kind]++;
        return true;
    }

    // ---- the kinds ----

    /// <summary>A catalogue call with one argument of another type.</summary>
    private bool WrongTypes()
    {
        RpcEntry entry = PickEntry(withArguments: true);
        if (ViewFor(entry) is not { } view)
            return false;
        NetValue[] args = [.. entry.Arguments.Select(Sample)];
        int at = _random.Next(args.Length);
        args[at] = Wrong(entry.Arguments[at]);
        return Call(view, entry.Name, args);
    }

    /// <summary>A catalogue call with one argument too many or too few.</summary>
    private bool WrongCount()
    {
        RpcEntry entry = PickEntry(withArguments: false);
        if (ViewFor(entry) is not { } view)
            return false;
        List<NetValue> args = [.. entry.Arguments.Select(Sample)];
        if (args.Count > 0 && _random.Next(2) == 0)
            args.RemoveAt(_random.Next(args.Count));
        else
            args.Add(_random.Next());
        return Call(view, entry.Name, [.. args]);
    }

    private bool UnknownCall() =>
        OtherAvatar() is { } view && Call(view, _unknownCalls[_random.Next(_unknownCalls.Length)], [_random.Next()]);

    /// <summary>Weapon ids no weapon has: a switch on its own avatar, a box take, a launcher shot with a rifle's id.</summary>
    private bool WeaponId()
    {
        switch (_random.Next(3))
        {
            case 0:
                return OwnAvatar() is { } own && Call(own, "ChangeWeapon", [(byte)_random.Next(100, 256)]);
            case 1:
                return Scene<WeaponSpawnPointParent>() is { } loot
                    && Call(loot, "PlayerTookWeapon", [(short)0, (short)_random.Next(500, short.MaxValue), (short)-7, (short)5, (short)5]);
            default:
                return OwnAvatar() is { } mine
                    && Call(mine, "SpawnMissle", [Vector3.One, Quaternion.Identity, Vector3.UnitZ, (byte)200]);
        }
    }

    /// <summary>Box, look and bonus indices outside their tables; negative ammunition; kill bonuses no death left.</summary>
    private bool OutOfRangeIndex()
    {
        switch (_random.Next(4))
        {
            case 0:
                short box = _random.Next(2) == 0 ? (short)-_random.Next(2, 1000) : (short)_random.Next(20000, short.MaxValue);
                return Scene<WeaponSpawnPointParent>() is { } loot && Call(loot, "PlayerTookWeapon", [box, (short)-1, (short)-1, (short)0, (short)0]);
            case 1:
                // Its own looks: the owner may send them, the indices are what is wrong.
                return OwnAvatar() is { } own
                    && Call(own, "ShowTPSMesh", [(byte)250, (short)-1, (short)30000, (short)-9, (short)999]);
            case 2:
                return Scene<WeaponSpawnPointParent>() is { } boxes
                    && Call(boxes, "PlayerTookWeapon", [(short)0, (short)1, (short)-1, (short)-5, (short)-30]);
            default:
                if (Scene<LobbyCanvasController>() is not { } canvas)
                    return false;
                int other = OtherAvatar() ?? ViewIds.PerActor * 40 + 1;
                (byte kind, int[] at, byte[] name) = _random.Next(5) switch
                {
                    0 => ((byte)_random.Next(3, 256), new[] { 0, 0, 0 }, Name($"{OwnViewId()}_99")),
                    1 => ((byte)0, new[] { 1, 2 }, Name($"{OwnViewId()}_98")),
                    2 => ((byte)1, new[] { 0, 0, 0 }, Name(new string('9', 4000))),
                    3 => ((byte)2, new[] { 0, 0, 0 }, Encoding.UTF8.GetBytes("\u00e9\u00e9_1")),
                    _ => ((byte)0, new[] { 0, 0, 0 }, Name($"{other}_7")),
                };
                return Call(canvas, "SpawnKillBonusItem", [kind, at, name]);
        }
    }

    /// <summary>A call on a view only this client claims, and a pickup naming an avatar no one has.</summary>
    private bool MissingView()
    {
        if (_random.Next(2) == 0 && Scene<PickupBase>() is { } pickup)
            return Call(pickup, "OnPickup", [(short)(ViewIds.PerActor * 31 + 999)]);
        if (!_registeredMissing && !_client.HasView(MissingSceneView))
        {
            _client.RegisterSceneViews([MissingSceneView]);
            _registeredMissing = true;
        }
        return _registeredMissing && Call(MissingSceneView, "TakeDamage", [100_00, OwnViewId(), (byte)1, (byte)1]);
    }

    /// <summary>Damage from views that are not the sender's (someone else's, a scene's, none), or negative damage.</summary>
    private bool GhostAttacker()
    {
        if (OtherAvatar() is not { } victim)
            return false;
        int own = OwnViewId();
        (int damage, int attacker) = _random.Next(5) switch
        {
            0 => (90_00, victim),
            1 => (90_00, 0),
            2 => (90_00, -own),
            3 => (90_00, 500),
            _ => (-1000_00, own > 0 ? own : victim),
        };
        return Call(victim, "TakeDamage", [damage, attacker, (byte)1, (byte)1]);
    }

    /// <summary>Calls only an avatar's owner may send, on someone else's avatar; the ban call no client may send.</summary>
    private bool OwnerOnly()
    {
        if (OtherAvatar() is not { } victim)
            return false;
        return _random.Next(11) switch
        {
            10 => Call(victim, "GoldenRain", []),
            0 => Call(victim, "OnHealthChanged", [OwnViewId(), (byte)1, (byte)1]),
            1 => Call(victim, "OnRespawn", []),
            2 => Call(victim, "PUBGSPawn", []),
            3 => Call(victim, "HitEffect", []),
            4 => Call(victim, "ShowTPSMesh", [(byte)0, (short)-1, (short)-1, (short)-1, (short)-1]),
            5 => Call(victim, "OnHeal", [Name($"{victim}_0")]),
            6 => Call(victim, "ChangeWeapon", [(byte)1]),
            7 => Call(victim, "PlayFireRPC", []),
            8 => Call(victim, "FlagCapture", [(byte)50]),
            _ => Call(victim, "SpawnGranade", [Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, (byte)WeaponObjects.GrenadeId]),
        };
    }

    /// <summary>Kill messages from a client whose avatar did not just die: crediting the receiver, with bad names and flags.</summary>
    private bool KillCredit()
    {
        if (OtherAvatar() is not { } victim)
            return false;
        byte[] killer = _random.Next(3) switch
        {
            0 => Encoding.UTF8.GetBytes(new string('\u00df', 2000)),
            1 => [0, 1, 2, 255, 254],
            _ => Name("Killer"),
        };
        int claimed = _random.Next(2) == 0 ? victim : ViewIds.PerActor * 40 + 1;
        return Call(victim, "SetKillerToUI", [killer, Name("Victim"), (byte)1, claimed, (byte)1, (short)-300, (short)9999]);
    }

    /// <summary>The master's sphere calls from a non-master, or with a stage, position or seed no sphere has.</summary>
    private bool MasterOnly()
    {
        if (Scene<GM_DOZO>() is not { } rules)
            return false;
        bool master = _client.IsMasterClient;
        return (_random.Next(3), master) switch
        {
            (0, false) => Call(rules, "StartResizing", [(byte)1]),
            (0, true) or (1, _) => Call(rules, "StartResizing", [(byte)_random.Next(50, 256)]),
            _ => Call(rules, "TranslateSphere", [float.NaN, float.PositiveInfinity, _random.Next(1000, int.MaxValue)]),
        };
    }

    /// <summary>Explosives on its own avatar with vectors, zero or non-unit rotations and blast spots no throw has.</summary>
    private bool BadExplosive()
    {
        if (OwnAvatar() is not { } own)
            return false;
        Vector3 nan = new(float.NaN, 0, float.NaN);
        return _random.Next(5) switch
        {
            4 => Call(own, "SpawnMissle", [Vector3.One, new Quaternion(2, 0, 0, 0), Vector3.UnitZ, (byte)WeaponObjects.GrenadeId]),
            0 => Call(own, "SpawnGranade", [nan, Vector3.UnitZ, Vector3.UnitY, (byte)WeaponObjects.GrenadeId]),
            1 => Call(own, "SpawnMissle", [Vector3.One, new Quaternion(0, 0, 0, 0), Vector3.UnitZ, (byte)WeaponObjects.GrenadeId]),
            2 => Call(own, "SpawnMissleExplosion", [new[] { 1, 2 }, (byte)WeaponObjects.GrenadeId]),
            _ => Call(own, "SpawnGranadeExplosion", [new[] { 1, 2, 3, 4 }, (byte)WeaponObjects.GrenadeId]),
        };
    }

    /// <summary>State updates of its own avatar that are short, ill-typed or not finite.</summary>
    private bool BadState()
    {
        if (OwnAvatar() is not { } own)
            return false;
        NetValue[] values = _random.Next(4) switch
        {
            0 => ["here", 1.5f],
            1 => [new Vector3(float.NaN, float.NaN, float.NaN), float.NaN, double.NaN],
            2 => [new Vector3(1e30f, -1e30f, float.PositiveInfinity), 0f, double.PositiveInfinity],
            _ => [Vector3.One],
        };
        try
        {
            _client.SendStream(own, values, reliable: true);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Its own scores of the wrong type, not finite, or negative.</summary>
    private bool BadScore()
    {
        if (_client.LocalPlayer is not { } me)
            return false;
        string key = _random.Next(3) switch
        {
            0 => PlayerProperty.PointCount,
            1 => PlayerProperty.DeathCount,
            _ => PlayerProperty.Rank,
        };
        NetValue value = _random.Next(3) switch
        {
            0 => "lots",
            1 => float.NaN,
            _ => -_random.Next(1, 100_000),
        };
        try
        {
            _client.SetPlayerProperties(me.ActorNumber, new Dictionary<string, NetValue> { [key] = value });
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- targets and values ----

    private bool Call(int viewId, string name, NetValue[] args)
    {
        if (!_client.HasView(viewId))
            return false;
        try
        {
            _client.Rpc(viewId, name, RpcTarget.Others, false, args);
            return true;
        }
        catch (InvalidOperationException)
        {
            // Left the room or lost the view in the meantime.
            return false;
        }
    }

    private RpcEntry PickEntry(bool withArguments)
    {
        RpcEntry[] entries = [.. RpcCatalogue.All.Where(e => !withArguments || e.Arguments.Length > 0)];
        return entries[_random.Next(entries.Length)];
    }

    /// <summary>A view whose object handles the call: someone else's avatar, or the scene object of its handler.</summary>
    private int? ViewFor(RpcEntry entry) => entry.Handler switch
    {
        "GM_DOZO" => Scene<GM_DOZO>(),
        "WeaponSpawnPointParent" => Scene<WeaponSpawnPointParent>(),
        "LobbyCanvasController" => Scene<LobbyCanvasController>(),
        "PickupBase" => Scene<PickupBase>(),
        _ => OtherAvatar(),
    };

    private List<NetPlayer> Avatars() =>
        [.. _host.FindAll<NetPlayer>().Where(p => p.GetComponent<NetworkView>() is { ViewId: > 0 } v && _client.HasView(v.ViewId))];

    private int? OtherAvatar()
    {
        List<NetworkView> others = [.. Avatars().Select(p => p.GetComponent<NetworkView>()!).Where(v => !v.IsMine)];
        return others.Count == 0 ? null : others[_random.Next(others.Count)].ViewId;
    }

    private int? OwnAvatar() => Avatars().Select(p => p.GetComponent<NetworkView>()!).FirstOrDefault(v => v.IsMine)?.ViewId;

    private int OwnViewId() => OwnAvatar() ?? 0;

    private int? Scene<T>()
        where T : Component
    {
        foreach (T component in _host.FindAll<T>())
        {
            if (component.GetComponent<NetworkView>() is { ViewId: > 0 } view && _client.HasView(view.ViewId))
                return view.ViewId;
        }
        return null;
    }

    private NetValue Sample(ValueKind kind) => kind switch
    {
        ValueKind.Int => _random.Next(-5, 5000),
        ValueKind.Short => (short)_random.Next(-5, 50),
        ValueKind.Byte => (byte)_random.Next(256),
        ValueKind.Float => (float)(_random.NextDouble() * 100),
        ValueKind.Vector3 => Vector3.One,
        ValueKind.Quaternion => Quaternion.Identity,
        ValueKind.IntArray => new[] { 1, 2, 3 },
        ValueKind.ByteArray => Name("x"),
        _ => _random.Next(),
    };

    /// <summary>A value of a type other than <paramref name="kind"/>.</summary>
    private static NetValue Wrong(ValueKind kind) => kind switch
    {
        ValueKind.Int => "seven",
        ValueKind.Short => 1.5f,
        ValueKind.Byte => 300,
        ValueKind.Float => (byte)1,
        ValueKind.Vector3 => Quaternion.Identity,
        ValueKind.Quaternion => Vector3.One,
        ValueKind.IntArray => new byte[] { 1, 2, 3 },
        ValueKind.ByteArray => new[] { 1, 2, 3 },
        _ => true,
    };

    private static byte[] Name(string text) => Encoding.ASCII.GetBytes(text);
}
