namespace Shardfall.Engine.Rendering;

/// <summary>The kinds of animation parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition consumes it or it is reset.</summary>
    Trigger,
}

/// <summary>
/// Named float, int, bool and trigger values that game code writes and poses and state transitions read.
/// Setting a name declares it; reading a name never set gives the type's default.
/// </summary>
public sealed class AnimatorParameters
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values =
        new(StringComparer.Ordinal);

    /// <summary>Names in no particular order.</summary>
    public IEnumerable<string> Names => _values.Keys;

    public bool Contains(string name) => _values.ContainsKey(name);

    /// <summary>The type of a declared parameter, or null.</summary>
    public AnimatorParameterType? TypeOf(string name) => _values.TryGetValue(name, out var v) ? v.Type : null;

    public void SetFloat(string name, float value) => _values[name] = (AnimatorParameterType.Float, value);

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Value : 0f;

    public void SetInteger(string name, int value) => _values[name] = (AnimatorParameterType.Int, value);

    public int GetInteger(string name) => _values.TryGetValue(name, out var v) ? (int)v.Value : 0;

    public void SetBool(string name, bool value) => _values[name] = (AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v.Value != 0f;

    public void SetTrigger(string name) => _values[name] = (AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => _values[name] = (AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether the trigger is set (it stays set).</summary>
    public bool IsTriggerSet(string name) =>
        _values.TryGetValue(name, out var v) && v.Type == AnimatorParameterType.Trigger && v.Value != 0f;

    /// <summary>Clears a set trigger and says whether it was set.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!IsTriggerSet(name))
        {
            return false;
        }
        ResetTrigger(name);
        return true;
    }
}
