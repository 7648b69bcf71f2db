using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>
/// Reads one state-stream update in order. Each read checks the value's type; the first value of another type
/// (or a missing one) stops the reader for the rest of the update, so the caller keeps what it read so far.
/// </summary>
public struct StateStreamReader(NetValue[] values)
{
    private readonly NetValue[] _values = values ?? [];
    private int _next;

    /// <summary>Set once a read met a wrong type or the end; every later read fails too.</summary>
    public bool Failed { get; private set; }

    /// <summary>Why reading stopped, for the error line.</summary>
    public string Problem { get; private set; } = "";

    public bool TryReadInt(out int value) => TryRead(ValueKind.Int, out value, static v => v.AsInt());

    public bool TryReadByte(out byte value) => TryRead(ValueKind.Byte, out value, static v => v.AsByte());

    public bool TryReadBool(out bool value) => TryRead(ValueKind.Bool, out value, static v => v.AsBool());

    public bool TryReadShort(out short value) => TryRead(ValueKind.Short, out value, static v => v.AsShort());

    public bool TryReadFloat(out float value) => TryRead(ValueKind.Float, out value, static v => v.AsFloat());

    public bool TryReadDouble(out double value) => TryRead(ValueKind.Double, out value, static v => v.AsDouble());

    public bool TryReadVector3(out System.Numerics.Vector3 value) =>
        TryRead(ValueKind.Vector3, out value, static v => v.AsVector3());

    /// <summary>An int in hundredths, as a real value.</summary>
    public bool TryReadHundredths(out float value)
    {
        bool ok = TryReadInt(out int raw);
        value = ok ? NetEncoding.FromHundredths(raw) : 0;
        return ok;
    }

    private bool TryRead<T>(ValueKind kind, out T value, Func<NetValue, T> get)
    {
        value = default!;
        if (Failed)
            return false;
        if (_next >= _values.Length)
        {
            Stop($"value {_next + 1} is missing, expected {kind}");
            return false;
        }
        NetValue next = _values[_next];
        if (next.Kind != kind)
        {
            Stop($"value {_next + 1} is {next.Kind}, expected {kind}");
            return false;
        }
        _next++;
        value = get(next);
        return true;
    }

    private void Stop(string problem)
    {
        Failed = true;
        Problem = problem;
    }
}
