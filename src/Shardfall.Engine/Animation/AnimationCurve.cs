namespace Shardfall.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time through keyframes, with cubic Hermite segments between keys and the first or last value
/// held outside them (light flickers, fades, pulses).
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (Keyframe k in keys)
        {
            AddKey(k);
        }
    }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key; 0 for an empty curve.</summary>
    public float LastKeyTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Inserts a key, keeping time order; a key at an existing time replaces it.</summary>
    public void AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            throw new ArgumentException("a key needs a finite time and value", nameof(key));
        }
        int i = _keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0)
        {
            _keys.Add(key);
        }
        else if (_keys[i].Time == key.Time)
        {
            _keys[i] = key;
        }
        else
        {
            _keys.Insert(i, key);
        }
    }

    /// <summary>The value at <paramref name="time"/>; 0 for an empty curve.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
        {
            return 0f;
        }
        if (time <= _keys[0].Time || _keys.Count == 1)
        {
            return _keys[0].Value;
        }
        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }
        int hi = 1;
        while (_keys[hi].Time < time)
        {
            hi++;
        }
        Keyframe a = _keys[hi - 1], b = _keys[hi];
        float dt = b.Time - a.Time;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = (2 * t3) - (3 * t2) + 1, h10 = t3 - (2 * t2) + t, h01 = (-2 * t3) + (3 * t2), h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
