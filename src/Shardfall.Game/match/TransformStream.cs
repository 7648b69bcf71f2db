using System.Numerics;
using Shardfall.Engine;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

/// <summary>
/// Position and yaw of a network object in its state stream, stamped with the shared clock when written. The
/// others show it about <see cref="DelaySeconds"/> behind on the same clock, interpolated between the two updates
/// around that moment: motion follows the owner's own timing, whatever the update rate and however late each update
/// arrives within the delay.
/// </summary>
public sealed class TransformStream : Component, INetworkStreamed
{
    private readonly SnapshotBuffer _buffer = new();

    /// <summary>Behind the shared clock's moment by more than this, the playback starts over from it.</summary>
    public const double MaxDriftSeconds = 0.5;

    private double _playback;
    private bool _playing;

    public double DelaySeconds { get; set; } = 0.1;

    /// <summary>Updates received so far.</summary>
    public int Received { get; private set; }

    private double Clock => Host.GetSystem<NetworkSystem>()?.Client.ServerTime ?? Time.RealTime;

    public void WriteState(List<NetValue> values)
    {
        values.Add(Transform.Position);
        values.Add(YawOf(Transform.Rotation));
        values.Add(Clock);
    }

    public void ReadState(ref StateStreamReader reader, int senderActorNumber)
    {
        if (!reader.TryReadVector3(out Vector3 position) || !reader.TryReadFloat(out float yaw)
            || !reader.TryReadDouble(out double sentAt))
        {
            return;
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(yaw) || !double.IsFinite(sentAt))
        {
            // Shown, such a place would reach the physics queries and the spawn choice of every client.
            Log.Warning($"State update of '{GameObject.Name}' from actor {senderActorNumber} ignored: position {position}, yaw {yaw} or time {sentAt} is not finite.");
            return;
        }
        Received++;
        _buffer.Add(sentAt, position, yaw);
    }

    protected override void OnUpdate()
    {
        if (_buffer.Count == 0)
            return;
        // The playback clock runs with real time and eases towards the shared clock's moment (at most a tenth faster
        // or slower), so a corrected clock estimate never jerks the copy; it never runs past the newest update, so a
        // late one continues the motion instead of jumping ahead. Far off, it starts over.
        double target = Clock - DelaySeconds;
        double dt = Time.UnscaledDeltaTime;
        if (!_playing || Math.Abs(target - _playback) > MaxDriftSeconds)
        {
            _playback = target;
            _playing = true;
        }
        else
        {
            _playback += dt + Math.Clamp(target - _playback - dt, -0.1 * dt, 0.1 * dt);
        }
        _playback = Math.Min(_playback, _buffer.NewestTime);
        if (_buffer.TrySample(_playback, out Vector3 position, out float yaw))
        {
            Transform.Position = position;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        }
    }

    private static float YawOf(Quaternion q)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}

/// <summary>Timed samples of a position and yaw (degrees), sampled between neighbours; yaw takes the short way round.</summary>
public sealed class SnapshotBuffer
{
    private const int Capacity = 32;
    private readonly List<(double Time, Vector3 Position, float Yaw)> _samples = [];

    public int Count => _samples.Count;

    /// <summary>Time of the newest sample; negative infinity while empty.</summary>
    public double NewestTime => _samples.Count > 0 ? _samples[^1].Time : double.NegativeInfinity;

    public void Add(double time, Vector3 position, float yaw)
    {
        if (_samples.Count > 0 && time <= _samples[^1].Time)
            return;
        _samples.Add((time, position, yaw));
        if (_samples.Count > Capacity)
            _samples.RemoveAt(0);
    }

    /// <summary>The state at a moment: interpolated inside the samples, held at either end outside them.</summary>
    public bool TrySample(double time, out Vector3 position, out float yaw)
    {
        position = default;
        yaw = 0;
        if (_samples.Count == 0)
            return false;
        if (time <= _samples[0].Time)
        {
            (_, position, yaw) = _samples[0];
            return true;
        }
        for (int i = 1; i < _samples.Count; i++)
        {
            if (time <= _samples[i].Time)
            {
                var (t0, p0, y0) = _samples[i - 1];
                var (t1, p1, y1) = _samples[i];
                float k = (float)((time - t0) / (t1 - t0));
                position = Vector3.Lerp(p0, p1, k);
                float delta = ((((y1 - y0) % 360f) + 540f) % 360f) - 180f;
                yaw = y0 + (delta * k);
                return true;
            }
        }
        (_, position, yaw) = _samples[^1];
        return true;
    }
}
