namespace Shardfall.Engine.Rendering;

/// <summary>A named state of an <see cref="Animator"/> layer: how long one cycle lasts and what follows it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, int layer, float lengthSeconds, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        Name = name;
        Layer = layer;
        LengthSeconds = lengthSeconds;
        Loop = loop;
    }

    public string Name { get; }

    public int Layer { get; }

    /// <summary>Seconds for normalised time to go from 0 to 1 at speed 1.</summary>
    public float LengthSeconds { get; }

    /// <summary>Looping states keep going past 1 (the whole part counts cycles); others stop at 1.</summary>
    public bool Loop { get; }

    /// <summary>Multiplier on playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Float parameter that also multiplies the speed (e.g. walking speed), or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>State entered when a non-looping state reaches its end, or null to hold the last pose.</summary>
    public string? Next { get; set; }
}

/// <summary>
/// Animation state for a procedurally posed model: a parameter store plus named states with normalised time,
/// in layers that play at once (legs walk on layer 0 while the arms fire on layer 1). Transitions fire on
/// parameter conditions or triggers. Poses (see <see cref="FigurePose"/>) read it in their late step.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = [];
    private readonly List<LayerState> _layers = [];

    public AnimatorParameters Parameters { get; } = new();

    /// <summary>Multiplier on every layer's playback.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Count;

    /// <summary>Declares a state; the first state of a layer is where that layer starts.</summary>
    public AnimatorState AddState(string name, float lengthSeconds, bool loop = true, int layer = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (_states.ContainsKey(name))
        {
            throw new ArgumentException($"state '{name}' already exists", nameof(name));
        }
        var state = new AnimatorState(name, layer, lengthSeconds, loop);
        _states[name] = state;
        while (_layers.Count <= layer)
        {
            _layers.Add(new LayerState());
        }
        _layers[layer].Current ??= state;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>
    /// Goes from <paramref name="from"/> (null: from any other state of <paramref name="to"/>'s layer) to
    /// <paramref name="to"/> when <paramref name="condition"/> holds.
    /// </summary>
    public void AddTransition(string? from, string to, Func<AnimatorParameters, bool> condition) =>
        _transitions.Add(new Transition(from, Require(to), condition, null));

    /// <summary>Goes to <paramref name="to"/> when <paramref name="trigger"/> is set, consuming it.</summary>
    public void AddTriggerTransition(string? from, string trigger, string to) =>
        _transitions.Add(new Transition(from, Require(to), null, trigger));

    /// <summary>Enters a state now at the given normalised time.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        AnimatorState s = Require(state);
        LayerState layer = _layers[s.Layer];
        layer.Current = s;
        layer.NormalizedTime = normalizedTime;
    }

    /// <summary>The state layer <paramref name="layer"/> is in, or null if it has none.</summary>
    public AnimatorState? CurrentState(int layer = 0) => layer < _layers.Count ? _layers[layer].Current : null;

    /// <summary>Normalised time of the current state of a layer: 0 at entry, 1 after one length.</summary>
    public float NormalizedTime(int layer = 0) => layer < _layers.Count ? _layers[layer].NormalizedTime : 0f;

    public bool IsInState(string name) =>
        _states.TryGetValue(name, out AnimatorState? s) && _layers[s.Layer].Current == s;

    /// <summary>Normalised time of a state if it is current on its layer, else null.</summary>
    public float? StateTime(string name) => IsInState(name) ? _layers[_states[name].Layer].NormalizedTime : null;

    /// <summary>Applies transitions, then advances every layer by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        foreach (Transition t in _transitions)
        {
            LayerState layer = _layers[t.To.Layer];
            bool fromMatches = t.From is null ? layer.Current != t.To : layer.Current?.Name == t.From;
            if (!fromMatches)
            {
                continue;
            }
            bool fire = t.Trigger is not null ? Parameters.ConsumeTrigger(t.Trigger) : t.Condition!(Parameters);
            if (fire)
            {
                layer.Current = t.To;
                layer.NormalizedTime = 0f;
            }
        }
        foreach (LayerState layer in _layers)
        {
            if (layer.Current is not { } s)
            {
                continue;
            }
            float speed = Speed * s.Speed * (s.SpeedParameter is null ? 1f : Parameters.GetFloat(s.SpeedParameter));
            layer.NormalizedTime += dt * speed / s.LengthSeconds;
            if (!s.Loop && layer.NormalizedTime >= 1f)
            {
                if (s.Next is not null && _states.TryGetValue(s.Next, out AnimatorState? next))
                {
                    layer.NormalizedTime = (layer.NormalizedTime - 1f) * s.LengthSeconds / next.LengthSeconds;
                    layer.Current = next;
                }
                else
                {
                    layer.NormalizedTime = 1f;
                }
            }
        }
    }

    protected internal override void OnUpdate() => Advance(Host.Clock.DeltaTime);

    private AnimatorState Require(string name) =>
        _states.GetValueOrDefault(name) ?? throw new ArgumentException($"no state named '{name}'", nameof(name));

    private sealed class LayerState
    {
        public AnimatorState? Current { get; set; }

        public float NormalizedTime { get; set; }
    }

    private sealed record Transition(string? From, AnimatorState To, Func<AnimatorParameters, bool>? Condition,
        string? Trigger);
}
