/*
 * Checks how a remote call given as a name and a list of values finds its handlers on a game
 * object, with no network involved. Probe components record what reaches them, so a test
 * dispatches a call and then compares the records, the returned count or the host's log. Two
 * further tests cover the call catalogue and the reader that unpacks streamed state values.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Match;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Tests.Match;

public class RpcDispatchTests
{
    [Fact]
    public void A_call_reaches_every_component_with_a_handler_of_its_name()
    {
        using var host = new EngineHost();
        var avatar = new GameObject("NetPlayer");
        var first = avatar.AddComponent<DamageTaker>();
        var second = avatar.AddComponent<DamageLogger>();
        avatar.AddComponent<Bystander>();

        // The byte casts matter, because a plain 7 would be an int and would not match the
        // handler's byte parameter. The sender is not among the four values; it reaches the
        // handler as an extra last argument.
        int handled = RpcDispatcher.Dispatch(avatar, "TakeDamage", [212, 1001, (byte)7, (byte)1], senderActorNumber: 3);

        // Three components have a method of this name, but Bystander's takes a single int, so it
        // is not counted, and it would throw if it were invoked.
        Assert.Equal(2, handled);
        Assert.Equal([(212, 1001, (byte)7, (byte)1, 3)], first.Calls);
        Assert.Equal(["TakeDamage 2.12 from 3"], second.Lines);
        Assert.True(RpcDispatcher.Handles(typeof(DamageTaker), "TakeDamage"));
        Assert.False(RpcDispatcher.Handles(typeof(Bystander), "TakeDamage"));
    }

    /// <summary>
    /// The handler wants int, int, byte, byte. The rows break that in turn: one value too few, an
    /// int in place of the first byte, a float in place of the first int, and a name no component
    /// handles.
    /// </summary>
    public static TheoryData<string, NetValue[]> Refused => new()
    {
        { "TakeDamage", [212, 1001, (byte)7] },
        { "TakeDamage", [212, 1001, 7, (byte)1] },
        { "TakeDamage", [212f, 1001, (byte)7, (byte)1] },
        { "NoSuchCall", [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Wrong_count_type_or_name_is_refused_with_a_warning(string name, NetValue[] args)
    {
        using var host = new EngineHost();
        var avatar = new GameObject("NetPlayer");
        var taker = avatar.AddComponent<DamageTaker>();
        Assert.Equal(0, RpcDispatcher.Dispatch(avatar, name, args, 2));
        Assert.Empty(taker.Calls);
        // The warning has to contain the call's name, so a log reader can tell which call was
        // dropped.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
    }

    [Fact]
    public void Handlers_take_every_wire_type()
    {
        using var host = new EngineHost();
        var avatar = new GameObject("NetPlayer");
        var weapons = avatar.AddComponent<WeaponHandlers>();
        RpcDispatcher.Dispatch(avatar, "SpawnMissle", [Vector3.One, Quaternion.Identity, Vector3.UnitZ, (byte)9], 1);
        // The int array is one value that fills the single loc parameter; it is not spread over
        // several.
        RpcDispatcher.Dispatch(avatar, "SpawnMissleExplosion", [new[] { 0, 0, 0 }, (byte)9], 1);
        RpcDispatcher.Dispatch(avatar, "ChangeWeapon", [(byte)8], 1);
        Assert.Equal(["missle 9", "explosion 0,0,0", "weapon 8 from 1"], weapons.Seen);
    }

    [Fact]
    public void The_catalogue_names_each_call_once()
    {
        Assert.Equal(RpcCatalogue.All.Count, RpcCatalogue.All.Select(s => s.Name).Distinct().Count());
        // The declared arguments leave out the sender; whether a handler gets it is a separate
        // flag, PassesSender.
        Assert.Equal([ValueKind.Float, ValueKind.Float, ValueKind.Int], RpcCatalogue.Find("TranslateSphere")!.Arguments);
        Assert.Equal(RpcSend.AllBuffered, RpcCatalogue.Find("ShowTPSMesh")!.Send);
        Assert.True(RpcCatalogue.Find("PlayerTookWeapon")!.PassesSender);
    }

    [Fact]
    public void The_stream_reader_stops_at_a_wrong_type_and_keeps_what_it_read()
    {
        // The first four values read as 1.5, 45, 3 and true. The fifth is a float where a bool is
        // asked for, which fails the reader. The 100 behind it would be valid hundredths, so the
        // next refusal shows that the reader does not skip the bad value and carry on.
        var reader = new StateStreamReader([150, 4500, (byte)3, true, 2.5f, 100, 9000]);
        Assert.True(reader.TryReadHundredths(out float speed));
        Assert.True(reader.TryReadHundredths(out float aim));
        Assert.True(reader.TryReadByte(out byte weapon));
        Assert.True(reader.TryReadBool(out bool reloading));
        Assert.False(reader.TryReadBool(out _));
        Assert.False(reader.TryReadHundredths(out _));
        Assert.True(reader.Failed);
        Assert.Contains("Float", reader.Problem);
        Assert.Equal((1.5f, 45f, (byte)3, true), (speed, aim, weapon, reloading));

        // Running out of values is reported differently from a wrong type: the first int is read,
        // and the second is called missing.
        var shortUpdate = new StateStreamReader([150]);
        Assert.True(shortUpdate.TryReadInt(out _));
        Assert.False(shortUpdate.TryReadInt(out _));
        Assert.Contains("missing", shortUpdate.Problem);
    }

#pragma warning disable IDE1006, IDE0060 // handler names and parameters are fixed by the remote calls
    private sealed class DamageTaker : Component
    {
        public List<(int, int, byte, byte, int)> Calls { get; } = [];

        /// <summary>
        /// Private, yet the dispatcher must find it, since the first test counts on this call being
        /// recorded.
        /// </summary>
        private void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender) =>
            Calls.Add((damage, ID, weaponID, isHeadShot, sender));
    }

    private sealed class DamageLogger : Component
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Invariant formatting keeps the decimal point on every machine: 212 hundredths are
        /// written as 2.12.
        /// </summary>
        public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender) =>
            Lines.Add(FormattableString.Invariant($"TakeDamage {NetEncoding.FromHundredths(damage)} from {sender}"));
    }

    private sealed class Bystander : Component
    {
        public void TakeDamage(int damage) => throw new InvalidOperationException("not a handler: wrong parameters");
    }

    private sealed class WeaponHandlers : Component
    {
        public List<string> Seen { get; } = [];

        public void SpawnMissle(Vector3 StartPos, Quaternion WeaponRot, Vector3 Direction, byte WeaponID, int sender) =>
            Seen.Add("missle " + WeaponID);

        public void SpawnMissleExplosion(int[] loc, byte WeaponID, int sender) => Seen.Add("explosion " + string.Join(",", loc));

        public void ChangeWeapon(byte nextWeapon, int sender) => Seen.Add($"weapon {nextWeapon} from {sender}");
    }
#pragma warning restore IDE1006, IDE0060
}
